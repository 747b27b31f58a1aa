/*
 * Clicks through the running app to check that shell controls change the real scene: the shortcuts
 * screen, lights and gaze switches, quick settings, recenter pad, edge indicator and feedback
 * window. Each test makes its own StartedApp, finds controls by their path under a window, clicks
 * them and lets frames run. It then compares the scene objects, stored preferences or log lines
 * with what the click should have caused. Paths and carousel positions are therefore part of what
 * these tests depend on.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Services;
using TestSupport;
using Veyra.Input;
using Veyra.Input.Help;
using Veyra.Input.Pointers;
using Veyra.UI.Binding;
using Veyra.Shell;
using Veyra.Shell.Menu;

namespace Veyra.Tests.Shell;

/// <summary>The shell's pieces reached by clicks from the lobby of the started app.</summary>
public sealed class ShellPlacementTests
{
    /// <summary>The texts shown under the object (active ones only), in order.</summary>
    static List<string> Texts(Transform root) =>
        [.. root.Object.GetAll<Stage.UI.Typography.Text>(inChildren: true).Where(t => t.IsActiveAndEnabled).Select(t => t.Value)];

    [Fact]
    public void The_shortcuts_screen_lists_each_devices_keys_and_its_input_settings_set_the_dwell_delay_and_gaze_selection()
    {
        using var app = new StartedApp();
        var lobby = Scenes.FindFirst<Lobby>()!;
        // The carousel needs frames to bring the screen into place; the clicks below depend on
        // where its controls then stand.
        app.Click(StartedApp.Find(lobby, "Screens Tabs/Tab 3"));
        app.Frames(60);
        var help = Scenes.FindFirst<HelpInputWindowUI>()!;
        var pages = StartedApp.Find(help, "Shortcuts/Device Pages");
        // The first device's page is showing before any device is chosen, and its keys are the
        // ones that must vanish when the second is clicked.
        Assert.Contains("Space, Return", Texts(pages));
        Assert.Contains("Select", Texts(pages));

        var devices = StartedApp.Find(help, "Shortcuts/Devices").Object.GetAll<ListElementBehaviourContext>(inChildren: true);
        // The device list is taken in hierarchy order, so index 1 is the second device.
        app.Click(devices[1].Transform);
        Assert.Contains("Middle button", Texts(pages));
        Assert.DoesNotContain("Space, Return", Texts(pages));

        app.Click(StartedApp.Find(help, "Input Tab"));
        var settings = StartedApp.Find(help, "Input Settings");
        app.Click(settings.Find("Gaze")!);
        app.Click(settings.Find("Delays/Delay 1.5")!);
        // Clicking Gaze changes the form alone; nothing is stored until Apply.
        Assert.Equal(0, Prefs.GetInt(GazePointer.GazeKey, 0));
        app.Click(settings.Find("Apply")!);
        // Apply writes both choices, and the next line checks that the running pointer has taken
        // up gaze selection as well.
        Assert.Equal((1, 1.5f), (Prefs.GetInt(GazePointer.GazeKey, 0), Prefs.GetFloat(RadialSelectorUI.DelayKey, 0)));
        Assert.True(GazePointer.instance!.useGazeSelection);
        Assert.True(settings.Object.ActiveInHierarchy, "the settings show again after Apply");
    }

    [Fact]
    public void The_app_menus_lights_switch_hides_and_shows_the_room_and_stores_the_choice()
    {
        using var app = new StartedApp();
        var room = Scenes.FindFirst<RoomRoot>()!.Object;
        Assert.True(room.ActiveSelf);
        // On the shortcuts screen: the browser's page, nearer than the menus at its sides, covers the app menu's upper rows.
        app.Click(StartedApp.Find(Scenes.FindFirst<Lobby>()!, "Screens Tabs/Tab 3"));
        app.Frames(60);
        app.Click(StartedApp.Find(app.Menu, "Top Panel/More"));
        var lights = StartedApp.Find(Scenes.FindFirst<AppMenuUIWindow>()!, "App Menu Panel/Lights/Switch");
        var pill = lights.Object.Get<LightsToggleUI>()!;
        // The switch starts in step with the room, which is active at this point.
        Assert.True(pill.bState);
        app.Click(lights);
        // The fallback of -1 tells a stored 0 from a missing key, so this also proves that the
        // choice was written.
        Assert.Equal((false, false, 0), (room.ActiveSelf, pill.bState, Prefs.GetInt("lights", -1)));
        app.Click(lights);
        Assert.Equal((true, true, 1), (room.ActiveSelf, pill.bState, Prefs.GetInt("lights", -1)));
    }

    [Fact]
    public void The_main_room_panel_switches_the_lights_and_gaze_and_its_button_opens_the_quick_row_whose_buttons_reach_the_shell()
    {
        // The panel stands at the left, inside a wide window's view.
        using var app = new StartedApp(new Stage.Hosting.WorldOptions { Width = 1280, Height = 720 });
        var panel = Scenes.FindFirst<Veyra.Shell.MainRoom.MainRoomUIWindow>()!;
        // Passing true lets the search find the row although it is hidden; without it the lookup
        // could return null.
        var row = Scenes.FindFirst<Veyra.Shell.MainRoom.MainRoomSettingsUIWindow>(true)!;
        Assert.True(StartedApp.Find(panel, "Main Room Panel").Object.ActiveInHierarchy, "the panel shows with the lobby");
        Assert.False(row.IsVisible());

        var room = Scenes.FindFirst<RoomRoot>()!.Object;
        app.Click(StartedApp.Find(panel, "Main Room Panel/Lights/Switch"));
        Assert.False(room.ActiveSelf);
        app.Click(StartedApp.Find(panel, "Main Room Panel/Gaze/Switch"));
        Assert.True(GazePointer.instance!.useGazeSelection);
        // Gaze selection is turned off again so that the pointer resting on a control does not
        // select it during the steps below.
        GazePointer.instance.SwitchSelectionMode(false);

        app.Click(StartedApp.Find(panel, "Main Room Panel/Quick Settings Button"));
        Assert.True(row.IsVisible(), "the button opens the quick settings");
        app.Click(StartedApp.Find(row, "Feedback"));
        Assert.True(Scenes.FindFirst<ExceptionManualUIWindow>(true)!.IsVisible(), "the row's Feedback opens the report window");
        // Hidden again before the row is used a second time, so that the report window does not
        // stay open over the next click.
        Scenes.FindFirst<ExceptionManualUIWindow>(true)!.Hide();

        // The row is shown anew for the second button, with two frames to lay it out before the
        // click position is worked out.
        row.Show();
        app.Frames(2);
        app.Click(StartedApp.Find(row, "Camera"));
        app.Frames(90);
        var camera = Scenes.FindFirst<Veyra.Shell.Webcam.CameraSettingsWindowUI>(true)!;
        // Camera leads to carousel position 5, the settings screen, and also opens the camera page
        // there.
        Assert.Equal((5, true), (Scenes.FindFirst<CarouselWrapper>()!.CurrentIndex, camera.IsVisible()));

        app.Click(StartedApp.Find(panel, "Main Room Panel/Close"));
        Assert.False(panel.Object.ActiveSelf, "the panel's close button switches it off");
        // Closing deactivates the panel's object, so it is the lobby's activation that has to
        // bring it back.
        Scenes.FindFirst<Lobby>()!.Activate();
        Assert.True(panel.Object.ActiveSelf, "the lobby shows it again");
    }

    [Fact]
    public void A_look_at_the_rooms_recenter_pad_shows_its_hint_and_a_click_on_it_recenters_once_its_fill_has_run()
    {
        using var app = new StartedApp();
        var pad = Scenes.FindFirst<RecenterPlatform>()!;
        var head = DozadOZPlayer.instance!.centerEyeCamera!.Transform;
        // The pad must measure the same head that the drag turns, or its focus would not follow
        // the view.
        Assert.Same(head, pad.centerEyeAnchor);
        // A right-button drag down: the head looks at the pad below and ahead.
        app.Input.MoveMouse(new Vector2(320, 300)).Press(KeyCode.Mouse1);
        app.Frames(1);
        // Twenty steps of 10 pixels take the pointer from y 300 down to 100, one frame each.
        for (int i = 1; i <= 20; i++) { app.Input.MoveMouse(new Vector2(320, 300 - i * 10)); app.Frames(1); }
        app.Input.Release(KeyCode.Mouse1);
        app.Frames(3);
        // Both the focus flag and the drawn canvas are checked, since the flag alone would not
        // prove that the hint is visible.
        Assert.True(pad.bInFocus && pad.recenterCanvas!.canvas!.Enabled, "looking at the pad shows its hint");

        app.Click(pad.Transform);
        Assert.True(pad.bCanvasShowed, "the click starts the fill");
        // The fill needs the pointer to stay on the pad, where Click left it; 150 frames give it
        // time to finish.
        app.Frames(150);
        var forward = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        // 0.9999 allows less than one degree between the head's forward direction and straight
        // ahead.
        Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.9999f, $"the head looks ahead again, got {forward}");
        // The flag falls once the fill has ended, so the pad is ready for another click.
        Assert.False(pad.bCanvasShowed);
    }

    [Fact]
    public void The_edge_of_the_view_points_to_the_main_menu_once_it_is_out_of_view_and_lights_up_on_a_click()
    {
        using var app = new StartedApp();
        var edge = Scenes.FindFirst<PillPointer>()!;
        // The indicator follows the main menu's transform, so its visibility depends on where that
        // menu lies in the view.
        Assert.Same(app.Menu.Transform, edge.targetTransform);
        Assert.False(edge.image!.Enabled, "the menu ahead and below is in view");
        app.Input.MoveMouse(new Vector2(100, 200)).Press(KeyCode.Mouse1);
        app.Frames(1);
        // The pointer goes from (100, 200) to (500, 320), turning the head sideways and in height
        // until the menu leaves the view.
        for (int i = 1; i <= 20; i++) { app.Input.MoveMouse(new Vector2(100 + i * 20, 200 + i * 6)); app.Frames(1); }
        app.Input.Release(KeyCode.Mouse1);
        app.Frames(3);
        Assert.True(edge.image.Enabled, "turned away, the edge shows where the menu is");
        var group = edge.Object.Get<Stage.UI.CanvasGroup>()!;
        // The indicator is faint at rest; the click below raises the same group's alpha above 0.9,
        // so the two limits prove a change.
        Assert.True(group.Alpha < 0.5f);
        app.ClickAt(new Vector2(320, 200));
        Assert.True(group.Alpha > 0.9f, "a click lights the indicator up");
    }

    [Fact]
    public void Feedback_in_the_app_menu_opens_the_report_window_and_its_send_keeps_the_text_in_the_log()
    {
        using var app = new StartedApp();
        // Starts after the app is up, so the lines searched below come from this test's own
        // actions.
        using var log = new LogCapture();
        app.Click(StartedApp.Find(app.Menu, "Top Panel/More"));
        var appMenu = Scenes.FindFirst<AppMenuUIWindow>()!;
        app.Click(StartedApp.Find(appMenu, "App Menu Panel/Feedback"));
        var report = Scenes.FindFirst<ExceptionManualUIWindow>(true)!;
        Assert.True(report.IsVisible(), "Feedback opens the report window");
        Assert.False(appMenu.IsVisible());

        // The text is set on the window's properties and sent through its handler, so this part
        // does not depend on keyboard input.
        report.title = "Feedback";
        report.about = "The lights are too dim";
        report.OnSendClickHandler();
        Assert.False(report.IsVisible());
        // Title and text are joined by a line break after the prefix, and the comparison is exact.
        Assert.Contains(log.Lines, l => l.Message == "Manual report: Feedback\nThe lights are too dim");
    }
}
