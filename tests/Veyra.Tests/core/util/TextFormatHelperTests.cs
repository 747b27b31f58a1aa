/*
 * Checks the text helpers: formatting of times, reading of web addresses, lookup of meta tags in a
 * page and filtering of characters. Nearly every test is a table of input and expected output for
 * one static method, so a new case is usually one more row. Address rules come from two classes,
 * TextFormatHelper and WebAddress, and one theory checks that they agree on what a web address is.
 */
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class TextFormatHelperTests
{
    /// <summary>
    /// Hours do not wrap at a day: 25 * 3600 + 61 = 90061 seconds gives "25:01:01". The flag hides
    /// only a zero hour, so 3600 still shows "1:00:00", and the first part is never padded.
    /// </summary>
    [Theory]
    [InlineData("negative time counts as zero", -5, true, "0:00")]
    [InlineData("short form pads seconds", 65, true, "1:05")]
    [InlineData("last second of the first hour", 3599, true, "59:59")]
    [InlineData("an hour shows hours even when hidden", 3600, true, "1:00:00")]
    [InlineData("long form under an hour", 65, false, "0:01:05")]
    [InlineData("hours, minutes and seconds", 3725, false, "1:02:05")]
    [InlineData("hours beyond a day", 25 * 3600 + 61, false, "25:01:01")]
    public void FormatTime_shows_minutes_and_seconds_and_hours_when_needed(string name, int seconds, bool hideHours, string expected)
    {
        _ = name;
        Assert.Equal(expected, TextFormatHelper.FormatTime(seconds, hideHours));
    }

    /// <summary>
    /// The host ends at the first slash or question mark, whichever comes first, so
    /// "example.com?x=1/2" is cut at the "?". A port is kept, and a text that starts with a slash
    /// comes back whole, not empty.
    /// </summary>
    [Theory]
    [InlineData("https with path and query", "https://www.example.com/watch?v=1", "www.example.com")]
    [InlineData("http with port", "http://host:8080/a", "host:8080")]
    [InlineData("no scheme, query after host", "example.com?x=1/2", "example.com")]
    [InlineData("scheme in capitals", "HTTPS://Example.com/a", "HTTPS:")]
    [InlineData("leading slash comes back unchanged", "/path/x", "/path/x")]
    [InlineData("host alone", "example.com", "example.com")]
    [InlineData("scheme alone", "http://", "")]
    [InlineData("empty", "", "")]
    [InlineData("missing", null, "")]
    public void ClearURL_keeps_the_host_of_an_address(string name, string? url, string expected)
    {
        _ = name;
        Assert.Equal(expected, TextFormatHelper.ClearURL(url));
    }

    /// <summary>
    /// The text must parse as a whole and have an http or https scheme. A blank inside the host is
    /// therefore refused although the scheme is right.
    /// </summary>
    [Theory]
    [InlineData("http address", "http://example.com/a?b=c", true)]
    [InlineData("https address", "https://example.com", true)]
    [InlineData("other scheme", "ftp://example.com/file", false)]
    [InlineData("custom scheme", "dozadoz://type=video", false)]
    [InlineData("relative path", "/videos/a.mp4", false)]
    [InlineData("blank inside", "http://exa mple.com", false)]
    [InlineData("empty", "", false)]
    [InlineData("missing", null, false)]
    public void IsValidURI_takes_only_absolute_web_addresses(string name, string? uri, bool expected)
    {
        _ = name;
        Assert.Equal(expected, TextFormatHelper.IsValidURI(uri));
    }

    [Theory]
    [InlineData("https://a", AddressScheme.Web)]
    [InlineData("HTTP://A", AddressScheme.Web)]
    [InlineData("http:whatever", AddressScheme.None)]
    [InlineData("rtsp://cam/1", AddressScheme.Stream)]
    [InlineData("RTMP://live/x", AddressScheme.Stream)]
    [InlineData("wss://host/stream", AddressScheme.Socket)]
    [InlineData("file:///tmp/a.mp4", AddressScheme.None)]
    [InlineData("/home/user/http://x.mp4", AddressScheme.None)]
    [InlineData("", AddressScheme.None)]
    public void One_rule_tells_the_kind_of_an_address_by_its_scheme_in_any_case(string address, AddressScheme scheme)
    {
        Assert.Equal(scheme, WebAddress.SchemeOf(address));
        // IsUrlString must be true for the Web kind alone; streams and sockets are not URLs in its
        // sense.
        Assert.Equal(scheme == AddressScheme.Web, TextFormatHelper.IsUrlString(address));
    }

    /// <summary>
    /// Query and fragment are cut off, and slashes at the end are skipped, so "videos//" gives
    /// "videos". With no segment left the host is the title. Unescaping can bring in control
    /// characters, which must go: "%0A" becomes a line feed and is removed. Null means that the
    /// text is no address of a known kind.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/a/b/Holiday%20in%20Rome.mp4", "Holiday in Rome.mp4")]
    [InlineData("http://cdn.test/live/stream.m3u8?token=abc#t=3", "stream.m3u8")]
    [InlineData("rtmp://host.test/live/camera1", "camera1")]
    [InlineData("https://cdn.test/videos//", "videos")]
    [InlineData("https://cdn.test/", "cdn.test")]
    [InlineData("https://cdn.test/line%0Abreak.mp4", "linebreak.mp4")]
    [InlineData("/home/user/a.mp4", null)]
    [InlineData("https:whatever", null)]
    [InlineData("", null)]
    public void An_address_is_named_by_the_last_segment_of_its_path_unescaped(string address, string? title) =>
        Assert.Equal(title, WebAddress.TitleOf(address));

    /// <summary>
    /// Both quote styles and both tag endings are accepted, and the search goes on past tags that
    /// do not match or have no content. The name is compared with regard to case. A page that is
    /// missing, cut short or malformed gives an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("double-quoted self-closing tag", "<head><meta name=\"dozadoz-api\" content=\"115\"/></head>", "dozadoz-api", "115")]
    [InlineData("single quotes, plain close", "<meta name='dozadoz-theme' content='dark' >", "dozadoz-theme", "dark")]
    [InlineData("second tag matches", "<meta name=\"a\" content=\"1\"/><meta name=\"b\" content=\"2\"/>", "b", "2")]
    [InlineData("tag without content is skipped", "<meta name=\"viewport\"><meta name=\"x\" content=\"y\"/>", "x", "y")]
    [InlineData("no such name", "<meta name=\"a\" content=\"1\"/>", "b", "")]
    [InlineData("name differs in case", "<meta name=\"A\" content=\"1\"/>", "a", "")]
    [InlineData("no meta tag", "<html></html>", "a", "")]
    [InlineData("unclosed tag", "<meta name=\"a\" content=\"1\"", "a", "")]
    [InlineData("malformed tag", "<meta name=>", "a", "")]
    [InlineData("no page", null, "a", "")]
    public void ExtractMeta_reads_the_content_of_a_named_meta_tag(string name, string? page, string metaName, string expected)
    {
        _ = name;
        Assert.Equal(expected, TextFormatHelper.ExtractMeta(page, metaName));
    }

    /// <summary>
    /// U+D7FF and U+E000 are the neighbours of the surrogate range, and U+FFFD comes just before
    /// the dropped U+FFFE, so the row that keeps them catches a limit that is off by one.
    /// </summary>
    [Theory]
    [InlineData("keeps tab, line feed, carriage return", "a\tb\nc\rd", "a\tb\nc\rd")]
    [InlineData("drops NUL and vertical tab", "a\u0000b\u000Bc", "abc")]
    [InlineData("drops U+FFFE", "a\uFFFEb", "ab")]
    [InlineData("drops both halves of a surrogate pair", "a\U0001F600b", "ab")]
    [InlineData("keeps the last allowed characters", "\uD7FF\uE000\uFFFD", "\uD7FF\uE000\uFFFD")]
    [InlineData("missing", null, "")]
    public void StripNonValidXMLCharacters_drops_what_XML_cannot_hold(string name, string? text, string expected)
    {
        _ = name;
        Assert.Equal(expected, TextFormatHelper.StripNonValidXMLCharacters(text));
    }

    /// <summary>
    /// The space, the "é" and the "!" are dropped without a replacement. The "é" is a letter but
    /// not an ASCII one, so a Unicode letter test would wrongly keep it.
    /// </summary>
    [Fact]
    public void RemoveSpecialCharacters_keeps_ASCII_letters_digits_dot_and_underscore() =>
        Assert.Equal("My_File.2.mp4", TextFormatHelper.RemoveSpecialCharacters("My _Fileé.2.mp4!"));
}
