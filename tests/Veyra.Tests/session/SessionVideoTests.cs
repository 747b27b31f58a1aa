using TestSupport;
using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Playback.Facade;
using Veyra.Session;
using Veyra.Sources;
using Veyra.Tests.Playback.Cinema;
using static Veyra.Tests.Session.SessionRig;
using Room = Veyra.Session.Navigator.Room;

namespace Veyra.Tests.Session;

public sealed class SessionVideoTests : IDisposable
{
    readonly SessionRig rig = new();

    public void Dispose() => rig.Dispose();

    static string Failed(string textKey = "ui.warning.cantload") => $"{En("ui.warning.title")} | {En(textKey)} | {En("common.cancel")} | Error";

    static string FilterDialog =>
        $"{En("ui.warning.title")} | {En("ui.warning.nofilter")} | {En("common.cancel")} / {En("ui.warning.filter.load")} | Error";

    public static TheoryData<string, Error, string?, string, string> StartErrors => new()
    {
        // case, the backend's open error, poster, dialog, the record's error name in "PlayGlobalVideoFailed"
        { "unknown", Error.LoadFailed, null, "failed", "UNKNOWN" },
        { "no filter", Error.DecodeFailed, null, "filter", "NOFILTER" },
        { "no source, no poster", Error.EmptySource, null, "failed", "NO_SOURCE" },
        { "no source, a poster", Error.EmptySource, "https://cdn.test/poster.jpg", "closed", "NO_SOURCE" },
    };

    [Theory]
    [MemberData(nameof(StartErrors))]
    public void An_online_start_error_shows_its_dialog_and_sends_its_event(string name, Error error, string? poster, string dialog, string errorName)
    {
        rig.Main.OpenResult = false;
        rig.Main.OpenError = error;
        var video = TheaterRig.Record(("https://cdn.test/a.mp4", "1"));
        video.nalvoVideo.poster = poster;

        rig.Session.PlayGlobalVideo(video, false);

        Assert.Equal(dialog switch { "failed" => Failed(), "filter" => FilterDialog, _ => dialog }, rig.DialogText);
        Assert.Contains(rig.Events, e => e.StartsWith("PlayGlobalVideoFailed, ") && e.Contains($"\"error\":\"{errorName}\""));
        Assert.DoesNotContain("PlayGlobalVideo", rig.EventNames);
        _ = name;
    }

    [Fact]
    public void A_local_start_error_sends_its_event_and_shows_the_failure_dialog()
    {
        rig.Main.OpenResult = false;
        rig.Main.OpenError = Error.LoadFailed;
        var info = ConvertHelper.MediaItem2TheaterVideo(new MediaLibraryItem(0) { localPath = "/media/a.mp4", displayType = "FLAT", stereoPacking = "NONE" })!;

        rig.Session.TryToPlayVideo(info);

        Assert.Equal(Failed(), rig.DialogText);
        Assert.Contains(rig.Events, e => e.StartsWith("PlayLocalVideoFailed, ") && e.Contains("\"type\":\"local\""));
    }

    [Fact]
    public void Five_qualities_failing_from_the_third_open_in_alternating_order_then_the_video_fails()
    {
        var video = TheaterRig.Record(("https://cdn.test/q0.mp4", "100"), ("https://cdn.test/q1.mp4", "200"), ("https://cdn.test/q2.mp4", "900"),
            ("https://cdn.test/q3.mp4", "300"), ("https://cdn.test/q4.mp4", "400"));
        rig.Session.PlayGlobalVideo(video, false);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("closed", rig.DialogText);
            rig.Main.Raise(MultiPlayerEventType.Error, Error.LoadFailed);
        }

