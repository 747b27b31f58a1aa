/*
 * Checks InertialSlider, which moves to a new value over several frames, its smart handle, and
 * ArcScroll, which turns pointer height into a factor. Each class builds its control in a fresh
 * WidgetWorld and collects the raised values in a list, so tests can compare whole sequences. Time
 * passes only through the world's steps, which makes the glides repeatable.
 */
using System.Numerics;
using Stage.Core;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public sealed class InertialSliderTests : IDisposable
{
    readonly WidgetWorld w = new();
    readonly InertialSlider slider;
    readonly List<float> changes = [];

    public InertialSliderTests()
    {
        slider = SceneObject.CreateUI("slider").Add<InertialSlider>();
        slider.OnValueChanged.AddListener(changes.Add);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Glides_to_the_target_raising_each_intermediate_value_once()
    {
        // Speed 2 over frames of 0.125 s moves 0.25 a frame, so half a second gives exactly four
        // values, the last being the target.
        slider.animationSpeed = 2;
        slider.Value = 1;
        w.World.RunFor(0.5f, 0.125f);
        Assert.Equal(1, slider.Value);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], changes);
    }

    [Fact]
    public void Set_without_callback_glides_quietly()
    {
        slider.SetValueWithoutCallback(0.3f);
        w.World.RunFor(1.5f);
        Assert.Equal(0.3f, slider.Value, 5);
        Assert.Empty(changes);
    }

    [Fact]
    public void Inactive_slider_takes_the_value_at_once()
    {
        // Without updates a glide could not proceed, so the value is taken directly and
        // TargetValue stays 0.
        slider.Object.SetActive(false);
        slider.Value = 0.7f;
        Assert.Equal(0.7f, slider.Value);
        Assert.Equal(0, slider.TargetValue);
    }

    [Fact]
    public void Second_step_during_a_glide_steps_from_the_value_reached()
    {
        slider.animationSpeed = 4;
        slider.valueStep = 0.2f;
        slider.IncreaseValue();
        w.World.Step(0.125f);
        float reached = slider.Value;
        // The new target is counted from Value at the time of the call: if 0.2 has been reached,
        // it becomes 0.4.
        slider.IncreaseValue();
        Assert.Equal(reached + 0.2f, slider.TargetValue, 5);
        w.World.RunFor(1);
        Assert.Equal(reached + 0.2f, slider.Value, 5);
    }

    /// <summary>
    /// Snapping needs a start near the middle, an end near it and a short drag. The rows break one
    /// condition at a time: 0.6 s is too long, 0.6 ends too far away and 0.3 starts too far away.
    /// </summary>
    [Theory]
    [InlineData("short drag near the middle snaps", 0.5f, 0.53f, 0.4f, 0.5f)]
    [InlineData("long drag stays", 0.5f, 0.53f, 0.6f, 0.53f)]
    [InlineData("short drag away from the middle stays", 0.5f, 0.6f, 0.2f, 0.6f)]
    [InlineData("starting away from the middle stays", 0.3f, 0.52f, 0.2f, 0.52f)]
    public void Smart_handle_snaps_short_small_drags_to_the_middle(string name, float from, float to, float seconds, float expected)
    {
        _ = name;
        // A high speed makes each glide all but immediate, so that it does not blur the drag's
        // values.
        slider.animationSpeed = 100;
        slider.Value = from;
        w.World.RunFrames(2);
        var handle = slider.Object.Add<InertialSliderSmartButton>();
        handle.OnBeginDrag(w.Pointer());
        slider.Value = to;
        w.World.RunFor(seconds, 0.05f);
        handle.OnEndDrag(w.Pointer());
        w.World.RunFrames(3);
        Assert.Equal(expected, slider.Value, 4);
    }
}

public sealed class ArcScrollTests : IDisposable
{
    readonly WidgetWorld w = new();
    readonly ArcScroll arc;
    readonly RectTransform area, handle;
    readonly Text label;
    readonly List<float> values = [];

    public ArcScrollTests()
    {
        var root = SceneObject.CreateUI("arc");
        area = SceneObject.CreateUI("area", root.Transform).RectTransform;
        area.SizeDelta = new Vector2(100, 200);          // world heights -100 .. 100
        handle = SceneObject.CreateUI("handle", root.Transform).RectTransform;
        label = SceneObject.CreateUI("label", root.Transform).Add<Text>();
        arc = root.Add<ArcScroll>();
        (arc.hoverArea, arc.handlerTransform, arc.text) = (area, handle, label);
        arc.OnValueChanged += values.Add;
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The height's share of the area is multiplied by 1.3 and held within 0 to 1: 1/1.3, about 77
    /// %, already gives 1. The label doubles for each half, from 0.5x through 1.0x to 2.0x.
    /// </summary>
    [Theory]
    [InlineData("below the area", -150, 0, "0.5x")]
    [InlineData("bottom", -100, 0, "0.5x")]
    [InlineData("middle of the range", -100 + 200 * 0.5f / 1.3f, 0.5f, "1.0x")]
    [InlineData("77 % of the height", -100 + 200 / 1.3f, 1, "2.0x")]
    [InlineData("top", 100, 1, "2.0x")]
    public void Pointer_height_maps_to_the_factor(string name, float y, float expected, string text)
    {
        _ = name;
        arc.SetPointerPosition(new Vector3(0, y, 0));
        arc.OnPointerClick(w.Pointer());
        Assert.Equal(expected, Assert.Single(values), 3);
        Assert.Equal(text, label.Value);
        // The handle turns from 15 degrees at 0 through 78 at 0.5 to 141 at 1.
        Assert.Equal(15 + expected * 126, handle.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Follows_the_pointer_every_frame_while_in_focus()
    {
        arc.bInFocus = true;
        arc.SetPointerPosition(new Vector3(0, 100, 0));
        w.World.RunFrames(2);
        // The value is raised on each focused frame, even when unchanged.
        Assert.Equal([1f, 1f], values);
        arc.Enabled = false;
        Assert.False(arc.bInFocus);
    }

    [Fact]
    public void Zero_height_area_warns_and_keeps_the_value()
    {
        area.SizeDelta = new Vector2(100, 0);
        arc.bInFocus = true;
        // A zero height leaves nothing to divide by; three focused frames must produce one
        // warning, not three.
        w.World.RunFrames(3);
        Assert.Empty(values);
        Assert.Single(w.Warnings);
    }
}
