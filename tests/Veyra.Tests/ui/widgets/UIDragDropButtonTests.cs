/*
 * Checks the handle with which a user picks up and puts down a panel. Pointer events go to the
 * handle, which starts or ends the drag on a TransformDragHelper and passes it the grabbed point;
 * stepping the world then moves the panel along the pointer's ray. Press length is measured on the
 * real-time clock, while movement speed depends on frame time. The tags on the two images show
 * whether they can be picked by gaze.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public sealed class UIDragDropButtonTests : IDisposable
{
    readonly WidgetWorld w = new();
    readonly TransformDragHelper helper;
    readonly UIDragDropButton handle;
    readonly Image button, dragable;
    readonly SceneObject pointer = new("pointer");

    public UIDragDropButtonTests()
    {
        var panel = new SceneObject("panel");
        // The handle is a child of this panel, so one activation at the end starts both components
        // after their links are in place.
        panel.SetActive(false);
        helper = panel.Add<TransformDragHelper>();
        helper.rayTransform = pointer.Transform;
        var o = SceneObject.CreateUI("handle", panel.Transform);
        button = SceneObject.CreateUI("button", o.Transform).Add<Image>();
        dragable = SceneObject.CreateUI("dragable", o.Transform).Add<Image>();
        handle = o.Add<UIDragDropButton>();
        (handle.dragHelper, handle.buttonImage, handle.dragableImage) = (helper, button, dragable);
        panel.SetActive(true);
    }

    public void Dispose() => w.Dispose();

    void Press() => handle.OnPointerDown(w.Pointer(helper.Transform.Position));
    void Release() => handle.OnPointerUp(w.Pointer());

    [Fact]
    public void Quick_click_picks_the_panel_up_and_a_later_release_after_the_hold_puts_it_down()
    {
        Press();
        w.World.AdvanceRealTime(0.1f);
        Release();
        // The release came only 0.1 s after the press, so it counts as a click and the panel stays
        // picked up.
        Assert.True(helper.drag);
        w.World.AdvanceRealTime(0.1f);
        Press();
        w.World.AdvanceRealTime(0.15f);
        Release();
        // This release comes 0.15 s after its own press and 0.35 s after the first one, and now it
        // ends the drag.
        Assert.False(helper.drag);
    }

    [Fact]
    public void Press_records_the_grabbed_point_in_the_handles_axes()
    {
        handle.Transform.Rotation = Rotation.Euler(0, 90, 0);
        handle.OnPointerDown(w.Pointer(handle.Transform.Position + new Vector3(0, 0, 0.2f)));
        // With a yaw of 90 degrees the handle's x axis points along world -z, so 0.2 along world z
        // becomes -0.2 along the handle's x.
        Assert.True(Vector3.Distance(new Vector3(-0.2f, 0, 0), helper.localOffset) < 1e-4f, helper.localOffset.ToString());
    }

    /// <summary>
    /// The dragable image follows value alone. Inverting flips the button's tag, but not while the
    /// button image is hidden: then it follows value again.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "Dragable", "SelectableByView")]
    [InlineData(true, true, false, "Dragable", "Untagged")]
    [InlineData(true, true, true, "Dragable", "SelectableByView")]
    [InlineData(false, false, false, "Untagged", "Untagged")]
    [InlineData(false, true, false, "Untagged", "SelectableByView")]
    [InlineData(false, true, true, "Untagged", "Untagged")]
    public void Selectable_sets_the_gaze_tags(bool value, bool invert, bool hideButtonImage, string dragableTag, string buttonTag)
    {
        handle.hideButtonImage = hideButtonImage;
        handle.SetSelectable(value, invert);
        Assert.Equal((dragableTag, buttonTag), (dragable.Object.Tag, button.Object.Tag));
    }

    [Fact]
    public void Moved_panel_becomes_a_gaze_target_only_when_slow()
    {
        pointer.Transform.Forward = new Vector3(0, 0, 1);
        Press();
        float yaw = 0;
        // At 0.1 s a step the first two turns run at 200 degrees per second and the last at 1,
        // which is slow enough for the tag to be set.
        foreach (float step in (float[])[20, 20, 0.1f])
        {
            yaw += step;
            pointer.Transform.Forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, yaw, 0));
            w.World.Step(0.1f);
        }
        Assert.True(handle.bMoved);
        Assert.Equal("Dragable", dragable.Object.Tag);
    }

    [Fact]
    public void Frame_without_elapsed_time_is_skipped_with_one_warning()
    {
        Press();
        // Speed is distance divided by elapsed time, so a step of 0 has none to offer. Two such
        // frames must still give only one warning.
        w.World.Step(0);
        w.World.Step(0);
        Assert.False(handle.bMoved);
        Assert.Single(w.Warnings, m => m.Contains("without elapsed time"));
    }
}
