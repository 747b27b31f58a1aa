/*
 * Checks the string helpers of WebUtils with tables of inputs and expected results. The URL cases
 * cut an address into a domain part and the rest, which joined give the input back, and compare
 * two addresses by their domain part. The HTML cases read a tag's text and the meta tags out of
 * page source, the latter as a list or through a callback.
 */
using Veyra.Browser;

namespace Veyra.Tests.Browser;

public class WebUtilsTests
{
    [Theory]
    [InlineData("https://", true)]
    [InlineData("http://host", true)]
    [InlineData("HTTP://host", false)]
    [InlineData("ftp://host", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Is_url(string? text, bool url) => Assert.Equal(url, WebUtils.IsUrl(text));

    [Theory]
    [InlineData("https://host.test/a/b?c=1", "https://host.test", "/a/b?c=1")]
    [InlineData("https://host.test?c=1", "https://host.test", "?c=1")]
    [InlineData("https://host.test", "https://host.test", "")]
    [InlineData("host.test/a", "host.test", "/a")]
    [InlineData("", "", "")]
    public void Domain_and_relative_parts(string url, string domain, string relative)
    {
        Assert.Equal(domain, WebUtils.GetDomainUrl(url));
        Assert.Equal(relative, WebUtils.GetRelativeUrl(url));
    }

    /// <summary>
    /// The scheme belongs to the domain part, so http and https on one host differ.
    /// </summary>
    [Theory]
    [InlineData("https://a.test/x", "https://a.test/y?z", true)]
    [InlineData("https://a.test/x", "http://a.test/x", false)]
    [InlineData("", "https://a.test", false)]
    public void Same_domain(string url1, string url2, bool same) => Assert.Equal(same, WebUtils.IsSameDomain(url1, url2));

    /// <summary>
    /// Empty text, a missing tag and an unclosed tag give null; a stray closing tag ahead of the
    /// opening one is skipped.
    /// </summary>
    [Theory]
    [InlineData("<title>A</title>", "A")]
    [InlineData("<title></title>", null)]
    [InlineData("<head></head>", null)]
    [InlineData("<title>Open", null)]
    [InlineData("</title><title>B</title>", "B")]
    public void Tag_content(string source, string? content) => Assert.Equal(content, WebUtils.GetTagContent("title", source));

    [Fact]
    public void Meta_tags_written_with_name_and_content_are_found_in_order()
    {
        // Tags lacking name or content yield nothing, nor does the upper-case one. In the fifth
        // tag the value runs on to the tag's last quote, giving b" id="c.
        const string head = """
            <meta name="description" content="A page">
            <meta name='viewport' content='width=device-width'/>
            <meta charset="utf-8">
            <meta name="alone">
            <meta name="a" content="b" id="c">
            <META NAME="upper" content="x">
            """;
        Assert.Equal(
            [new HtmlMeta("description", "A page"), new HtmlMeta("viewport", "width=device-width"), new HtmlMeta("a", "b\" id=\"c")],
            WebUtils.GetMeta(head));
    }

    [Fact]
    public void A_failing_handler_ends_the_scan_and_keeps_what_was_reported()
    {
        var seen = new List<string>();
        // The handler throws at "b"; the exception does not reach the test and "c" is not
        // reported.
        WebUtils.ParseMeta("""<meta name="a" content="1"><meta name="b" content="2"><meta name="c" content="3">""", meta =>
        {
            seen.Add(meta.name);
            if (meta.name == "b")
                throw new InvalidOperationException("handler");
        });
        Assert.Equal(["a", "b"], seen);
    }
}
