using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using TestSupport;
using Veyra.Composition;
using Veyra.Input;
using Veyra.Platform;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Shell;
using Veyra.Shell.Menu;

namespace Veyra.Tests.Shell;

/// <summary>
/// The whole app started headless up to its lobby, with scripted mouse and keys, its own data folder and its own
/// hand-over port; clicks aim at an object's centre through the main camera as the mouse ray does.
/// </summary>
public sealed class StartedApp : IDisposable
{
    const float Frame = 1f / 60;
    readonly TempFolder folder = new();

    public ScriptedInput Input { get; } = new();
    public World World { get; }
    public MainMenuUIWindow Menu { get; }
    public string DataFolder { get; }

    public StartedApp(WorldOptions? options = null)
    {
        DataFolder = folder.Folder("data");
        World = new World((options ?? new WorldOptions { Width = 640, Height = 400 }) with
        {
            LogToConsole = false, LogFile = "", Input = Input, InputAxes = AppAxes.Create(), DataPath = DataFolder,
            Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition, .. RoomScenes.Definitions],
            StartScene = StartRoom.SceneName,
        });
        DesktopServices.Install(World, DesktopPlatform.Plain with { Argument = "", HandOverPorts = [FreePort()] });
        var watch = Stopwatch.StartNew();
        MainMenuUIWindow? found = null;
        // Up to the lobby with its menu, and the theme's room loaded around it.
        while (watch.Elapsed < TimeSpan.FromSeconds(30)
            && !(Navigator.currentRoom == Navigator.Room.Lobby && (found ??= Scenes.FindFirst<MainMenuUIWindow>()) is { } m && m.IsVisible()
                && Scenes.FindFirst<RoomRoot>() is not null))
            World.Step(Frame);
        Assert.NotNull(found);
        World.RunFrames(90, Frame);
        Menu = found!;
    }

    public void Dispose()
    {
        World.Dispose();
        folder.Dispose();
    }

    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Where the object's centre is on the screen.</summary>
    public static Vector2 ScreenOf(Transform t)
    {
        var s = Camera.Main!.WorldToScreenPoint(t.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A left click at a screen point: the mouse moves there, presses for a frame and lets go.</summary>
    public void ClickAt(Vector2 point)
    {
        Input.MoveMouse(point);
        World.RunFrames(2, Frame);
        Input.Press(KeyCode.Mouse0);
        World.Step(Frame);
        Input.Release(KeyCode.Mouse0);
        World.RunFrames(3, Frame);
    }

    /// <summary>A left click on the object's centre.</summary>
    public void Click(Transform target) => ClickAt(ScreenOf(target));

    /// <summary>Finds the object by its path under the named root object, active or not.</summary>
    public static Transform Find(Behaviour root, string path) =>
        root.Transform.Find(path) ?? throw new InvalidOperationException($"no '{path}' under '{root.Object.Name}'");

    public void Frames(int n) => World.RunFrames(n, Frame);
}
