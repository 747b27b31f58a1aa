/*
 * Follows a video record from the page's API to the theater. Announce hands the record to
 * WebApiController and steps frames, in which BrowserMediaPlayback passes it on to the session;
 * rig.Opens then lists the addresses that reached a player. The page is a FakePageEngine, so the
 * tests set its address and report page starts themselves, while records and videos named by
 * address come from loopback servers.
 */
using Stage.Core;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Backend;
using Veyra.Browser.Media;
using Veyra.Browser.WebApi;
using Veyra.Ports.Pages;
using Veyra.Sources;
using Veyra.Tests.Session;
using Room = Veyra.Session.Navigator.Room;

namespace Veyra.Tests.Browser.Media;

public sealed class MediaHandOffTests : IDisposable
{
    private const string Page = "http://videos.example.com/watch";
    /// <summary>
    /// The id here belongs to the source; the record itself has none, and the played video is still
    /// expected to carry id 1.
    /// </summary>
    private const string WithSource = """{"title":"Clip","sources":[{"id":0,"url":"https://cdn.example.com/clip-720.mp4","bitrate":"1"}]}""";
    private readonly SessionRig rig = new();
    private readonly FakePageEngine engine = new();
    private readonly WebBrowser browser;
    private readonly WebApiController api;
    private readonly BrowserMediaPlayback playback;

    public MediaHandOffTests()
    {
        // The fake engine is registered before the WebBrowser is added, so the browser finds it
        // when it comes up.
        rig.World.SetService<IPageEngineFactory>(engine);
        var owner = new SceneObject("browser");
        browser = owner.Add<WebBrowser>();
        api = owner.Add<WebApiController>();
        api.session = rig.Session;
        playback = owner.Add<BrowserMediaPlayback>();
        playback.webBrowser = browser;
        playback.session = rig.Session;
        owner.Add<BrowserAnalyticsController>().webBrowser = browser;
        // Ready and the address are set once the parts are wired, and two frames let the browser
        // take them up. This address is the one the played video must carry as its page.
        engine.Ready = true;
        engine.Address = Page;
        rig.Step(2);
    }

    public void Dispose()
    {
        // ApiDefined is static and outlives this object, so it is cleared here to keep it from
        // reaching the next test.
        WebApiController.ApiDefined = false;
        rig.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// The hand-off happens in later frames, not inside the call, so every announcement is followed
    /// by three steps.
    /// </summary>
    private void Announce(NApiEvent code, string record)
    {
        api.HandleApiEvent((int)code, record);
        rig.Step(3);
    }

    [Fact]
    public void A_record_with_sources_plays_in_place_of_the_browser_with_the_pages_address()
    {
        Announce(NApiEvent.SET_MEDIA, WithSource);
        Assert.Equal(["https://cdn.example.com/clip-720.mp4"], rig.Opens);
        Assert.Equal(Room.LobbyAndTheater, Veyra.Session.Navigator.currentRoom);
        Assert.Equal(Page, rig.Theater.CurrentVideo?.nalvoVideo.pageUrl);
        Assert.Equal(1u, rig.Theater.CurrentVideo?.nalvoVideo.id);
    }

    [Fact]
    public void Leaving_the_page_stops_the_video_and_closes_the_theater()
    {
        Announce(NApiEvent.SET_MEDIA, WithSource);
        Assert.True(rig.Theater.IsActiveAndEnabled);
        // The engine's report of another page starting is all that ends the video here; no close
        // call is made.
        engine.Report("PageStarted", "http://other.example.com/");
        rig.Step(3);
        Assert.False(rig.Theater.IsActiveAndEnabled);
        Assert.Equal(Room.Lobby, Veyra.Session.Navigator.currentRoom);
    }

    [Fact]
    public void A_record_with_an_address_is_resolved_and_its_sources_are_ignored()
    {
        using var folder = new TempFolder();
        const string resolved = """{"id":5,"title":"Resolved","sources":[{"id":0,"url":"https://cdn.example.com/resolved.mp4","bitrate":"1"}]}""";
        using var server = LoopbackHttpServer.Files(folder.Path, new Dictionary<string, string> { ["record.json"] = resolved });
        // WithSource[1..] drops the opening brace, so the address is put in front of the same
        // fields: {"url":"…/record.json","title":"Clip","sources":[…]}. The record thus offers
        // both, and only the resolved source may open.
        Announce(NApiEvent.PLAY_VIDEO, "{\"url\":\"http://127.0.0.1:" + server.Port + "/record.json\"," + WithSource[1..]);
        // The record is fetched on a worker: frames with real time between them.
        var until = DateTime.UtcNow.AddSeconds(15);
        // The deadline turns a missing answer into a failed comparison below instead of an endless
        // loop.
        while (!rig.Opens.Any() && DateTime.UtcNow < until)
        {
            rig.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(["https://cdn.example.com/resolved.mp4"], rig.Opens);
    }

    [Fact]
    public void A_pages_video_that_cannot_be_played_fails_in_front_of_the_page_and_cancel_ends_the_attempt()
    {
        // As in the main scene, the browser shows with the lobby.
        browser.Object.Transform.SetParent(rig.Lobby.Transform);
        // This server answers 404, so the attempt fails after a real request that can be counted.
        using var server = new LoopbackHttpServer(404);
        Announce(NApiEvent.SET_MEDIA, "{\"url\":\"" + server.Url("gone.mp4") + "\"}");
        // The loopback answer comes on a worker: real time between the frames, which a busy machine stretches.
        Assert.True(rig.World.StepUntil(() => rig.Dialog.IsOpen && !rig.Dialog.isLoading.value), rig.DialogText);
        Assert.True(browser.IsActiveAndEnabled, "the page is still shown behind the dialog");

        rig.Dialog.ActiveButtonClickHandler();
        // Thirty frames leave room for a retry; a single request seen by the server shows that
        // cancel ended the attempt.
        rig.Step(30);
        Assert.Equal(("closed", 1), (rig.DialogText, server.Seen.Count));
        Assert.True(browser.IsActiveAndEnabled);
    }

    [Fact]
    public void Re_enabling_the_hand_off_replays_a_set_media_record_once_and_a_play_video_record_never()
    {
        Announce(NApiEvent.SET_MEDIA, WithSource);
        playback.Enabled = false;
        playback.Enabled = true;
        // Still one open right after enabling, because the replay waits for a frame. Two steps
        // bring the second, and three more must add none.
        Assert.Single(rig.Opens);
        rig.Step(2);
        Assert.Equal(2, rig.Opens.Count());
        rig.Step(3);
        Assert.Equal(2, rig.Opens.Count());

        // The same source sent as PLAY_VIDEO must not come back, so the kind of event decides
        // about the replay, not the content of the record.
        Announce(NApiEvent.PLAY_VIDEO, WithSource);
        int played = rig.Opens.Count();
        playback.Enabled = false;
        playback.Enabled = true;
        rig.Step(3);
        Assert.Equal(played, rig.Opens.Count());
    }

    [Fact]
    public void Every_opened_site_is_reported_with_the_address_it_opened()
    {
        // Words that are no address become a search, the space written as %20, and the report must
        // carry that final address, not the typed text.
        browser.Open("cat videos");
        rig.Step();
        Assert.Contains("OnOpenSite, https://www.google.com/search?q=cat%20videos", rig.Events);
    }
}
