/*
 * Steps a world-space canvas through frames and checks which object gets each pointer, drag, drop
 * and submit event. Each test builds a UIFixture, puts graphics under its canvas, then changes the
 * scripted ray, button or submit flag and calls Step, because the module reads them only while a
 * frame runs. Small handler behaviours record what reaches them, and the tests compare that with
 * the expected order or count. Aim points are measured from the canvas's bottom-left but UI()
 * offsets from the parent's centre, so offset (0, 0) on the 400x300 canvas is aim point (200,
 * 150).
 */
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;

namespace Stage.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Writes all five kinds of event into one list, so a single comparison checks both which
    /// events came and their order.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerEnter(PointerEventData e) => Calls.Add($"{Name}.enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add($"{Name}.exit");
        public void OnPointerDown(PointerEventData e) => Calls.Add($"{Name}.down");
        public void OnPointerUp(PointerEventData e) => Calls.Add($"{Name}.up");
        public void OnPointerClick(PointerEventData e) => Calls.Add($"{Name}.click");
    }

    /// <summary>
    /// Handles clicks only, and is put on an object without a graphic, so a click can reach it only
    /// by bubbling up from a child that was hit.
    /// </summary>
    private sealed class ClickCatcher : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void A_ray_over_a_button_sends_enter_down_up_click_exit_in_order()
    {
        using var f = new UIFixture();
        var panel = UIFixture.UI("panel", f.Canvas.Transform, Vector2.Zero, new Vector2(400, 300));
        panel.Add<Image>();
        var b = UIFixture.UI("button", panel.Transform, new Vector2(-100, 50), new Vector2(120, 40));
        b.Add<Image>();
        var button = b.Add<Button>();
        var rec = b.Add<Recorder>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A frame with nothing under the pointer comes first, so the enter event belongs to the
        // frame that aims at the button.
        f.AimAway(); f.Step();
        f.AimAt(new Vector2(100, 200));                 // the button's centre: canvas centre (200, 150) + (-100, 50)
        f.Step();
        Assert.True(f.World.GetService<UISystem>().EventSystem!.IsPointerOverObject());
        // The module compares Down with its value in the frame before, so press and release each
        // need their own step. Setting Down to true and back before one step would produce
        // neither.
        f.Module.Down = true; f.Step();
        f.Module.Down = false; f.Step();
        f.AimAway(); f.Step();

        Assert.Equal(new[] { "button.enter", "button.down", "button.up", "button.click", "button.exit" }, rec.Calls);
        Assert.Equal(1, clicks);
        Assert.False(EventSystemOf(f).IsPointerOverObject());
        Assert.Equal(b, EventSystemOf(f).CurrentSelected);     // a press selects the button
    }

    /// <summary>
    /// The null-forgiving mark relies on UIFixture, whose constructor adds an EventSystem to the
    /// world.
    /// </summary>
    private static EventSystem EventSystemOf(UIFixture f) => f.World.GetService<UISystem>().EventSystem!;

    [Fact]
    public void A_release_away_from_the_pressed_object_is_no_click_and_events_bubble_to_a_parent_handler()
    {
        using var f = new UIFixture();
        var parent = UIFixture.UI("row", f.Canvas.Transform, Vector2.Zero, new Vector2(300, 100));
        var catcher = parent.Add<ClickCatcher>();
        var icon = UIFixture.UI("icon", parent.Transform, new Vector2(-100, 0), new Vector2(50, 50));
        icon.Add<Image>();                                // the hit graphic has no handler: the click goes up to the row
        // Its centre is aim point (200, 30), below the row, which covers y from 100 to 200. Its
        // parent is the canvas, so nothing that bubbles up from it passes through the row.
        var other = UIFixture.UI("other", f.Canvas.Transform, new Vector2(0, -120), new Vector2(50, 50));
        other.Add<Image>();

        // The icon's centre: 200 - 100 = 100 across, 150 up.
        f.AimAt(new Vector2(100, 150)); f.Step();
        f.Module.Down = true; f.Step();
        f.Module.Down = false; f.Step();
        Assert.Equal(1, catcher.Clicks);

        // This press starts on the icon again, so only the place of the release differs from the
        // click counted above.
        f.Module.Down = true; f.Step();
        f.AimAt(new Vector2(200, 30)); f.Step();          // moved onto another graphic before the release
        f.Module.Down = false; f.Step();
        Assert.Equal(1, catcher.Clicks);
    }

    [Fact]
    public void The_nearest_hit_wins_and_at_equal_distance_the_front_most_graphic()
    {
        using var f = new UIFixture();
        var background = UIFixture.UI("background", f.Canvas.Transform, Vector2.Zero, new Vector2(400, 300));
        background.Add<Image>();
        // Both graphics lie in the canvas plane under its centre, so the ray meets them at the
        // same distance and only depth can decide. The later sibling is expected in front.
        var front = UIFixture.UI("front", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        front.Add<Image>();
        // A collider in front of the canvas, off to the side.
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(1.5f, 0, 1);
        box.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
        // The fixture's canvas carries only a GraphicRaycaster; this one makes colliders count as
        // hits too.
        f.Module.Object.Add<PhysicsRaycaster>();

        f.AimAt(new Vector2(200, 150)); f.Step();
        Assert.Equal(front, f.Module.Data!.PointerCurrentRaycast.Object);
        Assert.True(f.Module.Data.PointerCurrentRaycast.Depth > background.Get<Image>()!.Depth);

        // AimAt takes canvas points only, so a ray at the box has to be set directly.
        f.Module.Ray = new Ray(Vector3.Zero, new Vector3(1.5f, 0, 1)); f.Step();
        Assert.Equal(box, f.Module.Data.PointerCurrentRaycast.Object);   // the box is nearer than the canvas behind it
    }

    [Fact]
    public void A_drag_past_the_threshold_scrolls_a_scroll_view_and_a_short_one_does_not()
    {
        using var f = new UIFixture();
        var view = UIFixture.UI("view", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        view.Add<Image>();
        view.Add<RectMask>();
        var content = UIFixture.UI("content", view.Transform, Vector2.Zero, new Vector2(200, 1000));
        // With anchors and pivot at the top centre, AnchoredPosition.Y is the height of the
        // content's top edge above the view's: 0 shows the top, and the bottom is reached at 1000
        // - 200 = 800.
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.AnchoredPosition = Vector2.Zero;
        var scroll = view.Add<ScrollRect>();
        scroll.Content = content.RectTransform;
        // Without inertia the content moves only with the pointer, so the position after the
        // release can be checked exactly.
        scroll.Inertia = false;
        f.Step();
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);           // at the top

        f.AimAt(new Vector2(200, 150)); f.Step();
        f.Module.Down = true; f.Step();
        f.AimAt(new Vector2(200, 155)); f.Step();                         // 5 units: below the 10-pixel threshold
        Assert.False(f.Module.Data!.Dragging);
        Assert.Equal(0, content.RectTransform.AnchoredPosition.Y, 3);
        // The frame that passes the threshold starts the drag but leaves the content at 0.
        // Movement counts from 170, not from the press at 150, so the content does not jump by the
        // threshold distance.
        f.AimAt(new Vector2(200, 170)); f.Step();                         // 20 units: the drag starts here
        Assert.True(f.Module.Data.Dragging);
        Assert.Equal(0, content.RectTransform.AnchoredPosition.Y, 1);
        f.AimAt(new Vector2(200, 240)); f.Step();                         // 70 further up: the content follows
        Assert.Equal(70, content.RectTransform.AnchoredPosition.Y, 1);
        f.Module.Down = false; f.Step();
        Assert.False(f.Module.Data.Dragging);
        // 1 is the top and 0 the bottom: 1 - 70 / 800 = 0.9125.
        Assert.Equal(1 - 70f / 800, scroll.VerticalNormalizedPosition, 3);   // 70 of the 800 hidden units
        Assert.Equal(70, content.RectTransform.AnchoredPosition.Y, 1);        // within bounds: nothing springs back
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_and_inertia_keeps_it_moving()
    {
        using var f = new UIFixture();
        var view = UIFixture.UI("view", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        view.Add<Image>();
        var content = UIFixture.UI("content", view.Transform, Vector2.Zero, new Vector2(200, 1000));
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.AnchoredPosition = Vector2.Zero;
        // Inertia and the movement type keep their defaults here; both halves of the test depend
        // on them.
        var scroll = view.Add<ScrollRect>();
        scroll.Content = content.RectTransform;

        content.RectTransform.AnchoredPosition = new Vector2(0, -50);      // pulled down past the top
        f.Step(60);
        // After 60 frames the content must be almost back at 0, and the upper limit of 0 means it
        // may not overshoot the top edge.
        Assert.InRange(content.RectTransform.AnchoredPosition.Y, -0.05f, 0);

        // 100 lies between 0 and the end at 800, so no spring acts and the velocity set below is
        // all that moves the content.
        content.RectTransform.AnchoredPosition = new Vector2(0, 100);      // inside the bounds
        scroll.Velocity = new Vector2(0, 300);
        f.Step();
        var moved = content.RectTransform.AnchoredPosition.Y;
        // One frame must carry the content on by 1 to 10 units.
        Assert.InRange(moved, 101, 110);
        f.Step(10);
        Assert.True(content.RectTransform.AnchoredPosition.Y > moved);
        // The glide has to slow down: ten frames later the content has gone further, but its speed
        // is below the 300 it was given.
        Assert.True(scroll.Velocity.Y < 300);
    }

    [Fact]
    public void A_ray_onto_a_curved_canvas_lands_on_the_known_canvas_point()
    {
        using var f = new UIFixture(CanvasShape.Curved, curve: 90);
        // Covers x from 320 to 380 and y from 120 to 180, so the aim point (350, 150) is its
        // centre.
        var target = UIFixture.UI("target", f.Canvas.Transform, new Vector2(150, 0), new Vector2(60, 60));   // near the right edge
        target.Add<Image>();
        var rec = target.Add<Recorder>();
        var point = new Vector2(350, 150);
        f.AimAt(point);
        // A round trip: AimAt turned the canvas point into a world point on the bent surface, and
        // this must turn the ray back into the same canvas point.
        Assert.True(f.Canvas.TryRayToCanvas(f.Module.Ray, out var cp, out var distance, out var world));
        Assert.Equal(point.X, cp.X, 2);
        Assert.Equal(point.Y, cp.Y, 2);
        // The ray starts at the world origin, so the length of the hit point is its distance.
        // AimAt gives a direction that is not of length one, yet the distance must come out in
        // world units.
        Assert.Equal(world.Length(), distance, 3);
        // On the bent surface the edge comes towards the viewer: nearer than the flat plane at z = 2.
        Assert.True(world.Z < 2);
        f.Step();
        Assert.Equal(target, f.Module.Data!.PointerCurrentRaycast.Object);
        Assert.Equal(point.X, f.Module.Data.PointerCurrentRaycast.CanvasPosition.X, 2);
        Assert.Equal(new[] { "target.enter" }, rec.Calls);
        // The same point on a flat canvas lies elsewhere: the ray aimed at the bent surface misses the target there.
        f.Canvas.Shape = CanvasShape.Flat;
        // The ray is still the one aimed at the bent surface, so only the change of shape can move
        // the point it finds.
        Assert.True(f.Canvas.TryRayToCanvas(f.Module.Ray, out var flat, out _, out _));
        Assert.True(flat.X > 360, $"flat {flat.X}");
    }

    [Theory]
    [InlineData("flat, centre", CanvasShape.Flat, 200, 150)]
    [InlineData("flat, corner", CanvasShape.Flat, 5, 295)]
    [InlineData("curved, centre", CanvasShape.Curved, 200, 150)]
    [InlineData("curved, left edge", CanvasShape.Curved, 3, 20)]
    public void Rays_map_to_canvas_points_on_both_shapes(string name, CanvasShape shape, float x, float y)
    {
        // The name only labels the row in the test results; the discard marks it as used.
        _ = name;
        using var f = new UIFixture(shape, curve: 120);
        f.AimAt(new Vector2(x, y));
        Assert.True(f.Canvas.TryRayToCanvas(f.Module.Ray, out var cp, out _, out _));
        Assert.Equal(x, cp.X, 2);
        Assert.Equal(y, cp.Y, 2);
        // The canvas is at z = 2 and this ray runs towards negative z, so a surface behind the
        // ray's start must not count as a hit.
        Assert.False(f.Canvas.TryRayToCanvas(new Ray(Vector3.Zero, new Vector3(0, 0, -1)), out _, out _, out _));
        Assert.True(f.Canvas.HitsFront(f.Module.Ray, f.Canvas.Transform.Position));
        // From behind, towards the viewer: the surface is met from its back.
        var behind = new Ray(new Vector3(0, 0, 10), new Vector3(0, 0, -1));
        // A hit from behind still returns true here, so a caller that cares about the side has to
        // ask HitsFront as well.
        Assert.True(f.Canvas.TryRayToCanvas(behind, out _, out _, out var back));
        Assert.False(f.Canvas.HitsFront(behind, back));
    }

    /// <summary>
    /// Repeated drag calls are stored once, so the list does not depend on how many frames the drag
    /// lasts. OnDrag reads the last entry, so a drag that arrives before any begin throws and fails
    /// the test.
    /// </summary>
    private sealed class Draggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) { if (Calls[^1] != "drag") Calls.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    /// <summary>
    /// Keeps the object named by PointerDrag at the moment of the drop, so that field must still be
    /// set when OnDrop runs. Dropped stays null if no drop arrives.
    /// </summary>
    private sealed class DropTarget : Behaviour, IDropHandler
    {
        public SceneObject? Dropped;
        public void OnDrop(PointerEventData e) => Dropped = e.PointerDrag;
    }

    [Fact]
    public void A_drag_ends_with_a_drop_on_the_object_under_the_pointer()
    {
        using var f = new UIFixture();
        var item = UIFixture.UI("item", f.Canvas.Transform, new Vector2(-100, 0), new Vector2(60, 60));
        item.Add<Image>();
        var drag = item.Add<Draggable>();
        var bin = UIFixture.UI("bin", f.Canvas.Transform, new Vector2(100, 0), new Vector2(60, 60));
        bin.Add<Image>();
        var target = bin.Add<DropTarget>();

        f.AimAt(new Vector2(100, 150)); f.Step();
        f.Module.Down = true; f.Step();
        // One move of 200 units, from the item's centre to the bin's, is far past the drag
        // threshold. Draggable does not move the item, so the bin is what the ray hits at the
        // release.
        f.AimAt(new Vector2(300, 150)); f.Step();
        f.Module.Down = false; f.Step();

        Assert.Equal(new[] { "begin", "drag", "end" }, drag.Calls);
        Assert.Equal(item, target.Dropped);
    }

    [Fact]
    public void Submit_goes_to_the_selected_button_and_deselecting_happens_on_a_press_elsewhere()
    {
        using var f = new UIFixture();
        var background = UIFixture.UI("background", f.Canvas.Transform, Vector2.Zero, new Vector2(400, 300));
        background.Add<Image>();
        var b = UIFixture.UI("button", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        b.Add<Image>();
        var button = b.Add<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var es = f.World.GetService<UISystem>().EventSystem!;

        // Selected from code while the ray still points away from the canvas, so the click can
        // only come from the submit press.
        es.SetSelected(b);
        f.Module.Submit = true; f.Step();
        Assert.Equal(1, clicks);

        // (20, 20) is on the background but outside the button, which covers x 150 to 250 and y
        // 125 to 175.
        f.AimAt(new Vector2(20, 20)); f.Step();
        f.Module.Down = true; f.Step();
        Assert.Null(es.CurrentSelected);
        // The module clears Submit when it reads it, so it is set again. With nothing selected,
        // the count must stay at 1.
        f.Module.Submit = true; f.Step();
        Assert.Equal(1, clicks);
    }
}
