/*
 * Runs the app's start and its dialog in a real window and judges them by pixels as well as by
 * scene objects. The start test first stores preferences in a short-lived world, then starts a
 * second world on the same data folder, steps it until lobby and room are there, and compares
 * brightness under three light settings. The dialog test needs only a camera and the template. The
 * xUnit collection shares the window fixture and keeps its tests from running in parallel.
 */
using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Stage.Services;
using TestSupport;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.Shell;
using Veyra.Tests.Fixtures;
using DialogType = Veyra.Shell.WarningDialogUIWindow.DialogType;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;

namespace Veyra.Tests.Shell;

/// <summary>The start as `./run` does it, with the stored theme's room, the lights, and the dialog's layouts, in the window.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class RoomsWindowTests(WindowFixture window) : IDisposable
{
    const float Frame = 1f / 60;
    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        _ = window;
    }

    World Start()
    {
        // Binding to port 0 lets the system pick a free port. The listener is stopped before the
        // number is passed on, so that the port can be bound again.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var world = new World(new WorldOptions
        {
            LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
            DataPath = folder.Folder("data"), StartScene = StartRoom.SceneName,
            Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition, .. RoomScenes.Definitions],
        });
        DesktopServices.Install(world, DesktopPlatform.Plain with { Argument = "", HandOverPorts = [port] });
        return world;
    }

    static Texture2D Shot(World world)
    {
        var o = new SceneObject("grab");
        var grabber = o.Add<ScreenGrabber>();
        grabber.Grab();
        // The picture is taken while a frame runs, so the shot can be read only after this step.
        world.Step(Frame);
        SceneObject.Destroy(o);
        return grabber.Shot!;
    }

    // The room beside the lobby's screen: the front wall, at the left edge of the picture.
    static int Brightness(Texture2D shot)
    {
        var p = shot.GetPixel(8, shot.Height / 2);
        return p.R + p.G + p.B;
    }

    [Theory]
    [InlineData("dark_yellow", RoomScenes.DarkRoom, 5)]
    [InlineData("light_blue", RoomScenes.LightRoom, 2)]
    public void The_start_fills_the_splash_bar_then_shows_the_stored_themes_room_and_the_lobby_on_the_stored_screen(string theme, string room, int screen)
    {
        // Stored by an earlier run.
        using (TestWorld.Create(new() { LogFile = "", DataPath = folder.Folder("data") }))
        {
            Prefs.SetString("theme", theme);
            Prefs.SetInt(CarouselWrapper.LastScreenKey, screen);
            // Saved before this world is disposed, because the world started next reads the values
            // back from the same folder.
            Prefs.Save();
        }
        using var world = Start();
        var fills = new List<float>();
        RoomViewController? view = null;
        var watch = Stopwatch.StartNew();
        // The limit is 40 s of real time, not of frames. The loop ends only when both the lobby
        // and the room's root exist, since either may come first.
        while (watch.Elapsed < TimeSpan.FromSeconds(40) && !(Scenes.FindFirst<Lobby>() != null && view?.roomRoot != null))
        {
            world.Step(Frame);
            if (Scenes.FindFirst<AndroidSplash>() is { } splash && (fills.Count == 0 || fills[^1] != splash.Progress)) fills.Add(splash.Progress);
            view ??= Scenes.FindFirst<RoomViewController>(true);
        }
        world.RunFrames(40, Frame);

        // Repeated values were dropped while recording, so a list equal to its sorted copy means
        // that the bar only ever rose; more than two entries rule out a single jump from empty to
        // full.
        Assert.True(fills.Count > 2 && fills.SequenceEqual(fills.Order()), $"the bar filled step by step ({string.Join(", ", fills)})");
        Assert.Null(Scenes.FindFirst<AndroidSplash>());
        Assert.Equal([room], Scenes.FindAll<RoomRoot>(true).Select(r => r.Object.Name));
        var lobby = Scenes.FindFirst<Lobby>()!;
        Assert.True(lobby.carousel!.carouselElements[screen]!.bShow);

        var lit = Brightness(Shot(world));
        // Dimmed: every light of the room at its low intensity.
        foreach (var s in Scenes.FindAll<LightSwitch>()) s.TurnOn(false);
        // 45 frames, or 0.75 s, pass before the dimmed picture is taken; switching the lights off
        // gets only two.
        world.RunFrames(45, Frame);
        var dimmed = Brightness(Shot(world));
        Scenes.FindFirst<LightsController>()!.UseLightsMode(false, false);
        world.RunFrames(2, Frame);
        var off = Brightness(Shot(world));

        // Dimming must cost more than 20 of the summed colour channels, while off need only be
        // darker than dimmed, as a dark room has little left to lose.
        Assert.True(lit > dimmed + 20 && dimmed > off, $"lit {lit}, dimmed {dimmed}, off {off}");
        if (room == RoomScenes.LightRoom) Assert.True(lit > 300, $"the light room is bright ({lit})");
        else Assert.True(lit < 300, $"the dark room is dark ({lit})");
    }

    [Fact]
    public void The_three_dialog_layouts_on_screen()
    {
        using var world = TestWorld.Create(new() { LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        // A black background makes the pixel count below work: whatever is brighter than 20 in the
        // sum belongs to the dialog.
        camera.Add<Camera>().Background = new Stage.Mathematics.Color(0, 0, 0);
        var dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        dialog.Transform.LocalPosition = new Vector3(0, 0, MainScene.DialogDistance);

        var widths = new List<int>();
        foreach (var type in new[] { DialogType.Warning, DialogType.Headset, DialogType.Import })
        {
            dialog.Show("Title", "Some text", "OK", "Cancel", type, true, null, null, Icon.Default);
            if (type == DialogType.Import) dialog.SetProgress(0.5f);
            world.RunFrames(3, Frame);
            var shot = Shot(world);
            // The dialog's width across the middle row, and whether the icon area above the header is drawn.
            int row = shot.Height / 2, width = 0;
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, row) is var p && p.R + p.G + p.B > 20) width++;
            // The icon's place is projected to a pixel through the main camera, which is why the
            // camera carries the MainCamera tag. Warning and Headset must be bright there, Import
            // must not.
            var at = Camera.Main!.WorldToScreenPoint(dialog.Transform.Find("Content/Icon")!.Position);
            var icon = shot.GetPixel((int)at.X, (int)at.Y);
            widths.Add(width);
            Assert.Equal(type != DialogType.Import, icon.R + icon.G + icon.B > 300);
        }

        Assert.Equal(widths[0], widths[1]);
        // Compares the ratio and not the pixels, so the window's size does not matter: 578 / 478
        // is about 1.21, so 1.16 to 1.26 passes.
        Assert.InRange(widths[2] / (double)widths[0], 578 / 478.0 - 0.05, 578 / 478.0 + 0.05);
    }
}
