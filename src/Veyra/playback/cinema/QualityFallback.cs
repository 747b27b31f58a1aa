namespace Veyra.Playback.Cinema;

/// <summary>
/// The order in which the qualities of a video whose source failed are tried: alternating around the quality that
/// failed first (one up, one down, two up ...), until both ends of the list are passed.
/// </summary>
public sealed class QualityFallback
{
    int defaultQuality = -1;

    /// <summary>The quality at which the current video's fallback started; -1 for none.</summary>
    public int DefaultQuality => defaultQuality;

    /// <summary>A video started well: the next failure starts a fallback of its own.</summary>
    public void Reset() => defaultQuality = -1;

    /// <summary>The next quality to try after <paramref name="current"/>'s quality failed; -1 when both ends are passed.</summary>
    public int Next(VideoInfo? current)
    {
        int n = current?.nalvoVideo.sourceCount ?? 0;
        if (n <= 1 || current == null) return -1;
        int c = (int)current.currentQuality;
        if (defaultQuality < 0) defaultQuality = c;
        int d = defaultQuality;
        if (c - d >= 1)
        {
            if (2 * d - c >= 0) return 2 * d - c;
            return c + 1 < n ? c + 1 : -1;
        }
        if (2 * d - c + 1 < n) return 2 * d - c + 1;
        return c - 1 >= 0 ? c - 1 : -1;
    }
}
