using System.Text;

namespace Veyra.Core.Util;

/// <summary>Query-string parsing and rebuilding shared by the HTTP helpers.</summary>
internal static class QueryString
{
    /// <summary>The pairs of the text after the first '?' (the whole text when there is none), in order; a repeated key keeps its first place and its last value.</summary>
    public static OrderedDictionary<string, string> Parse(string? s)
    {
        var pairs = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        s ??= "";
        int question = s.IndexOf('?');
        if (question >= 0)
            s = s[(question + 1)..];
        foreach (string piece in s.Split('&'))
        {
            string[] parts = piece.Split('=');
            // Only "key=value" carries a value; "key" and "key=a=b" give the key with the empty text.
            pairs[parts[0]] = parts.Length == 2 ? Decode(parts[1]) : "";
        }
        return pairs;
    }

    /// <summary>Percent-decoding of %XX escapes; '+' stays '+', a malformed escape stays as it is.</summary>
    public static string Decode(string? text) => string.IsNullOrEmpty(text) ? "" : Uri.UnescapeDataString(text);

    /// <summary>The pairs as key=value joined by '&amp;'; values are escaped only where they would change the query's shape.</summary>
    public static string Build(OrderedDictionary<string, string> pairs)
    {
        var query = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (query.Length > 0)
                query.Append('&');
            query.Append(key).Append('=');
            foreach (char c in value)
                query.Append(c switch { '%' => "%25", '&' => "%26", '=' => "%3D", '#' => "%23", _ => c.ToString() });
        }
        return query.ToString();
    }

    /// <summary>The URL with <paramref name="key"/> set to <paramref name="value"/> in its query (added last when missing).</summary>
    public static string Replace(string url, string key, string value)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && !absolute.IsFile)
        {
            var builder = new UriBuilder(absolute) { Query = Rebuild(absolute.Query, key, value) };
            return builder.Uri.AbsoluteUri;
        }
        // Not an absolute address: split it by hand, keeping what surrounds the query.
        int hash = url.IndexOf('#');
        string fragment = hash >= 0 ? url[hash..] : "";
        string rest = hash >= 0 ? url[..hash] : url;
        int question = rest.IndexOf('?');
        string head = question >= 0 ? rest[..question] : rest;
        string oldQuery = question >= 0 ? rest[question..] : "";
        return head + "?" + Rebuild(oldQuery, key, value) + fragment;
    }

    private static string Rebuild(string query, string key, string value)
    {
        // An address without a query has no pairs, not one empty pair.
        var pairs = query.TrimStart('?').Length == 0 ? new OrderedDictionary<string, string>(StringComparer.Ordinal) : Parse(query);
        pairs[key] = value;
        return Build(pairs);
    }
}
