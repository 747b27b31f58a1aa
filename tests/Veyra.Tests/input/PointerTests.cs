/*
 * Drives the pointer code frame by frame and checks what comes out: the order of events, the click
 * count, who holds the ray and which hit wins. PointerTests goes through the whole rig by way of
 * PointerWorld, where a script of mouse steps leaves a list of recorded events. The other two
 * classes also build smaller worlds with fake controllers, whose flags a test sets before it runs
 * a frame. The ray owner's preferences are written before the component that uses them is created.
 * Worlds returned by a helper are still open, so the calling test must dispose them.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Services;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Input.Pointers;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>The mouse laser on a world panel: the pointer rules, the click inputs, the nearest hit and the button state.</summary>
public sealed class PointerTests
{
    /// <summary>
    /// The strings are labels that the test's switch turns into key codes; a label it does not list
    /// falls through to the gamepad button.
    /// </summary>
    public static TheoryData<string> ClickInputs => ["left click", "Space", "gamepad A"];

    [Theory]
    [MemberData(nameof(ClickInputs))]
    public void A_button_under_the_mouse_laser_highlights_and_clicks_once(string input)
    {
        using var p = new PointerWorld();
        p.Aim(Vector3.Zero);
        p.Step();
        // PointerWorld sets the fade duration to 0, so the full highlight colour is there after a
        // single frame.
        Assert.Equal(new Stage.Mathematics.Color(1, 0.85f, 0.1f), p.Button.TargetGraphic!.Tint);
        var key = input switch { "left click" => KeyCode.Mouse0, "Space" => KeyCode.Space, _ => KeyCode.JoystickButton0 };
        p.Step(s => s.Press(key));
        p.Step(s => s.Release(key));
        // One more idle frame, so that a second click raised after the release would show in the
        // count.
        p.Step();
        Assert.Equal(1, p.Clicks);
    }

    /// <summary>
    /// One table for the pointer rules: each script is a list of steps ("A" aims at the button, "B" at the other
    /// element, "-" away from the panel, "down"/"up" the left button, "turn N" N pixels to the right, "wheel").
    /// </summary>
    public static TheoryData<string, string, string> Rules => new()
    {
        { "hover enters and leaves", "A -", "Button.enter Button.exit" },
        { "hover moves from one element to the next", "A B", "Button.enter Button.exit Other.enter" },
        { "a press and release on one element selects and clicks it", "A down up", "Button.enter Button.select Button.down Button.up Button.click" },
        { "a turn under 1 degree is still a click", "A down turn3 up", "Button.enter Button.select Button.down Button.up Button.click" },
        { "a turn over 1 degree drags; dragged and pressed alike, the release still clicks", "A down turn6 up",
            "Button.enter Button.select Button.down Button.begin-drag Button.drag Button.up Button.click Button.end-drag" },
        { "a release on another element is no click but a drop there", "A down B up", "Button.enter Button.select Button.down Button.exit Other.enter Button.begin-drag Button.drag Button.up Other.drop Button.end-drag" },
        { "the wheel scrolls the element under the ray", "A wheel", "Button.enter Button.scroll" },
        { "a press elsewhere deselects", "A down up B down up", "Button.enter Button.select Button.down Button.up Button.click Button.exit Other.enter Button.deselect Other.down Other.up Other.click" },
    };

    /// <summary>
    /// Runs the script one step per frame and compares the whole event list as one string, so a
    /// missing, extra or misplaced event fails the rule. "A down turn6 up" is four frames: aim,
    /// press, move, release.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void The_pointer_rules(string rule, string script, string expected)
    {
        using var p = new PointerWorld();
        // PointerWorld starts with the mouse on the button, which would leave no "enter" to
        // record. The panel reaches 200 units above its centre, so 300 is clear of it, and the
        // exit this causes is cleared with the other calls.
        p.Aim(new Vector3(0, 300, 0));                     // off the panel
        p.Step();
        p.Calls.Clear();
        var at = Vector2.Zero;
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                // The pixel position is kept in "at", so that a later turn step starts from where
                // the mouse was aimed.
                case "A": at = p.ScreenOf(Vector2.Zero); p.AimPixels(at); p.Step(); break;
                // PointerWorld centres the second element 220 units to the right. The mouse jumps
                // there in one frame, so the background between the two gets no events.
                case "B": at = p.ScreenOf(new Vector2(220, 0)); p.AimPixels(at); p.Step(); break;
                case "-": p.Aim(new Vector3(0, 300, 0)); p.Step(); break;
                // The button stays held through the steps that follow until "up"; this is what
                // lets a turn in between become a drag.
                case "down": p.Step(s => s.Press(KeyCode.Mouse0)); break;
                case "up": p.Step(s => s.Release(KeyCode.Mouse0)); break;
                case "wheel": p.Step(s => s.Scroll(new Vector2(0, 1))); break;
                default:
                    // The number is joined to the word because the script is split at spaces:
                    // "turn6" gives 6. Turns add up through "at". In PointerWorld's default 320 by
                    // 240 window 3 pixels stay under the 1 degree limit and 6 pass it, so another
                    // window size would need other numbers.
                    var pixels = int.Parse(step[4..]);
                    p.AimPixels(at += new Vector2(pixels, 0));
                    p.Step();
                    break;
            }
        }
        // Assert.True is used for its message, which names the rule and prints the events that
        // really came.
        Assert.True(expected == string.Join(' ', p.Calls), $"{rule}: {string.Join(' ', p.Calls)}");
    }
}

/// <summary>Who owns the pointer ray, the laser-mode setting and its first run.</summary>
public sealed class RayOwnerTests
{
    /// <summary>
    /// The columns are the device, the stored setting, the expected laser mode and the setting
    /// afterwards. Desktop and openvr keep a stored value and use their default when there is none.
    /// Cardboard and daydream end at their own value even against a stored one: cardboard with "1"
    /// stored ends at 0, daydream with "0" ends at 1.
    /// </summary>
    public static TheoryData<string, string, bool, int> FirstRun => new()
    {
        { "desktop", "absent", true, 1 },
        { "quest", "absent", true, 1 },
        { "go", "absent", true, 1 },
        { "openvr", "absent", false, 0 },
        { "cardboard", "absent", false, 0 },
        { "cardboard", "1", false, 0 },
        { "daydream", "absent", true, 1 },
        { "daydream", "0", true, 1 },
        { "desktop", "0", false, 0 },
        { "openvr", "1", true, 1 },
    };

    [Theory]
    [MemberData(nameof(FirstRun))]
    public void The_laser_mode_at_start(string device, string stored, bool laser, int storedAfter)
    {
        var platform = device == "desktop" ? DesktopPlatform.Plain : DesktopPlatform.FindHeadset(device)!;
        using var w = new InputTestWorld(platform);
        // The setting has to be there before the controller is added, because the result is
        // checked straight after Add, with no frame run.
        if (stored != "absent") Prefs.SetInt(InputController.LaserKey, int.Parse(stored));
        var owner = new SceneObject("owner").Add<InputController>();
        Assert.Equal(laser, owner.bUseLaser);
        // The fallback of -1 is neither 0 nor 1, so a setting that was not written back cannot
        // pass for a real value.
        Assert.Equal(storedAfter, Prefs.GetInt(InputController.LaserKey, -1));
    }

    /// <summary>
    /// Builds an owner whose ray can go to a fake controller with a laser or to the head. Both
    /// preferences are written before the components are created. The caller gets an open world and
    /// disposes it through a using variable of its own, since a deconstructed tuple cannot be
    /// declared with using.
    /// </summary>
    private static (InputTestWorld W, InputController Owner, GazePointer Gaze, Transform Head) Owner(bool laser, bool dwell)
    {
        var w = new InputTestWorld().WithFakeControllers(c => c.canUseLaser = true);
        Prefs.SetInt(InputController.LaserKey, laser ? 1 : 0);
        Prefs.SetInt(GazePointer.GazeKey, dwell ? 1 : 0);
        var head = new SceneObject("head").Transform;
        var gaze = new SceneObject("gaze").Add<GazePointer>();
        var owner = new SceneObject("owner").Add<InputController>();
        // The gaze pointer is the receiver the tests look at: the owner writes the chosen ray into
        // its rayTransform, and the head is what the owner falls back to.
        owner.gazePointer = gaze;
        owner.SetViewTransform(head);
        return (w, owner, gaze, head);
    }

    [Fact]
    public void Dwell_selection_gives_the_ray_to_the_head_and_switches_every_laser_off_even_in_laser_mode()
    {
        var (w, owner, gaze, head) = Owner(laser: true, dwell: false);
        using var world = w;
        DeviceManager.Attach(InputManager.Device.OculusRTouch);
        w.Frame();
        var hand = w.Fake(InputManager.Device.OculusRTouch);
        Assert.Equal(hand.Transform, gaze.rayTransform);
        Assert.True(hand.useLaser && owner.IsLaserInUse);

        // The mode changes while the controller already holds the ray, so one frame has to move
        // the ray and put out a laser that is on.
        gaze.SwitchSelectionMode(true);
        w.Frame();
        Assert.Equal(head, gaze.rayTransform);
        Assert.False(hand.useLaser);
        Assert.False(owner.IsLaserInUse);
    }

    [Fact]
    public void A_pressed_second_controller_takes_the_ray_and_the_first_laser_goes_off_in_that_frame()
    {
        var (w, owner, gaze, _) = Owner(laser: true, dwell: false);
        using var world = w;
        DeviceManager.Attach(InputManager.Device.OculusLTouch);
        DeviceManager.Attach(InputManager.Device.OculusRTouch);
        w.Frame();
        var (left, right) = (w.Fake(InputManager.Device.OculusLTouch), w.Fake(InputManager.Device.OculusRTouch));
        // With both controllers idle the left one, attached first, is selected; the right one has
        // to win the ray through its activity.
        Assert.Equal(left, owner.selectedController);

        // A single active frame is enough to take the selection. The results are read before
        // another frame runs, so the first laser must already be off in the frame of the change.
        right.Activity = true;
        w.Frame();
        right.Activity = false;
        Assert.Equal(right, owner.selectedController);
        Assert.True(owner.change);
        Assert.True(right.useLaser);
        Assert.False(left.useLaser);
        Assert.Equal(right.Transform, gaze.rayTransform);

        w.Frame();                                           // idle now: the right hand keeps the ray
        Assert.Equal(right, owner.selectedController);
    }

    [Fact]
    public void A_faded_controller_gives_the_ray_back_to_the_head_and_the_same_transform_is_not_handed_out_twice()
    {
        var (w, owner, gaze, head) = Owner(laser: true, dwell: false);
        using var world = w;
        DeviceManager.Attach(InputManager.Device.OculusRTouch);
        w.Frame();
        var hand = w.Fake(InputManager.Device.OculusRTouch);
        // The controller is hidden but still attached, so the ray must follow its state and not
        // just its presence.
        hand.state = BaseDeviceInputController.State.Hide;
        w.Frame();
        Assert.Equal(head, gaze.rayTransform);
        Assert.Null(owner.selectedController);

        gaze.rayTransform = null;                            // a consumer is only told of a new ray
        w.Frame();
        // The head still owns the ray here. A frame that wrote it again would have replaced the
        // null.
        Assert.Null(gaze.rayTransform);
    }

    [Fact]
    public void On_the_desktop_the_mouse_owns_the_laser_and_dwell_selection_hands_the_ray_to_the_head()
    {
        using var p = new PointerWorld();
        var mouse = (MouseInputController)p.W.Factory.inputControllerInstances[InputManager.Device.Mouse];
        var laser = (NewLaserPointer)mouse.laserPointer!;
        // The ray is read from the input module here, not from the gaze pointer as in the tests
        // above, so the module is covered as a receiver too.
        Assert.Equal(mouse.GetTransform(), p.Module.rayTransform);
        Assert.True(p.Owner.IsLaserInUse && laser.isActive);

        p.Pointer.SwitchSelectionMode(true);
        p.Step();
        p.Step();
        Assert.Equal(p.W.Head, p.Module.rayTransform);
        Assert.False(mouse.useLaser || laser.isActive);
    }

    [Fact]
    public void The_focus_is_released_only_by_its_holder_and_changes_are_raised_once()
    {
        using var world = TestWorld.Create(new() { LogFile = "" });
        var changes = 0;
        void Count() => changes++;
        // FocusManager is static, so a target set elsewhere could carry over. It is reset before
        // the handler is attached, which keeps the reset out of the count.
        FocusManager.CurrentTarget = FocusTarget.None;
        // The event is static as well and would keep the handler after the test, so the finally
        // block detaches it even when an assertion fails.
        FocusManager.OnTargetChange += Count;
        try
        {
            FocusManager.ReleaseFocus(FocusTarget.Browser);
            Assert.Equal(0, changes);
            FocusManager.SetFocus(FocusTarget.Browser);
            // Setting the target that already has the focus raises nothing, so the count stays at
            // 1 after both calls.
            FocusManager.SetFocus(FocusTarget.Browser);
            Assert.Equal(1, changes);
            Assert.True(FocusManager.HasInputFocus && FocusManager.IsInFocus(FocusTarget.Browser));
            FocusManager.ReleaseFocus(FocusTarget.Browser);
            Assert.Equal(2, changes);
            Assert.False(FocusManager.HasInputFocus);
        }
        finally { FocusManager.OnTargetChange -= Count; }
    }
}

/// <summary>The module's press and release: controllers through the hub, the gaze pointer's pulses, and the activity signal.</summary>
public sealed class ButtonStateTests
{
    /// <summary>
    /// Builds a panel that one element fills, a ray that points at it and a fake gamepad. Module
    /// and gaze pointer share the same ray transform, so turning it moves both.
    /// </summary>
    private static (InputTestWorld W, RayInputModule Module, GazePointer Gaze, FakeController Hand, List<string> Log) World()
    {
        var w = new InputTestWorld().WithFakeControllers();
        DeviceManager.Attach(InputManager.Device.Gamepad);
        var es = new SceneObject("events");
        es.Add<EventSystem>();
        var module = es.Add<RayInputModule>();
        var gaze = new SceneObject("gaze").Add<GazePointer>();
        var ray = new SceneObject("ray").Transform;
        module.rayTransform = ray;
        gaze.rayTransform = ray;
        var canvas = SceneObject.CreateUI("panel");
        canvas.RectTransform.SizeDelta = new Vector2(100, 100);
        // 100 units at a scale of 0.01 make a panel 1 m wide, 2 m along the z axis, which the
        // unrotated ray meets in its middle.
        canvas.Transform.LocalScale = new Vector3(0.01f);
        canvas.Transform.Position = new Vector3(0, 0, 2);
        canvas.Add<Canvas>();
        canvas.Add<GraphicRaycaster>();
        var target = SceneObject.CreateUI("Target");
        target.Transform.SetParent(canvas.Transform, false);
        target.RectTransform.SizeDelta = new Vector2(100, 100);
        target.Add<Image>();
        var log = new List<string>();
        target.Add<PointerRecorder>().Log = log;
        // One frame puts the pointer on the target, so a test starts with the hover already in
        // place.
        w.World.Step();
        return (w, module, gaze, w.Fake(InputManager.Device.Gamepad), log);
    }

    /// <summary>Each frame: "P" controller press, "R" controller release, "d" gaze bDown, "u" gaze bUp, "." nothing.</summary>
    public static TheoryData<string, string, string, string> Frames => new()
    {
        { "controller press then release", "P R .", "Target.down Target.up Target.click", "controller" },
        { "the gaze pulse", "d u .", "Target.down Target.up Target.click", "gaze" },
        { "pressed and released in one frame", "PR .", "Target.down Target.up Target.click", "controller" },
        { "a gaze press with a controller release", "d R", "Target.down Target.up Target.click", "controller" },
        { "a release without a press", "R", "", "controller" },
    };

    /// <summary>
    /// Each group of letters is one frame, and its letters set the flags of that frame alone. "PR"
    /// sets press and release together, while "d R" presses by gaze in one frame and releases by
    /// controller in the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void The_button_state_of_a_frame(string name, string frames, string events, string lastInput)
    {
        var (w, module, gaze, hand, log) = World();
        using var world = w;
        log.Clear();
        var seen = "";
        foreach (var f in frames.Split(' '))
        {
            (hand.Press, hand.Release) = (f.Contains('P'), f.Contains('R'));
            (gaze.bDown, gaze.bUp) = (f.Contains('d'), f.Contains('u'));
            w.World.Step();
            // Idle frames are skipped, so "seen" ends as the source reported in the last frame
            // that had input. In "d R" the gaze's value is overwritten by the controller's.
            if (f != ".") seen = module.GetLastInput();
        }
        // Hover and selection are not part of this table. The "select" ending also removes
        // "deselect", and the unfiltered log is printed on failure.
        Assert.True(events == string.Join(' ', log.Where(e => !e.EndsWith("enter") && !e.EndsWith("select"))), $"{name}: {string.Join(' ', log)}");
        Assert.Equal(lastInput, seen);
    }

    [Fact]
    public void A_release_over_several_frames_is_one_activity_and_a_release_before_any_press_is_none()
    {
        var (w, module, _, hand, _) = World();
        using var world = w;
        var activity = 0;
        module.OnActivityEvent += () => activity++;
        // The release flag stays set for several frames both times. With no press before it there
        // is no activity; after the press, three such frames count as one.
        hand.Release = true;
        w.World.RunFrames(2);
        Assert.Equal(0, activity);                              // nothing was ever pressed
        hand.Release = false;
        hand.Press = true;
        w.World.Step();
        hand.Press = false;
        hand.Release = true;
        w.World.RunFrames(3);
        hand.Release = false;
        w.World.Step();
        Assert.Equal(1, activity);
    }

    /// <summary>
    /// The distances sit on either side of the 0.001 tolerance. At 2.0005 against 2 the gap is
    /// 0.0005, so the hits count as equally far and the greater depth, 5 over 1, picks the button.
    /// At 2.0015 the gap is 0.0015 and the nearer background wins. NaN means no background hit.
    /// </summary>
    public static TheoryData<string, float, float, string> Hits => new()
    {
        { "a button over its background at the same distance", 2.0005f, 2f, "button" },
        { "a background nearer by more than 0.001", 2.0015f, 2f, "background" },
        { "a button alone", 2f, float.NaN, "button" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_nearest_hit_and_then_the_front_most_graphic(string name, float button, float background, string chosen)
    {
        var (w, module, _, _, _) = World();
        using var world = w;
        var results = new List<RaycastResult> { new() { Object = new SceneObject("button"), Module = module.EventSystem.Get<GraphicRaycaster>(), Distance = button, Depth = 5 } };
        // The background goes in front of the button in the list, so the button cannot win the
        // first row by its position.
        if (!float.IsNaN(background)) results.Insert(0, new RaycastResult { Object = new SceneObject("background"), Distance = background, Depth = 1 });
        Assert.True(chosen == RayInputModule.ChooseHit(results).Object?.Name, name);
    }

    [Fact]
    public void Off_the_panel_no_canvas_has_the_pointer_but_the_last_hit_raycaster_is_kept()
    {
        var (w, module, _, _, _) = World();
        using var world = w;
        var raycaster = Scenes.FindFirst<GraphicRaycaster>()!;
        Assert.Equal(raycaster, module.currentCanvasRaycaster);
        // The panel lies along positive z, so this turns the ray's back to it.
        module.rayTransform!.Forward = -Vector3.UnitZ;
        w.World.Step();
        Assert.Null(module.currentCanvasRaycaster);
        // The module's own property is empty now, while the static method still returns the
        // raycaster of the last hit. Callers must not take its answer as a sign that the pointer
        // is on a panel.
        Assert.Equal(raycaster, RayInputModule.GetGazeCurrentModule());
    }
}
