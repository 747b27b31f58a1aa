/*
 * Scripts simulated headset, phone-VR and OpenVR devices frame by frame and checks the hub events,
 * flags, poses and swipe values that the input controllers derive from them. The helpers Vendor,
 * Daydream, Wand and OpenVR each build an InputTestWorld for one device name, add the controller
 * and step the world once. A test then sets the simulated device's state and calls w.Frame(),
 * which runs a frame and returns its events as strings such as "BackDown Daydream". The device
 * state has to be set before the frame, and a press or release shows only as a difference from the
 * state set before it.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>A simulated vendor controller runtime: the buttons a test holds in each frame, per controller.</summary>
internal sealed class SimulatedVendorInput : IVendorControllerInput
{
    /// <summary>
    /// Both maps are keyed by controller. A controller missing from a map reads as (0, 0) through
    /// GetValueOrDefault, so it counts as holding nothing. The previous state is that of the last
    /// Hold call, not of the last world frame.
    /// </summary>
    private Dictionary<VendorController, (uint Virtual, uint Raw)> now = [], before = [];
    /// <summary>
    /// Touch and Axis answer for whichever controller is asked, and they keep their values across
    /// Hold calls until a test changes them.
    /// </summary>
    public bool Touch;
    public Vector2 Axis;

    /// <summary>Starts a frame in which exactly these buttons are held.</summary>
    public void Hold(VendorController c, VendorButton v = VendorButton.None, VendorRawButton r = VendorRawButton.None, params (VendorController C, VendorButton V, VendorRawButton R)[] more)
    {
        // The old map has to be kept before a new one replaces it, and the new one must be a
        // separate dictionary, or both states would be the same object and no edge would show.
        // Controllers not named in this call are thereby released.
        before = now;
        now = new() { [c] = ((uint)v, (uint)r) };
        foreach (var m in more) now[m.C] = ((uint)m.V, (uint)m.R);
    }

    /// <summary>
    /// A mask matches when any of its bits is set, so Down needs all of them to have been clear
    /// before. With mask 0b11, old 0b01 and new 0b10, Held is true while Down and the release arm
    /// are false. A mask of 0 gives false in all three arms.
    /// </summary>
    private static bool Query(uint mask, uint bits, uint old, ButtonQuery q) => q switch
    {
        ButtonQuery.Held => (bits & mask) != 0,
        ButtonQuery.Down => (bits & mask) != 0 && (old & mask) == 0,
        _ => (bits & mask) == 0 && (old & mask) != 0,
    };

    public bool Get(VendorButton button, VendorController c, ButtonQuery q) =>
        Query((uint)button, now.GetValueOrDefault(c).Virtual, before.GetValueOrDefault(c).Virtual, q);

    public bool GetRaw(VendorRawButton button, VendorController c, ButtonQuery q) =>
        Query((uint)button, now.GetValueOrDefault(c).Raw, before.GetValueOrDefault(c).Raw, q);

    public bool GetTouchpadTouch(VendorController c) => Touch;
    public Vector2 GetTouchpadAxis(VendorController c) => Axis;
    /// <summary>
    /// The pose is constant, so a test can compare the controller's transform with exactly these
    /// numbers.
    /// </summary>
    public Vector3 GetLocalPosition(VendorController c) => new(0.1f, 1, 0.3f);
    public Quaternion GetLocalRotation(VendorController c) => Quaternion.Identity;
}

/// <summary>A simulated phone-VR controller.</summary>
internal sealed class SimulatedPhoneVR : IPhoneVRController
{
    public bool ClickHeld, AppHeld, ClickBefore, AppBefore;
    public bool IsTouching { get; set; }
    public Vector2 TouchPos { get; set; }

    /// <summary>
    /// Shifts the current buttons into the previous ones before storing the new ones, so each call
    /// is one step of press and release history. Arguments left out mean released and not touching.
    /// </summary>
    public void Frame(bool click = false, bool app = false, Vector2? touch = null)
    {
        (ClickBefore, AppBefore) = (ClickHeld, AppHeld);
        (ClickHeld, AppHeld) = (click, app);
        IsTouching = touch is not null;
        // A lifted finger leaves the last position readable, so code that samples TouchPos in the
        // lift frame gets the end of the stroke and not zero.
        TouchPos = touch ?? TouchPos;
    }

    private static bool Q(bool now, bool old, ButtonQuery q) => q switch { ButtonQuery.Held => now, ButtonQuery.Down => now && !old, _ => !now && old };
    public bool Click(ButtonQuery q) => Q(ClickHeld, ClickBefore, q);
    public bool App(ButtonQuery q) => Q(AppHeld, AppBefore, q);
}

/// <summary>The headset, phone-VR and OpenVR controllers against simulated devices: the hub events of scripted button and touch sequences.</summary>
public sealed class HeadsetControllerTests
{
    /// <summary>
    /// Registers the simulated runtime before the controller is added, then steps once with no
    /// button held, so the first scripted frame can show a press edge. The caller takes over the
    /// world and disposes it, which the tests do through "using var owner = w".
    /// </summary>
    private static (InputTestWorld W, SimulatedVendorInput Sim, T C) Vendor<T>(DesktopPlatform? platform = null) where T : BaseDeviceInputController, new()
    {
        var w = new InputTestWorld(platform ?? new DesktopPlatform(DeviceName: "Oculus")).WithFakeControllers();
        var sim = new SimulatedVendorInput();
        w.World.SetService<IVendorControllerInput>(sim);
        var c = new SceneObject("controller").Add<T>();
        w.World.Step();
        return (w, sim, c);
    }

    /// <summary>
    /// Reads one frame of a script: names joined by '+', where the prefix "v:" selects a virtual
    /// button, a bare name a raw one, and "-" means nothing held. "v:Down+v:Left" gives V = Down |
    /// Left and R = None. An unknown name makes Enum.Parse throw, so a misspelt script fails its
    /// test.
    /// </summary>
    private static (VendorButton V, VendorRawButton R) Parse(string frame)
    {
        var v = VendorButton.None;
        var r = VendorRawButton.None;
        foreach (var t in frame.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            if (t == "-") continue;
            if (t.StartsWith("v:", StringComparison.Ordinal)) v |= Enum.Parse<VendorButton>(t[2..]);
            else r |= Enum.Parse<VendorRawButton>(t);
        }
        return (v, r);
    }

    /// <summary>
    /// Plays a space-separated script on one controller and renders the result as text: frames
    /// joined by " | ", event names joined by commas without the device name, then [down] or [up]
    /// from the select flags. A quiet frame becomes an empty string, so "LIndexTrigger
    /// LIndexTrigger -" yields "[down] |  | [up]" with two spaces in the middle.
    /// </summary>
    private static string Run<T>(string frames) where T : OculusDeviceInputController, new()
    {
        var (w, sim, c) = Vendor<T>();
        using var owner = w;
        var log = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            var (v, r) = Parse(f);
            // Using the controller's own id lets the same script text drive the left, right and
            // remote types.
            sim.Hold(c.controllerId, v, r);
            var events = w.Frame();
            log.Add(string.Join(",", events.Select(e => e.Split(' ')[0])) + (c.pressedDown ? "[down]" : "") + (c.released ? "[up]" : ""));
        }
        return string.Join(" | ", log);
    }

    /// <summary>
    /// The expected text fixes the order inside a frame as well as the events themselves. Y and B
    /// differ on release: both raise BackDown when pressed, but letting go of Y gives Recenter
    /// where B gives BackUp. Directions stay silent while held and swipe in the release frame, and
    /// two released together come out in the tested order, here SwipeBottom before SwipeLeft.
    /// </summary>
    [Theory]
    [InlineData("left Y is back on press and recenter on release", "L", "Y -", "YDown,BackDown | YUp,Recenter")]
    [InlineData("right B is back on press and release", "R", "B -", "BDown,BackDown | BUp,BackUp")]
    [InlineData("left X selects and raises X", "L", "X -", "XDown[down] | XUp[up]")]
    [InlineData("right A selects and raises A", "R", "A -", "ADown[down] | AUp[up]")]
    [InlineData("the triggers select", "L", "LIndexTrigger LIndexTrigger -", "[down] |  | [up]")]
    [InlineData("left Start is menu", "L", "v:Start -", "MenuDown | MenuUp")]
    [InlineData("a flick right swipes on release, not on press", "R", "v:Right v:Right -", " |  | SwipeRight")]
    [InlineData("directions are tested down, up, left, right", "L", "v:Down+v:Left -", " | SwipeBottom,SwipeLeft")]
    [InlineData("the remote's back and start", "Remote", "v:Back+v:Start -", "BackDown,StartDown | BackUp,StartUp")]
    [InlineData("the remote's start button selects", "Remote", "Start -", "[down] | [up]")]
    public void The_vendor_controllers_raise_their_events(string name, string controller, string frames, string expected)
    {
        // A type argument cannot come from a string at run time, so the switch maps each key to a
        // generic call. Anything other than "L" or "R" runs the remote.
        var got = controller switch
        {
            "L" => Run<OculusLTouchInputController>(frames),
            "R" => Run<OculusRTouchInputController>(frames),
            _ => Run<OculusRemoteInputController>(frames),
        };
        Assert.True(expected == got, $"{name}: {got}");
    }

    [Fact]
    public void The_headset_touchpad_clicks_once_per_press_and_its_back_key_is_back()
    {
        var (w, sim, c) = Vendor<TouchpadGearVRInputController>();
        using var owner = w;
        var flags = new List<string>();
        // Three held frames and two released ones give "D- -- -- -U --": the flags mark only the
        // frame of the change and stay clear while the state lasts.
        foreach (var held in new[] { true, true, true, false, false })
        {
            sim.Hold(VendorController.Touchpad, held ? VendorButton.PrimaryTouchpad : VendorButton.None);
            w.Frame();
            flags.Add($"{(c.pressedDown ? "D" : "-")}{(c.released ? "U" : "-")}");
        }
        Assert.Equal("D- -- -- -U --", string.Join(" ", flags));
        // The back key is held on the Active controller while the touchpad holds nothing, so the
        // BackDown shows that the key is read from Active.
        sim.Hold(VendorController.Touchpad, more: (VendorController.Active, VendorButton.None, VendorRawButton.Back));
        Assert.Equal(["BackDown GearVRTouchpad"], w.Frame());
        // Active is missing from this call and so counts as released, which is what raises BackUp.
        sim.Hold(VendorController.Touchpad);
        Assert.Equal(["BackUp GearVRTouchpad"], w.Frame());
        Assert.False(c.moveable || c.hideable);
    }

    /// <summary>
    /// The product name is empty in these cases, so the choice of model has to come from the
    /// headset type number alone.
    /// </summary>
    [Theory]
    [InlineData("Quest", 8, "", true)]
    [InlineData("Rift S", 4100, "", true)]
    [InlineData("Rift", 1, "", false)]
    public void The_Quest_and_Rift_S_show_the_second_Touch_model(string name, int headsetType, string product, bool second)
    {
        var w = new InputTestWorld(new DesktopPlatform(DeviceName: "Oculus", HeadsetType: headsetType, HeadsetProductName: product)).WithFakeControllers();
        using var owner = w;
        var o = new SceneObject("touch");
        // The object stays inactive until both models are assigned, so the controller does not
        // become active with its model fields unset.
        o.SetActive(false);
        var c = o.Add<OculusRTouchInputController>();
        c.touchModel = Child("classic", o);
        c.touchQuestOrSModel = Child("second", o);
        o.SetActive(true);
        // Requires exactly one of the two models to be active: the second when expected, otherwise
        // the classic one.
        Assert.True(second == c.touchQuestOrSModel.ActiveSelf && second != c.touchModel.ActiveSelf, name);
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// Covers two worlds in turn: under the vendor device the controller copies touch, axis and
    /// pose, and under an OpenVR device name one step is enough for the component to destroy
    /// itself.
    /// </summary>
    [Fact]
    public void The_Gear_VR_controller_reads_its_touchpad_and_follows_its_pose_under_the_vendor_device_only()
    {
        var (w, sim, c) = Vendor<RightGearVRInputController>(new DesktopPlatform(DeviceName: "Oculus", HeadsetProductName: "Oculus Go"));
        using var owner = w;
        sim.Touch = true;
        sim.Axis = new Vector2(0.25f, -0.5f);
        sim.Hold(VendorController.RTrackedRemote);
        w.Frame();
        Assert.True(c.touching);
        Assert.Equal(new Vector3(0.25f, -0.5f, 0), c.touchPosition);
        Assert.Equal(new Vector3(0.1f, 1, 0.3f), c.Transform.LocalPosition);
        // IsOculusGo is static and is given no world, so it is asked before the second world, with
        // its other device name, is built.
        Assert.True(GearVRInputController.IsOculusGo());

        var other = new InputTestWorld(new DesktopPlatform(DeviceName: "OpenVR")).WithFakeControllers();
        using var otherOwner = other;
        var removed = new SceneObject("gear").Add<RightGearVRInputController>();
        other.World.Step();
        Assert.True(removed.IsDestroyed);
    }

    /// <summary>
    /// Follows the same order as Vendor, with the phone-VR service in place before the controller
    /// is added. The opening step runs without touch or buttons, so a first scripted touch begins a
    /// new stroke.
    /// </summary>
    private static (InputTestWorld W, SimulatedPhoneVR Sim, DaydreamDeviceInputController C) Daydream()
    {
        var w = new InputTestWorld(new DesktopPlatform(DeviceName: "daydream")).WithFakeControllers();
        var sim = new SimulatedPhoneVR();
        w.World.SetService<IPhoneVRController>(sim);
        var c = new SceneObject("daydream").Add<DaydreamDeviceInputController>();
        w.World.Step();
        return (w, sim, c);
    }

    /// <summary>
    /// A stroke is judged from its first to its last touched point. Length 0.6 raises nothing while
    /// (0.5, 0.5), about 0.71 long, swipes, so the limit lies between them. The diagonal cases fix
    /// which side owns each boundary angle: top takes both 45 and 135 degrees, left takes 225 and
    /// bottom takes 315. Positive y is up here.
    /// </summary>
    [Theory]
    [InlineData("a stroke right of length 1", "-0.5,0 0,0 0.5,0 -", "SwipeRight")]
    [InlineData("a stroke of length 0.6 raises nothing", "0,0 0.6,0 -", "")]
    [InlineData("exactly 45 degrees is top", "0,0 0.5,0.5 -", "SwipeTop")]
    [InlineData("exactly 315 degrees is bottom", "0,0 0.5,-0.5 -", "SwipeBottom")]
    [InlineData("exactly 135 degrees is top", "0,0 -0.5,0.5 -", "SwipeTop")]
    [InlineData("exactly 225 degrees is left", "0,0 -0.5,-0.5 -", "SwipeLeft")]
    [InlineData("left", "0.5,0 -0.5,0 -", "SwipeLeft")]
    // Mended: a one-frame touch after a stroke took the old stroke's end and swiped again.
    [InlineData("a tap after a swipe raises nothing more", "-0.5,0 0.5,0 - 0.9,0.9 -", "SwipeRight")]
    public void A_phone_VR_touch_stroke_swipes_once_when_the_finger_lifts(string name, string frames, string expected)
    {
        var (w, sim, c) = Daydream();
        using var owner = w;
        var events = new List<string>();
        var scrolls = new List<Vector2>();
        foreach (var f in frames.Split(' '))
        {
            if (f == "-") sim.Frame();
            else
            {
                var p = f.Split(',').Select(float.Parse).ToArray();
                sim.Frame(touch: new Vector2(p[0], p[1]));
            }
            events.AddRange(w.Frame().Select(e => e.Split(' ')[0]));
            scrolls.Add(c.scroll);
        }
        Assert.True(expected == string.Join(",", events), $"{name}: {string.Join(",", events)}");
        // The scroll value is non-zero in exactly one frame when a swipe is expected and in none
        // otherwise.
        Assert.Equal(expected.Length == 0 ? 0 : 1, scrolls.Count(s => s != Vector2.Zero));
        // One more frame without a touch has to bring scroll back to zero, so a swipe cannot
        // scroll twice.
        w.Frame();
        Assert.Equal(Vector2.Zero, c.scroll);
    }

    [Fact]
    public void The_phone_VR_app_button_is_back_the_click_selects_and_directions_are_never_held()
    {
        var (w, sim, c) = Daydream();
        using var owner = w;
        // Both buttons go down in the same frame, yet only the app button shows up as a hub event;
        // the click is visible through pressedDown and released alone.
        sim.Frame(click: true, app: true);
        Assert.Equal(["BackDown Daydream"], w.Frame());
        Assert.True(c.pressedDown && !c.released);
        sim.Frame();
        Assert.Equal(["BackUp Daydream"], w.Frame());
        Assert.True(c.released && !c.pressedDown);
        Assert.False(c.GetDown() || c.GetUp() || c.GetLeft() || c.GetRight());
    }

    /// <summary>
    /// No device service is registered here: the controller works from plain keyboard and joystick
    /// input in a default world. Escape is released in its own frame because a scripted key stays
    /// down until a script lets it go.
    /// </summary>
    [Fact]
    public void The_Pico_headset_keys_select_with_joystick_button_0_and_Escape_is_back()
    {
        var w = new InputTestWorld().WithFakeControllers();
        using var owner = w;
        var c = new SceneObject("pico").Add<PicoHMDDeviceInputController>();
        w.World.Step();
        Assert.Equal(["BackDown PicoHMD"], w.Frame(s => s.Press(KeyCode.Escape)));
        Assert.Equal(["BackUp PicoHMD"], w.Frame(s => s.Release(KeyCode.Escape)));
        w.Frame(s => s.SetButton(1, 0, true));
        Assert.True(c.pressedDown);
    }

    /// <summary>
    /// Negative y is up on this pad. When |x| equals |y| the vertical side wins, so (0.5, -0.5) is
    /// Up and not Right, while (0.9, 0.1) is Right because x dominates. The origin is Middle, and a
    /// NaN coordinate gives None instead of falling into some region.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.5f, OpenVRDeviceInputController.TouchpadInput.Up)]
    [InlineData(0.5f, 0.5f, OpenVRDeviceInputController.TouchpadInput.Down)]
    [InlineData(-0.5f, -0.5f, OpenVRDeviceInputController.TouchpadInput.Up)]
    [InlineData(-0.5f, 0.5f, OpenVRDeviceInputController.TouchpadInput.Down)]
    [InlineData(0f, 0f, OpenVRDeviceInputController.TouchpadInput.Middle)]
    [InlineData(0.9f, 0.1f, OpenVRDeviceInputController.TouchpadInput.Right)]
    [InlineData(-0.9f, -0.1f, OpenVRDeviceInputController.TouchpadInput.Left)]
    [InlineData(float.NaN, 0f, OpenVRDeviceInputController.TouchpadInput.None)]
    public void The_touchpad_region_of_a_point(float x, float y, OpenVRDeviceInputController.TouchpadInput expected) =>
        Assert.Equal(expected, OpenVRDeviceInputController.CalcTouchRegion(new Vector2(x, y)));

    /// <summary>
    /// A minimal concrete controller fixed to the left hand, which matches the XRI_Left_ axes that
    /// Wand defines.
    /// </summary>
    private sealed class Hand : OpenVRDeviceInputController
    {
        public override void Init()
        {
            trackedControllerRole = ControllerRole.LeftHand;
            InitInputDeviceType(InputManager.Device.ViveControllerLeft, InputManager.Device.ViveControllerRight);
        }
    }

    /// <summary>
    /// Feeds the controller through named axes instead of an OpenVR service: key T stands for
    /// touching the pad, key K for clicking it, and the left gamepad stick for the finger position.
    /// The dead zone is 0 so that small values such as 0.05 or 0.39 reach the controller unchanged.
    /// </summary>
    private static (InputTestWorld W, Hand C) Wand()
    {
        var w = new InputTestWorld(new DesktopPlatform(DeviceName: "OpenVR")).WithFakeControllers();
        w.World.Input.Axes.Define("XRI_Left_Primary2DAxisTouch", new AxisSource.Keys(KeyCode.None, KeyCode.T));
        w.World.Input.Axes.Define("XRI_Left_Primary2DAxisClick", new AxisSource.Keys(KeyCode.None, KeyCode.K));
        w.World.Input.Axes.Define("XRI_Left_Primary2DAxis_Horizontal", new AxisSource.Gamepad(GamepadAxis.LeftX, 1, DeadZone: 0));
        w.World.Input.Axes.Define("XRI_Left_Primary2DAxis_Vertical", new AxisSource.Gamepad(GamepadAxis.LeftY, 1, DeadZone: 0));
        w.Input.ConnectGamepad();
        var c = new SceneObject("wand").Add<Hand>();
        w.World.Step();
        return (w, c);
    }

    /// <summary>
    /// The swipe compares the first and last samples of a touch. A move of 0.39 is too short, and
    /// (0.5, 0.3) is long enough but too slanted to count as a direction. Going from y = 0.4 to
    /// -0.4 is SwipeTop, because negative vertical is up here, unlike on the phone-VR pad. A click
    /// in mid-stroke cancels it even though the finger still travels from -0.5 to 0.5.
    /// </summary>
    [Theory]
    [InlineData("a stroke to the right", "-0.5,0 0,0 0.5,0 -", "SwipeRight")]
    [InlineData("a stroke up (negative vertical)", "0,0.4 0,0 0,-0.4 -", "SwipeTop")]
    [InlineData("a lift without moving", "0.2,0.2 -", "")]
    [InlineData("first and last closer than 0.4", "0,0 0.39,0 -", "")]
    [InlineData("a diagonal stroke", "0,0 0.5,0.3 -", "")]
    [InlineData("a click during the stroke drops it", "-0.5,0 0,0 K0.5,0 0.5,0 -", "")]
    public void A_touchpad_stroke_swipes_when_the_touch_ends(string name, string frames, string expected)
    {
        var (w, c) = Wand();
        using var owner = w;
        var events = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            var click = f.StartsWith('K');
            var p = f.TrimStart('K');
            events.AddRange(w.Frame(s =>
            {
                if (p == "-")
                {
                    // Only the touch key is released; the stick axes keep their last values, as no
                    // script line resets them.
                    s.Release(KeyCode.T);
                    return;
                }
                var v = p.Split(',').Select(float.Parse).ToArray();
                s.Press(KeyCode.T).SetAxis(GamepadAxis.LeftX, v[0]).SetAxis(GamepadAxis.LeftY, v[1]);
                if (click) s.Press(KeyCode.K);
                else s.Release(KeyCode.K);
            }).Select(e => e.Split(' ')[0]));
        }
        Assert.True(expected == string.Join(",", events), $"{name}: {string.Join(",", events)}");
    }

    [Fact]
    public void A_slow_stroke_of_more_than_60_samples_swipes_nothing()
    {
        var (w, c) = Wand();
        using var owner = w;
        var events = new List<string>();
        // Runs 62 samples in steps of 0.02, from -0.6 to 0.62. That displacement of 1.22 is far
        // above what swipes in the shorter strokes, so the number of samples is what suppresses
        // the event.
        for (var i = 0; i <= 61; i++)
            events.AddRange(w.Frame(s => s.Press(KeyCode.T).SetAxis(GamepadAxis.LeftX, -0.6f + i * 0.02f).SetAxis(GamepadAxis.LeftY, 0)));
        events.AddRange(w.Frame(s => s.Release(KeyCode.T)));
        Assert.Empty(events);
    }

    /// <summary>
    /// The factor multiplies the displacement: 0.05 gives 0, 0.5 gives 0.5 * 0.1 = 0.05, and 1
    /// passes through whole. Small movements are damped away and a full one is not.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(1f, 1f)]
    public void The_swipe_delta_eases_the_displacement_since_the_touch_began(float displacement, float factor)
    {
        var (w, c) = Wand();
        using var owner = w;
        // The first frame puts the touch down at the origin, so the stick value set in the next
        // frame is itself the displacement.
        w.Frame(s => s.Press(KeyCode.T).SetAxis(GamepadAxis.LeftX, 0).SetAxis(GamepadAxis.LeftY, 0));
        w.Frame(s => s.SetAxis(GamepadAxis.LeftX, displacement));
        Assert.InRange(c.SwipeDelta.X, displacement * factor - 1e-4f, displacement * factor + 1e-4f);
        Assert.True(c.getAnyAxis);
        w.Frame(s => s.Release(KeyCode.T));
        Assert.Equal((Vector2.Zero, true), (c.SwipeDelta, c.getAnyAxis));       // the frame the touch ended
        w.Frame();
        Assert.False(c.getAnyAxis);
    }

    /// <summary>
    /// Knows a single device: role 1 maps to index 3, and any other role gets uint.MaxValue, for
    /// which no state is available.
    /// </summary>
    private sealed class SimulatedOpenVR : IOpenVRSystem
    {
        public ulong Pressed;
        public Vector2[] Axes = new Vector2[5];
        public uint GetTrackedDeviceIndexForControllerRole(int role) => role == 1 ? 3u : uint.MaxValue;
        public bool TryGetControllerState(uint index, out OpenVRControllerState state)
        {
            state = new OpenVRControllerState(Pressed, Axes);
            return index == 3;
        }
        public bool TryGetLastPose(uint index, out float[] matrix34)
        {
            // A 3x4 matrix stored row by row. The translation sits at indexes 3, 7 and 11, here
            // (0.5, 1, -1), and the rotation part is the identity.
            matrix34 = [1, 0, 0, 0.5f, 0, 1, 0, 1, 0, 0, 1, -1];
            return true;
        }
    }

    private static (InputTestWorld W, SimulatedOpenVR Sim, T C) OpenVR<T>() where T : OpenVRDeviceInputController, new()
    {
        var w = new InputTestWorld(new DesktopPlatform(DeviceName: "OpenVR")).WithFakeControllers();
        var sim = new SimulatedOpenVR();
        w.World.SetService<IOpenVRSystem>(sim);
        var o = new SceneObject("hand");
        // The role has to be set while the object is inactive, so that it is already in place when
        // activation and the first step bring the controller up.
        o.SetActive(false);
        var c = o.Add<T>();
        c.trackedControllerRole = OpenVRDeviceInputController.ControllerRole.LeftHand;
        o.SetActive(true);
        w.World.Step();
        return (w, sim, c);
    }

    [Fact]
    public void An_Index_stick_pushed_while_clicked_swipes_once_per_push()
    {
        var (w, sim, c) = OpenVR<OpenVRValveIndexInputController>();
        using var owner = w;
        var events = new List<string>();
        void Frame(float x, float y, bool click)
        {
            sim.Axes[0] = new Vector2(x, y);
            sim.Pressed = click ? OpenVRControllerState.AxisButton(0) : 0;
            events.AddRange(w.Frame());
        }
        // The first push past the edge swipes, and moving on from 0.9 to 0.95 does not swipe
        // again. After the return to the centre, the upward push is made without the click and so
        // raises nothing, which leaves one event in all.
        Frame(0, 0, true);
        Frame(0.9f, 0, true);
        Frame(0.95f, 0, true);
        Frame(0, 0, true);
        Frame(0, 0.9f, false);
        Assert.Equal(["SwipeRight ValveIndexControllerLeft"], events);
        Assert.Equal(new Vector2(0, 0.9f), c.SwipeDelta);                 // unclicked, the stick is the delta
        Assert.Equal(new Vector3(0.5f, 1, 1), c.Transform.LocalPosition);  // the pose, its z turned
        Assert.False(c.GetDown() || c.GetUp() || c.GetLeft() || c.GetRight());
    }

    /// <summary>
    /// This stick is read from axis 2. The push itself is silent and the swipe comes on the return
    /// to zero, where y = -0.6 means down, the opposite sign to the touchpad's.
    /// </summary>
    [Fact]
    public void A_Mixed_Reality_stick_swipes_when_it_comes_back_from_a_push()
    {
        var (w, sim, _) = OpenVR<MixedRealityInputController>();
        using var owner = w;
        sim.Axes[2] = new Vector2(0, -0.6f);
        Assert.Empty(w.Frame());
        sim.Axes[2] = Vector2.Zero;
        Assert.Equal(["SwipeBottom MixedRealityLeft"], w.Frame());
    }

    [Fact]
    public void A_hand_without_a_device_stops_its_input()
    {
        var (w, _, c) = OpenVR<MixedRealityInputController>();
        using var owner = w;
        // The simulated system has no device for the right hand, so the next frame finds no
        // controller state and input processing goes off.
        c.trackedControllerRole = OpenVRDeviceInputController.ControllerRole.RightHand;
        w.Frame();
        Assert.False(c.ProcessInputEnabled());
    }

    [Fact]
    public void A_pose_matrix_turns_into_the_engines_handedness()
    {
        // A quarter turn about the vertical axis, 1 m to the right and 2 m in front (the runtime's -z).
        float[] m = [0, 0, 1, 1, 0, 1, 0, 0, -1, 0, 0, -2];
        // The translation column (1, 0, -2) becomes (1, 0, 2), since only z changes sign between
        // the two conventions.
        var (pos, rot) = OpenVRDeviceInputController.RigidTransform(m);
        Assert.Equal(new Vector3(1, 0, 2), pos);
        // The runtime looks along -z, which this matrix turns to (-1, 0, 0). With x unchanged by
        // the conversion, the engine's forward +z must end at the same vector; the tolerance
        // absorbs rounding in the quaternion.
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(Vector3.Distance(forward, new Vector3(-1, 0, 0)) < 1e-4f, forward.ToString());
    }
}
