/*
 * Checks the bridge between theater and page without a real player or browser. The constructor
 * puts a browser object on the rig's theater, with a fake page engine that records each call;
 * theater events then show up as emit scripts, which Emitted cuts out of those records. The other
 * way, API events are handed to a WebApiController and must surface as clicks on the player
 * controls. The rig owns the world, so it does the stepping and is disposed before the engine.
 */
using Stage.Core;
using TestSupport;
using Veyra.Browser.Render;
using Veyra.Browser.WebApi;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Facade;
using Veyra.Ports.Pages;
using Veyra.Tests.Playback.Cinema;

namespace Veyra.Tests.Browser.Render;

/// <summary>The theater's events to the page and the page's play and pause to the player, on scripted backends.</summary>
public sealed class PlayerBridgeTests : IDisposable
{
    private readonly TheaterRig rig = new();
    private readonly FakePageEngine engine = new() { Ready = true };
    private readonly SceneObject browser;

    public PlayerBridgeTests()
    {
        // The engine goes in before the browser object is built, so every script the browser runs
        // ends up in engine.Calls.
        rig.World.SetService<IPageEngineFactory>(engine);
        browser = SceneObject.Instantiate(new ObjectTemplate("browser", (b, parent) => BrowserTemplate.Build(b, parent, rig.Theater)));
        rig.Step();
    }

