using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.Shell;
using Veyra.UI.Theme;

namespace Bench.Shell;

/// <summary>
/// A windowed world that starts in the start room (the start objects, its room and the splash), and can then open the
/// lit lobby: the room view with the theme's room, the lights on and the lobby on its first screen. Stepped at 60 Hz in
/// real time.
/// </summary>
internal sealed class RoomsBench : IDisposable
{
    const string LobbyScene = "bench_lobby";
    public readonly World World;
    public readonly Stopwatch Clock = Stopwatch.StartNew();
    readonly string? ports = Environment.GetEnvironmentVariable(TCPArgumentsController.PortsVariable);
    readonly string data = Directory.CreateTempSubdirectory("veyra-bench-").FullName;
    static readonly TimeSpan frameTime = TimeSpan.FromSeconds(1.0 / 60);
    TimeSpan last;

    public RoomsBench(int width, int height)
    {
        // A hand-over port of its own, so that a running Veyra is not asked.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Environment.SetEnvironmentVariable(TCPArgumentsController.PortsVariable, ((IPEndPoint)probe.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture));
        probe.Stop();
        World = new World(new WorldOptions
        {
            LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = width, Height = height, DataPath = data,
            Scenes = [StartRoom.Definition, new SceneDefinition(LobbyScene, 9, BuildLobby), .. RoomScenes.Definitions],
            StartScene = StartRoom.SceneName,
        });
        DesktopServices.Install(World, DesktopPlatform.Plain);
        last = Clock.Elapsed;
    }

    public RoomViewController? View => Scenes.FindFirst<RoomViewController>(true);

    static IEnumerable<float> BuildLobby(SceneBuilder b)
    {
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        b.Add<Camera>(camera, c => c.FarClip = 200);
        var view = b.Add<RoomViewController>(b.Object("Room View"));
        b.Add<LightsController>(b.Object("Lights"), l => l.roomView = view);
        b.Instantiate(Lobby.Template);
        yield return 1;
    }

    /// <summary>Leaves the start room for the lit lobby and waits until its room is shown.</summary>
    public bool OpenLobby()
    {
        foreach (var splash in Scenes.FindAll<AndroidSplash>(true)) SceneObject.Destroy(splash.Object);
        Scenes.LoadAsync(LobbyScene);
        if (!StepUntil(() => Scenes.FindFirst<Lobby>(true) != null)) return false;
        Scenes.FindFirst<Lobby>(true)!.Activate(0);
        Scenes.FindFirst<LightsController>()!.UseLightsMode(true, false);
        return StepUntil(() => View?.roomRoot != null && !View.IsLoading);
    }

    /// <summary>The theme controller of the start objects.</summary>
    public static ColorThemeController Themes => ColorThemeController.instance!;

    /// <summary>One frame stepped by the real time since the last, then the rest of the 60 Hz tick slept; the frame's own work in ms.</summary>
    public double Step()
    {
        var now = Clock.Elapsed;
        World.Step((float)(now - last).TotalSeconds);
        last = now;
        var took = Clock.Elapsed - now;
        var rest = frameTime - took;
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        return took.TotalMilliseconds;
    }

    public List<double> Run(double seconds)
    {
        var frames = new List<double>();
        var end = Clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (Clock.Elapsed < end) frames.Add(Step());
        return frames;
    }

    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var end = Clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (Clock.Elapsed > end) return false;
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        World.Dispose();
        Environment.SetEnvironmentVariable(TCPArgumentsController.PortsVariable, ports);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
