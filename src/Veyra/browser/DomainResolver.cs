namespace Veyra.Browser;

/// <summary>Reduces web addresses to the key under which the program knows a site.</summary>
public static partial class DomainResolver
{
    /// <summary>The host of an address with its port: the text after "://" up to the next "/" (without a scheme,
    /// the text before the first "/"; a leading "\\" pair is dropped).</summary>
    /// <exception cref="ArgumentException">The address is missing or empty: it names no host.</exception>
    public static string RemoveScheme(string? url)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentException("The address is empty, so it names no host.", nameof(url));
        string rest = url;
        int scheme = rest.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) rest = rest[(scheme + 3)..];
        else if (rest.StartsWith(@"\\", StringComparison.Ordinal)) rest = rest[2..];
        int slash = rest.IndexOf('/');
        return slash >= 0 ? rest[..slash] : rest;
    }
}
