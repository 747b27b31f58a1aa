using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class WWWHelperParsingTests
{
    [Theory]
    [InlineData("total after the slash", "bytes 0-0/1000", 1000UL)]
    [InlineData("only the last slash counts", "bytes 0-0/x/12345", 12345UL)]
    [InlineData("unknown total", "bytes 0-0/*", 0UL)]
    [InlineData("empty", "", 0UL)]
    [InlineData("missing", null, 0UL)]
    public void ParseContentRangeString_reads_the_total_after_the_slash(string name, string? value, ulong expected)
    {
        _ = name;
        Assert.Equal(expected, WWWHelper.ParseContentRangeString(value));
    }

    [Theory]
    [InlineData("quoted name after an attachment type", "attachment; filename=\"movie 1.mp4\"", "movie 1.mp4")]
    [InlineData("unquoted name", "attachment; filename=clip.mkv", "clip.mkv")]
    [InlineData("later parameters are not part of the name", "attachment; filename=\"a.mp4\"; filename*=UTF-8''a.mp4", "a.mp4")]
    [InlineData("zeros at the ends are kept", "attachment; filename=0x10.mp40", "0x10.mp40")]
    [InlineData("folder parts removed", "attachment; filename=\"../../.config/autostart/x.desktop\"", "x.desktop")]
    [InlineData("leading dot removed", "attachment; filename=\".bashrc\"", "bashrc")]
    [InlineData("control characters removed", "attachment; filename=\"a\u0007b.mp4\"\r\n", "ab.mp4")]
    [InlineData("the extended name wins over the plain one", "attachment; filename=\"fallback.mp4\"; filename*=UTF-8''na%C3%AFve%20clip.mp4", "na\u00efve clip.mp4")]
    [InlineData("the extended name alone", "attachment; filename*=UTF-8''%E2%82%AC%20rates.mp4", "\u20ac rates.mp4")]
    [InlineData("an extended name in ISO-8859-1 with a language", "attachment; filename*=iso-8859-1'fr'%E9t%E9.mp4", "\u00e9t\u00e9.mp4")]
    [InlineData("an extended name of bad UTF-8 leaves the plain one", "attachment; filename*=UTF-8''%FF.mp4; filename=\"plain.mp4\"", "plain.mp4")]
    [InlineData("an extended name loses its folder parts", "attachment; filename*=UTF-8''..%2F..%2F.x.mp4", "x.mp4")]
    [InlineData("a semicolon inside quotes is part of the name", "attachment; filename=\"a;b.mp4\"", "a;b.mp4")]
    [InlineData("no filename parameter", "attachment", "")]
    [InlineData("missing", null, "")]
    public void ParseContentFileName_gives_a_bare_file_name(string name, string? value, string expected)
    {
        _ = name;
        Assert.Equal(expected, WWWHelper.ParseContentFileName(value));
    }

    [Theory]
    [InlineData("value, bare key and double equals", "http://h/p?a=1&b&c=x=y", "a=1|b=|c=")]
    [InlineData("values are percent-decoded, plus kept", "http://h/p?q=a%20b%2Bc+d", "q=a b+c+d")]
    [InlineData("keys are not decoded", "?a%20b=1", "a%20b=1")]
    [InlineData("text without a question mark is the query", "a=1&b=2", "a=1|b=2")]
    [InlineData("only the first question mark splits", "http://h/?u=http://x/?y", "u=http://x/?y")]
    [InlineData("a fragment stays in the last value", "http://h/?a=1&b=2#top", "a=1|b=2#top")]
    [InlineData("a repeated key keeps its last value", "?a=1&b=2&a=3", "a=3|b=2")]
    [InlineData("an empty query is one empty key", "http://h/?", "=")]
    public void ParseQueryString_splits_pairs_and_decodes_values(string name, string url, string expected)
    {
        _ = name;
        var pairs = WWWHelper.ParseQueryString(url);
        Assert.Equal(expected, string.Join("|", pairs.Select(p => p.Key + "=" + p.Value)));
    }

    [Theory]
    [InlineData("no query: ends with the single pair", "http://h/watch", "v", "9", "http://h/watch?v=9")]
    [InlineData("existing key keeps its place", "https://h/p?a=1&v=2&b=3", "v", "9", "https://h/p?a=1&v=9&b=3")]
    [InlineData("new key comes last", "https://h/p?a=1", "v", "9", "https://h/p?a=1&v=9")]
    [InlineData("port, user and fragment kept", "http://u@h:8080/p?a=1#t", "a", "2", "http://u@h:8080/p?a=2#t")]
    [InlineData("default port dropped", "https://h:443/p", "a", "1", "https://h/p?a=1")]
    [InlineData("decoded values are not escaped again", "http://h/p?a=x%2Cy", "b", "1", "http://h/p?a=x,y&b=1")]
    [InlineData("a value that would split the query is escaped", "http://h/p", "a", "x&y=z", "http://h/p?a=x%26y%3Dz")]
    [InlineData("relative address", "/p?a=1#f", "a", "2", "/p?a=2#f")]
    public void ReplaceQueryStringParameter_sets_one_pair_and_keeps_the_rest(string name, string url, string key, string value, string expected)
    {
        _ = name;
        Assert.Equal(expected, WWWHelper.ReplaceQueryStringParameter(url, key, value));
    }

    [Fact]
    public void UrlDecode_leaves_plus_and_malformed_escapes() =>
        Assert.Equal("a+b c%zz", WWWHelper.UrlDecode("a+b%20c%zz"));
}
