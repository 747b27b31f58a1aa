using System.Globalization;
using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>
/// Decides, from the text alone, whether typed text is an address to open or words to search for, and reduces
/// addresses to the key under which the program knows a site.
/// </summary>
public static class DomainResolver
{
    public const string schemePrefix = "://";
    public const string schemePostfix = "/";

    private static readonly Lazy<string[]> tlds = new(LoadTlds);
    private static readonly IdnMapping idn = new();

    /// <summary>The registered top-level domains: upper case, internationalised ones in punycode, ordinal order.</summary>
    public static IReadOnlyList<string> registeredTLDs => tlds.Value;

    /// <summary>Where the table of top-level domains is read from.</summary>
    public static string TldFile => Path.Combine(AppContext.BaseDirectory, "data", "browser", "tlds.txt");

    private static string[] LoadTlds()
    {
        try
        {
            return File.ReadAllLines(TldFile).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DomainResolver: no table of top-level domains (" + e.Message + "); only IP addresses, localhost and .local are addresses");
            return [];
        }
    }

    /// <summary>The parts of an address.</summary>
    public record struct DomainResolverData(string? Scheme, string Host, string? Domain, bool IsIPAddress)
    {
        /// <summary>No scheme, the "\\" form, or file, http, https or ftp.</summary>
        public readonly bool IsValidScheme()
            => string.IsNullOrEmpty(Scheme) || Scheme == @"\\" || Scheme.ToLowerInvariant() is "file" or "http" or "https" or "ftp";

        /// <summary>A host of letters, digits, '-', '.' and '_', or an IP address.</summary>
        public readonly bool IsValidHost() => !string.IsNullOrEmpty(Host) && (IsCorrectUrlPart(Host) || IsIPAddress);

        public readonly bool IsValidDomain() => !string.IsNullOrEmpty(Domain) && IsPunyCodeRegistered(ConvertToPuny(Domain).ToUpperInvariant());

        public readonly bool IsLocalhost() => Host.ToLowerInvariant() == "localhost";

        /// <summary>Whether every character is a letter or digit (any script), '-', '.' or '_'.</summary>
        public static bool IsCorrectUrlPart(string text) => text.All(c => char.IsLetterOrDigit(c) || c is '-' or '.' or '_');
    }

    /// <summary>Whether the text is opened as an address rather than searched for.</summary>
    public static bool IsDomain(string? text)
    {
        if (string.IsNullOrEmpty(text) || IsFileProtocol(text))
            return false;
        var data = BuildData(text.Trim());
        return data.IsValidHost() && (data.IsValidDomain() || data.IsIPAddress || data.IsLocalhost()) && data.IsValidScheme();
    }

    /// <summary>Scheme, host without its last label, that label, and whether the host is an IPv4 address.</summary>
    public static DomainResolverData BuildData(string url)
    {
        string? scheme = null;
        string rest = url;
        var pieces = url.Split(schemePrefix);
        if (pieces.Length >= 2)
        {
            scheme = pieces[0];
            rest = pieces[1];
        }
        int slash = rest.IndexOf(schemePostfix, StringComparison.Ordinal);
        string host = slash >= 0 ? rest[..slash] : rest;
        if (host.StartsWith(@"\\", StringComparison.Ordinal))
        {
            host = host[2..];
            scheme = @"\\";
        }
        bool ip = IsIPAddress(host);
        if (ip)
            return new DomainResolverData(scheme, host, null, true);
        int dot = host.LastIndexOf('.');
        return dot < 0
            ? new DomainResolverData(scheme, host, null, false)
            : new DomainResolverData(scheme, host[..dot], host[(dot + 1)..], false);
    }

    /// <summary>An IPv4 address with an optional port.</summary>
    public static bool IsIPAddress(string host)
    {
        var parts = host.Split(':');
        if (parts.Length > 2)
            return false;
        bool portOk = parts.Length < 2 || int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535;
        var numbers = parts[0].Split('.');
        if (numbers.Length != 4)
            return false;
        foreach (string number in numbers)
        {
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value > 255)
                return false;
        }
        return portOk;
    }

    /// <summary>
    /// The site key: host and top-level label ("{0}.{1}"), or the host alone when the label is empty;
    /// no scheme, path or query.
    /// </summary>
    /// <exception cref="ArgumentException">The address is missing or empty: it names no host.</exception>
    public static string RemoveScheme(string? url)
    {
        if (string.IsNullOrEmpty(url))
            throw new ArgumentException("The address is empty, so it names no host.", nameof(url));
        var data = BuildData(url);
        return string.IsNullOrEmpty(data.Domain) ? data.Host : string.Format(CultureInfo.InvariantCulture, "{0}.{1}", data.Host, data.Domain);
    }

    /// <summary>The text in its punycode form; unchanged, with a warning, when it cannot be converted.</summary>
    public static string ConvertToPuny(string text)
    {
        try
        {
            return idn.GetAscii(text);
        }
        catch (ArgumentException e)
        {
            Log.Warning(e.Message + "\n" + e.StackTrace);
            return text;
        }
    }

    /// <summary>Whether the upper-case label is a registered top-level domain; LOCAL counts as one.</summary>
    public static bool IsPunyCodeRegistered(string punyCode) => punyCode == "LOCAL" || tlds.Value.Contains(punyCode, StringComparer.Ordinal);

    public static bool IsFileProtocol(string text) => text.StartsWith("//", StringComparison.Ordinal);

    public static bool IsShortProtocol(string text) => text.StartsWith(@"\\", StringComparison.Ordinal);
}
