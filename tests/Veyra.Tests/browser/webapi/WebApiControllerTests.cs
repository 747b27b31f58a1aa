/*
 * Feeds numeric event codes and payloads to the page-to-app entry point and compares the effects
 * with a journal of short strings. The constructor subscribes a journal line to the controller's
 * events and to media updates, so one list shows which handlers ran and in what order. Expected
 * lines that begin with "page" or "media" are not added here but come from the rig. The flag that
 * says a page uses the API is reached through the type, so it is cleared before and after each
 * test. The last tests go through the engine's page reports and need a step before they look.
 */
using Stage.Core;
using Veyra.Browser.WebApi;

namespace Veyra.Tests.Browser.WebApi;

public sealed class WebApiControllerTests : IDisposable
{
    private const string Media = """{"title":"T","sources":[{"url":"http://cdn.example.com/v.mp4"}]}""";
    private readonly BrowserRig rig = new();

    public WebApiControllerTests()
    {
        var api = rig.WebApi;
        var journal = rig.Journal;
        api.PlayRequested += () => journal.Add("play");
        api.PauseRequested += () => journal.Add("pause");
        api.SetVolumeRequested += v => journal.Add("volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        api.LayoutRuleReceived += r => journal.Add($"layout {r.page.width}x{r.page.height}");
        api.ViewportReceived += v => journal.Add("viewport " + v.id);
        api.CloseViewportReceived += id => journal.Add("close " + id);
        api.NoPlayerUIRequested += () => journal.Add("no player ui");
        api.OnGazeElementOver += id => journal.Add("over " + id);
        api.OnGazeElementOut += id => journal.Add("out " + id);
        api.ReadyStateChanged += s => journal.Add("ready " + s);
        api.MediaDevicesPermissionRequested += c => journal.Add("permission " + c);
        rig.Browser.Media.OnVideoUpdated += () => journal.Add($"video {rig.Browser.Media.Video.id} {rig.Browser.Media.Video.title} {rig.Browser.Media.Video.loadedFromBrowser}");
        // Drops whatever was journaled while the rig was built, so a test compares only lines its
        // own event caused.
        rig.Journal.Clear();
        // The host of this address serves as the title when a page source has none: code 1 with a
        // headless body expects "page host.example.com" followed by empty parts.
        rig.Engine.Address = "http://host.example.com/page";
        WebApiController.ApiDefined = false;
    }

    public void Dispose()
    {
        WebApiController.ApiDefined = false;
        rig.Dispose();
    }

    /// <summary>
    /// Columns are code, payload, expected journal and expected flag. Codes 2 to 16 set the flag
    /// even when the payload is unusable, as with "loud" for a volume, while 0, 1, 17 and -1 leave
    /// it false. Codes 2 and 16 take the same media but end with loadedFromBrowser True and False.
    /// The escaped row for code 2 is JSON inside a JSON string, so it must be decoded twice before
    /// the title reads say "hi".
    /// </summary>
    public static TheoryData<int, string, string[], bool> Events => new()
    {
        { 0, "anything", [], false },
        { 1, "<body>no head</body>", ["page host.example.com |  | "], false },
        { 2, Media, ["media", "video 1 T True"], true },
        { 2, "\"{\\\"title\\\":\\\"say \\\\\\\"hi\\\\\\\"\\\",\\\"url\\\":\\\"http://a.example.com/v\\\"}\"", ["media", "video 1 say \"hi\" True"], true },
        { 2, "not json", [], true },
        { 2, """{"title":5,"sources":"none"}""", [], true },
        { 3, "", ["play"], true },
        { 4, "", ["pause"], true },
        { 5, "0.5", ["volume 0.5"], true },
        { 5, "loud", [], true },
        { 6, """{"width":2000,"height":1000}""", ["layout 2000x1000"], true },
        { 6, "not json", [], true },
        { 7, """{"id":"side","pageRect":{"width":10,"height":10}}""", ["viewport side"], true },
        { 8, "side", ["close side"], true },
        { 8, "", [], true },
        { 9, "", ["no player ui"], true },
        { 10, "button", ["over button"], true },
        { 11, "button", ["out button"], true },
        { 12, "", [], true },
        { 13, "https://site.example.com/a", ["open https://site.example.com/a"], true },
        { 13, "file:///etc/passwd", [], true },
        { 13, "", [], true },
        { 14, "complete", ["ready complete"], true },
        { 15, """{"audio":true}""", ["permission {\"audio\":true}"], true },
        { 16, Media, ["media", "video 1 T False"], true },
        { 17, Media, [], false },
        { -1, Media, [], false },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_code_is_handed_on_and_marks_the_page_as_using_the_api(int code, string payload, string[] journal, bool apiDefined)
    {
        rig.WebApi.HandleApiEvent(code, payload);
        // Opened addresses are recorded by the session and not in the journal, so they are
        // appended here; their order relative to journal lines is not checked.
        Assert.Equal(journal, rig.Journal.Concat(rig.Session.Opened.Select(u => "open " + u)));
        Assert.Equal(apiDefined, WebApiController.ApiDefined);
    }

    [Theory]
    [InlineData(17)]
    [InlineData(-1)]
    public void An_unknown_code_logs_an_error(int code)
    {
        rig.WebApi.HandleApiEvent(code, "");
        Assert.Contains("Handled undefined Native API event with id=" + code, rig.Log.Of(LogType.Error));
    }

    [Fact]
    public void A_refused_address_logs_a_warning_and_reaches_no_session_call()
    {
        rig.WebApi.HandleApiEvent(13, "javascript:alert(1)");
        Assert.Empty(rig.Session.Opened);
        // Matches just the start of the warning, so the text after it may vary.
        Assert.Contains(rig.Log.Warnings, w => w.StartsWith("A page's address that is not http or https was refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_location_change_start_clears_the_api_flag()
    {
        // Code 3 sets the flag first; without it the final check would pass even if the page start
        // cleared nothing.
        rig.WebApi.HandleApiEvent(3, "");
        rig.Engine.Report("PageStarted", "http://next.example.com/");
        rig.Step();
        Assert.False(WebApiController.ApiDefined);
    }

    [Fact]
    public void The_page_source_after_a_load_reaches_the_model()
    {
        rig.Engine.Report("PageStarted", "http://host.example.com/page");
        rig.Engine.Report("PageLoaded", "http://host.example.com/page");
        rig.Step();
        // The script that asks for the page's innerHTML carries a call id in its AppBridge.call
        // text. Single fails if no such script or more than one was run, and the digits before the
        // bar are what the reply must repeat.
        string id = System.Text.RegularExpressions.Regex.Match(rig.Scripts.Single(s => s.Contains("innerHTML", StringComparison.Ordinal)), @"AppBridge\.call\('(\d+)\|").Groups[1].Value;
        // Plays the page's part: the id, a bar, then the source as a quoted JSON string.
        rig.Backend.CallFromJS(id + "|\"<head><title>Loaded</title></head><body></body>\"");
        // The head names no icon, so the expected one is /favicon.ico at the root of the page's
        // host.
        Assert.Contains("page Loaded | http://host.example.com/favicon.ico | ", rig.Journal);
        Assert.Equal("Loaded", rig.Browser.PageTitle);
    }
}
