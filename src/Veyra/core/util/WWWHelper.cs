using System.Globalization;

namespace Veyra.Core.Util;

/// <summary>Small HTTP and URL operations: user-agent and ranged GETs, size and file-name probes, query strings.</summary>
public static partial class WWWHelper
{
    /// <summary>The total after the last '/' of a Content-Range value ("bytes 0-0/12345" gives 12345); 0 when missing or not a number.</summary>
    public static ulong ParseContentRangeString(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return 0;
        string total = value[(value.LastIndexOf('/') + 1)..].Trim();
        return ulong.TryParse(total, NumberStyles.None, CultureInfo.InvariantCulture, out ulong size) ? size : 0;
    }

    /// <summary>
    /// The file name of a Content-Disposition value, reduced to a bare file name that is safe to create in a
    /// folder of ours; the empty text when the value names none.
    /// </summary>
    public static string ParseContentFileName(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        const string key = "filename=";
        int at = value.IndexOf(key, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
            return "";
        string rest = value[(at + key.Length)..].TrimStart(' ', '\t');
        // The name ends at its closing quote, or at the next parameter when unquoted:
        // "attachment; filename="a.mp4"; size=5" names a.mp4, not a.mp4"; size=5.
        int end = rest.StartsWith('"') ? rest.IndexOf('"', 1) : rest.IndexOf(';');
        if (end > 0)
            rest = rest[..end];
        return FileNameHelper.ToBareFileName(rest.Trim(' ', '\t', '\r', '\n', '"'));
    }

    /// <summary>The pairs of the query (the text after the first '?'), in order; a repeated key keeps its last value.</summary>
    public static OrderedDictionary<string, string> ParseQueryString(string? s) => QueryString.Parse(s);

    /// <summary>Percent-decoding of %XX escapes; '+' stays '+'.</summary>
    public static string UrlDecode(string? text) => QueryString.Decode(text);

    /// <summary>The URL with one query parameter set (an existing key keeps its place, a new one comes last).</summary>
    public static string ReplaceQueryStringParameter(string currentPageUrl, string paramToReplace, string newValue) =>
        QueryString.Replace(currentPageUrl, paramToReplace, newValue);
}
