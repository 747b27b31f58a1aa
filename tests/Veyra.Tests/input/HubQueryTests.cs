/*
 * Checks what the input hub answers and raises for the controllers in the factory's map, using two
 * kinds of world. One holds fake controllers whose fields a test writes, attached by hand through
 * DeviceManager; the other builds the full rig and feeds it scripted keys, axes and wheel movement
 * frame by frame. A fake's Down, Up, Left and Right are returned straight from its getters and
 * count at once, whereas Touching, Touch and Swipe are copied by ProcessInput and need a world
 * step first. Hub and factory are reached through static instances, so a test creates its world
 * before it touches them and disposes it at the end.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;
using Veyra.Input;

namespace Veyra.Tests.Input;

/// <summary>The hub's queries over the factory's live controllers, and the select flags the click test reads.</summary>
public sealed class HubQueryTests
{
    /// <summary>
    /// Returns the world with its lookup of fakes by device. The lookup reads the factory's map on
    /// each call, so a device must have been attached before it is asked for. The setUp action runs
    /// on a fake when its template is built, after the device is set.
    /// </summary>
    private static (InputTestWorld World, Func<InputManager.Device, FakeController> Controller) Fakes(Action<FakeController>? setUp = null)
    {
        var w = new InputTestWorld().WithFakeControllers(setUp);
        return (w, w.Fake);
    }

    /// <summary>
    /// No device is attached here, so the factory's map has no controller to ask and the hub has to
    /// fall back to false and zero vectors.
    /// </summary>
    [Fact]
    public void Without_a_live_controller_every_query_is_false_or_zero()
    {
        var (w, _) = Fakes();
        using var owner = w;
        var hub = InputManager.instance!;
        Assert.False(hub.IsPressedDown() || hub.IsReleased() || hub.IsTouching() || hub.GetDown() || hub.GetUp() || hub.GetLeft() || hub.GetRight());
        Assert.Equal(Vector2.Zero, hub.GetSwipeDelta());
        Assert.Equal(Vector2.Zero, hub.GetTouchPress());
        Assert.Equal(Vector3.Zero, hub.GetTouchPositionFromFirstAvailable());
    }

    [Fact]
    public void A_detached_device_is_skipped_and_comes_back_with_the_same_controller_when_attached_again()
    {
        // Down is set while the fake is built, so the query is true straight after Attach, without
        // a frame in between.
        var (w, controller) = Fakes(c => c.Down = true);
        using var owner = w;
        var hub = InputManager.instance!;
        DeviceManager.Attach(InputManager.Device.Mouse);
        var first = controller(InputManager.Device.Mouse);
        Assert.True(hub.GetDown());

        DeviceManager.Detach(InputManager.Device.Mouse);
        Assert.False(hub.GetDown());
        // Detaching only deactivates the controller's object and keeps its map entry, which is
        // what lets the next Attach bring the same instance back.
        Assert.False(first.Object.ActiveSelf);

        DeviceManager.Attach(InputManager.Device.Mouse);
        Assert.True(hub.GetDown());
        Assert.Same(first, controller(InputManager.Device.Mouse));
        // A single child under the factory shows that the second Attach built no second object.
        Assert.Single(DeviceFactory.instance!.Transform.Children);
    }

    [Fact]
    public void A_destroyed_controller_still_in_the_map_is_skipped()
    {
        var (w, controller) = Fakes(c => c.Up = true);
        using var owner = w;
        DeviceManager.Attach(InputManager.Device.Keyboard);
        SceneObject.Destroy(controller(InputManager.Device.Keyboard));
        // The step lets the destruction take effect before the hub is queried; the map still holds
        // the entry, and its Up flag was true.
        w.World.Step();
        Assert.False(InputManager.instance!.GetUp());
        DeviceManager.Attach(InputManager.Device.Keyboard);        // reactivating a dead entry makes nothing new
        Assert.False(InputManager.instance!.GetUp());
    }

    [Fact]
    public void Two_touching_controllers_give_the_touch_position_of_the_one_attached_first_and_swipes_add_up()
    {
        var (w, controller) = Fakes(c => c.Touching = true);
        using var owner = w;
        // The attach order decides the result: GearVRRight comes first in the map, so its touch
        // position is the one expected below.
        DeviceManager.Attach(InputManager.Device.GearVRRight);
        DeviceManager.Attach(InputManager.Device.Daydream);
        controller(InputManager.Device.GearVRRight).Touch = new Vector3(1, 2, 0);
        controller(InputManager.Device.Daydream).Touch = new Vector3(3, 4, 0);
        controller(InputManager.Device.GearVRRight).Swipe = new Vector2(0.5f, 0);
        controller(InputManager.Device.Daydream).Swipe = new Vector2(0.25f, 1);
        // ProcessInput copies Touch, Swipe and Touching into the fields of the base controller, so
        // without this frame the values written above would not have arrived.
        w.World.Step();
        Assert.True(InputManager.instance!.IsTouching());
        Assert.Equal(new Vector3(1, 2, 0), InputManager.instance.GetTouchPositionFromFirstAvailable());
        // Swipes are summed over both controllers: 0.5 + 0.25 = 0.75 across and 0 + 1 = 1 along
        // the other axis.
        Assert.Equal(new Vector2(0.75f, 1), InputManager.instance.GetSwipeDelta());
    }

    /// <summary>
    /// Columns are the name, then up, down, left, right, then the expected x and y. Left and up
    /// count +0.1, right and down -0.1, so up and down together give 0.1 - 0.1 = 0.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, float, float> TouchPressCases => new()
    {
        { "left", false, false, true, false, 0.1f, 0 },
        { "left and up", true, false, true, false, 0.1f, 0.1f },
        { "right", false, false, false, true, -0.1f, 0 },
        { "up and down on different controllers cancel", true, true, false, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(TouchPressCases))]
    public void Held_directions_give_a_scroll_step(string name, bool up, bool down, bool left, bool right, float x, float y)
    {
        var (w, controller) = Fakes();
        using var owner = w;
        // Up and left go to the mouse, down and right to the keyboard, so the cancelling case
        // proves that the step is combined across controllers and not taken from the first one.
        DeviceManager.Attach(InputManager.Device.Mouse);
        DeviceManager.Attach(InputManager.Device.Keyboard);
        (controller(InputManager.Device.Mouse).Up, controller(InputManager.Device.Mouse).Left) = (up, left);
        (controller(InputManager.Device.Keyboard).Down, controller(InputManager.Device.Keyboard).Right) = (down, right);
        var step = InputManager.instance!.GetTouchPress();
        // Compared with a tolerance because the steps are float sums; the case name and the step
        // appear in the failure message.
        Assert.True(Math.Abs(step.X - x) < 1e-6 && Math.Abs(step.Y - y) < 1e-6, $"{name}: {step}");
        // The direction queries stay independent of the step: in the cancelling case both are true
        // although the step is zero.
        Assert.Equal(up, InputManager.instance.GetUp());
        Assert.Equal(down, InputManager.instance.GetDown());
    }

    /// <summary>
    /// Delegates are equal when method and target object are equal, so a new delegate over the same
    /// counter removes one of the two subscriptions, and one over another counter removes none. One
    /// handler is left, hence one call.
    /// </summary>
    [Fact]
    public void Unsubscribing_a_freshly_made_handler_for_the_same_method_and_object_removes_the_subscription()
    {
        var (w, _) = Fakes();
        using var owner = w;
        var counter = new Counter();
        var hub = InputManager.instance!;
        hub.OnBackUp += counter.Count;
        hub.OnBackUp += counter.Count;
        hub.OnBackUp -= new Action<InputManager.Device>(counter.Count);
        hub.OnBackUp -= new Action<InputManager.Device>(new Counter().Count);   // another object: nothing removed
        hub.BackUp(InputManager.Device.Keyboard);
        Assert.Equal(1, counter.Calls);
        hub.OnHMDMount += counter.Mounted;
        hub.HMDMount();
        Assert.Equal(2, counter.Calls);
    }

    /// <summary>
    /// A class and not a record, so two counters are different delegate targets. Both handlers
    /// raise the same count, which is why the mount event takes it from 1 to 2.
    /// </summary>
    private sealed class Counter
    {
        public int Calls;
        public void Count(InputManager.Device d) => Calls++;
        public void Mounted() => Calls++;
    }

    [Fact]
    public void A_controller_that_cannot_read_keeps_the_flags_of_its_last_frame()
    {
        using var w = new InputTestWorld().WithRig();
        var pad = (GamepadInputController)w.Factory.inputControllerInstances[InputManager.Device.Gamepad];
        w.Frame(s => s.SetButton(1, 0, true));
        Assert.True(pad.pressedDown);
        // With index 0 the pad can no longer read its joystick, so the button release in the next
        // frame goes unseen and the flags of the press frame stay as they were.
        pad.SetControllerIndex(0);
        w.Frame(s => s.SetButton(1, 0, false));
        Assert.True(pad.pressedDown && !pad.released);
    }

    /// <summary>Select flags per frame: [pressedDown, released] of the hub's click test.</summary>
    public static TheoryData<string, string> SelectCases => new()
    {
        { "Space held: a press in the first frame only", "Space+ . . Space-" },
        { "Space and Return in one frame: one press", "Space+Return+ . Space-Return-" },
        { "the left mouse button", "Mouse0+ Mouse0-" },
        { "the left trigger pulled slowly, held, let go slowly", "LT0.005 LT0.02 LT0.8 LT0.8 LT0.01 LT0" },
        { "A and the right trigger in one frame: one press", "A+RT1 A-RT0" },
    };

    /// <summary>Expected flags for each case's frames: d = pressedDown, r = released, - = neither.</summary>
    private static readonly Dictionary<string, string> selectExpected = new()
    {
        ["Space held: a press in the first frame only"] = "d - - r",
        ["Space and Return in one frame: one press"] = "d - r",
        ["the left mouse button"] = "d r",
        ["the left trigger pulled slowly, held, let go slowly"] = "- d - - r -",
        ["A and the right trigger in one frame: one press"] = "d r",
    };

    /// <summary>
    /// Each space-separated token of a case is one frame and gives one flag. In the trigger case
    /// 0.005 gives nothing, 0.02 a press, the two 0.8 frames nothing, 0.01 a release and 0 nothing,
    /// so the threshold lies above 0.01 and not above 0.02.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelectCases))]
    public void Select_buttons_set_the_click_flags(string name, string frames)
    {
        using var w = new InputTestWorld().WithRig();
        var flags = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            w.Frame(s => Apply(s, frame));
            var hub = w.Hub;
            // A frame with both flags is written "dr", which no case expects, so a press and
            // release reported together fail the test.
            flags.Add(hub.IsPressedDown() ? (hub.IsReleased() ? "dr" : "d") : hub.IsReleased() ? "r" : "-");
        }
        // The case name is the key of the expected flags; a name changed in one table only makes
        // this lookup throw.
        Assert.Equal(selectExpected[name], string.Join(' ', flags));
    }

    /// <summary>
    /// Plays one frame token: "." changes nothing, a key name with + or - presses or releases it,
    /// and a trigger name with a number sets its axis. "A+RT1" therefore presses A and sets the
    /// right trigger to 1. Text the pattern doesn't match is skipped silently, so a misspelt key
    /// yields a frame without input.
    /// </summary>
    private static void Apply(ScriptedInput s, string frame)
    {
        if (frame == ".") return;
        foreach (var part in System.Text.RegularExpressions.Regex.Matches(frame, @"(Space|Return|Mouse0|A|LT|RT)([+-]|[0-9.]+)"))
        {
            // The collection's own enumerator is not generic, so the loop variable is an object
            // and needs the cast.
            var m = (System.Text.RegularExpressions.Match)part;
            var (what, how) = (m.Groups[1].Value, m.Groups[2].Value);
            if (what is "LT" or "RT")
            {
                // Parsed with the invariant culture so that "0.005" means the same on a machine
                // with a decimal comma.
                s.SetAxis(what == "LT" ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger, float.Parse(how, System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            // The fallback arm stands for A; a new key name needs an arm of its own as well as a
            // place in the pattern, or it would press the pad button.
            var key = what switch { "Space" => KeyCode.Space, "Return" => KeyCode.Return, "Mouse0" => KeyCode.Mouse0, _ => KeyCode.JoystickButton0 };
            if (how == "+") s.Press(key); else s.Release(key);
        }
    }

    /// <summary>
    /// Exactly one notch either way must not count: -1 gives no down and 1 no up, while -1.5 and 2
    /// do.
    /// </summary>
    public static TheoryData<float, bool> WheelCases => new() { { -1, false }, { -1.5f, true }, { -2, true }, { 1, false }, { 2, false } };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_answers_down_only_beyond_one_notch(float wheel, bool down)
    {
        using var w = new InputTestWorld().WithRig();
        w.Frame(s => s.Scroll(new Vector2(0, wheel)));
        Assert.Equal(down, w.Hub.GetDown());
        Assert.Equal(wheel > 1, w.Hub.GetUp());
    }

    [Fact]
    public void While_a_text_field_has_the_focus_typing_triggers_no_shortcut()
    {
        using var w = new InputTestWorld().WithRig();
        // The field needs an event system, a canvas above it and a text component before it can be
        // selected and activated; the focus is asserted after one step, since the checks below
        // mean nothing without it.
        var events = new SceneObject("events").Add<Stage.UI.Events.EventSystem>();
        var canvas = SceneObject.Create<Stage.UI.RectTransform>("canvas");
        canvas.Add<Stage.UI.Canvas>();
        var fieldObject = SceneObject.Create<Stage.UI.RectTransform>("field");
        fieldObject.Transform.SetParent(canvas.Transform);
        var text = SceneObject.Create<Stage.UI.RectTransform>("text");
        text.Transform.SetParent(fieldObject.Transform);
        var field = fieldObject.Add<Stage.UI.Widgets.InputField>();
        field.TextComponent = text.Add<Stage.UI.Typography.Text>();
        events.SetSelected(fieldObject);
        field.ActivateInputField();
        w.World.Step();
        Assert.True(field.IsFocused);

        // Frame clears the recorded events and returns a copy, so the events of all ten frames are
        // gathered here and checked together.
        var raised = new List<string>();
        foreach (var keys in new[] { KeyCode.Space, KeyCode.Return, KeyCode.Z, KeyCode.Escape, KeyCode.LeftArrow })
        {
            raised.AddRange(w.Frame(s => s.Press(keys)));
            Assert.False(w.Hub.IsPressedDown() || w.Hub.GetLeft(), $"{keys} pressed");
            raised.AddRange(w.Frame(s => s.Release(keys)));
            Assert.False(w.Hub.IsReleased(), $"{keys} released");
        }
        Assert.Empty(raised);

        // The counter-check: once the focus is gone, Escape raises its event again, which shows
        // that the silence above came from the focus and not from a hub that hears no keys.
        field.DeactivateInputField();
        Assert.Equal(["BackDown Keyboard"], w.Frame(s => s.Press(KeyCode.Escape)));
    }
}
