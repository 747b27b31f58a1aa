using System.Text;
using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>Text helpers for times, addresses, page meta tags and XML-safe text.</summary>
public static class TextFormatHelper
{
    private const string MetaStart = "<meta name=";
    private const string MetaContent = "content=";
    private static readonly char[] metaTrim = ['*', ' ', '\'', '"', '\\', '/', '\n'];

    /// <summary>Formats whole seconds as "m:ss" (under an hour, hours hidden) or "h:mm:ss".</summary>
    public static string FormatTime(int time, bool bHideHours)
    {
        if (time < 0)
            time = 0;
        int hours = time / 3600, minutes = time % 3600 / 60, seconds = time % 60;
        return time < 3600 && bHideHours
            ? $"{minutes}:{seconds:D2}"
            : $"{hours}:{minutes:D2}:{seconds:D2}";
    }

    /// <summary>The host part of an address: a leading "http://" or "https://" dropped, cut at the first '/' or '?'.</summary>
    public static string ClearURL(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return "";
        // Both prefixes are tested in this order, case-sensitively, as the callers' stored hosts expect.
        if (url.StartsWith("http://", StringComparison.Ordinal))
            url = url[7..];
        if (url.StartsWith("https://", StringComparison.Ordinal))
            url = url[8..];
        int cut = url.IndexOfAny(['/', '?']);
        return cut >= 1 ? url[..cut] : url;
    }

    /// <summary>Whether the text is a web address (http:// or https://).</summary>
    public static bool IsUrlString(string? url) => WebAddress.IsWeb(url);

    /// <summary>Whether the text is a well-formed absolute URI with the scheme http or https.</summary>
    public static bool IsValidURI(string? uri) =>
        uri != null
        && Uri.IsWellFormedUriString(uri, UriKind.Absolute)
        && Uri.TryCreate(uri, UriKind.Absolute, out var parsed)
        && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps);

    /// <summary>The content of the first meta tag named <paramref name="metaName"/> in a page source, else the empty text.</summary>
    public static string ExtractMeta(string? pageSource, string? metaName)
    {
        try
        {
            string source = pageSource!;
            int a = source.IndexOf(MetaStart, StringComparison.Ordinal);
            if (a < 0)
                return "";
            int b = source.IndexOf('>', a);
            while (b > a)
            {
                // The character before '>' is left out: it is the '/' of a self-closing tag or the closing quote.
                string tag = source.Substring(a + MetaStart.Length, b - 1 - (a + MetaStart.Length));
                Log.Info(tag);
                string[] pieces = tag.Split(MetaContent);
                if (pieces.Length >= 2 && pieces[0].Trim(metaTrim) == metaName)
                    return pieces[1].Trim(metaTrim);
                source = source[b..];
                a = source.IndexOf(MetaStart, StringComparison.Ordinal);
                if (a < 0)
                    break;
                b = source.IndexOf('>', a);
            }
        }
        catch (Exception)
        {
            // A malformed page (or no page) simply has no such meta tag.
        }
        return "";
    }

    /// <summary>Keeps only ASCII letters, digits, '.' and '_'.</summary>
    public static string RemoveSpecialCharacters(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return "";
        var kept = new StringBuilder(str.Length);
        foreach (char c in str)
            if (char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')
                kept.Append(c);
        return kept.ToString();
    }

    /// <summary>Keeps only the characters that XML 1.0 allows; characters beyond U+FFFF are dropped too.</summary>
    public static string StripNonValidXMLCharacters(string? textIn)
    {
        if (string.IsNullOrEmpty(textIn))
            return "";
        var kept = new StringBuilder(textIn.Length);
        foreach (char c in textIn)
            if (c is '\t' or '\n' or '\r' or (>= '\u0020' and <= '\uD7FF') or (>= '\uE000' and <= '\uFFFD'))
                kept.Append(c);
        return kept.ToString();
    }
}
