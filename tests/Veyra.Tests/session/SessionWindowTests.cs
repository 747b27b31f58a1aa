using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Tests.Fixtures;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Session;

/// <summary>
/// The whole start in the window, as `./run ARGUMENT` does it: the start scene, the session's scene with the
/// blocking canvas, the main scene, the argument routed, and the video on the room screen.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class SessionWindowTests(WindowFixture window) : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        _ = window;
    }

    World Start(string argument)
    {
        var world = new World(new WorldOptions
        {
            LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
            DataPath = folder.Folder("data"), Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition, .. Veyra.Shell.RoomScenes.Definitions], StartScene = StartRoom.SceneName,
        });
        // Hand-over ports of this test's own, so that a Veyra running on the machine is not asked.
        DesktopServices.Install(world, DesktopPlatform.Plain with { Argument = argument, HandOverPorts = [FreePort()] });
        return world;
    }

    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Steps frames (game time 1/60 s each) until the theater shows a frame, then a few more for the upload.</summary>
    static bool PlayUntilShown(World world, Func<bool>? also = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.Step(1f / 60);
            if (Scenes.FindFirst<TheaterComponent>() is { bIsPlaying: true } theater && theater.GetCurrentTimeMs() > 300 && (also?.Invoke() ?? true))
            {
                for (int i = 0; i < 5; i++) world.Step(1f / 60);
                return true;
            }
        }
        return false;
    }

    static Texture2D Shot(World world)
    {
        Texture2D? shot = null;
        var o = new SceneObject("grab");
        o.Add<ScreenGrabber>().Grab();
        world.Step(1f / 60);
        shot = o.Get<ScreenGrabber>()!.Shot;
        return shot!;
    }

    /// <summary>Distinct strong colours in a grid over the middle of the window, where the room screen is.</summary>
    static HashSet<(int, int, int)> ScreenColours(Texture2D shot)
    {
        var colours = new HashSet<(int, int, int)>();
        for (int gx = -3; gx <= 3; gx++)
            for (int gy = -2; gy <= 2; gy++)
            {
                var p = shot.GetPixel(shot.Width / 2 + gx * shot.Width / 14, shot.Height / 2 + gy * shot.Height / 16);
                colours.Add((p.R / 86, p.G / 86, p.B / 86));
            }
        return colours;
    }

    public static TheoryData<string> Arguments => ["local", "web file", "master playlist", "video uri"];

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_launch_argument_plays_on_the_room_screen(string kind)
    {
        // The served folder: the HLS fixture's files and the clip.
        var served = folder.Folder("served");
        foreach (var file in Directory.GetFiles(MediaFixtures.Get(MediaFixtures.Hls))) File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        File.Copy(MediaFixtures.Get(MediaFixtures.Clip), Path.Combine(served, "clip.mp4"), overwrite: true);
        using var server = LoopbackHttpServer.Files(served, new Dictionary<string, string> { ["master.m3u8"] = "#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=400000,RESOLUTION=320x180\nindex.m3u8\n" });
        string argument = kind switch
        {
            "local" => MediaFixtures.Get(MediaFixtures.Bars),
            "web file" => server.Url("clip.mp4"),
            "master playlist" => server.Url("master.m3u8"),
            _ => "dozadoz://type=video&url=" + Uri.EscapeDataString(server.Url("clip.mp4")),
        };
        using var world = Start(argument);
        using var log = new LogCapture();

        Assert.True(PlayUntilShown(world), "the video started: " + string.Join("\n", log.Lines.Where(l => l.Type != LogType.Log || l.Message.Contains("Open") || l.Message.Contains("parse")).Select(l => l.Message).Take(40)));
        // The first frames can still be on their way to the screen on a busy machine: a few more grabs before giving up.
        var shot = Shot(world);
        for (int i = 0; i < 30 && ScreenColours(shot).Count < 4; i++) shot = Shot(world);

        Assert.True(ScreenColours(shot).Count >= 4, $"the clip's colour pattern is on the screen ({ScreenColours(shot).Count} colours)");
        Assert.Contains(log.Of(LogType.Log), l => l.StartsWith("EventToSend: StartSession, {\"platform\":\"android\""));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Without_an_argument_the_start_shows_the_progress_and_opens_the_lobby_then_a_handed_over_file_plays()
    {
        var red = Path.Combine(folder.Path, "red.mp4");
        Process.Start("ffmpeg", $"-loglevel error -f lavfi -i color=c=red:size=320x180:rate=30:duration=10 -pix_fmt yuv420p \"{red}\"")!.WaitForExit();
        using var world = Start("");
        using var log = new LogCapture();
        var progress = new List<float>();
        var blocked = false;
        var watch = Stopwatch.StartNew();
        while (Navigator.currentRoom != Navigator.Room.Lobby && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.Step(1f / 60);
            if (SessionController.instance is { } s && progress.Count == 0) s.OnLoadingProgressChanged += progress.Add;
            blocked |= SessionController.instance?.blockCanvas?.ActiveSelf == true;
        }

        Assert.Equal(Navigator.Room.Lobby, Navigator.currentRoom);
        Assert.True(blocked, "the blocking canvas was shown");
        Assert.NotEmpty(progress);
        Assert.False(SessionController.instance!.blockCanvas!.ActiveSelf);
        Assert.Contains(log.Of(LogType.Log), l => l.StartsWith("EventToSend: StartSession, "));

        AppController.instance!.OnArgsReceivedHandler(red);
        Assert.True(PlayUntilShown(world));
        // The room's lights fade by frames, not by the video's real time: let the fade's half second of frames pass.
        for (int i = 0; i < 40; i++) world.Step(1f / 60);
        var centre = Shot(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        Assert.True(centre.R > 150 && centre.G < 90 && centre.B < 90, $"the handed-over red clip shows ({centre})");
    }
}
