using TestSupport;
using Veyra.Browser;
using Veyra.Session;
using static Veyra.Tests.Session.SessionRig;
using Room = Veyra.Session.Navigator.Room;

namespace Veyra.Tests.Session;

public sealed class SessionRoutingTests : IDisposable
{
    const string Record = """{"id":42,"title":"Record","sources":[{"id":0,"url":"https://cdn.test/record-720.mp4","bitrate":"1"}],"format":{"angle":"","framePacking":""}}""";
    readonly SessionRig rig = new();
    readonly TempFolder folder = new();
    readonly LoopbackHttpServer server;
    readonly List<VRSite> sites = [];

    public SessionRoutingTests()
    {
        server = LoopbackHttpServer.Files(folder.Path, new Dictionary<string, string> { ["record.json"] = Record, ["master.m3u8"] = "#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=1000\nlow.m3u8\n" });
        rig.Session.OnSiteRequested += (site, _) => sites.Add(site);
    }

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
        rig.Dispose();
    }

    static string Escaped(string s) => Uri.EscapeDataString(s);

    string Route(string text)
    {
        rig.Session.OnOpenURIFromOtherInstance(text);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && rig.Dialog.IsOpen && rig.Dialog.isLoading.value)
        {
            rig.Step();
            Thread.Sleep(5);
        }
        rig.Step(3);
        // A local file is classified and loaded on workers; its open follows in a later frame.
        while (DateTime.UtcNow < until && (Navigator.currentRoom == Room.Theater || File.Exists(text)) && !rig.Opens.Any())
        {
            rig.Step();
            Thread.Sleep(5);
        }
        var site = sites.Count == 0 ? "no site" : $"site {sites[^1].url} {sites[^1].width}x{sites[^1].height} {(sites[^1].isCurved ? "curved" : "flat")} {sites[^1].theme}";
        var plays = rig.Opens.Any() ? "plays " + string.Join(" ", rig.Opens) : "plays nothing";
        return $"{Navigator.currentRoom}; {site}; {plays}; dialog {(rig.Dialog.IsOpen ? rig.Dialog.headerText.value + ": " + rig.Dialog.infoText.value : "closed")}";
    }

    [Fact]
    public void A_site_uri_opens_the_lobby_on_its_first_screen_and_asks_the_browser_for_the_page()
    {
        var result = Route($"dozadoz://type=site&url={Escaped("https://site.test/page?a=1")}&width=1920&geometry=flat");
        Assert.Equal("Lobby; site https://site.test/page?a=1 1920x768 flat dark_yellow; plays nothing; dialog closed", result);
        Assert.Equal(0, rig.Lobby.carousel!.CurrentIndex);
    }

    [Fact]
    public void A_site_size_that_is_not_a_number_keeps_the_default()
    {
        var result = Route($"dozadoz://type=site&url={Escaped("https://site.test/")}&width=wide&height=12px");
        Assert.Equal("Lobby; site https://site.test/ 1366x768 curved dark_yellow; plays nothing; dialog closed", result);
        Assert.Contains(rig.Warnings, w => w.Contains("width \"wide\" is not a number"));
    }

    [Fact]
    public void A_video_uri_is_resolved_through_the_records_address_and_plays_the_record_with_its_own_format()
    {
        var result = Route($"dozadoz://type=video&url={Escaped(server.Url("record.json"))}&framePacking=LR&angle=180");
        Assert.Equal("Theater; no site; plays https://cdn.test/record-720.mp4; dialog closed", result);
        Assert.Contains(rig.Events, e => e == "PlayGlobalVideo, 42");
        // A fetched product record replaces the request whole: the URI's presets do not override the record's format.
        Assert.Equal("", rig.Theater.CurrentVideo!.nalvoVideo.format.framePacking);
    }

    [Fact]
    public void A_video_uri_naming_media_plays_that_address_as_the_one_source()
    {
        var result = Route($"dozadoz://type=video&url={Escaped(server.Url("master.m3u8"))}");
        Assert.Equal($"Theater; no site; plays {server.Url("master.m3u8")}; dialog closed", result);
    }

    [Fact]
    public void A_web_address_of_media_plays_as_a_single_source_video()
    {
        File.WriteAllBytes(folder.PathOf("clip.mp4"), new byte[4096]);
        var result = Route(server.Url("clip.mp4"));
        Assert.Equal($"Theater; no site; plays {server.Url("clip.mp4")}; dialog closed", result);
    }

    [Fact]
    public void A_web_address_of_a_record_plays_the_record()
    {
        var result = Route(server.Url("record.json"));
        Assert.Equal("Theater; no site; plays https://cdn.test/record-720.mp4; dialog closed", result);
    }

    [Fact]
    public void A_web_address_of_a_page_opens_in_the_browser()
    {
        File.WriteAllText(folder.PathOf("page.html"), "<!doctype html><title>Page</title>");
        var result = Route(server.Url("page.html"));
        Assert.Equal($"Lobby; site {server.Url("page.html")} 1366x768 curved dark_yellow; plays nothing; dialog closed", result);
    }

    [Fact]
    public void An_existing_local_path_is_loaded_by_the_library_and_played()
    {
        // Its first play guesses its display settings from a thumbnail sheet, as the session scene makes them.
        rig.World.SetService<Veyra.Sources.Sheets.IFrameExtractorWorkers>(new Veyra.Sources.Sheets.DesktopFrameExtractors((width, height) => Veyra.Native.Mpv.MpvFrameGrabber.TryCreate(width, height, out _)));
        new Stage.Core.SceneObject("Thumbs").Add<Veyra.Sources.Sheets.ThumbsExtractor>();
        var path = folder.PathOf("film.mp4");
        File.Copy(MediaFixtures.Get(MediaFixtures.Bars), path);
        var result = Route(path);
        Assert.Equal($"Theater; no site; plays {path}; dialog closed", result);
        Assert.Equal(path, rig.Library.FindItem(path)!.localPath);
    }

    [Fact]
    public void A_first_played_clip_keeps_its_duration_and_frame_size_in_its_item_and_sidecar()
    {
        rig.World.SetService<Veyra.Sources.Sheets.IFrameExtractorWorkers>(new Veyra.Sources.Sheets.DesktopFrameExtractors((width, height) => Veyra.Native.Mpv.MpvFrameGrabber.TryCreate(width, height, out _)));
        rig.World.SetService<Veyra.Playback.Media.IMediaInfoProvider>(new Veyra.Playback.Media.DesktopMediaInfo(new Veyra.Native.Probes.FfprobeTrackProbe()));
        new Stage.Core.SceneObject("Thumbs").Add<Veyra.Sources.Sheets.ThumbsExtractor>();
        var path = folder.PathOf("film.mp4");
        File.Copy(MediaFixtures.Get(MediaFixtures.Bars), path);

        Assert.Equal($"Theater; no site; plays {path}; dialog closed", Route(path));

        // Nothing has come from the player yet: the file's own tracks tell the 4 s and 320 x 180 of the bars.
        var item = rig.Library.FindItem(path)!;
        Assert.Equal((4, 320u, 180u), (item.duration, item.frameWidth, item.frameHeight));
        Assert.Equal(16f / 9, item.GetFrameAspectRatio(), 3);
        Assert.True(rig.StepUntil(() => rig.Library.Storage.PendingWrites.IsCompleted));
        var sidecar = Veyra.Library.SidecarStore.LoadFileInfo(item.metaFileName!)!;
        Assert.Equal((4, 320, 180), (sidecar.timeLenght, sidecar.frameWidth, sidecar.frameHeight));
    }

    [Theory]
    [InlineData("dozadoz://type=live&url=rtmp%3A%2F%2Fstream.test%2Fa")]
    [InlineData("dozadoz://url=https%3A%2F%2Fsite.test")]
    public void A_live_or_untyped_uri_opens_the_lobby(string uri)
    {
        rig.Navigator.OpenEmptyRoom();
        rig.Session.ProcessArgument(Veyra.Session.Startup.ArgumentParser.ParseArgumentString(uri));
        Assert.Equal(Room.Empty, Navigator.currentRoom);
        Assert.False(rig.Session.ProcessArgument(Veyra.Session.Startup.ArgumentParser.ParseArgumentString(uri)));
    }

    [Theory]
    [InlineData("/no/such/film.mp4")]
    [InlineData("dozadoz://type=video&url=%zz")]
    public void A_missing_file_or_a_broken_uri_shows_the_failure_dialog_and_keeps_running(string text)
    {
        var result = Route(text);
        Assert.Equal($"Empty; no site; plays nothing; dialog {En("ui.warning.title")}: {En("ui.warning.cantload")}", result);
        rig.Dialog.ActiveButtonClickHandler();
        Assert.Equal(Room.Lobby, Navigator.currentRoom);
    }
}
