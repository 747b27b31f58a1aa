using Stage.Core;

namespace Veyra.Browser;

/// <summary>Helpers for addresses and page text: the domain part of an address, text between markers, the head's meta tags.</summary>
public static class WebUtils
{
    private static readonly char[] metaTrim = ['*', ' ', '\'', '"', '\\', '/', '\n'];

    /// <summary>Whether the text starts with "http://" or "https://" (exact case).</summary>
    public static bool IsUrl(string? text)
        => !string.IsNullOrEmpty(text) && (text.StartsWith("http://", StringComparison.Ordinal) || text.StartsWith("https://", StringComparison.Ordinal));

    /// <summary>Scheme, "://" and host of an address with a path or query; any other address unchanged.</summary>
    public static string? GetDomainUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return url;
        int i = url.IndexOf("://", StringComparison.Ordinal);
        int from = i + 3;
        if (from > url.Length)
            return url;
        int j = url.IndexOfAny(['/', '?'], from);
        return j > from ? url[..j] : url;
    }

    /// <summary>The address after its domain part; the address itself when it is empty.</summary>
    public static string? GetRelativeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return url;
        return url[(GetDomainUrl(url)?.Length ?? 0)..];
    }

    /// <summary>Whether both addresses have the same domain part; false with an error for a missing one.</summary>
    public static bool IsSameDomain(string? url1, string? url2)
    {
        if (string.IsNullOrEmpty(url1) || string.IsNullOrEmpty(url2))
        {
            Log.Error("Invalid arguments");
            return false;
        }
        return string.Equals(GetDomainUrl(url1), GetDomainUrl(url2), StringComparison.Ordinal);
    }

    /// <summary>The text between the first start marker and the next end marker; none when either is missing or nothing is between.</summary>
    public static string? GetContentBetween(string source, string startAnchor, string endAnchor)
    {
        int start = source.IndexOf(startAnchor, StringComparison.Ordinal);
        if (start < 0)
            return null;
        start += startAnchor.Length;
        int end = source.IndexOf(endAnchor, start, StringComparison.Ordinal);
        return end > start ? source[start..end] : null;
    }

    /// <summary>The content of the first element of that tag name.</summary>
    public static string? GetTagContent(string tagName, string source) => GetContentBetween(source, "<" + tagName + ">", "</" + tagName + ">");

    /// <summary>Every tag written "&lt;meta name=" with a content, in document order.</summary>
    public static HtmlMeta[] GetMeta(string source)
    {
        var metas = new List<HtmlMeta>();
        ParseMeta(source, metas.Add);
        return [.. metas];
    }

    /// <summary>
    /// Reports name and content of each tag written exactly "&lt;meta name=": the tag body split at "content=",
    /// both parts trimmed of quotes, blanks, slashes, backslashes, '*' and line feeds. Any error ends the scan.
    /// </summary>
    public static void ParseMeta(string pageSource, Action<HtmlMeta> metaHandler)
    {
        const string marker = "<meta name=";
        try
        {
            string text = pageSource;
            int a = text.IndexOf(marker, StringComparison.Ordinal);
            if (a < 0)
                return;
            int e = text.IndexOf('>', a);
            while (e > a)
            {
                string body = text.Substring(a + marker.Length, e - a - marker.Length - 1);
                var parts = body.Split("content=");
                if (parts.Length >= 2)
                    metaHandler(new HtmlMeta(parts[0].Trim(metaTrim), parts[1].Trim(metaTrim)));
                text = text[e..];
                a = text.IndexOf(marker, StringComparison.Ordinal);
                if (a < 0)
                    return;
                e = text.IndexOf('>', a);
            }
        }
#pragma warning disable CA1031 // the scan ends silently on any error, a handler's included
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
