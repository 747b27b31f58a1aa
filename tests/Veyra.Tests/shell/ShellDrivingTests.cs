/*
 * Runs the app from its start room to the lobby in a world fed by scripted input, then works the
 * menu by pointer alone. Start builds the world and steps it until the main menu is visible; Click
 * projects a target to screen pixels and plays a press and release over several frames. The test
 * reads the resulting state from the live scene objects. Folder and input belong to the test
 * instance, and the folder is deleted in Dispose.
 */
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
using Veyra.Shell.Settings;

namespace Veyra.Tests.Shell;

/// <summary>The started app's lobby driven with the mouse and keys alone, as a desktop user drives it.</summary>
public sealed class ShellDrivingTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly ScriptedInput input = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the listener is stopped before
    /// returning so that the number can be bound again.
    /// </summary>
    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    World Start(out MainMenuUIWindow menu)
    {
        var world = new World(new WorldOptions
        {
            LogToConsole = false, LogFile = "", Width = 640, Height = 400, Input = input, InputAxes = AppAxes.Create(),
            DataPath = folder.Folder("data"), Version = "1.2.3",
            Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition], StartScene = StartRoom.SceneName,
        });
        // Hand-over ports of this test's own, so that a Veyra running on the machine is not asked.
        DesktopServices.Install(world, DesktopPlatform.Plain with { HandOverPorts = [FreePort()] });
        var watch = Stopwatch.StartNew();
        MainMenuUIWindow? found = null;
        // The 30 seconds are real time, while each step advances the app by a sixtieth of a
        // second. The menu is looked up once the room is Lobby and is kept after the first hit.
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && !(Navigator.currentRoom == Navigator.Room.Lobby && (found ??= Scenes.FindFirst<MainMenuUIWindow>()) is { } m && m.IsVisible()))
            world.Step(1f / 60);
        Assert.NotNull(found);
        // Ninety frames are 1.5 simulated seconds, in which the opening movements can settle
        // before positions are used for clicks.
        world.RunFrames(90, 1f / 60);
        menu = found!;
        return world;
    }

    /// <summary>
    /// Projects the object's own origin through the main camera, so the result holds just for the
    /// camera's present pose.
    /// </summary>
    Vector2 ScreenOf(Transform t)
    {
        var s = Camera.Main!.WorldToScreenPoint(t.TransformPoint(Vector3.Zero));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Press and release fall in separate steps so that both are seen, with frames before for the
    /// pointer to reach the target. The pointer stays on the target afterwards, which the Recenter
    /// check relies on.
    /// </summary>
    void Click(World world, Transform target)
    {
        input.MoveMouse(ScreenOf(target));
        world.RunFrames(2, 1f / 60);
        input.Press(KeyCode.Mouse0);
        world.Step(1f / 60);
        input.Release(KeyCode.Mouse0);
        world.RunFrames(3, 1f / 60);
    }

    [Fact]
    public void Clicks_on_the_menu_switch_the_tabs_open_the_app_menu_and_the_settings_and_a_right_drag_turns_the_head_that_recenter_turns_back()
    {
        // Created before the app starts, so errors logged during start-up also fail the last
        // assertion.
        using var log = new LogCapture();
        using var world = Start(out var menu);
        var panel = menu.Transform.Find("Top Panel")!;

        Click(world, panel.Find("Tab 1")!);
        world.RunFrames(60, 1f / 60);
        Assert.Equal((1, 1), (menu.selectedTab.value, Scenes.FindFirst<CarouselWrapper>()!.CurrentIndex));

        Click(world, panel.Find("More")!);
        var app = Scenes.FindFirst<AppMenuUIWindow>()!;
        Assert.True(app.IsVisible(), "a click on more opens the app menu");

        Click(world, app.Transform.Find("App Menu Panel/Settings")!);
        world.RunFrames(60, 1f / 60);
        Assert.Equal((5, false), (menu.selectedTab.value, app.IsVisible()));

        Click(world, panel.Find("Tab 0")!);
        world.RunFrames(60, 1f / 60);
        Assert.Equal(0, menu.selectedTab.value);

        var head = DozadOZPlayer.instance!.centerEyeCamera!.Transform;
        input.MoveMouse(new Vector2(320, 200)).Press(KeyCode.Mouse1);
        world.Step(1f / 60);
        // Ten moves of 10 pixels take the pointer from x 320 to 420, one step each, so the drag
        // arrives as a movement over frames.
        for (int i = 1; i <= 10; i++) { input.MoveMouse(new Vector2(320 + i * 10, 200)); world.Step(1f / 60); }
        input.Release(KeyCode.Mouse1);
        world.Step(1f / 60);
        var turned = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        // A dot product of 0.999 is a turn of about 2.6 degrees; the check after recentering
        // allows about 0.8.
        Assert.True(Vector3.Dot(turned, Vector3.UnitZ) < 0.999f, $"a right drag turns the head, got {turned}");

        // Recenter is a click and a hold over the button until its fill has run.
        Click(world, panel.Find("Recenter")!);
        // Click leaves the pointer on the button, so these 150 frames are 2.5 seconds of holding
        // over it.
        world.RunFrames(150, 1f / 60);
        var forward = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.9999f, $"the head looks ahead again, got {forward}");
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
