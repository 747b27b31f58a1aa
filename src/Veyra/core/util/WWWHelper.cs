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
    /// folder of ours; the empty text when the value names none. An extended <c>filename*</c> (RFC 5987:
    /// charset, language and percent-escaped bytes) wins over a plain <c>filename</c>.
    /// </summary>
    public static string ParseContentFileName(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        string? plain = null, extended = null;
        foreach (var (key, text) in DispositionParameters(value))
        {
            if (key.Equals("filename*", StringComparison.OrdinalIgnoreCase))
                extended ??= DecodeExtendedValue(text);
            else if (key.Equals("filename", StringComparison.OrdinalIgnoreCase))
                plain ??= text;
        }
        string bare = FileNameHelper.ToBareFileName(extended);
        return bare.Length > 0 ? bare : FileNameHelper.ToBareFileName(plain);
    }

    // The key=value parameters (a token, or a quoted text with backslash escapes), split at ';' outside quotes; the disposition type has no '='.
    private static IEnumerable<(string Key, string Value)> DispositionParameters(string value)
    {
        int start = 0;
        while (start < value.Length)
        {
            int equals = value.IndexOf('=', start);
            int semicolon = value.IndexOf(';', start);
            if (equals < 0)
                yield break;
            if (semicolon >= 0 && semicolon < equals)
            {
                start = semicolon + 1;
                continue;
            }
            string key = value[start..equals].Trim();
            int i = equals + 1;
            while (i < value.Length && value[i] is ' ' or '\t')
                i++;
            var text = new System.Text.StringBuilder();
            int end;
            if (i < value.Length && value[i] == '"')
            {
                for (i++; i < value.Length && value[i] != '"'; i++)
                {
                    if (value[i] == '\\' && i + 1 < value.Length)
                        i++;
                    text.Append(value[i]);
                }
                end = value.IndexOf(';', Math.Min(i, value.Length));
            }
            else
            {
                end = value.IndexOf(';', i);
                text.Append(end < 0 ? value[i..] : value[i..end]);
            }
            yield return (key, text.ToString().Trim(' ', '\t', '\r', '\n'));
            if (end < 0)
                yield break;
            start = end + 1;
        }
    }

    // charset'language'%XX-escaped bytes, in UTF-8 or ISO-8859-1; null when it is not of that form.
    private static string? DecodeExtendedValue(string text)
    {
        int first = text.IndexOf('\'');
        int second = first < 0 ? -1 : text.IndexOf('\'', first + 1);
        if (second < 0)
            return null;
        string charset = text[..first].Trim();
        System.Text.Encoding encoding;
        if (charset.Equals("UTF-8", StringComparison.OrdinalIgnoreCase))
            encoding = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        else if (charset.Equals("ISO-8859-1", StringComparison.OrdinalIgnoreCase))
            encoding = System.Text.Encoding.Latin1;
        else
            return null;
        string escaped = text[(second + 1)..];
        var bytes = new List<byte>(escaped.Length);
        for (int i = 0; i < escaped.Length; i++)
        {
            if (escaped[i] != '%')
            {
                if (escaped[i] > 0x7F)
                    return null;
                bytes.Add((byte)escaped[i]);
                continue;
            }
            if (i + 2 >= escaped.Length || !byte.TryParse(escaped.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
                return null;
            bytes.Add(b);
            i += 2;
        }
        try
        {
            return encoding.GetString(bytes.ToArray());
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The pairs of the query (the text after the first '?'), in order; a repeated key keeps its last value.</summary>
    public static OrderedDictionary<string, string> ParseQueryString(string? s) => QueryString.Parse(s);

    /// <summary>Percent-decoding of %XX escapes; '+' stays '+'.</summary>
    public static string UrlDecode(string? text) => QueryString.Decode(text);

    /// <summary>The URL with one query parameter set (an existing key keeps its place, a new one comes last).</summary>
    public static string ReplaceQueryStringParameter(string currentPageUrl, string paramToReplace, string newValue) =>
        QueryString.Replace(currentPageUrl, paramToReplace, newValue);
}
