/*
 * Small scenes, each with one or two view components, are run for a few frames in an
 * InputTestWorld, and the resulting angles, active flags, camera masks or positions are checked.
 * What a component sees of the device comes from the DesktopPlatform given to the world and from
 * the IVrSessionMode service, which Session replaces with a fixed answer. Where settings must be
 * in place before a component wakes, the object is kept inactive until they are set. Components
 * that act in a frame are checked only after a step.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>Components that tie objects to the view: mouse look, hiding by headset, head gestures, followers.</summary>
public sealed class ViewComponentTests
{
    /// <summary>
    /// Answers with the value given at construction, so a test decides the VR mode without a real
    /// session.
    /// </summary>
    private sealed class Session(bool vr) : IVrSessionMode
    {
        public bool vrMode => vr;
    }

    /// <summary>
    /// Registers a non-VR session first, because the component turns itself off in VR mode. The
    /// object stays inactive while setUp runs, so the starting angles and switches are set before
    /// activation and the first step.
    /// </summary>
    private static VRMouseLook MouseLook(InputTestWorld w, Action<VRMouseLook>? setUp = null)
    {
        w.World.SetService<IVrSessionMode>(new Session(false));
        var o = new SceneObject("look");
        o.SetActive(false);
        var look = o.Add<VRMouseLook>();
        setUp?.Invoke(look);
        o.SetActive(true);
        w.World.Step();
        return look;
    }

    /// <summary>Mouse X is 0.1 per pixel, so 10 pixels are one unit of the axis: 5° of yaw, -2.4° of pitch.</summary>
    public static TheoryData<string, float, float, float, float, float, float> LookCases => new()
    {
        { "yaw 179 plus 5 wraps to -176", 179, 0, 10, 0, -176, 0 },
        { "yaw -179 minus 5 wraps to 176", -179, 0, -10, 0, 176, 0 },
        { "yaw 178 plus 2 stays 180", 178, 0, 4, 0, 180, 0 },
        { "pitch clamps at 85 looking down", 0, 84, 0, -10, 0, 85 },
        { "pitch clamps at -85 looking up", 0, -80, 0, 30, 0, -85 },
    };

    /// <summary>
    /// Worked through: 179 + 5 = 184 becomes -176, while 178 + 2 = 180 is kept, so 180 itself
    /// belongs to the range. For pitch, 10 pixels down give 84 + 2.4 = 86.4, cut to 85, and 30
    /// pixels up give -80 - 7.2 = -87.2, cut to -85.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookCases))]
    public void Right_dragging_turns_with_yaw_wrapped_and_pitch_clamped(string name, float yaw, float pitch, float dx, float dy, float yawAfter, float pitchAfter)
    {
        using var w = new InputTestWorld();
        // Automatic pitch recentering is off, or the pitch could drift from the expected value
        // during the frames.
        var look = MouseLook(w, l => (l.mouseX, l.mouseY, l.autoRecenterPitch) = (yaw, pitch, false));
        // The button goes down a frame before the mouse moves, so the whole movement falls within
        // the drag.
        w.Frame(s => s.Press(KeyCode.Mouse1));
        w.Frame(s => s.MoveMouse(new Vector2(dx, dy)));
        Assert.True(Math.Abs(look.mouseX - yawAfter) < 1e-3 && Math.Abs(look.mouseY - pitchAfter) < 1e-3, $"{name}: ({look.mouseX}, {look.mouseY})");
        // The fields alone could be right while the object is not turned, so the transform is
        // compared too: pitch about X, yaw about Y, no roll.
        Assert.True(Rotation.Angle(Rotation.Euler(look.mouseY, look.mouseX, 0), look.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Mouse_look_enables_itself_only_outside_a_VR_session()
    {
        using var w = new InputTestWorld();
        var look = new SceneObject("look").Add<VRMouseLook>();
        w.World.Step();
        Assert.False(look.Enabled);                                  // the desktop's session runs in VR mode
        // The helper replaces the session service in the same world, so only the VR mode differs
        // from the look object above.
        Assert.True(MouseLook(w).Enabled);
    }

    /// <summary>
    /// 50 pixels are 5 units of the axis, and the expected 25 shows a roll of 5° per unit.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 25)]
    public void Control_rolls_only_when_roll_is_on_and_pitch_settles_meanwhile(bool enableRoll, float roll)
    {
        using var w = new InputTestWorld();
        // Roll recentering is off so that the rolled angle stays for the check; pitch recentering
        // is left alone, since the pitch must fall below 40.
        var look = MouseLook(w, l => (l.enableRoll, l.mouseY, l.autoRecenterRoll) = (enableRoll, 40, false));
        w.Frame(s => s.Press(KeyCode.LeftControl));
        w.Frame(s => s.MoveMouse(new Vector2(50, 0)));
        Assert.Equal(roll, look.mouseZ, 3);
        Assert.True(look.mouseY < 40);
        // With Control held, the horizontal movement must not reach the yaw, whether or not roll
        // is on.
        Assert.Equal(0, look.mouseX);
    }

    [Fact]
    public void A_yaw_recenter_settles_to_exactly_zero_and_a_right_press_cancels_it()
    {
        using var w = new InputTestWorld();
        var look = MouseLook(w, l => l.mouseX = 90);
        look.Recenter();
        w.World.RunFrames(10);
        // Ten frames in, the yaw must be on its way, which rules out a jump straight to zero.
        Assert.True(look.recenterYaw && look.mouseX is > 0 and < 90);
        w.World.RunFrames(300);
        // The comparison has no tolerance, so the recentering has to end on zero itself; an
        // approach that only gets ever closer would fail.
        Assert.Equal(0, look.mouseX);
        Assert.False(look.recenterYaw);

        look.mouseX = 90;
        look.Recenter();
        w.Frame(s => s.Press(KeyCode.Mouse1));
        Assert.False(look.recenterYaw);
    }

    /// <summary>
    /// The columns are the case name, the device name, the viewer platform number, the VR mode, the
    /// one hide flag to set, and whether the object ends up hidden.
    /// </summary>
    public static TheoryData<string, string, int, bool, string, bool> HideCases => new()
    {
        { "none: desktop in VR mode hides (no headset)", "", -1, true, "none", true },
        { "none: headset session keeps it", "Oculus", -1, true, "none", false },
        { "none: a headset without a VR session hides", "Oculus", -1, false, "none", true },
        { "cardboard on a Cardboard viewer", "cardboard", 0, true, "cardboard", true },
        { "cardboard on a Daydream viewer", "daydream", 1, true, "cardboard", false },
        { "daydream on a Daydream viewer", "daydream", 1, true, "daydream", true },
        { "Gear VR on an Oculus device", "oculus", -1, true, "gearvr", true },
        { "Quest flag on a Gear VR", "oculus", -1, true, "quest", false },
        { "Pico never", "", -1, true, "pico", false },
    };

    [Theory]
    [MemberData(nameof(HideCases))]
    public void HideOnHMD_hides_its_object_for_the_chosen_devices(string name, string device, int viewer, bool vrMode, string flag, bool hidden)
    {
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: device, ViewerPlatform: viewer));
        w.World.SetService<IVrSessionMode>(new Session(vrMode));
        var o = new SceneObject("panel");
        // Inactive while the flag is set, because the component decides on activation: no step
        // runs between SetActive(true) and the check.
        o.SetActive(false);
        var h = o.Add<HideOnHMD>();
        switch (flag)
        {
            case "none": h.bHideOnNone = true; break;
            case "cardboard": h.bHideOnCardboard = true; break;
            case "daydream": h.bHideOnDaydream = true; break;
            case "gearvr": h.bHideOnGearVR = true; break;
            case "quest": h.bHideOnQuest = true; break;
            case "pico": h.bHideOnPico = true; break;
        }
        o.SetActive(true);
        // Hidden and active must be opposites, so the test passes when the two values differ.
        Assert.True(hidden != o.ActiveSelf, name);
    }

    [Theory]
    [InlineData(HideOnOS.HideOn.Androiod, false)]
    [InlineData(HideOnOS.HideOn.Win, true)]
    [InlineData(HideOnOS.HideOn.None, true)]
    public void HideOnOS_hides_on_the_app_platform_only(HideOnOS.HideOn on, bool shown)
    {
        using var w = new InputTestWorld();
        var o = new SceneObject("panel");
        o.Add<HideOnOS>().hideOn = on;
        // Here the object is active from the start and hideOn is set after the component is added,
        // so the decision is checked after a step.
        w.World.Step();
        Assert.Equal(shown, o.ActiveSelf);
    }

    /// <summary>Gestures: L left, R right, "." one second without a gesture.</summary>
    [Theory]
    [InlineData("left, right, left", "L R L", 1)]
    [InlineData("left, left starts over", "L L R L", 0)]
    [InlineData("left, a pause of two seconds, right, left", "L . . R L", 0)]
    [InlineData("one second between gestures is in time", "L . R . L", 1)]
    [InlineData("twice in a row", "L R L L R L", 2)]
    public void Head_gestures_complete_the_sequence_in_time(string name, string gestures, int completed)
    {
        using var w = new InputTestWorld();
        var c = new SceneObject("gestures").Add<HeadInputCanvasController>();
        var fired = 0;
        c.onCompleteStepsEvent.AddListener(() => fired++);
        // The time limit applies to each gesture, not to the whole: "L . R . L" takes two seconds
        // and still completes. A wrong gesture drops all progress and does not count as a new
        // first step; otherwise the last three of "L L R L" would complete the sequence.
        foreach (var g in gestures.Split(' '))
        {
            if (g == "L") c.OnLeftCheck();
            else if (g == "R") c.OnRightCheck();
            else w.World.RunFor(1f, 0.1f);
        }
        Assert.True(completed == fired, $"{name}: {fired}");
    }

    [Fact]
    public void Focusing_on_an_unknown_layer_changes_nothing_and_a_known_one_hides_it_from_the_main_camera()
    {
        using var w = new InputTestWorld();
        var o = new SceneObject("camera");
        var main = o.Add<Camera>();
        var back = new SceneObject("back").Add<Camera>();
        // Disabled first, so that it is TryFocusOnLayer that must turn it on, and UnFocus that
        // must turn it off again.
        back.Enabled = false;
        var focus = o.Add<VRCameraFocus>();
        focus.backCamera = back;
        Assert.False(focus.TryFocusOnLayer("No Such Layer"));
        Assert.Equal(~0, main.CullingMask);
        Assert.False(back.Enabled);

        Assert.True(focus.TryFocusOnLayer("UI"));
        // Only the bit of the UI layer is cleared; every other layer stays visible to the main
        // camera.
        Assert.Equal(~(1 << Stage.Collision.LayerMask.NameToLayer("UI")), main.CullingMask);
        Assert.True(back.Enabled);
        focus.UnFocus();
        // UnFocus leaves the sixteen lowest layers set, which differs from the ~0 the camera
        // started with.
        Assert.Equal(0xFFFF, main.CullingMask);
        Assert.False(back.Enabled);
    }

    [Fact]
    public void The_eye_follower_stays_in_front_of_the_camera_and_the_compass_turns_against_the_heading()
    {
        using var w = new InputTestWorld().WithRig();
        var follower = new SceneObject("follower").Add<EyeFollower>();
        follower.sphereRadius = 2;
        var compassObject = SceneObject.Create<Stage.UI.RectTransform>("compass");
        var image = compassObject.Add<Stage.UI.Image>();
        compassObject.Add<ViewDirectionIndicatorUI>().directionImage = image;
        // A yaw of 90° turns forward to +X, so a radius of 2 puts the follower at (2, 0, 0),
        // facing along X. The compass turns the opposite way, by -90°, which is read back as 270.
        w.Head.LocalRotation = Rotation.Euler(0, 90, 0);
        w.World.Step();
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), follower.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, follower.Transform.Forward) < 1e-4f);
        Assert.Equal(270, image.Transform.EulerAngles.Z, 2);
    }
}