        Assert.Equal(["q2", "q3", "q1", "q4", "q0"], rig.Opens.Select(u => Path.GetFileNameWithoutExtension(u)));
        Assert.Equal($"{En("ui.warning.title")} | main failed: LoadFailed | {En("common.cancel")} | Error", rig.DialogText);
        Assert.All(video.nalvoVideo.sources!, s => Assert.True(s.error));
        Assert.False(Stage.Services.Prefs.HasKey(Theater.BitrateKey), "a fallback after a failed source never stores the user's choice");
    }

    [Theory]
    [InlineData(3, 0, "0,1,2")]
    [InlineData(3, 2, "2,1,0")]
    [InlineData(1, 0, "0")]
    public void The_fallback_order_around_the_first_failed_quality(int count, int first, string order)
    {
        var sources = Enumerable.Range(0, count).Select(i => ($"https://cdn.test/q{i}.mp4", i == first ? "900" : $"{100 + i}")).ToArray();
        rig.Session.PlayGlobalVideo(TheaterRig.Record(sources), false);
        for (int i = 0; i < count; i++) rig.Main.Raise(MultiPlayerEventType.Error, Error.LoadFailed);
        Assert.Equal(order, string.Join(",", rig.Opens.Select(u => Path.GetFileNameWithoutExtension(u)![1..])));
        Assert.Equal(Room.Theater, Navigator.currentRoom);
    }

    [Fact]
    public void A_load_error_of_a_record_without_sources_shows_the_failure_dialog()
    {
        var info = new VideoInfo { nalvoVideo = VeyraVideo.CreateDefaut() };
        info.nalvoVideo.id = 3;
        info.nalvoVideo.poster = "https://cdn.test/poster.jpg";
        rig.Session.PlayGlobalVideo(info, false);

        rig.Session.OnVideoSourceLoadFailed("gone");

        Assert.Equal($"{En("ui.warning.title")} | gone | {En("common.cancel")} | Error", rig.DialogText);
        Assert.DoesNotContain(rig.Log_, l => l.Type == Stage.Core.LogType.Exception);
    }

    [Theory]
    [InlineData(10, 600, true)]
    [InlineData(10, 100, false)]
    [InlineData(599, 600, false)]
    public void A_local_item_with_a_saved_position_asks_to_continue_and_resumes_there(int saved, int duration, bool asks)
    {
        var item = rig.Library.AddNewItem(new MediaLibraryItem { localPath = "/media/film.mp4", state = MediaLibraryItem.State.OnStorage });
        (item.displayType, item.stereoPacking, item.displayRatio) = ("FLAT", "NONE", "AUTO");
        item.lastTime = saved;
        item.duration = duration;

        rig.Session.PlayLocalVideo(item);

        if (asks)
        {
            Assert.Equal($"{En("ui.warning.continueFrom")} | 0:00:10 | {En("common.yes")} / {En("common.no")} | Play", rig.DialogText);
            Assert.Equal(Room.Empty, Navigator.currentRoom);
            rig.Dialog.ActiveButtonClickHandler();
        }
        else Assert.Equal("closed", rig.DialogText);
        rig.Main.Raise(MultiPlayerEventType.FirstFrameReady);

        Assert.Equal(["/media/film.mp4"], rig.Opens);
        Assert.Equal(asks, rig.Main.Calls.Contains($"seek {saved * 1000}"));
        Assert.Equal(Room.Theater, Navigator.currentRoom);
    }

    [Fact]
    public void A_later_online_request_wins_over_an_earlier_lookup_whatever_finishes_first()
    {
        var media = new Dictionary<string, string> { ["Content-Type"] = "video/mp4" };
        using var quick = new LoopbackHttpServer(_ => new HttpReply(200, new byte[4096], media));
        using var slow = new LoopbackHttpServer(_ => new HttpReply(200, new byte[4096], media) { Hold = Task.Delay(300) });
        rig.Session.PlayGlobalVideo(quick.Url("/earlier.mp4"), false);
        rig.Session.PlayGlobalVideo(slow.Url("/later.mp4"), false);

        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !rig.Opens.Any())
        {
            rig.Step();
            Thread.Sleep(5);
        }

        Assert.Equal([slow.Url("/later.mp4")], rig.Opens);
    }

    [Fact]
    public void Quitting_ends_the_session_once()
    {
        rig.Session.Quit();
        rig.Step(2);
        Assert.Single(rig.EventNames, "SC:EndSession");
    }

    [Theory]
    [InlineData("file:///home/user/.bashrc")]
    [InlineData("/usr/share/applications/evil.desktop")]
    [InlineData("ftp://files.test/a")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.test")]
    public void An_address_that_is_not_http_or_https_is_refused(string address)
    {
        rig.Session.OpenURI(address);
        Assert.Equal("closed", rig.DialogText);
        Assert.Empty(rig.Opener.Opened);
        Assert.Contains(rig.Warnings, w => w.Contains("only http and https"));
    }

    [Fact]
    public void A_second_outside_address_while_the_first_is_asked_about_is_refused_and_OK_opens_the_first()
    {
        rig.Session.OpenURI("https://first.example.test/a");
        rig.Session.OpenURI("https://second.example.test/b");

        Assert.Contains("https://first.example.test/a", rig.Dialog.infoText.value);
        Assert.Contains(rig.Warnings, w => w.Contains("already waits for the user's answer") && w.Contains("second.example.test"));
        rig.Dialog.ActiveButtonClickHandler();
        Assert.Equal(["https://first.example.test/a"], rig.Opener.Opened);

        // Answered, the next address is asked about again; replaced by another dialog, it is never opened.
        rig.Session.OpenURI("https://third.example.test/c");
        Assert.Contains("third.example.test", rig.Dialog.infoText.value);
        rig.UI.ShowInfo("other", "", "OK");
        rig.Dialog.ActiveButtonClickHandler();
        Assert.Equal(["https://first.example.test/a"], rig.Opener.Opened);
    }

    [Theory]
    [InlineData("https://user:secret@example.test:8443/watch/this?token=abc#frag", "https://example.test:8443/watch/this")]
    [InlineData("http://example.test/", "http://example.test")]
    [InlineData("https://example.test/a/very/long/path/that/goes/on/and/on/for/a/while/more", "https://example.test/a/very/long/path/that/goes/on/and/on/f\u2026")]
    [InlineData("https://b\u00fccher.example/x", "https://xn--bcher-kva.example/x")]
    public void The_question_shows_scheme_host_and_the_cut_path_of_the_address_it_opens(string address, string shown)
    {
        rig.Session.OpenURI(address);
        Assert.Equal($"{En("popup.takeoffheadset")}\n{shown}", rig.Dialog.infoText.value);
        rig.Dialog.ActiveButtonClickHandler();
        Assert.Equal([address], rig.Opener.Opened);
    }

    [Fact]
    public void A_web_address_opens_outside_only_after_consent_and_never_at_quit_without_it()
    {
        rig.Session.OpenURI("\"https://example.test/page\"");
        Assert.Equal($"{En("popup.openexternalbrowser")} | {En("popup.takeoffheadset")}\nhttps://example.test/page | {En("common.ok")} / {En("common.cancel")} | Default", rig.DialogText);
        rig.Dialog.ActiveButtonClickHandler();
        Assert.Equal(["https://example.test/page"], rig.Opener.Opened);

        rig.Session.LeaveFeedback();
        rig.Session.contactUsUrl = "https://example.test/contact";
        rig.Session.LeaveFeedback();
        Stage.Services.App.Quit();
        rig.Step(2);
        Assert.Equal(["https://example.test/page"], rig.Opener.Opened);
    }
}