    public void Dispose()
    {
        rig.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Returns the arguments of each emit call in order, leaving out the ready event. The 16 is the
    /// length of "VezarurAdu.emit(", and the cut ends at the first ");", so a play event gives
    /// "VezarurAdu.EVENT_VEYRA_PLAYER_PLAY," with its trailing comma.
    /// </summary>
    private List<string> Emitted() => engine.Calls.Where(c => c.Contains("VezarurAdu.emit(", StringComparison.Ordinal) && !c.Contains("EVENT_VEYRA_READY", StringComparison.Ordinal))
        .Select(c => c[(c.IndexOf("VezarurAdu.emit(", StringComparison.Ordinal) + 16)..c.IndexOf(");", StringComparison.Ordinal)]).ToList();

    [Fact]
    public void An_event_without_payload_ends_its_emit_call_in_a_comma_and_the_closing_parenthesis()
    {
        // JavaScript allows a comma after the last argument, so the call is valid and the page
        // sees no payload.
        Assert.Equal("VezarurAdu.emit(VezarurAdu.EVENT_VEYRA_PLAYER_PLAY,);", Theater2BrowserConnector.EmitScript("VezarurAdu.EVENT_VEYRA_PLAYER_PLAY", ""));
        // The script is evaluated from inside a quoted string, so the payload is escaped once
        // more: a quote becomes \" and an already escaped quote becomes \\\".
        Assert.Equal("VezarurAdu.emit(E,{\\\"title\\\":\\\"say \\\\\\\"hi\\\\\\\"\\\"});", Theater2BrowserConnector.EmitScript("E", """{"title":"say \"hi\""}"""));
    }

    [Fact]
    public void The_theaters_player_events_reach_the_page_as_its_events()
    {
        rig.Theater.Play();
        rig.Theater.Pause();
        rig.Theater.OnUIShow();
        rig.Theater.OnUIHide();

        Assert.Equal(["VezarurAdu.EVENT_VEYRA_PLAYER_PLAY,", "VezarurAdu.EVENT_VEYRA_PLAYER_PAUSE,", "VezarurAdu.EVENT_VEYRA_PLAYER_SHOW,", "VezarurAdu.EVENT_VEYRA_PLAYER_HIDE,"], Emitted());
    }

    /// <summary>
    /// Runs the same player error through two shows. The first must give the page the record and
    /// the error text, the second only the bare event.
    /// </summary>
    [Fact]
    public void An_online_videos_failure_carries_its_record_with_the_error_and_a_local_files_carries_none()
    {
        var online = TheaterRig.Record(("https://cdn.test/clip.mp4", "1"));
        online.nalvoVideo.title = "Clip";
        rig.Theater.StartShow(online);
        rig.Main.Raise(MultiPlayerEventType.Error, Error.DecodeFailed);
        // Ends the online show, so that the next error belongs to the local record alone.
        rig.Theater.EndShow();

        var local = TheaterRig.Record(("/home/user/Videos/holiday.mp4", "1"));
        local.nalvoVideo.title = "Holiday at home";
        // The source title is what marks a record as local; the session test below uses it on a
        // web address with the same effect.
        local.nalvoVideo.sources![0].title = VideoInfo.LocalSourceTitle;
        rig.Theater.StartShow(local);
        rig.Main.Raise(MultiPlayerEventType.Error, Error.DecodeFailed);

        var failures = Emitted();
        Assert.Equal(2, failures.Count);
        Assert.StartsWith("VezarurAdu.EVENT_VEYRA_PLAYER_FAIL,{", failures[0]);
        Assert.Contains("Clip", failures[0]);
        Assert.Contains("main failed: DecodeFailed", failures[0]);
        Assert.Equal("VezarurAdu.EVENT_VEYRA_PLAYER_FAIL,", failures[1]);
        // Looks through every engine call, not just the emits. Both the path and the title hold
        // "holiday", and case is ignored, so neither may have reached the page in any form.
        Assert.DoesNotContain(engine.Calls, c => c.Contains("holiday", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_sessions_open_results_reach_the_page_with_the_record_and_a_local_files_without()
    {
        var owner = new SceneObject("session");
        var session = owner.Add<RecordingSession>();
        session.theater = rig.Theater;
        var bridge = new SceneObject("bridge");
        // The object is inactive while the connector's fields are filled, so it first becomes
        // active with all three in place.
        bridge.SetActive(false);
        var connector = bridge.Add<Theater2BrowserConnector>();
        // The browser's own connector already listens to the rig's theater. A separate, idle
        // theater keeps this one from emitting the same theater events a second time, so it adds
        // only the session's results.
        connector.theater = new SceneObject("other theater").Add<Theater>();
        connector.browser = browser.Get<Veyra.Browser.WebBrowser>();
        connector.session = session;
        bridge.SetActive(true);

        var online = TheaterRig.Record(("https://cdn.test/clip.mp4", "1"));
        online.nalvoVideo.title = "Clip";
        session.PlayGlobalVideo(online, false);
        // The failure comes after the online video was opened, so it still carries that record.
        session.OnVideoFailed("gone", false);
        // A record whose one source is the local quality (a file's own path is no online record's: it is refused).
        var local = TheaterRig.Record(("https://cdn.test/holiday.mp4", "1"));
        local.nalvoVideo.sources![0].title = VideoInfo.LocalSourceTitle;
        session.PlayGlobalVideo(local, false);

        var events = Emitted();
        Assert.Equal(3, events.Count);
        Assert.StartsWith("VezarurAdu.EVENT_VEYRA_PLAYER_SUCCESS,{", events[0]);
        Assert.Contains("Clip", events[0]);
        Assert.StartsWith("VezarurAdu.EVENT_VEYRA_PLAYER_FAIL,{", events[1]);
        Assert.Equal("VezarurAdu.EVENT_VEYRA_PLAYER_SUCCESS,", events[2]);
    }

    [Fact]
    public void Page_events_are_dropped_while_the_browser_object_is_inactive()
    {
        browser.SetActive(false);
        rig.Theater.Play();
        // Made active again before the check, which shows that the event was lost and not held
        // back for later.
        browser.SetActive(true);

        Assert.Empty(Emitted());
    }

    [Fact]
    public void The_pages_play_and_pause_reach_the_player_without_an_icon_and_volume_is_not_done()
    {
        var controls = new SceneObject("controls").Add<MediaPlayerController>();
        controls.theater = rig.Theater;
        var clicks = new List<string>();
        controls.OnPlayClick += () => clicks.Add("play");
        controls.OnPauseClick += () => clicks.Add("pause");
        // The constructor's browser took its first step before any controls existed, so its web
        // controller found no player. This one is built after them and finds them in the step that
        // follows.
        var withPlayer = SceneObject.Instantiate(new ObjectTemplate("with player", (b, parent) => BrowserTemplate.Build(b, parent)));
        rig.Step();
        rig.Theater.StartShow(TheaterRig.Record(("https://cdn.test/clip.mp4", "1")));
        using var log = new LogCapture();

        var api = withPlayer.Get<WebApiController>()!;
        api.HandleApiEvent((int)Veyra.Browser.Backend.NApiEvent.PLAY, "");
        api.HandleApiEvent((int)Veyra.Browser.Backend.NApiEvent.PAUSE, "");
        // Volume only logs an error; it raises neither click, so the list below still holds just
        // two entries.
        api.HandleApiEvent((int)Veyra.Browser.Backend.NApiEvent.SET_VOLUME, "0.5");

        Assert.Equal(["play", "pause"], clicks);
        Assert.Contains(log.Of(LogType.Error), l => l == "Not implemented yet!");
    }

    [Fact]
    public void Without_a_player_the_web_controller_disables_itself()
    {
        var lone = SceneObject.Instantiate(new ObjectTemplate("other", (b, parent) => BrowserTemplate.Build(b, parent)));
        // Capturing starts before the step because the warning is written during it.
        using var log = new LogCapture();
        rig.Step();

        Assert.False(lone.Get<PlayerWebController>()!.Enabled);
        Assert.Contains(log.Warnings, w => w == "PlayerController not found, component disabled");
    }
}
