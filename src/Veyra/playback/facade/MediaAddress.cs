using Veyra.Core.Util;

namespace Veyra.Playback.Facade;

/// <summary>
/// Decides which addresses may reach the media engine, by the one address rule: local paths and the
/// HTTP(S) and RTMP/RTSP protocols. Everything else (mpv's own pseudo-protocols, file:// URLs, data
/// or memory sources, WebSocket streams) is refused, because the engine would open it as readily as a video.
/// </summary>
public static class MediaAddress
{
    /// <summary>
    /// The form to hand to the media engine: an absolute path for a local file, the URL itself for an accepted
    /// protocol; null when the address is refused.
    /// </summary>
    public static string? ToEngineAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Contains('\0')) return null;
        if (IsLocal(url))
        {
            // An absolute path can never be mistaken for a protocol, "-" (standard input) or an option.
            try { return Path.GetFullPath(url); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        }
        bool accepted = WebAddress.SchemeOf(url) is AddressScheme.Web or AddressScheme.Stream;
        return accepted && url.IndexOf("://", StringComparison.Ordinal) + 3 < url.Length ? url : null;
    }

    /// <summary>True when the address is a local path (no scheme), as the classification decides.</summary>
    public static bool IsLocal(string url) => !url.Contains("://", StringComparison.Ordinal);
}
