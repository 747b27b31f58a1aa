namespace Veyra.Core.Util;

/// <summary>What the scheme of an address says it is.</summary>
public enum AddressScheme
{
    /// <summary>No scheme the program knows: a local path, or something else.</summary>
    None,
    /// <summary>http:// or https://.</summary>
    Web,
    /// <summary>rtmp:// or rtsp://, a live stream.</summary>
    Stream,
    /// <summary>ws:// or wss://, a stream over a WebSocket.</summary>
    Socket,
}

/// <summary>The one rule for the kind of an address: by its scheme, in any letter case, followed by "://".</summary>
public static class WebAddress
{
    private static readonly (string Prefix, AddressScheme Scheme)[] schemes =
    [
        ("http://", AddressScheme.Web), ("https://", AddressScheme.Web),
        ("rtmp://", AddressScheme.Stream), ("rtsp://", AddressScheme.Stream),
        ("ws://", AddressScheme.Socket), ("wss://", AddressScheme.Socket),
    ];

    /// <summary>The kind of the address by its scheme; None for a path or an unknown scheme.</summary>
    public static AddressScheme SchemeOf(string? address)
    {
        if (string.IsNullOrEmpty(address)) return AddressScheme.None;
        foreach (var (prefix, scheme) in schemes)
            if (address.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return scheme;
        return AddressScheme.None;
    }

    /// <summary>Whether the address is a web address (http or https).</summary>
    public static bool IsWeb(string? address) => SchemeOf(address) == AddressScheme.Web;

    /// <summary>
    /// Whether the address names something on the network (a web address or a stream), never a file on this
    /// computer: what a page or an online record may name.
    /// </summary>
    public static bool IsRemote(string? address) => SchemeOf(address) != AddressScheme.None;

    /// <summary>
    /// What names an address for a reader: the last segment of its path, unescaped ("My%20Clip.mp4" reads
    /// "My Clip.mp4"), or the host when the path has none; null for a text that is no absolute address.
    /// </summary>
    public static string? TitleOf(string? address)
    {
        if (string.IsNullOrEmpty(address) || !address.Contains("://", StringComparison.Ordinal)
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        string path = uri.AbsolutePath.TrimEnd('/');
        string segment = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        // A name is one line: control characters (an escaped line break) would break the label.
        segment = string.Concat(segment.Where(c => !char.IsControl(c))).Trim();
        return segment.Length > 0 ? segment : uri.Host.Length > 0 ? uri.Host : null;
    }
}
