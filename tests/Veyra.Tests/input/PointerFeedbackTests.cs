/*
 * Exercises the pointer's dwell clicks, the virtual key queue and the small feedback components,
 * without a render window. The pointer tests run a PointerWorld and count its clicks frame by
 * frame, at 60 frames a second. The misclick tests put fake controllers in an InputTestWorld and
 * set the ray's hit themselves through RayInputModule.ChooseHit, so no geometry is involved. The
 * slider and pill tests set up a single component and read its public state. The key queue is
 * reached through static members, so tests bring it into a known state before relying on it.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Input.Pointers;

namespace Veyra.Tests.Input;

/// <summary>Dwell clicks, the key-event queue, and the feedback components: reticle, misclick, slider tags and the edge pill.</summary>
public sealed class PointerFeedbackTests
{
    [Fact]
    public void With_dwell_on_the_pointer_sits_at_the_view_centre_and_a_button_clicks_after_the_wait_and_the_fill()
    {
        using var p = new PointerWorld(dwell: true);
        p.AimPixels(new Vector2(10, 10));                              // the mouse is far off: dwell points with the head
        var frames = 0;
        var clickTimes = new List<float>();
        var start = Time.RealTimeSinceStartup;
        // The loop ends at the second click or after 480 frames, which is 8 seconds. Two dwells
        // need a little over 5, so a missing click fails the count below instead of hanging the
        // test.
        while (clickTimes.Count < 2 && frames++ < 60 * 8)
        {
            // Comparing the counter around a single step dates each click to the frame it happened
            // in.
            var before = p.Clicks;
            p.Step();
            if (p.Clicks > before) clickTimes.Add(Time.RealTimeSinceStartup - start);
        }
        Assert.Equal(p.W.Head, p.Module.rayTransform);
        // The cursor settles within its move threshold of the hit straight ahead.
        Assert.InRange(Vector3.Distance(p.Pointer.GetPosition(), new Vector3(0, 0, PointerWorld.Distance)), 0, p.Pointer.moveThreshold + 1e-3f);
        // 0.5 s wait and 2 s fill, then the press and the release pulses; a steady look clicks again after another dwell.
        Assert.Equal(2, clickTimes.Count);
        // The allowance is in frames: up to 6 for the first click, so 2.5 to 2.6 s, and up to 8
        // between clicks, because the first one's press and release come before the next dwell.
        Assert.InRange(clickTimes[0], 2.5f, 2.5f + 6 / 60f);
        Assert.InRange(clickTimes[1] - clickTimes[0], 2.5f, 2.5f + 8 / 60f);
        Assert.Equal("gaze", p.Module.GetLastInput());
    }

    [Fact]
    public void A_controller_press_cancels_the_dwell_until_its_release()
    {
        using var p = new PointerWorld(dwell: true);
        p.W.World.RunFrames(60);                                        // one second into the dwell
        // One second is past the 0.5 s wait and inside the 2 s fill, so the ring must be showing
        // before Space hides it.
        var ring = p.Pointer.radialSelectorUI!;
        Assert.True(ring.Object.ActiveSelf);
        p.Step(s => s.Press(KeyCode.Space));
        Assert.False(ring.Object.ActiveSelf);
        // Three seconds is longer than a full dwell of 2.5, so a dwell that was still running
        // would have clicked by now.
        p.W.World.RunFrames(60 * 3);
        Assert.Equal(0, p.Clicks);                                      // no dwell click while Space is held
        Assert.False(p.Pointer.clickEmulationEnabled);
        p.Step(s => s.Release(KeyCode.Space));
        Assert.Equal(1, p.Clicks);                                      // the Space click itself
        Assert.True(p.Pointer.clickEmulationEnabled);
    }

    /// <summary>
    /// The first key is taken after 54 frames, still within its second. The other is left for 96,
    /// which gives a purge time to run after that second is over.
    /// </summary>
    [Fact]
    public void A_key_nobody_drains_expires_and_one_drained_within_a_second_arrives()
    {
        using var p = new PointerWorld();
        EventVirtualKeyboard.PushEvent(KeyEvent.Typed('a'));
        p.W.World.RunFrames(54);                                       // 0.9 s
        Assert.True(EventVirtualKeyboard.PopEvent(out var e));
        Assert.Equal('a', e.Character);
        Assert.False(EventVirtualKeyboard.PopEvent(out _));
        Assert.False(EventVirtualKeyboard.instance!.full);

        EventVirtualKeyboard.PushEvent(KeyEvent.Typed('b'));
        p.W.World.RunFrames(96);                                       // 1.6 s: the purge every 0.5 s has dropped it
        Assert.False(EventVirtualKeyboard.PopEvent(out _));
    }

    [Fact]
    public void The_page_takes_keys_only_with_the_browser_focus_and_no_app_field_editing()
    {
        using var p = new PointerWorld();
        var field = p.Other.Add<InputField>();
        field.TextComponent = new SceneObject("text").Add<Stage.UI.Typography.Text>();
        // Focus is static state, so it is cleared before the first check.
        EventVirtualKeyboard.HideVirtualKeyboard();
        EventVirtualKeyboard.PushEvent(KeyEvent.Typed('x'));
        // A refused read must leave the key in the queue. The same x is refused twice here and
        // finally delivered at the end, within a few frames and so before it could expire.
        Assert.False(EventVirtualKeyboard.PopBrowserEvent(out _));   // no browser focus

        EventVirtualKeyboard.ShowVirtualKeyboard(null, null, (Transform?)null, true, EventVirtualKeyboard.KeyboardType.Browser);
        Assert.True(EventVirtualKeyboard.browserHasFocus);
        Assert.True(EventVirtualKeyboard.isKeyboardVisible);           // the rig's keyboards listen
        EventSystem.Current!.SetSelected(p.Other);
        // The field is selected as well as activated, and the step lets that take effect before
        // the queue is asked again.
        field.ActivateInputField();
        p.Step();
        Assert.False(EventVirtualKeyboard.PopBrowserEvent(out _));   // the address field is editing

        field.DeactivateInputField();
        EventSystem.Current.SetSelected(null);
        p.Step();
        Assert.True(EventVirtualKeyboard.PopBrowserEvent(out var e));
        Assert.Equal('x', e.Character);
        EventVirtualKeyboard.HideVirtualKeyboard();
        Assert.False(EventVirtualKeyboard.browserHasFocus || EventVirtualKeyboard.isKeyboardVisible);
    }

    [Fact]
    public void A_press_on_a_keyboard_key_keeps_the_queued_keys_and_a_press_on_the_page_clears_them()
    {
        using var p = new PointerWorld();
        p.Other.Tag = "KeyboardKey";
        EventVirtualKeyboard.PushEvent(KeyEvent.Typed('k'));
        // The step after each aim moves the hover to the new object before the button goes down;
        // otherwise the press could still count for the old one.
        p.Aim(new Vector3(220, 0, 0));
        p.Step();
        p.Step(s => s.Press(KeyCode.Mouse0));
        p.Step(s => s.Release(KeyCode.Mouse0));
        Assert.Single(EventVirtualKeyboard.instance!.events);
        p.Aim(new Vector3(0, 150, 0));                                   // the panel's background
        p.Step();
        p.Step(s => s.Press(KeyCode.Mouse0));
        // Checked before the release, so it is the press that empties the queue.
        Assert.Empty(EventVirtualKeyboard.instance.events);
    }

    [Fact]
    public void The_reticle_pulses_once_per_mouse_click_and_settles_back()
    {
        using var p = new PointerWorld();
        var reticle = Scenes.FindFirst<AnimatedGazeReticle>()!;
        p.Step(s => s.Press(KeyCode.Mouse0));
        // The range is closed at pulseScale, so right after the press the image must be within
        // 0.05 of full size and not beyond it.
        Assert.InRange(reticle.targetImage!.Transform.LocalScale.X, reticle.pulseScale - 0.05f, reticle.pulseScale);
        p.Step(s => s.Release(KeyCode.Mouse0));
        // Ninety frames, or 1.5 s, leave time for the image to shrink back. The release lies in
        // that span too, and the count of 1 shows that it starts no second pulse.
        p.W.World.RunFrames(90);
        Assert.Equal(reticle.normalScale, reticle.targetImage.Transform.LocalScale.X, 3);
        Assert.Equal(1, reticle.pulses);

    }

    [Fact]
    public void The_reticle_pulses_once_for_a_dwell_click_whose_press_holds_two_frames()
    {
        using var p = new PointerWorld(dwell: true);
        var reticle = Scenes.FindFirst<AnimatedGazeReticle>()!;
        // Stops at the first click, with 4 s as the limit against the 2.5 s a dwell takes.
        for (var i = 0; i < 60 * 4 && p.Clicks == 0; i++) p.Step();
        Assert.Equal(1, p.Clicks);
        Assert.Equal(1, reticle.pulses);
    }

    /// <summary>
    /// The raycaster is there so that a hand-made hit can name the module it came from.
    /// </summary>
    private static SceneObject Raycaster(string name, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Add<GraphicRaycaster>();
        return o;
    }

    /// <summary>
    /// The second and third columns are keys of the object dictionary in the test. Only a click
    /// that both starts and ends on unrelated objects is a misclick; the keyboard at either end, or
    /// an exempt object at the release, rules it out.
    /// </summary>
    public static TheoryData<string, string, string, bool> Misclicks => new()
    {
        { "press and release on the page", "page", "page", true },
        { "press on the keyboard, release on the page", "keyboard", "page", false },
        { "press on the page, release on the keyboard", "page", "keyboard", false },
        { "release on an object tagged to be ignored", "page", "ignored", false },
        { "release on an object listed to be ignored", "page", "listed", false },
        { "release on an object with the keyboard's own tag", "page", "key", false },
    };

    [Theory]
    [MemberData(nameof(Misclicks))]
    public void Misclicks_while_the_keyboard_is_shown(string name, string press, string release, bool misclick)
    {
        using var w = new InputTestWorld().WithFakeControllers();
        DeviceManager.Attach(InputManager.Device.Gamepad);
        var hand = w.Fake(InputManager.Device.Gamepad);
        new SceneObject("events").Add<RayInputModule>();
        var objects = new Dictionary<string, SceneObject>
        {
            ["keyboard"] = Raycaster("keyboard"), ["page"] = Raycaster("page"), ["ignored"] = Raycaster("ignored", MisclickHandler.IgnoreTag),
            ["listed"] = Raycaster("listed"), ["key"] = Raycaster("key", "VirtualKeyboardKey"),
        };
        var handler = new SceneObject("misclick").Add<MisclickHandler>();
        (handler.target, handler.ignoreTargets, handler.tag) = (objects["keyboard"], [objects["listed"]], "VirtualKeyboard");
        SceneObject? reported = null;
        var count = 0;
        handler.onMiscklickEventGo.AddListener(o => { reported = o; count++; });

        // Replaces the ray's result with a single hit on the named object. It has to be called
        // before the step that should see it.
        void Over(string key) => RayInputModule.ChooseHit([new RaycastResult { Object = objects[key], Module = objects[key].Get<GraphicRaycaster>(), Distance = 1 }]);
        // Press and release get a hit and a frame of their own, so the pointer can move from one
        // object to another between them.
        Over(press);
        hand.Press = true;
        w.World.Step();
        hand.Press = false;
        Over(release);
        hand.Release = true;
        w.World.Step();
        Assert.True((misclick ? 1 : 0) == count, name);
        // The event hands over the object under the release, not the one under the press.
        if (misclick) Assert.Equal(objects[release], reported);
    }

    /// <summary>A field of another panel that asks for the keyboard in the frame of its press, as a text field's selection does.</summary>
    private sealed class FieldAskingOnPress : Behaviour
    {
        public MisclickHandler? Handler { get; set; }
        public bool Asks { get; set; }

        /// <summary>
        /// Open is called only in the frame in which the press is seen, so the handler gets the
        /// request and the outside click together and has to let the request win.
        /// </summary>
        protected override void OnFrame()
        {
            if (Asks && AppClick.Pressed) Handler?.Open();
        }
    }

    /// <summary>
    /// Run once with press and release in the same frame and once with them in two frames, since
    /// the handler must remember the request until the release in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_that_asks_for_the_shown_keyboard_again_is_no_click_outside_and_the_next_one_is(bool tap)
    {
        using var w = new InputTestWorld().WithFakeControllers();
        DeviceManager.Attach(InputManager.Device.Gamepad);
        var hand = w.Fake(InputManager.Device.Gamepad);
        new SceneObject("events").Add<RayInputModule>();
        var (keyboard, toolbar) = (Raycaster("keyboard"), Raycaster("toolbar"));
        var handler = new SceneObject("misclick").Add<MisclickHandler>();
        handler.target = keyboard;
        var field = new SceneObject("field").Add<FieldAskingOnPress>();
        field.Handler = handler;
        var count = 0;
        handler.onMiscklickEvent.AddListener(() => count++);
        // The toolbar is neither the target nor exempt, so a click on it would count as outside if
        // nobody asked for the keyboard.
        RayInputModule.ChooseHit([new RaycastResult { Object = toolbar, Module = toolbar.Get<GraphicRaycaster>(), Distance = 1 }]);
        w.World.Step();

        // With tap, the first frame has both flags and the second has none. Without it, the first
        // has the press and the second the release. Both flags are down again at the end, so Click
        // can be repeated.
        void Click()
        {
            hand.Press = true;
            hand.Release = tap;
            w.World.Step();
            (hand.Press, hand.Release) = (false, !tap);
            w.World.Step();
            hand.Release = false;
        }
        field.Asks = true;
        Click();
        Assert.Equal(0, count);
        // The same click without a request must now be reported, which shows that the earlier
        // request excused one click and no more.
        field.Asks = false;
        Click();
        Assert.Equal(1, count);
    }

    /// <summary>
    /// The last column is the child's tag while the cursor rests. Only the neutral tag is replaced;
    /// a tag with a meaning of its own stays.
    /// </summary>
    public static TheoryData<string, string, string> Tags => new()
    {
        { "a neutral child joins the slider's tag", "Untagged", "SelectableByView" },
        { "a child that hides the cursor keeps its tag", "HideGaze", "HideGaze" },
        { "a keyboard child keeps its tag", "KeyboardKey", "KeyboardKey" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_resting_cursor_tags_the_slider_selectable_and_a_moving_one_untags_it_without_losing_other_tags(string name, string childTag, string resting)
    {
        using var w = new InputTestWorld();
        var gaze = new SceneObject("gaze").Add<GazePointer>();
        var slider = SceneObject.CreateUI("slider");
        // A width of 1 makes the distance moved equal to the fraction of the slider, so 0.01 a
        // frame is 1% of it.
        slider.RectTransform.SizeDelta = new Vector2(1, 0.1f);
        var child = new SceneObject("handle") { Tag = childTag };
        child.Transform.SetParent(slider.Transform);
        var s = slider.Add<GazableSlider>();
        (s.targetRect, s.bInFocus) = (slider.RectTransform, true);
        w.World.RunFrames(3);
        Assert.Equal(GazableSlider.SelectableTag, slider.Tag);
        Assert.True(resting == child.Tag, name);

        for (var i = 0; i < 3; i++)
        {
            gaze.Transform.Position += new Vector3(0.01f, 0, 0);      // 60% of the slider a second
            w.World.Step();
        }
        Assert.Equal(GazableSlider.NeutralTag, slider.Tag);
        // The child must return to the tag it began with, which for the first row means losing the
        // slider's tag and for the others means never having changed.
        Assert.Equal(childTag, child.Tag);
    }

    /// <summary>
    /// Positions run from 0 to 1, with 0.5 in the middle, x = 1 at the right and y = 1 at the top.
    /// The larger sideways part of the direction reaches the edge and the other is scaled with it:
    /// for (-0.3, 0.1, -1), x goes to 0 and y to 0.5 + 0.5 * 0.1 / 0.3, which is 0.5 + 1/6. Right
    /// behind there is no sideways part, and the pill goes to the bottom middle.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float, float> Pills => new()
    {
        { "straight ahead", Vector3.UnitZ, false, 0.5f, 0.5f },
        { "far to the right", Vector3.Normalize(new Vector3(1, 0, 0.2f)), true, 1, 0.5f },
        { "high above", Vector3.Normalize(new Vector3(0, 1, 0.3f)), true, 0.5f, 1 },
        { "behind and to the left", Vector3.Normalize(new Vector3(-0.3f, 0.1f, -1)), true, 0, 0.5f + 1 / 6f },
        { "right behind", -Vector3.UnitZ, true, 0.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Pills))]
    public void The_edge_pill_sits_at_the_view_edge_nearest_the_target(string name, Vector3 direction, bool shown, float x, float y)
    {
        using var w = new InputTestWorld();
        var pill = new SceneObject("pill").Add<PillPointer>();
        // Place takes the direction directly, so this test needs no camera and no target.
        pill.Place(direction, 60, 4 / 3f);
        Assert.True(shown == pill.bShow, name);
        Assert.Equal(x, pill.x_rect_pos, 3);
        Assert.Equal(y, pill.y_rect_pos, 3);
    }

    [Fact]
    public void The_edge_pill_reads_the_target_in_the_view_axes_of_a_turned_head()
    {
        using var w = new InputTestWorld();
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Add<Camera>();
        eye.Transform.Rotation = Stage.Mathematics.Rotation.Euler(0, 90, 0);   // looking along +x
        var target = new SceneObject("target").Transform;
        // In world axes this target would be to the right and the later one straight ahead. The
        // turned head reverses that: the first is ahead and hides the pill, the second is at the
        // left edge.
        target.Position = new Vector3(5, 0, 0);
        var pill = new SceneObject("pill").Add<PillPointer>();
        pill.targetTransform = target;
        w.World.Step();
        Assert.False(pill.bShow);
        target.Position = new Vector3(0, 0, 5);                          // now 90° to the viewer's left
        w.World.Step();
        Assert.True(pill.bShow);
        Assert.Equal(0, pill.x_rect_pos, 3);
    }
}
