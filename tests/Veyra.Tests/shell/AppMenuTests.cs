/*
 * Checks the app menu with its switches, the private mode controller behind one of them, and the
 * pill that shows the same mode. The helpers PrivateMode and Menu create an object inactive, fill
 * in its fields and only then activate it, because its start-up work depends on those fields. The
 * helpers put their objects and stored values into the current world, so each test creates one
 * first. Session stands in for the shell and counts the calls that tests check.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Stage.UI.Widgets;
using TestSupport;
using Veyra.Shell.Menu;

namespace Veyra.Tests.Shell;

public sealed class AppMenuTests
{
    /// <summary>
    /// VR mode is fixed per instance; quitting and feedback are only counted, so a test can go on
    /// after either.
    /// </summary>
    sealed class Session(bool vr) : IShellSession
    {
        public int Quits, Feedbacks;
        public bool vrMode => vr;
        public void ExitToLobby(int screen) { }
        public void Quit() => Quits++;
        public void LeaveFeedback() => Feedbacks++;
    }

    static PrivateModeController PrivateMode(bool vr, int stored, out Camera camera, out Canvas canvas)
    {
        // Stored before the controller starts, because it takes its first state from this value on
        // activation. The camera's depth and the canvas's enabled flag are where the mode becomes
        // visible.
        Prefs.SetInt(PrivateModeController.PrivateModeKey, stored);
        camera = new SceneObject("display camera").Add<Camera>();
        canvas = SceneObject.CreateUI("block canvas").Add<Canvas>();
        var o = new SceneObject("private mode");
        // Keeps the controller from starting while its camera, canvas and session are still unset.
        o.SetActive(false);
        var controller = o.Add<PrivateModeController>();
        (controller.displayCamera, controller.blockCanvas, controller.session) = (camera, canvas, new Session(vr));
        o.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Only a stored 1 in VR mode turns the mode on, giving depth 1 and a blocking canvas. Any
    /// other row is off with depth -1, including a stored 7 and a stored 1 outside VR.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, 1, true)]
    [InlineData(false, 1, true, -1, false)]
    [InlineData(true, 0, false, -1, false)]
    [InlineData(true, 7, false, -1, false)]
    public void The_stored_mode_is_applied_at_creation_only_in_vr_mode(bool vr, int stored, bool on, float depth, bool blocking)
    {
        using var world = TestWorld.Create();
        var controller = PrivateMode(vr, stored, out var camera, out var canvas);
        Assert.Equal((on, depth, blocking), (controller.bOn, camera.Depth, canvas.Enabled));
    }

    [Fact]
    public void A_switch_applies_stores_and_announces_the_mode()
    {
        using var world = TestWorld.Create();
        var controller = PrivateMode(true, 0, out var camera, out var canvas);
        var heard = new List<bool>();
        controller.OnSwitchMode += heard.Add;

        // Without an argument the call turns the mode from off to on; with false it sets it off.
        // Each call moves the camera, stores 1 or 0 and raises the event with the new state.
        controller.SwitchModeHandler();
        Assert.Equal((1f, true, 1), (camera.Depth, canvas.Enabled, Prefs.GetInt("privatemode")));
        controller.SwitchModeHandler(false);
        Assert.Equal((-1f, false, 0), (camera.Depth, canvas.Enabled, Prefs.GetInt("privatemode")));
        Assert.Equal([true, false], heard);
    }

    /// <summary>
    /// The injector makes the window from the template when it is activated, so appMenuUI is set by
    /// the time it is returned. Without a controller the menu still works for tests that leave
    /// private mode alone.
    /// </summary>
    static AppMenuUIWindow Menu(Session session, PrivateModeController? privateMode = null)
    {
        var template = new ObjectTemplate("app menu", (b, parent) =>
        {
            var o = b.Object("app menu", parent);
            b.Add<AppMenuUIWindow>(o);
            return o;
        });
        var o = new SceneObject("injector");
        o.SetActive(false);
        var injector = o.Add<AppMenuInjector>();
        (injector.appMenuPrefab, injector.privateModeController, injector.session) = (template, privateMode, session);
        o.SetActive(true);
        return injector.appMenuUI!;
    }

    [Fact]
    public void The_private_mode_switch_is_on_while_private_mode_is_off_from_start_up_on()
    {
        using var world = TestWorld.Create();
        var controller = PrivateMode(true, 1, out _, out _);
        var menu = Menu(new Session(true), controller);
        // The switch is the inverse of the mode: stored 1 means private mode is on, so the switch
        // reads false and 0. The click below turns the mode off and the switch to true and 1.
        Assert.Equal((false, 0f, true), (menu.privateModeOn.value, menu.privateModeValue.value, menu.vrMode.value));

        menu.PrivateModeClick();
        Assert.Equal((false, true, 1f), (controller.bOn, menu.privateModeOn.value, menu.privateModeValue.value));
    }

    /// <summary>
    /// Show takes the gaze state and sets the switch, its value and the selector together: on is 1
    /// at x 76, off is 0 at x 60. The laser switch changes through its own handler.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 76f)]
    [InlineData(false, 0f, 60f)]
    public void The_gaze_switch_and_its_selector_follow_the_gaze_state(bool gaze, float value, float selector)
    {
        using var world = TestWorld.Create();
        var menu = Menu(new Session(false));
        menu.Show(gaze);
        Assert.Equal((true, gaze, value, new Vector2(selector, 0)), (menu.IsVisible(), menu.gazeOn.value, menu.gazeValue.value, menu.gazeSelectorPosition.value));
        menu.LaserOnChangedHandler(true);
        Assert.Equal((true, 1f), (menu.laserOn.value, menu.laserValue.value));
    }

    [Fact]
    public void Shortcuts_and_settings_tell_the_main_menu_first_then_close_and_back_closes()
    {
        using var world = TestWorld.Create();
        var session = new Session(true);
        var menu = Menu(session);
        var heard = new List<string>();
        // Notes visibility at the moment of the event, so "shown True" proves that listeners are
        // told before the menu closes.
        menu.OnKeyboardShortcutsClick += () => heard.Add($"shortcuts, shown {menu.IsVisible()}");
        menu.OnSettingsClick += () => heard.Add($"settings, shown {menu.IsVisible()}");

        menu.Show(false);
        menu.KeyboardShortcutsClick();
        Assert.False(menu.IsVisible());
        menu.Show(false);
        menu.SettingsClick();
        Assert.Equal(["shortcuts, shown True", "settings, shown True"], heard);

        // Shown again before each step, since the previous one closed it. Quitting is the
        // exception: it leaves the menu open, which is why feedback follows without another Show.
        menu.Show(false);
        menu.OnBackClick(Veyra.Input.InputManager.Device.Keyboard);
        Assert.False(menu.IsVisible());

        menu.Show(false);
        menu.QuitClick();
        Assert.Equal((1, true), (session.Quits, menu.IsVisible()));
        menu.FeedbackClick();
        Assert.Equal((1, false), (session.Feedbacks, menu.IsVisible()));
    }

    /// <summary>
    /// The on image shows only when the pill is enabled and private mode is off. A disabled pill
    /// shows off whatever the mode is.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void The_private_mode_pill_shows_off_and_refuses_clicks_while_disabled(bool disabled, bool privateOn, bool shownOn)
    {
        using var world = TestWorld.Create();
        var controller = PrivateMode(true, privateOn ? 1 : 0, out _, out _);
        var o = SceneObject.CreateUI("pill");
        o.SetActive(false);
        var onImage = SceneObject.CreateUI("on", o.Transform).Add<Image>();
        var offImage = SceneObject.CreateUI("off", o.Transform).Add<Image>();
        var button = o.Add<Button>();
        var pill = o.Add<PrivateModeToggleUI>();
        (pill.privateModeController, pill.button, pill.onImage, pill.offImage, pill.bDisabled) = (controller, button, onImage, offImage, disabled);
        o.SetActive(true);

        Assert.Equal((shownOn, !shownOn, !disabled), (onImage.Enabled, offImage.Enabled, button.Interactable));
        if (!disabled)
        {
            // Calls the handler directly, not through the button. Since the image is the inverse
            // of the mode, it now equals the old mode: from private on, the mode becomes false and
            // the on image shows.
            pill.OnClickHandler();
            Assert.Equal((!privateOn, privateOn), (controller.bOn, onImage.Enabled));
        }
    }
}
