namespace Veyra.Telemetry;

/// <summary>
/// A token bucket over real time: a burst of reports goes out, then one per interval. It keeps a loop of
/// errors (two messages alternating every frame defeat the repeat rule) from uploading every frame.
/// </summary>
public sealed class ReportRateLimit(int burst, float secondsPerReport)
{
    private float tokens = burst;
    private float lastTime = float.NaN;

    /// <summary>Reports refused since the last one that went out.</summary>
    public int Refused { get; private set; }

    /// <summary>Whether a report may go out now (and takes its token); now is real time in seconds.</summary>
    public bool TryTake(float now)
    {
        if (!float.IsNaN(lastTime)) tokens = Math.Min(burst, tokens + Math.Max(0f, now - lastTime) / secondsPerReport);
        lastTime = now;
        if (tokens >= 1f)
        {
            tokens -= 1f;
            Refused = 0;
            return true;
        }
        Refused++;
        return false;
    }
}
