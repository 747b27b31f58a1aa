/*
 * Exercises the virtual desktop screen built from its template: where its ratios place it, how
 * that placement is stored and restored, and what setup mode, the headset and a missing display
 * switch on or off. Build supplies the screen with a chosen environment and runs one frame, after
 * which tests act through the controller or the window. The stored placement lives in Prefs, so
 * tests that need one write it before the screen is built. Screens built within one test share the
 * same world and its preferences, which is how a restart is imitated.
 */
using System.Numerics;
using Stage.Core;
using Stage.Services;
using Veyra.Input;
using Veyra.Shell.VirtualDesktop;
using Veyra.Tests.UI;

namespace Veyra.Tests.Shell;

public sealed class VirtualDesktopTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly WidgetWorld w;

    public VirtualDesktopTests() => w = new WidgetWorld(data.Path);

    public void Dispose()
    {
        // The world goes first, since it was set up on the data folder that is deleted next.
        w.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Without an environment of its own a test gets one in which every variable is missing, so no
    /// display is found on any machine. One step has run by the time the parts are returned.
    /// </summary>
    private (SceneObject Root, DesktopController Controller, DesktopWindow Window) Build(Func<string, string?>? environment = null)
    {
        var root = SceneObject.Instantiate(VirtualDesktopScreen.Template);
        var window = root.GetInChildren<DesktopWindow>()!;
        window.capture!.environment = environment ?? (_ => null);
        // Enabled again, so the capture and the notice see this environment rather than the test run's own.
        root.SetActive(false);
        root.SetActive(true);
        w.World.Step();
        return (root, root.Get<DesktopController>()!, window);
    }

    /// <summary>
    /// Distance runs linearly from 15 units at ratio 0 to 7 at ratio 1, so 0.5 gives 11. Yaw 0.5 is
    /// straight ahead and a full turn spans 1: -0.25 wraps to 0.75, a quarter turn to the right.
    /// Full pitch is 45 degrees and adds height only: y becomes 11 * sin 45°, about 7.78, while z
    /// stays 11.
    /// </summary>
    public static TheoryData<string, float, float, float, Vector3> Placements => new()
    {
        { "the defaults stand 11 units ahead", 0.5f, 0.5f, 0.5f, new Vector3(0, 0, 11) },
        { "distance ratio 1 is the nearest", 1f, 0.5f, 0.5f, new Vector3(0, 0, 7) },
        { "distance ratio 0 is the farthest", 0f, 0.5f, 0.5f, new Vector3(0, 0, 15) },
        { "a negative yaw wraps to 90 degrees right", 0.5f, -0.25f, 0.5f, new Vector3(11, 0, 0) },
        { "a yaw above 1 wraps to 90 degrees left", 0.5f, 1.25f, 0.5f, new Vector3(-11, 0, 0) },
        { "the highest tilt raises the screen without shortening it", 0.5f, 0.5f, 1f, new Vector3(0, 11 * MathF.Sin(MathF.PI / 4), 11) },
        { "a tilt beyond 1 is clamped when applied", 0.5f, 0.5f, 3f, new Vector3(0, 11 * MathF.Sin(MathF.PI / 4), 11) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Ratios_place_the_screen_around_the_viewer(string name, float distance, float yaw, float pitch, Vector3 expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var (_, _, window) = Build();
        window.SetDistanceRatio(distance);
        window.SetYawRatio(yaw);
        window.SetPitchRatio(pitch);
        w.World.Step();

        Assert.True(Vector3.Distance(expected, window.Transform.LocalPosition) < 1e-3f, $"{window.Transform.LocalPosition}");
        // Level, the screen faces the viewer: its back (+z) points away from the origin.
        if (pitch == 0.5f) Assert.True(Vector3.Dot(window.Transform.Forward, Vector3.Normalize(window.Transform.LocalPosition)) > 0.999f);
    }

    /// <summary>
    /// The smaller the ratio, the larger the radius and the flatter the arc. At zero or below there
    /// is no arc to compute and the radius is -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 6.05f)]
    [InlineData(0.5f, 16.7f)]
    [InlineData(0.25f, 47.8f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.3f, -1f)]
    public void Curvature_ratios_give_arc_radii(float ratio, float radius)
    {
        var (_, _, window) = Build();
        // No step follows, so the setter itself has to pass the radius on to the mesh generator.
        window.SetCurvatureRatio(ratio);

        Assert.Equal(radius, window.meshGenerator!.radius, 0.05f);
    }

    [Fact]
    public void The_placement_is_stored_as_its_four_ratios_in_order_and_a_restart_keeps_it()
    {
        var (root, controller, window) = Build();
        controller.EnableSetupMode(true);
        window.SetDistanceRatio(1);
        window.SetYawRatio(0.75f);
        window.SetPitchRatio(0.25f);
        window.SetCurvatureRatio(0);
        // The text is compared with no step in between, so the placement must be stored by the
        // time setup mode has ended.
        controller.EnableSetupMode(false);

        Assert.Equal("{\"distanceRatio\":1,\"yawRatio\":0.75,\"pitchRatio\":0.25,\"curvatureRatio\":0}", Prefs.GetString(DesktopPrefsStorage.Key));

        SceneObject.Destroy(root);
        // The first screen is gone before the second is built, so the ratios checked below can
        // only come from the stored text.
        w.World.Step();
        var (_, _, again) = Build();
        w.World.Step();
        Assert.Equal((1f, 0.75f, 0.25f, 0f), (again.DistanceRatio, again.YawRatio, again.PitchRatio, again.CurvatureRatio));
        // The stored curvature is applied to the mesh as well as read back: ratio 0 gives -1
        // again.
        Assert.Equal(-1, again.meshGenerator!.radius);
    }

    [Fact]
    public void A_screen_hidden_before_its_first_frame_keeps_the_stored_placement()
    {
        const string stored = "{\"distanceRatio\":1,\"yawRatio\":0.75,\"pitchRatio\":0.25,\"curvatureRatio\":0}";
        Prefs.SetString(DesktopPrefsStorage.Key, stored);
        var root = SceneObject.Instantiate(VirtualDesktopScreen.Template);
        // Hidden before any step, the screen may not have loaded its placement yet; saving at that
        // point would replace the stored ratios with the defaults of 0.5. Build hides its screen
        // this early too, so restoring a placement there relies on the same rule.
        root.SetActive(false);
        w.World.Step();

        Assert.Equal(stored, Prefs.GetString(DesktopPrefsStorage.Key));
    }

    /// <summary>
    /// The cases are text that is no JSON, a value of the wrong type, a number too large for a
    /// float, and an array in place of an object. In the third the yaw of 0.1 is valid, yet the yaw
    /// stays at 0.5: a damaged record is refused as a whole, not field by field.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"distanceRatio\":\"near\"}")]
    [InlineData("{\"distanceRatio\":1e999,\"yawRatio\":0.1}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_placement_keeps_the_defaults(string stored)
    {
        Prefs.SetString(DesktopPrefsStorage.Key, stored);
        var (_, _, window) = Build();
        w.World.Step();

        Assert.Equal((0.5f, 0.5f, 0.5f), (window.DistanceRatio, window.YawRatio, window.PitchRatio));
        Assert.NotEmpty(w.Warnings);
    }

    /// <summary>
    /// The columns are setup mode, headset taken off, and whether capture runs; either of the first
    /// two is enough to stop it.
    /// </summary>
    public static TheoryData<bool, bool, bool> CaptureStates => new()
    {
        { false, false, true },
        { true, false, false },
        { false, true, false },
        { true, true, false },
    };

    [Theory]
    [MemberData(nameof(CaptureStates))]
    public void Capture_and_input_run_only_outside_setup_mode_with_the_headset_on(bool setup, bool headsetOff, bool running)
    {
        var (_, controller, _) = Build();
        controller.EnableSetupMode(setup);
        if (headsetOff) controller.OnHMDUnmount();

        Assert.Equal(running, controller.desktopCapture!.Enabled);
        Assert.Equal(running, controller.desktopInput!.Enabled);
        Assert.Equal(running, controller.desktopOverlayForm!.Enabled);

        // Also called where the headset was never taken off, which must change nothing. With the
        // headset on, setup mode alone decides.
        controller.OnHMDMount();
        Assert.Equal(!setup, controller.desktopCapture.Enabled);
    }

    [Fact]
    public void Setup_mode_tints_the_screen_shows_the_hint_and_allows_dragging()
    {
        var (_, controller, window) = Build();
        controller.EnableSetupMode(true);

        // Setup darkens the material to a fifth of its colour, and leaving it brings back full
        // brightness; the red channel is checked for the tint.
        Assert.Equal(0.2f, window.screenRenderer!.SharedMaterial!.Color.R, 3);
        Assert.True(window.hud!.ActiveSelf);
        Assert.True(window.Get<DesktopWindowDrag>()!.Enabled);

        controller.ToggleSetupMode();
        Assert.Equal(1f, window.screenRenderer.SharedMaterial.Color.R, 3);
        Assert.False(window.hud.ActiveSelf);
        Assert.False(window.Get<DesktopWindowDrag>()!.Enabled);
    }

    /// <summary>
    /// A missing DISPLAY and one that names another host both count as no local display.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("otherhost:0")]
    public void Without_a_local_display_the_notice_shows_and_is_logged_once(string? display)
    {
        var (root, controller, _) = Build(k => k == "DISPLAY" ? display : null);
        // A further frame gives the notice the chance to be logged again, while the check below
        // allows a single line.
        w.World.Step();

        Assert.False(controller.desktopCapture!.IsPlatformSupported());
        Assert.True(root.GetInChildren<MainScreenUIController>()!.notSupportedPlatformText!.Object.ActiveSelf);
        Assert.Single(w.Warnings, l => l.Contains(DesktopCapture.NotSupportedLine));
    }

    [Fact]
    public void The_keyboard_shows_half_a_unit_in_front_of_the_screen()
    {
        var (_, controller, window) = Build();
        w.World.Step();
        // Forward points away from the viewer, so subtracting it moves towards the viewer: with
        // the default placement the screen is at z = 11 and the keyboard at 10.5.
        var expected = window.Transform.Position - 0.5f * window.Transform.Forward;

        Assert.True(Vector3.Distance(expected, controller.desktopInput!.KeyboardPosition()) < 1e-4f);
        Assert.True(controller.desktopInput.KeyboardPosition().Length() < window.Transform.Position.Length());
    }

    [Fact]
    public void The_panel_offers_setup_or_its_exit_and_no_history()
    {
        var (_, controller, _) = Build();
        // The panel is not handed the controller, yet its toggle below has to reach the one on the
        // screen already built.
        var panelObject = SceneObject.Instantiate(VirtualDesktopScreen.Panel);
        var panel = panelObject.Get<DesktopUIPanel>()!;
        Assert.False(panelObject.ActiveSelf);
        panel.Show();
        w.World.Step();

        Assert.True(panel.enterSetupButton!.ActiveSelf && panel.keyboardButton!.ActiveSelf);
        Assert.False(panel.exitSetupButton!.ActiveSelf || panel.settings!.ActiveSelf);
        // The buttons must swap within this call, as no step runs before they are checked.
        panel.ToggleSetupMode();
        Assert.True(controller.IsSetupMode);
        Assert.True(panel.exitSetupButton.ActiveSelf && panel.settings.ActiveSelf);
        Assert.False(panel.enterSetupButton.ActiveSelf || panel.keyboardButton.ActiveSelf);
        Assert.False(panel.CanGoBack() || panel.CanGoForward());
    }

    /// <summary>
    /// The angle is 0 straight behind, negative to the right and positive to the left. The jump
    /// between the two signs lies straight ahead, where the result has to be +π and not -π.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, MathF.PI)]
    [InlineData(1f, 0f, 0f, -MathF.PI / 2)]
    [InlineData(-1f, 0f, 0f, MathF.PI / 2)]
    [InlineData(0f, 0f, -1f, 0f)]
    public void The_pointer_yaw_is_measured_from_behind_the_viewer(float x, float y, float z, float angle) =>
        Assert.Equal(angle, DesktopWindowDrag.YawAngle(new Vector3(x, y, z)), 4);
}
