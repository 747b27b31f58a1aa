/*
 * Sends script calls to the page API the way a page would and checks what comes out. The
 * constructor turns the API's events and the media update into text lines in rig.Journal, so a
 * test can compare a whole sequence of effects as strings. Function ids are not fixed here:
 * Defined reads them back from the scripts that rig recorded while loading the page, and Call uses
 * them to build the channel message. The page must therefore be loaded before Call can find a
 * function.
 */
using System.Text.RegularExpressions;
using Stage.Core;
using Veyra.Browser.WebApi;

namespace Veyra.Tests.Browser.WebApi;

public sealed class JsApiControllerTests : IDisposable
{
    private readonly BrowserRig rig = new();

    public JsApiControllerTests()
    {
        // A layout without a viewport list is written with count 0, so the zero record gives
        // "layout 0x0 0" instead of a null reference error in the handler.
        rig.JsApi.OnPageLayout += l => rig.Journal.Add($"layout {l.width}x{l.height} {l.viewports?.Count ?? 0}");
        rig.JsApi.OnOpenWebViewport += v => rig.Journal.Add($"viewport {v.id} {v.pageRect.width}");
        rig.JsApi.OnCloseWebViewport += id => rig.Journal.Add("close " + id);
        rig.JsApi.OnWebElementOver += id => rig.Journal.Add("over " + id);
        rig.JsApi.OnWebElementOut += () => rig.Journal.Add("out");
        rig.Browser.Media.OnVideoUpdated += () => rig.Journal.Add($"video {rig.Browser.Media.Video.id} {rig.Browser.Media.Video.title} {rig.Browser.Media.Video.sourceCount} {rig.Browser.Media.Video.loadedFromBrowser}");
        rig.Load("http://site.example.com/");
        // Loading may journal entries of its own. Clearing after it lets tests compare the journal
        // from its first line, while rig.Scripts keeps the definitions that Defined needs.
        rig.Journal.Clear();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Captures the function name and the digits before the bar. A script starting
    /// "window['openURI'] = function() { AppBridge.call('12|" gives openURI and 12; the anchor
    /// leaves out scripts that merely contain such text further in.
    /// </summary>
    private static readonly Regex definition = new(@"^window\['(\w+)'\] = function\(\) \{ AppBridge\.call\('(\d+)\|");

    /// <summary>
    /// Keeps script order and repeated names. Call depends on both: it takes the last definition of
    /// a name, the one a page would see after an assignment to the same window property is
    /// repeated.
    /// </summary>
    private List<(string Name, string Id)> Defined() => rig.Scripts.Select(s => definition.Match(s)).Where(m => m.Success)
        .Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

    // A page's call as the channel brings it: the function's id and its arguments' JSON array.
    private void Call(string name, string arguments) => rig.Backend.CallFromJS(Defined().Last(d => d.Name == name).Id + "|" + arguments);

    [Fact]
    public void The_functions_are_defined_in_order_then_the_init_probe_runs_and_the_backends_own_four_win()
    {
        // playVideo, openURI, vrElementOver and vrElementOut appear twice. The second assignment
        // replaces the first on window, so moving the last four earlier would change which handler
        // a page reaches.
        Assert.Equal(
            ["DozadozSetMedia", "DozadozSetWebLayout", "DozadozSetWebViewport", "DozadozCloseWebViewport", "DozadozOpenUri", "DozadozGazeElementOver",
             "DozadozGazeElementOut", "playVideo", "openURI", "vrElementOver", "vrElementOut", "playVideo", "vrElementOver", "vrElementOut", "openURI"],
            Defined().Select(d => d.Name));
        var scripts = rig.Scripts.ToList();
        int probe = scripts.FindIndex(s => s.Contains(JsApiController.InitProbe, StringComparison.Ordinal));
        // The first vrElementOut is the eleventh definition and the last playVideo the twelfth, so
        // these two checks pin the probe between the groups. A missing probe has index -1 and
        // fails here.
        Assert.True(probe > scripts.FindIndex(s => s.StartsWith("window['vrElementOut']", StringComparison.Ordinal)));
        Assert.True(probe < scripts.FindLastIndex(s => s.StartsWith("window['playVideo']", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Expected lines hold id, title, source count and the browser flag. The zero record has no
    /// title, hence the two spaces in "video 1  0 False". Two arguments give that record too, not
    /// the first of the two.
    /// </summary>
    public static TheoryData<string, string, string[]> Calls => new()
    {
        { "one object", """[{"title":"A","sources":[{"url":"http://cdn.example.com/a.mp4"}]}]""", ["video 1 A 1 False"] },
        { "the same object as a JSON string", """["{\"title\":\"A\",\"sources\":[{\"url\":\"http://cdn.example.com/a.mp4\"}]}"]""", ["video 1 A 1 False"] },
        { "its own flag and id", """[{"id":9,"title":"B","loadedFromBrowser":true}]""", ["video 9 B 0 True"] },
        { "no argument", "[]", ["video 1  0 False"] },
        { "two arguments", """[{"title":"A"},{"title":"B"}]""", ["video 1  0 False"] },
        { "garbage", """["not json"]""", ["video 1  0 False"] },
        { "a record of wrong types", """[{"title":5,"sources":"none"}]""", ["video 1  0 False"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_media_call_stores_its_record_or_the_zero_record(string name, string arguments, string[] journal)
    {
        _ = name;
        Call("DozadozSetMedia", arguments);
        // The journal can also hold plain "media" entries; leaving them out lets the cases list
        // just the video lines.
        Assert.Equal(journal, rig.Journal.Where(j => j != "media"));
    }

    [Fact]
    public void A_record_that_does_not_decode_names_the_function_and_the_type()
    {
        Call("DozadozSetMedia", """["not json"]""");
        // The line break here is newline before carriage return, and the text is compared up to
        // that point, so the details after it may vary.
        Assert.Contains(rig.Log.Of(LogType.Error), e => e.StartsWith("Error in API method 'DozadozSetMedia':Veyra.Sources.VeyraVideo':\n\r", StringComparison.Ordinal));
    }

    [Fact]
    public void Old_layout_and_viewport_calls_take_an_object_or_its_json_string()
    {
        Call("DozadozSetWebLayout", """[{"width":2000,"height":1000,"viewports":[{"id":"v"}]}]""");
        // Two arguments do not decode as one layout, yet the event is still raised, with a zero
        // layout.
        Call("DozadozSetWebLayout", """[{"width":2000},{"width":1}]""");
        Call("DozadozSetWebViewport", """[{"id":"v","pageRect":{"width":640}}]""");
        Call("DozadozSetWebViewport", """["{\"id\":\"v\",\"pageRect\":{\"width\":640}}"]""");
        Call("DozadozCloseWebViewport", """["v"]""");
        Assert.Equal(["layout 2000x1000 1", "layout 0x0 0", "viewport v 640", "viewport v 640", "close v"], rig.Journal);
    }

    [Fact]
    public void Text_functions_take_their_first_argument_and_no_invented_value()
    {
        Call("DozadozGazeElementOver", """["button",2]""");
        // An empty argument list and an object raise no event, while the number 7 arrives as the
        // text "7". Five calls therefore leave three lines.
        Call("vrElementOver", "[]");
        Call("DozadozGazeElementOver", """[{"id":1}]""");
        Call("DozadozGazeElementOver", "[7]");
        Call("DozadozGazeElementOut", """["ignored"]""");
        Assert.Equal(["over button", "over 7", "out"], rig.Journal);
    }

    [Theory]
    [InlineData("""["https://site.example.com/next","extra"]""", "https://site.example.com/next")]
    [InlineData("""["http://site.example.com/"]""", "http://site.example.com/")]
    [InlineData("""[""]""", null)]
    [InlineData("""["file:///etc/passwd"]""", null)]
    [InlineData("""["javascript:alert(1)"]""", null)]
    [InlineData("""["dozadoz://type=video&url=x"]""", null)]
    public void Only_web_addresses_go_to_the_session(string arguments, string? opened)
    {
        Call("DozadozOpenUri", arguments);
        // The whole list is compared, so a refused address must leave Opened empty and an accepted
        // one must be passed on once, unchanged.
        Assert.Equal(opened is null ? [] : [opened], rig.Session.Opened);
        // The empty address is refused as well, but no warning is required for it.
        if (opened is null && arguments != """[""]""")
            Assert.Contains(rig.Log.Warnings, w => w.StartsWith("A page's address that is not http or https was refused", StringComparison.Ordinal));
    }
}
