/*
 * Draws the shell with the Raylib backend and checks real pixels beside object state. One test
 * puts a red room before the camera and compares the picture the app gives out with the window's
 * own, with private mode on and off, then checks whether a manual report carries a screenshot. The
 * other starts the whole app and walks through lobby, media, app menu, settings, camera page and
 * desktop, taking a shot at each stop. Pictures and Shot supply end-of-frame images; PixelOf and
 * ScreenRect turn canvas positions into window pixels. The steps of the long walk build on each
 * other, so their order matters.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Stage.UI.Typography;
using TestSupport;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Session.Telemetry;
using Veyra.Shell;
using Veyra.Shell.Menu;
using Veyra.Shell.Settings;
using Veyra.Shell.StatusBar;
using Veyra.Telemetry;
using Veyra.Tests.Platform;
using Veyra.UI.Binding;

namespace Veyra.Tests.Shell;

/// <summary>The shell in the window: private mode's pictures, and the lobby with its menus, settings and status bar.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class ShellWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// Holds the app's data and the made-up battery files; a new test instance gets a new folder.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        // Mentions the fixture so that the constructor parameter counts as used; it is not
        // disposed here because it belongs to the test collection.
        _ = window;
    }

    static void Save(Texture2D shot, string name)
    {
        // Set VEYRA_SCREENSHOT_DIR to look at the pictures.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"shell-{name}.png"), shot.EncodeToPNG());
    }

    /// <summary>At the end of a frame: the picture the app gives out, and the window's own.</summary>
    sealed class Pictures : Behaviour
    {
        /// <summary>
        /// Both stay null until a frame has ended after Take, so a caller must step the world
        /// before reading them.
        /// </summary>
        public Texture2D? Outside, Window;

        /// <summary>
        /// Starts the capture without finishing it; the routine waits for the end of the frame,
        /// when the window's picture has been drawn.
        /// </summary>
        public void Take() => StartRoutine(AtEndOfFrame());

        IEnumerator AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            // The size is a placeholder: loading the JPEG gives the texture the picture's own
            // size, which the test later compares with the window's.
            var outside = new Texture2D(1, 1);
            outside.LoadImage(new EngineScreenCapture().CaptureJpeg());
            (Outside, Window) = (outside, ScreenCapture.CaptureScreen());
        }
    }

    /// <summary>
    /// Reports VR mode and ignores every request, so the private-mode controller can run without a
    /// real session behind it.
    /// </summary>
    sealed class VrSession : IShellSession
    {
        public bool vrMode => true;
        public void ExitToLobby(int screen) { }
        public void Quit() { }
        public void LeaveFeedback() { }
    }

    /// <summary>
    /// Passes captures through and counts them, so the test can tell that no picture was even
    /// taken, not merely that none was sent.
    /// </summary>
    sealed class Spy(IScreenCapture inner) : IScreenCapture
    {
        public int Captures;
        public byte[]? CaptureJpeg() { Captures++; return inner.CaptureJpeg(); }
    }

    /// <summary>
    /// Wide limits rather than exact values, because the outside picture has gone through JPEG,
    /// which shifts colours slightly.
    /// </summary>
    static bool IsRed(Color32 c) => c.R > 180 && c.G < 60 && c.B < 60;
    /// <summary>
    /// Accepts a near-black colour with slightly more room in blue; it cannot overlap IsRed, which
    /// needs red above 180.
    /// </summary>
    static bool IsBlock(Color32 c) => c.R < 40 && c.G < 40 && c.B < 50;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_private_mode_the_pictures_that_leave_the_app_show_the_block_canvas_and_the_window_the_room(bool privateMode)
    {
        using var world = TestWorld.Create(new WorldOptions { Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
        // Stored before the controller is created, so that it finds the mode already set when it
        // starts.
        Prefs.SetInt(PrivateModeController.PrivateModeKey, privateMode ? 1 : 0);
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Add<Camera>().NearClip = 0.05f;
        var room = SceneObject.CreateUI("room");
        // A canvas of 4000 by 3000 units at a scale of 0.001 is 4 by 3 world units, one unit ahead
        // of the camera, so red covers the sampled point.
        var roomRect = room.RectTransform;
        (roomRect.SizeDelta, roomRect.LocalScale, roomRect.LocalPosition) = (new Vector2(4000, 3000), new Vector3(0.001f), new Vector3(0, 0, 1));
        room.Add<Canvas>().Mode = CanvasMode.World;
        room.Add<Image>().Color = Color.Red;
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        // The session is assigned while the holder is inactive, so the controller does not start
        // without one.
        SceneObject.Instantiate(OutsideDisplay.Template, holder.Transform).Get<PrivateModeController>()!.session = new VrSession();
        holder.SetActive(true);
        var pictures = new SceneObject("pictures").Add<Pictures>();
        world.RunFrames(3);

        pictures.Take();
        // The routine started by Take finishes within this step, which is why both pictures can be
        // read right after it.
        world.Step();
        Save(pictures.Outside!, $"outside-private-{privateMode}");
        Save(pictures.Window!, $"window-private-{privateMode}");

        // The sample lies 15 percent across and 20 percent up or down from an edge, away from the
        // middle of the picture.
        var (x, y) = (WindowFixture.Width * 15 / 100, WindowFixture.Height * 20 / 100);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (pictures.Outside!.Width, pictures.Outside.Height));
        Assert.True(privateMode ? IsBlock(pictures.Outside.GetPixel(x, y)) : IsRed(pictures.Outside.GetPixel(x, y)), $"the outside picture, got {pictures.Outside.GetPixel(x, y)}");
        // Holds for both cases: private mode changes what leaves the app, not what the user sees
        // in the window.
        Assert.True(IsRed(pictures.Window!.GetPixel(x, y)), $"the window shows the room, got {pictures.Window.GetPixel(x, y)}");

        // A manual report: no screenshot while private mode is on, the outside picture otherwise.
        var recorder = new RecordingReportUploader();
        // The recorder takes the place of the uploader, so reports are kept in memory for the
        // checks below.
        world.SetService(new HostedServices(new HostedServiceSettings { WebApi = new Uri("https://api.test/v1/") }) { Reports = recorder });
        var reports = new SceneObject("reports");
        var spy = new Spy(new EngineScreenCapture());
        var hook = reports.Add<ExceptionsHandleController>();
        (hook.sender, hook.screenCapture) = (reports.Add<ExceptionReportSender>(), spy);
        hook.manualWindow = SceneObject.Instantiate(ExceptionManualUIWindow.Template).Get<ExceptionManualUIWindow>();
        hook.ShowManualBugWindow();
        hook.manualWindow!.OnSendClickHandler();
        // Sending runs over frames, so the world has to move on before the recorder holds the
        // post.
        world.RunFrames(2);
        // Exactly one report must arrive in either mode; private mode drops the picture, not the
        // report.
        var (_, form) = Assert.Single(recorder.Posts);
        Assert.Equal(!privateMode, form.Parts.Any(p => p.Name == "screenshot"));
        // Zero captures with private mode on shows that the controller decides before it asks for
        // a picture.
        Assert.Equal(privateMode ? 0 : 1, spy.Captures);
    }

    /// <summary>
    /// Port 0 asks the system for an unused port, which keeps the hand-over away from one that
    /// another program is using.
    /// </summary>
    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Advances the app by one frame as a side effect, since the grabber fills its picture during
    /// that step. The helper object is destroyed afterwards, while the returned texture stays in
    /// use.
    /// </summary>
    static Texture2D Shot(World world)
    {
        var o = new SceneObject("grab");
        var grabber = o.Add<Fixtures.ScreenGrabber>();
        grabber.Grab();
        world.Step(1f / 60);
        SceneObject.Destroy(o);
        return grabber.Shot!;
    }

    /// <summary>The window pixel of a point of a canvas, given in canvas units from its centre.</summary>
    static Color32 PixelOf(Texture2D shot, Transform canvas, Vector2 point)
    {
        // The projection uses the camera as it is now, so the shot must come from the same pose.
        // The fractions are cut off to get whole pixel indices.
        var screen = Camera.Main!.WorldToScreenPoint(canvas.TransformPoint(new Vector3(point, 0)));
        return shot.GetPixel((int)screen.X, (int)screen.Y);
    }

    /// <summary>A rectangle's window bounds in pixels: left, bottom, width, height.</summary>
    static Vector4 ScreenRect(RectTransform r)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        r.GetWorldCorners(corners);
        // Starting from the opposite extremes makes the first corner set all four bounds.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // All four corners are projected, because a tilted panel is not an upright rectangle on
        // screen and two corners would not give its full extent.
        foreach (var c in corners)
        {
            var p = Camera.Main!.WorldToScreenPoint(c);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }
        return new Vector4(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Adds up the channel differences on the 0 to 255 scale and ignores alpha. For example, (0.1,
    /// 0.11, 0.14) becomes about (25.5, 28, 35.7), so a pixel of (30, 30, 40) is off by roughly 11
    /// and passes.
    /// </summary>
    static bool Near(Color32 c, Color expected) =>
        Math.Abs(c.R - expected.R * 255) + Math.Abs(c.G - expected.G * 255) + Math.Abs(c.B - expected.B * 255) < 50;

    [Fact]
    public void The_lobby_shows_the_main_menu_the_app_menu_the_settings_screen_and_the_status_bar()
    {
        // Lays out a battery as a folder of small text files, the form Linux uses, and the world
        // reads it through PowerSupplyPath. That makes the charge shown independent of the
        // machine.
        var power = folder.Folder("power_supply");
        foreach (var (file, text) in new[] { ("type", "Battery"), ("capacity", "64"), ("status", "Discharging") })
            folder.File(Path.Combine("power_supply", "BAT0", file), text + "\n");
        using var world = new World(new WorldOptions
        {
            LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
            DataPath = folder.Folder("data"), PowerSupplyPath = power, Version = "9.8.7",
            Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition], StartScene = StartRoom.SceneName,
        });
        // A port of this run's own keeps the app from handing over to another instance on the
        // machine.
        DesktopServices.Install(world, DesktopPlatform.Plain with { HandOverPorts = [FreePort()] });
        using var log = new LogCapture();
        var watch = Stopwatch.StartNew();
        MainMenuUIWindow? menu = null;
        // Limits the wait to 30 real seconds and ends as soon as the lobby's menu is visible; the
        // lookup is repeated until it first succeeds.
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && !(Navigator.currentRoom == Navigator.Room.Lobby && (menu ??= Scenes.FindFirst<MainMenuUIWindow>()) is { } m && m.IsVisible()))
            world.Step(1f / 60);
        Assert.NotNull(menu);
        world.RunFrames(90, 1f / 60);       // the carousel's animation, the glide home and a clock tick

        var lobby = Shot(world);
        Save(lobby, "lobby");
        var panel = menu!.Transform.Find("Top Panel")!;
        // The point lies near the panel's upper left corner, where its background is expected
        // rather than a button.
        Assert.True(Near(PixelOf(lobby, panel, new Vector2(-175, 42)), new Color(0.1f, 0.11f, 0.14f)), $"the menu's panel, got {PixelOf(lobby, panel, new Vector2(-175, 42))}");
        var tab = PixelOf(lobby, panel, new Vector2(-105, -24));
        // Yellow means red and green both well above blue; comparing the channels with each other
        // leaves room for shading.
        Assert.True(tab.R > tab.B + 100 && tab.G > tab.B + 80, $"the selected browser tab in the dark theme's yellow selection, got {tab}");
        Assert.IsType<Veyra.Browser.Toolbar.BrowserUIWindow>(menu.SelectedPanel);
        // The browser's toolbar and the menu's panel each show whole, apart and inside the window.
        var toolbar = Scenes.FindFirst<Veyra.Browser.Toolbar.BrowserUIWindow>()!.Transform.Find("Bar")!.Object.RectTransform;
        // In these vectors Z is the width and W the height, so Y + W is the top edge in the check
        // below.
        var (strip, top) = (ScreenRect(toolbar), ScreenRect(panel.Object.RectTransform));
        // One of the two must lie wholly above the other with more than 2 pixels between them;
        // sideways distance does not count.
        Assert.True(strip.Y > top.Y + top.W + 2 || top.Y > strip.Y + strip.W + 2, $"the toolbar {strip} and the menu {top} overlap");
        Assert.All(new[] { strip, top }, r => Assert.True(r.X > 2 && r.Y > 2 && r.X + r.Z < WindowFixture.Width - 2 && r.Y + r.W < WindowFixture.Height - 2, $"{r} runs off the window"));
        var battery = menu.Transform.Find("Battery")!.Object.GetInChildren<BatteryMeter>()!;
        // Comes from the capacity file written above, which holds 64.
        Assert.Equal("64%", battery.percentText!.Value);
        var bar = Scenes.FindFirst<InfoBar>()!;
        var clock = bar.Object.GetInChildren<Veyra.Shell.StatusBar.Clock>()!;
        // The time itself changes from run to run, so the form is checked instead: 00:00 to 23:59
        // with two digits on each side.
        Assert.Matches(new Regex("^([01][0-9]|2[0-3]):[0-5][0-9]$"), clock.textUi!.Value);
        Assert.NotNull(bar.Object.GetInChildren<WifiMeter>());

        // The media tab: the carousel shows the library and the menu's tab panel is its header.
        menu.MediaClick();
        world.RunFrames(60, 1f / 60);
        // The menu's tab and the carousel must agree; a mismatch would show one screen under
        // another's header.
        Assert.Equal((1, 1), (menu.selectedTab.value, Scenes.FindFirst<CarouselWrapper>()!.CurrentIndex));
        Assert.True(menu.SelectedPanel is Veyra.Library.UI.MediaUIWindow { } media && media.IsVisible(), "the library header is the shown tab panel");
        Save(Shot(world), "media");

        menu.MoreClick();
        world.RunFrames(3, 1f / 60);
        // The same picture is saved and sampled, so the pixel check matches what a person sees in
        // the file.
        var more = Shot(world);
        Save(more, "app-menu");
        var app = Scenes.FindFirst<AppMenuUIWindow>()!;
        Assert.True(app.IsVisible());
        Assert.True(Near(PixelOf(more, app.Transform.Find("App Menu Panel")!, new Vector2(-150, -220)), new Color(0.1f, 0.11f, 0.14f)), "the app menu's panel");
        Assert.True(app.privateModeOn.value, "the private-mode switch is on while private mode is off");

        app.SettingsClick();
        world.RunFrames(60, 1f / 60);
        var settings = Shot(world);
        Save(settings, "settings");
        var window = Scenes.FindFirst<AppSettingsWindow>()!;
        // Settings sits at position 5, and choosing it closes the app menu.
        Assert.Equal((5, false), (menu.selectedTab.value, app.IsVisible()));
        Assert.StartsWith("v 9.8.7 : ", window.appVersion.value);
        var version = window.Transform.Find("Version")!.Object.Get<Text>()!;
        // Compares the drawn text with the property it is bound to, so a broken binding is noticed
        // even when the value is right.
        Assert.Equal(window.appVersion.value, version.Value);
        Assert.True(window.pagesList[0].IsVisible());
        var general = (GeneralPage)window.pagesList[0];
        // The page must show the engine that the browser's search uses, not a value of its own.
        Assert.Equal(Veyra.Browser.SearchRequestBuilder.GetDefaultSearchEngineName(), general.currentSearchEngine.value);
        general.OnSearchEngineClick();
        world.RunFrames(3, 1f / 60);
        var engines = (Veyra.Browser.Toolbar.SearchEngineUIWindowContext)general.searchEngineWindow!;
        Assert.True(engines.IsVisible() && engines.Object.ActiveInHierarchy);
        Save(Shot(world), "settings-engines");
        // Picks any engine that is not the current one, so the click below is sure to cause a
        // change.
        var other = Veyra.Browser.SearchRequestBuilder.GetEnginesNames().First(n => n != general.currentSearchEngine.value);
        engines.items.Find<Veyra.Browser.Toolbar.SearchEngineButton>(r => r?.titleProperty.value == other)!.Click();
        // Both sides must move together: the page's shown value and the search builder's default.
        Assert.Equal((other, other), (general.currentSearchEngine.value, Veyra.Browser.SearchRequestBuilder.GetDefaultSearchEngineName()));

        // The camera page: no camera here, so its controls are dimmed and the camera list is empty.
        window.tabsPropertyList[1]!.Click();
        world.RunFrames(5, 1f / 60);
        // The cast by type also proves that the second tab leads to the camera page.
        var camera = Assert.IsType<Veyra.Shell.Webcam.CameraSettingsWindowUI>(window.pagesList[1]);
        Assert.True(camera.IsVisible() && !general.IsVisible());
        Assert.True(camera.Transform.Find("Content")!.Object.ActiveInHierarchy);
        Assert.True(camera.fade!.Object.ActiveSelf, "the controls are dimmed while the camera is off");
        Save(Shot(world), "settings-camera");
        // Goes back to the general tab, so that the camera page is not left open for the steps
        // that follow.
        window.tabsPropertyList[0]!.Click();

        // Gaze selection on and the desktop tab, where the menu may hide: a sky click leaves only the pill.
        menu.MoreClick();
        // Switches gaze selection on through the app menu opened just before; the last check on
        // the menu expects it to be on.
        app.GazeClick();
        app.CloseClick();
        // Selecting the desktop tab comes before the sky click, since the menu can hide on this
        // tab.
        menu.DesctopClick();
        world.RunFrames(60, 1f / 60);
        var desktop = Assert.IsType<Veyra.Shell.VirtualDesktop.DesktopUIPanel>(menu.SelectedPanel);
        Assert.True(desktop.Object.ActiveInHierarchy, "the desktop tab's panel shows");
        Save(Shot(world), "desktop");
        desktop.ToggleSetupMode();
        world.RunFrames(30, 1f / 60);
        Assert.True(desktop.settings!.ActiveInHierarchy && desktop.exitSetupButton!.ActiveInHierarchy);
        Save(Shot(world), "desktop-setup");
        // Leaves setup mode again before the sky click, so the menu is tested from the desktop
        // tab's ordinary state.
        desktop.ToggleSetupMode();
        menu.OnSkyClick();
        world.RunFrames(2, 1f / 60);
        var hidden = Shot(world);
        Save(hidden, "pill");
        // Gaze is on, the menu counts as hidden and the pill is visible; the next line makes sure
        // that the hidden parts are switched off as objects too.
        Assert.Equal((true, false, true), (menu.gazeOn.value, menu.IsVisible(), menu.pillVisible.value));
        Assert.False(menu.Transform.Find("Top Panel")!.Object.ActiveSelf || menu.Transform.Find("Battery")!.Object.ActiveSelf);
        // Samples 40 units left of the pill's centre and expects its blue, which proves that the
        // pill is drawn and not just marked visible.
        Assert.True(Near(PixelOf(hidden, menu.Transform.Find("Pill")!, new Vector2(-40, 0)), new Color(0.25f, 0.45f, 0.85f)), "the pill");
        // Covers the whole walk, since the capture was opened before the first step of the app.
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
