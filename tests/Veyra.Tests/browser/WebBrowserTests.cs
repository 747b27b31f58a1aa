/*
 * Tests WebBrowser's own logic over a rig with a substitute engine. The rig's Journal holds what
 * the browser announced, Loads the addresses the engine was given, Scripts the scripts it was
 * sent, and Engine.Calls the raw calls. Engine events are queued with Report and take effect on a
 * following Step, and the delayed error page needs world time to pass as well. The static helpers
 * for arguments, results and icons are called directly, without the rig.
 */
using Stage.Core;
using Stage.Services;
using Veyra.Browser;
using Veyra.Browser.Backend;
using Veyra.Sources;

namespace Veyra.Tests.Browser;

public sealed class WebBrowserTests : IDisposable
{
    private readonly BrowserRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The number is the stored engine, or null for none. Only the empty text opens nothing; three
    /// blanks are a query and become %20%20%20.
    /// </summary>
    public static TheoryData<string, string, int?, string[]> Openings => new()
    {
        { "an address opens as typed", "example.com/page", null, ["site example.com/page"] },
        { "words open the default engine's search", "two words", null, ["site https://www.google.com/search?q=two%20words"] },
        { "a stored engine opens with it", "q", 5, ["site https://duckduckgo.com/?q=q"] },
        { "an unknown stored engine searches with the first", "q", 7, ["site https://www.google.com/search?q=q"] },
        { "the empty text opens nothing", "", null, [] },
        { "blanks are searched for", "   ", null, ["site https://www.google.com/search?q=%20%20%20"] },
        { "a name in another script with its own top-level domain", "пример.рф", null, ["site пример.рф"] },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Opening_an_address_or_words(string name, string text, int? engine, string[] journal)
    {
        _ = name;
        if (engine is { } stored)
            Prefs.SetInt(SearchRequestBuilder.preferenceKey, stored);
        rig.Browser.Open(text);

        Assert.Equal(journal, rig.Journal);
        // j[5..] cuts the five characters of "site " off an entry, leaving the address.
        Assert.Equal(journal.Select(j => j[5..]), journal.Length == 0 ? [] : [rig.Browser.Site.url]);
        Assert.Equal(journal.Select(j => j[5..].StartsWith("http", StringComparison.Ordinal) ? j[5..] : "http://" + j[5..]), rig.Loads);
    }

    /// <summary>
    /// A page call arrives as an array of its arguments. Exactly one is unpacked, a string without
    /// its quotes and other values as JSON text; no argument, two arguments or something that is no
    /// array give the empty text.
    /// </summary>
    public static TheoryData<string, string> Arguments => new()
    {
        { """["text"]""", "text" },
        { """[{"a":1}]""", """{"a":1}""" },
        { "[7]", "7" },
        { "[null]", "null" },
        { "[]", "" },
        { """["a","b"]""", "" },
        { "{}", "" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void The_one_argument_of_a_page_call(string arguments, string payload)
        => Assert.Equal(payload, WebBrowser.PayloadFromGarbage(System.Text.Json.Nodes.JsonNode.Parse(arguments)));

    /// <summary>
    /// JSON null parses to a null node and stays null, unlike the "null" text a page call's
    /// argument gives. Strings lose their quotes; other values keep their JSON form.
    /// </summary>
    [Theory]
    [InlineData("null", null)]
    [InlineData("\"text\"", "text")]
    [InlineData("12.5", "12.5")]
    [InlineData("true", "true")]
    [InlineData("{\"a\":[1]}", "{\"a\":[1]}")]
    public void Script_results_as_text(string json, string? text)
        => Assert.Equal(text, WebBrowser.ResultNodeToString(System.Text.Json.Nodes.JsonNode.Parse(json)));

    [Fact]
    public void The_same_size_again_does_not_resize()
    {
        rig.Browser.SetSize(800, 600);
        rig.Browser.SetSize(800, 600);
        // One pixel of difference is enough for a new resize.
        rig.Browser.SetSize(800, 601);
        Assert.Equal(["Resize 800x600", "Resize 800x601"], rig.Engine.Calls.Where(c => c.StartsWith("Resize", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Expected entries read title, icon, meta tags. A head without a title leaves the title empty
    /// but still gets the default icon; without a usable head the host name becomes the title and
    /// there is no icon.
    /// </summary>
    public static TheoryData<string, string, string> Sources => new()
    {
        {
            "a head with title, icons and meta tags",
            """<head><title>Shop</title><link rel="apple-touch-icon" href="/touch.png"><link rel="icon" href="/i.ico"><meta name="dozadoz" content="width=1280"></head><body></body>""",
            "page Shop | https://host.test/touch.png | dozadoz=width=1280"
        },
        { "a head without title", "<head><meta name=\"a\" content=\"b\"></head>", "page  | https://host.test/favicon.ico | a=b" },
        { "no head: the host is the title", "<body>hello</body>", "page host.test |  | " },
        { "the head's end before its start", "</head><head><title>X</title>", "page host.test |  | " },
        { "an empty source", "", "page host.test |  | " },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_page_information_comes_from_the_head(string name, string source, string page)
    {
        _ = name;
        rig.Engine.Address = "https://host.test/path/page";
        rig.Browser.HandleSource(source);
        Assert.Equal([page], rig.Journal);
        // Takes the title out of the expected entry by cutting at the first separator and dropping
        // "page "; a null PageTitle counts as empty.
        Assert.Equal(page.Split(" | ")[0][5..], rig.Browser.PageTitle ?? "");
    }

    /// <summary>
    /// A relative address is resolved against the host, not the page's folder: i.png on /a/b gives
    /// /i.png. The first icon link wins, attributes in single quotes are not recognised, and
    /// backslash-escaped quotes are.
    /// </summary>
    [Theory]
    [InlineData("""<link rel="icon" href="//cdn.test/i.png">""", "https://cdn.test/i.png")]
    [InlineData("""<link rel="icon" href="/i.png">""", "http://host.test/i.png")]
    [InlineData("""<link rel="icon" href="i.png">""", "http://host.test/i.png")]
    [InlineData("""<link rel="icon" href="https://other.test/i.png">""", "https://other.test/i.png")]
    [InlineData("""<link rel="icon shortcut" href="/first.ico"><link rel="shortcut icon" href="/second.ico">""", "http://host.test/first.ico")]
    [InlineData("""<link rel='icon' href='/single.png'>""", "http://host.test/favicon.ico")]
    [InlineData("""<link rel=\"icon\" href=\"/escaped.png\">""", "http://host.test/escaped.png")]
    [InlineData("<title>none</title>", "http://host.test/favicon.ico")]
    public void Favicon_addresses(string head, string icon) => Assert.Equal(icon, WebBrowser.ExtractFaviconUrl("http://host.test/a/b", head));

    /// <summary>
    /// Such addresses have no host to build /favicon.ico on, so the result is empty.
    /// </summary>
    [Theory]
    [InlineData("about:blank")]
    [InlineData("data:text/html,x")]
    public void A_page_that_is_no_web_page_has_no_icon_to_look_up(string page) => Assert.Equal("", WebBrowser.ExtractFaviconUrl(page, "<title>t</title>"));

    [Fact]
    public void Leaving_a_page_clears_its_media_once_and_a_page_without_media_changes_nothing()
    {
        rig.Load("http://a.test/");
        rig.Load("http://b.test/");
        Assert.Empty(rig.Journal);

        rig.Browser.Media.SetVideo(new VeyraVideo { url = "http://a.test/v.mp4" });
        rig.Load("http://c.test/");
        // One entry comes from setting the video and one from leaving its page; the two loads
        // before it added none.
        Assert.Equal(["media", "media"], rig.Journal);
        Assert.False(rig.Browser.Media.hasContent);
    }

    [Fact]
    public void A_fetch_error_is_raised_at_once_and_two_within_two_seconds_give_one_error_page_for_the_second()
    {
        rig.Engine.Address = "http://first.test/";
        rig.Engine.Report("PageError", "ERR_CONNECTION_REFUSED");
        rig.Step();
        Assert.Equal(["error ERR_CONNECTION_REFUSED"], rig.Journal);
        Assert.True(rig.Browser.IsUrlError);

        // The second error comes one second after the first and starts the wait anew. After
        // another 1.5 s the first error is 2.5 s old and still no page has appeared; one more
        // second brings the page for the second error.
        rig.World.Step(1f);
        rig.Engine.Address = "http://second.test/\"q\\";
        rig.Engine.Report("PageError", "ERR_NAME_NOT_RESOLVED");
        rig.Step();
        rig.World.Step(1.5f);
        Assert.DoesNotContain(rig.Scripts, s => s.StartsWith("setErrorInfo", StringComparison.Ordinal));

        rig.World.Step(1f);
        rig.Step(3);
        var page = Assert.Single(rig.Scripts, s => s.StartsWith("setErrorInfo", StringComparison.Ordinal));
        Assert.StartsWith("""setErrorInfo({"error":"ERR_NAME_NOT_RESOLVED", "url":"http://second.test/\"q\\", "errorMessage":""", page);
        // Cuts off the call's name and its closing bracket, so the argument must be valid JSON by
        // itself.
        using var info = System.Text.Json.JsonDocument.Parse(page["setErrorInfo(".Length..^1]);
        Assert.Equal(["error", "url", "errorMessage", "reloadButtonTitle"], info.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_cancelled_load_is_no_error_and_a_crashed_tab_shows_the_error_page()
    {
        // ERR_ABORTED must leave no trace; the journal and the scripts show the crash alone,
        // though both were reported before the same step.
        rig.Engine.Report("PageError", "ERR_ABORTED");
        rig.Engine.Report("SadTab");
        rig.Step();
        rig.World.Step(3f);
        rig.Step();
        Assert.Equal(["error Browser tab crashed!"], rig.Journal);
        Assert.Single(rig.Scripts, s => s.StartsWith("setErrorInfo({\"error\":\"Browser tab crashed!\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_with_a_home_page_makes_back_open_it()
    {
        Assert.False(rig.Browser.CanGoBack);
        // The record's home page makes going back possible without any history, and GoBack then
        // loads that address instead of calling the engine's own GoBack.
        rig.Browser.Media.SetVideo(new VeyraVideo { homeUrl = "https://home.example.com/list", url = "https://home.example.com/v" });
        Assert.True(rig.Browser.CanGoBack);
        rig.Browser.GoBack();
        Assert.Equal(["https://home.example.com/list"], rig.Loads);
        Assert.DoesNotContain("GoBack", rig.Engine.Calls);
    }

    [Fact]
    public void A_modal_window_takes_page_input_away_and_gives_it_back()
    {
        // Input is switched on first so that its return after the window closes can be seen.
        rig.Browser.InputEnabled = true;
        rig.Browser.OnFadeEnable();
        Assert.Equal("Untagged", rig.Browser.Object.Tag);
        Assert.False(rig.Browser.InputEnabled);
        rig.Browser.OnFadeDisable();
        Assert.True(rig.Browser.InputEnabled);
    }

    [Fact]
    public void The_error_text_escapes_as_json_does()
    {
        var info = new PageErrorInfoLocalized(new PageErrorInfo("E", "a\"b\\c\u2028d\ne"));
        // The quote, the backslash, U+2028 and the line break each appear as an escape sequence,
        // and the two texts nobody set are empty strings. The next assertion parses the result
        // back to the original address.
        Assert.Equal("{\"error\":\"E\", \"url\":\"a\\\"b\\\\c\\u2028d\\ne\", \"errorMessage\":\"\", \"reloadButtonTitle\":\"\"}", info.ToString());
        Assert.Equal("a\"b\\c\u2028d\ne", System.Text.Json.JsonDocument.Parse(info.ToString()).RootElement.GetProperty("url").GetString());
    }
}
