/*
 * Runs UI widgets in a simulated world and checks what they show once the clock has been moved by
 * hand. Each test builds its own scene objects, drives a widget through its public calls, then
 * advances frame time with Step, RunFor or RunFrames, or the real-time clock with AdvanceRealTime,
 * and asserts. Both classes hold a WidgetWorld that lives for a single test, because xUnit
 * constructs the class anew for each test and disposes it afterwards. Widgets that read their
 * fields when they become active are wired first and activated, or re-enabled, last.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public sealed class PresentationTests : IDisposable
{
    readonly WidgetWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Hiding_halfway_through_show_fades_from_the_alpha_reached()
    {
        var o = SceneObject.CreateUI("group");
        var group = o.Add<CanvasGroup>();
        group.Alpha = 0;
        var fader = o.Add<FadeableCanvasGroupUI>();
        fader.Show();
        w.World.RunFor(0.5f, 0.05f);
        float reached = group.Alpha;
        // Ten steps of 0.05 s should leave a one-second fade near the middle; the range leaves
        // room for easing and step rounding.
        Assert.InRange(reached, 0.4f, 0.6f);
        fader.Hide();
        w.World.Step(0.02f);
        // One 0.02 s step must lower the alpha only a little. A fade that restarted from 1 would
        // land above the reached value, and a jump to 0 would fall more than 0.1 below it.
        Assert.True(group.Alpha < reached && group.Alpha > reached - 0.1f, $"{group.Alpha} after {reached}");
        w.World.RunFor(1.2f);
        Assert.Equal(0, group.Alpha);
    }

    (ShadowScrollUI Arrows, ScrollRect Scroll) List(float contentHeight)
    {
        var root = SceneObject.CreateUI("list");
        root.RectTransform.SizeDelta = new Vector2(100, 100);
        var content = SceneObject.CreateUI("content", root.Transform).RectTransform;
        // Both anchors and the pivot lie on the top edge, so contentHeight is the full height of
        // the content and anything beyond 100 units hangs below the root.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = root.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var arrows = root.Add<ShadowScrollUI>();
        (arrows.scrollRect, arrows.upScroll, arrows.downScroll) = (scroll, new SceneObject("up"), new SceneObject("down"));
        // The component was added to an active object before its fields were set, so it is
        // switched off and on to go through enabling again with the scroll rect and arrows in
        // place.
        arrows.Enabled = false;
        arrows.Enabled = true;
        return (arrows, scroll);
    }

    [Fact]
    public void Arrows_show_only_where_the_list_can_scroll()
    {
        // Content of 80 units fits in the 100-unit box, so neither arrow has anything to point to.
        var (fits, _) = List(80);
        w.World.Step();
        Assert.False(fits.upScroll!.ActiveSelf || fits.downScroll!.ActiveSelf);

        // Content of 400 units leaves 300 to scroll. The list starts at the top, so only the down
        // arrow shows.
        var (tall, scroll) = List(400);
        w.World.Step();
        Assert.Equal((false, true), (tall.upScroll!.ActiveSelf, tall.downScroll!.ActiveSelf));
        tall.StartScrollDown();
        // Five seconds is long enough to reach the bottom, where clamped movement stops the
        // position at 0.
        w.World.RunFor(5);
        tall.EndScrollDown();
        w.World.Step();
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal((true, false), (tall.upScroll!.ActiveSelf, tall.downScroll!.ActiveSelf));
    }

    [Fact]
    public void Rotator_spins_clockwise_and_resets_when_stopped()
    {
        var r = SceneObject.CreateUI("spinner").Add<SimpleUIRotator>();
        r.Rotate = true;
        w.World.Step(0.1f);
        // A tenth of a second turns it 50 degrees clockwise, which reads as 360 - 50 = 310.
        Assert.Equal(310, r.Transform.LocalEulerAngles.Z, 1);
        // Setting true again while it spins must not restart it: the angle goes on to 260, where a
        // reset would give 310 once more.
        r.Rotate = true;
        w.World.Step(0.1f);
        Assert.Equal(260, r.Transform.LocalEulerAngles.Z, 1);
        r.Rotate = false;
        // No step runs after Rotate is cleared, so the setter itself has to put the angle back.
        Assert.Equal(0, r.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Show_cancels_a_pending_delayed_hide()
    {
        var o = SceneObject.CreateUI("banner");
        var animator = o.Add<ViewAnimator>();
        var view = o.Add<AnimatedViewController>();
        view.animator = animator;
        view.Show();
        w.World.RunFor(1);
        Assert.Equal((1f, AnimatedViewController.AnimDir.None), (animator.normalizedTime, view.currentDir));
        view.HideAfter(3);
        w.World.RunFor(2);
        // The hide was due at 3 s and Show comes at 2 s. The next three seconds run past the due
        // time, so a hide that was still pending would pull normalizedTime below 1.
        view.Show();
        w.World.RunFor(3);
        Assert.Equal(1, animator.normalizedTime);
        view.HideAfter(1);
        // One second goes to the delay, which leaves another for the hide animation to reach 0.
        w.World.RunFor(2);
        Assert.Equal(0, animator.normalizedTime);
        // Hiding only plays the animation back; the object itself stays active.
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Visibility_is_logged_only_when_it_changes()
    {
        var camera = new SceneObject("camera");
        camera.Tag = "MainCamera";
        camera.Add<Camera>();
        var rect = SceneObject.CreateUI("rect");
        rect.RectTransform.SizeDelta = new Vector2(0.2f, 0.2f);
        rect.Transform.Position = new Vector3(0, 0, 3);
        var target = new SceneObject("target");
        var control = new SceneObject("control").Add<ControlByRenderVisibility>();
        (control.target, control.m_Renderer) = (target, rect.RectTransform);
        w.World.RunFrames(2);
        // At x = 50 and depth 3 the rect lies about 87 degrees off the z axis, far outside the
        // view.
        rect.Transform.Position = new Vector3(50, 0, 3);
        w.World.RunFrames(2);
        // A single message proves two things: the two visible frames at the start logged no
        // change, and the second hidden frame did not repeat the first.
        Assert.Equal([">>> visible: False"], w.Infos.Where(m => m.StartsWith(">>>")));
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void New_alarm_during_the_fade_shows_at_full_alpha_and_waits_again()
    {
        var o = SceneObject.CreateUI("alarm");
        var group = o.Add<CanvasGroup>();
        var alarm = o.Add<AlarmIndicatorUI>();
        alarm.canvasGroup = group;
        alarm.alarmImage = SceneObject.CreateUI("picture", o.Transform).Add<RawImage>();
        alarm.Alarm(new Texture2D(4, 2));
        // The wait before the fade follows the real-time clock, while the fade itself follows
        // stepped time, so the two are advanced separately.
        w.World.AdvanceRealTime(1.1f);
        w.World.RunFor(0.25f, 0.05f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        alarm.Alarm(new Texture2D(4, 2));
        // Checked before any step, so Alarm itself must restore the alpha and not leave it to the
        // next frame.
        Assert.Equal(1, group.Alpha);
        // Twice the stepped time that faded the first alarm now changes nothing, because the new
        // alarm started the real-time wait over.
        w.World.RunFor(0.5f, 0.05f);
        Assert.Equal(1, group.Alpha);
    }
}

public sealed class TransformSwitchHelperTests : IDisposable
{
    readonly WidgetWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Anchor i stands at x = i, so the target's x tells which anchor it has reached. The helper is
    /// returned inactive, and a test that wants the opening sequence activates it itself.
    /// </summary>
    TransformSwitchHelper Helper(int anchors)
    {
        var o = new SceneObject("switch");
        o.SetActive(false);
        var h = o.Add<TransformSwitchHelper>();
        h.targetTransform = new SceneObject("target").Transform;
        for (int i = 0; i < anchors; i++)
        {
            var a = new SceneObject($"anchor{i}").Transform;
            a.Position = new Vector3(i, 0, 0);
            h.transforms.Add(a);
        }
        return h;
    }

    [Fact]
    public void Cycling_skips_the_entry_pose()
    {
        var h = Helper(5);
        var next = new List<int>();
        // From index 0 the five switches give 1, 2, 3, 4 and then wrap to 1, passing over entry 0.
        for (int i = 0; i < 5; i++) { h.SwitchToNextTransform(false); next.Add(h.currentTransformIndex); }
        // Starting from 1 makes the very first backward switch wrap to 4 instead of stepping to 0.
        h.currentTransformIndex = 1;
        var prev = new List<int>();
        for (int i = 0; i < 5; i++) { h.SwitchToPrevTransform(false); prev.Add(h.currentTransformIndex); }
        Assert.Equal([1, 2, 3, 4, 1], next);
        Assert.Equal([4, 3, 2, 1, 4], prev);
        // The last backward switch chose anchor 4, and with false the target is there at once,
        // without a step.
        Assert.Equal(new Vector3(4, 0, 0), h.targetTransform!.Position);
    }

    [Fact]
    public void Opening_jumps_to_the_entry_and_glides_to_the_first_pose_after_two_seconds()
    {
        var h = Helper(3);
        h.Object.SetActive(true);
        Assert.Equal(Vector3.Zero, h.targetTransform!.Position);
        w.World.AdvanceRealTime(2.1f);
        w.World.Step();
        w.World.Step();
        float early = h.targetTransform.Position.X;
        // Shortly after the two-second wait the target has left x = 0 but is still far from 1,
        // which shows a glide and not a jump.
        Assert.InRange(early, 0.01f, 0.5f);
        w.World.RunFrames(150);
        Assert.Equal(new Vector3(1, 0, 0), h.targetTransform.Position);
        // The glide ends on anchor 1, yet the index still names the entry pose.
        Assert.Equal(0, h.currentTransformIndex);
    }

    [Theory]
    [InlineData("across zero", 350, 10, 0.5f, 0)]
    [InlineData("across zero backwards", 10, 350, 0.5f, 0)]
    [InlineData("plain", 10, 50, 0.25f, 20)]
    public void Angles_take_the_short_way(string name, float from, float to, float t, float expected)
    {
        _ = name;
        // The result may come out as 360 or below 0, so it is wrapped before comparing: halfway
        // from 350 to 10 is 350 + 10 = 360, which becomes 0.
        Assert.Equal(expected, (TransformSwitchHelper.LerpAngle(from, to, t) + 360) % 360, 3);
    }
}
