using System.Text.RegularExpressions;

namespace Veyra.Browser;

/// <summary>Finds the icon address a page's head names in its link tags.</summary>
public static class FaviconParser
{
    private static readonly TimeSpan matchTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The href of the first "apple-touch-icon", "icon" or "shortcut icon" link, as written; empty for none.</summary>
    public static string TryToGetFaviconURL(string html)
    {
        foreach (string rel in (string[])["apple-touch-icon", "icon", "shortcut icon"])
        {
            string url = TryToGetURL(html, rel);
            if (url.Length > 0)
                return url;
        }
        return "";
    }

    /// <summary>The href of the first link tag whose double-quoted rel starts with the value; empty for none.</summary>
    public static string TryToGetURL(string html, string rel)
    {
        string tag = TryToFindText(html, "<link [^<>]*?rel=\"" + rel, "\"[^<>]*?>");
        if (tag.Length == 0)
            return "";
        string href = TryToFindText(tag, "href=\"", "\"");
        return href.Length >= 7 ? href[6..^1] : "";
    }

    /// <summary>The first match of prefix, the shortest run of text without angle brackets, and postfix.</summary>
    public static string TryToFindText(string text, string prefix, string postfix)
    {
        try
        {
            var match = Regex.Match(text, prefix + "[^<>]*?" + postfix, RegexOptions.Multiline, matchTimeout);
            return match.Success ? match.Value : "";
        }
        catch (RegexMatchTimeoutException)
        {
            return "";
        }
    }
}
