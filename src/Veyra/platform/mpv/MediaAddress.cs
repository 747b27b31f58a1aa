namespace Veyra.Platform.Mpv;

/// <summary>
/// Decides which addresses may reach mpv: local paths and the http, https, rtmp and rtsp schemes.
/// Everything else (mpv's own pseudo-protocols, file:// URLs, data or memory sources) is refused,
/// because mpv would otherwise open it as readily as a video.
/// </summary>
public static class MediaAddress
{
    private static readonly string[] acceptedSchemes = ["http://", "https://", "rtmp://", "rtsp://"];

    /// <summary>
    /// The form to hand to mpv: an absolute path for a local file, the URL itself for an accepted
    /// scheme; null when the address is refused.
    /// </summary>
    public static string? ToEngineAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Contains('\0')) return null;
        if (!url.Contains("://"))
        {
            // An absolute path can never be mistaken for a protocol, "-" (standard input) or an option.
            try { return Path.GetFullPath(url); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        }
        foreach (var scheme in acceptedSchemes)
            if (url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && url.Length > scheme.Length)
                return url;
        return null;
    }

    /// <summary>True when the address is a local path.</summary>
    public static bool IsLocal(string url) => !url.Contains("://");
}
