/*
 * Runs the whole program in the raylib window and checks that a clip announced by a web page plays
 * on the room screen, and that leaving the page closes the theater. One loopback server gives out
 * the clip and another the pages, which announce the same record in three forms. For each form the
 * test opens the page, steps the world until the theater plays, looks for the picture in a
 * screenshot, and then opens a page without media. At the end it switches the playback component
 * off and on to see the clip shown anew.
 */
using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Media;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Tests.Fixtures;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Browser;

/// <summary>The whole program in the window with the browser object: a loopback page's media on the room screen.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class BrowserMediaWindowTests(WindowFixture window) : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        // The window belongs to the collection's fixture and must stay open for the other tests,
        // so it is not disposed here; the discard only makes use of the parameter.
        _ = window;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The probe has to stop before the program can
    /// listen on it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// The limit is in real time, while each step moves the world by 1/60 s. The condition is
    /// tested only after a step, so a state left from before the call is not accepted until one
    /// frame has run.
    /// </summary>
    private static bool StepUntil(World world, Func<bool> done, int seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            world.Step(1f / 60);
            if (done())
                return true;
        }
        return false;
    }

    /// <summary>
    /// Looked up again on each use, inactive objects included, because the test also asks about a
    /// theater that has been closed.
    /// </summary>
    private static TheaterComponent? Theater => Scenes.FindFirst<TheaterComponent>(true);

    /// <summary>
    /// The flag alone is not enough: the position must also have passed 300 ms, which shows that
    /// playback moves on.
    /// </summary>
    private static bool Playing => Theater is { bIsPlaying: true } theater && theater.GetCurrentTimeMs() > 300;

    private static Texture2D Shot(World world)
    {
        var o = new SceneObject("grab");
        var grabber = o.Add<ScreenGrabber>();
        // Grab only starts the routine; the step that follows draws the frame and fills Shot at
        // its end. The reference to the grabber still gives the picture after its object is
        // destroyed.
        grabber.Grab();
        world.Step(1f / 60);
        SceneObject.Destroy(o);
        return grabber.Shot!;
    }

    /// <summary>
    /// Samples 7 by 5 points around the middle; at 480 by 360 they span x 138 to 342 and y 135 to
    /// 225. Dividing by 86 leaves three levels a channel, 0 to 2, so slight shades mostly fall
    /// together and an evenly coloured screen counts as one.
    /// </summary>
    private static int ScreenColours(Texture2D shot)
    {
        var colours = new HashSet<(int, int, int)>();
        for (int gx = -3; gx <= 3; gx++)
            for (int gy = -2; gy <= 2; gy++)
            {
                var p = shot.GetPixel(shot.Width / 2 + gx * shot.Width / 14, shot.Height / 2 + gy * shot.Height / 16);
                colours.Add((p.R / 86, p.G / 86, p.B / 86));
            }
        return colours.Count;
    }

    private static string Page(string script) => "<!doctype html><html><head><title>Clip page</title></head><body><script>" + script + "</script></body></html>";

    [Fact]
    public void A_pages_announced_clip_plays_on_the_room_screen_and_leaving_the_page_stops_it()
    {
        var served = folder.Folder("served");
        File.Copy(MediaFixtures.Get(MediaFixtures.Clip), Path.Combine(served, "clip.mp4"), overwrite: true);
        using var server = LoopbackHttpServer.Files(served, new Dictionary<string, string>());
        // The title holds quotation marks so that each form must carry them through its own
        // quoting; the theater has to show them unescaped.
        string record = "{\"title\":\"Say \\\"hi\\\"\",\"sources\":[{\"id\":0,\"url\":\"" + server.Url("clip.mp4") + "\",\"bitrate\":\"1\"}]}";
        // The first page only defines a closure and leaves calling it to the app. The second
        // passes the record as JSON text, the third as JSON text encoded twice, and the last
        // announces nothing.
        var pages = new Dictionary<string, string>
        {
            ["function"] = Page("var _dozadoz_app_init_closure_ = function () { DozadozSetMedia(" + record + "); };"),
            ["object"] = Page("VeyraNative.SetMedia(JSON.stringify(" + record + "));"),
            ["string"] = Page("VeyraNative.SetMedia(JSON.stringify(JSON.stringify(" + record + ")));"),
            ["plain"] = Page(""),
        };
        using var site = new LoopbackHttpServer(request => pages.TryGetValue(request.Path.TrimStart('/'), out var html)
            ? new HttpReply(200, System.Text.Encoding.UTF8.GetBytes(html), new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" })
            : new HttpReply(404, [], null));
        string PageUrl(string name) => $"http://127.0.0.1:{site.Port}/{name}";
        using var world = new World(new WorldOptions
        {
            LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
            DataPath = folder.Folder("data"), Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition], StartScene = StartRoom.SceneName,
        });
        DesktopServices.Install(world, DesktopPlatform.Plain with { Argument = "", HandOverPorts = [FreePort()] });
        using var log = new LogCapture();
        Assert.True(StepUntil(world, () => Navigator.currentRoom == Navigator.Room.Lobby), "the lobby opened");
        // This test's browser stands outside the lobby, so it can leave its page while the theater shows; the
        // lobby's own browser goes, so that only one page is in front of the room screen.
        if (Scenes.FindFirst<WebBrowser>(true) is { } lobbyBrowser)
            SceneObject.Destroy(lobbyBrowser.Object);
        var browser = SceneObject.Instantiate(BrowserObject.Template).Get<WebBrowser>()!;
        int shows = 0;
        // Counts each time the theater is given a video, so a clip loaded twice for one page would
        // show in the totals below.
        Theater!.OnLoadNewVideo += () => shows++;

        foreach (string form in (string[])["function", "object", "string"])
        {
            browser.Open(PageUrl(form));
            Assert.True(StepUntil(world, () => Playing), $"the clip announced by the {form} form plays: " + string.Join("\n", log.Lines.Select(l => l.Type + " " + l.Message).Where(m => !m.Contains("axis")).TakeLast(40)));
            for (int i = 0; i < 5; i++)
                world.Step(1f / 60);
            // The first frames can still be on their way to the screen on a busy machine: a few more grabs before giving up.
            var shot = Shot(world);
            for (int i = 0; i < 30 && ScreenColours(shot) < 4; i++) shot = Shot(world);
            Assert.True(ScreenColours(shot) >= 4, $"the clip's colour pattern is on the screen ({form} form)");
            Assert.Equal("Say \"hi\"", Theater.CurrentVideo?.nalvoVideo.title);

            browser.Open(PageUrl("plain"));
            Assert.True(StepUntil(world, () => !Theater.IsActiveAndEnabled), $"leaving the {form} page closes the theater");
            Assert.Equal(Navigator.Room.Lobby, Navigator.currentRoom);
        }
        Assert.Equal(3, shows);

        browser.Open(PageUrl("object"));
        Assert.True(StepUntil(world, () => Playing));
        var playback = browser.Object.Get<BrowserMediaPlayback>()!;
        // The page stays open while the component is switched off and on, and two frames later the
        // clip must have been loaded again.
        playback.Enabled = false;
        playback.Enabled = true;
        world.Step(1f / 60);
        world.Step(1f / 60);
        // Three from the loop, one from opening the object page again and one from the switch off
        // and on.
        Assert.Equal(5, shows);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
