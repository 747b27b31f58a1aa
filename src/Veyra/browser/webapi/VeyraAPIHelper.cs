namespace Veyra.Browser.WebApi;

/// <summary>The content syntax of the site web API's meta tags.</summary>
public static class VeyraAPIHelper
{
    /// <summary>Trimmed off both ends of every key and value, so quoted or slashed values read plainly.</summary>
    public static readonly char[] charsToTrim = ['*', ' ', '\'', '"', '\\', '/'];

    /// <summary>
    /// The key=value pairs of a meta content: items split at ',' and each at '='; an item without '=' is
    /// skipped and parts after the second are dropped.
    /// </summary>
    /// <exception cref="FormatException">A key occurs twice.</exception>
    public static Dictionary<string, string> ParseVeyraHTMLMeta(string? content)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(content))
            return pairs;
        foreach (var item in content.Split(','))
        {
            var parts = item.Split('=');
            if (parts.Length < 2)
                continue;
            var key = parts[0].Trim(charsToTrim);
            if (!pairs.TryAdd(key, parts[1].Trim(charsToTrim)))
                throw new FormatException($"the key '{key}' occurs twice");
        }
        return pairs;
    }
}
