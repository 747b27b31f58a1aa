using System.Diagnostics;

namespace Stage.Core;

/// <summary>
/// Keeps one source of lines from filling the log: each source (the line's first two words, so
/// "FrestelNativeCallbacksReceiver: GazeOver" or "Hand-over message") may write a burst of
/// <see cref="Burst"/> lines and then <see cref="PerSecond"/> a second. Lines beyond that are left out; the log
/// says so once when it starts, and how many were left out when the source may write again.
/// </summary>
internal sealed class LogThrottle
{
    /// <summary>Lines a source may write at once.</summary>
    public const int Burst = 100;

    /// <summary>Lines a source may write per second after its burst.</summary>
    public const double PerSecond = 10;

    // Sources remembered at most; full (quiet) ones are forgotten first.
    private const int MaxSources = 1024;

    private readonly Dictionary<string, Bucket> sources = new(StringComparer.Ordinal);
    private readonly Func<long> clock;

    private sealed class Bucket
    {
        public double Tokens = Burst;
        public long Stamp;
        public long LeftOut;
    }

    /// <param name="clock">Ticks of <see cref="Stopwatch.Frequency"/> per second; the stopwatch's when null.</param>
    public LogThrottle(Func<long>? clock = null) => this.clock = clock ?? Stopwatch.GetTimestamp;

    /// <summary>The source of a line: its first two words.</summary>
    public static string SourceOf(string text)
    {
        int first = text.IndexOf(' ');
        if (first < 0)
            return text.Length <= 60 ? text : text[..60];
        int second = text.IndexOf(' ', first + 1);
        string key = second < 0 ? text : text[..second];
        return key.Length <= 60 ? key : key[..60];
    }

    /// <summary>
    /// Whether the line may be written. <paramref name="notice"/> is a line to write first: that the source's lines
    /// are being left out (the line itself is not written then), or how many were left out before this one.
    /// </summary>
    public bool Admit(string text, out string? notice)
    {
        notice = null;
        string source = SourceOf(text);
        long now = clock();
        if (!sources.TryGetValue(source, out var bucket))
        {
            if (sources.Count >= MaxSources)
                Forget(now);
            sources[source] = bucket = new Bucket { Stamp = now };
        }
        bucket.Tokens = Math.Min(Burst, bucket.Tokens + (now - bucket.Stamp) * PerSecond / Stopwatch.Frequency);
        bucket.Stamp = now;
        if (bucket.Tokens < 1)
        {
            if (bucket.LeftOut++ == 0)
                notice = $"Log: lines from \"{source}\" come faster than {PerSecond:0} a second; the next ones are left out";
            return false;
        }
        bucket.Tokens -= 1;
        if (bucket.LeftOut > 0)
        {
            notice = $"Log: {bucket.LeftOut} lines from \"{source}\" were left out";
            bucket.LeftOut = 0;
        }
        return true;
    }

    private void Forget(long now)
    {
        foreach (var (key, bucket) in sources.ToArray())
            if (bucket.LeftOut == 0 && bucket.Tokens + (now - bucket.Stamp) * PerSecond / Stopwatch.Frequency >= Burst)
                sources.Remove(key);
        if (sources.Count >= MaxSources)
            sources.Clear();
    }
}
