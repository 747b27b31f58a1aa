/*
 * Checks how the zoom and tilt controls of the display controller move and turn the room screen,
 * using a rig without a window. A test first sets a display type, which resets both controls and
 * fixes the base placement, then sets a value and reads the screen's transform. On a 360 screen
 * the zoom also depends on the camera's yaw, which takes effect on the next world step.
 */
using System.Numerics;
using Veyra.Playback.Display;

namespace Veyra.Tests.Playback.Display;

public class ZoomTiltTests : IDisposable
{
    private readonly ScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    private DisplayController C => rig.Controller;

    /// <summary>
    /// The offset is (0.5 - value) * 20 units, so 0.25 gives 5 units farther and 1 gives 10 units
    /// nearer.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -10f)]
    public void Zoom_moves_a_flat_screen_along_its_depth(float value, float offset)
    {
        C.SetDisplayType(DisplayType.Flat);
        // The base is read after the type is set, because that call places the screen.
        var baseZ = rig.Screen.Position.Z;
        C.zoom!.SetZoom(value, false);

        Assert.Equal(offset, C.zoom.dist, 4);
        Assert.Equal(baseZ + offset, rig.Screen.Position.Z, 4);
    }

    /// <summary>
    /// The angle is (value - 0.5) * 90 degrees, so 0.75 gives 22.5. At 45 degrees the forward axis
    /// has Y = -0.7071, and X stays 0 because the turn is pure pitch.
    /// </summary>
    [Theory]
    [InlineData(0f, -45f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 22.5f)]
    [InlineData(1f, 45f)]
    public void Tilt_turns_the_screen_about_the_world_x_axis(float value, float degrees)
    {
        C.SetDisplayType(DisplayType.Flat);
        C.tilt!.SetTilt(value, false);

        var forward = Vector3.Transform(Vector3.UnitZ, rig.Screen.Rotation);
        // A positive tilt turns the screen's forward axis downwards (pitch, as in the Euler angles).
        Assert.Equal(-MathF.Sin(degrees * MathF.PI / 180), forward.Y, 4);
        Assert.Equal(0, forward.X, 4);
    }

    [Fact]
    public void Changes_below_the_threshold_are_ignored_and_raise_nothing()
    {
        var raised = new List<float>();
        C.zoom!.OnValueChanged += raised.Add;
        C.tilt!.OnValueChanged += raised.Add;
        C.SetDisplayType(DisplayType.Flat);                  // both reset to 0.5 and report it
        var position = rig.Screen.Position;

        // The steps of 0.0004 and 0.0009 are both too small to count, while the later step to 0.6
        // goes through.
        C.zoom.SetZoom(0.5004f, true);
        C.tilt.SetTilt(0.5009f, true);

        Assert.Equal([0.5f, 0.5f], raised);
        Assert.Equal(0.5f, C.zoom.currValue);
        Assert.Equal(position, rig.Screen.Position);
        C.tilt.SetTilt(0.6f, true);
        Assert.Equal([0.5f, 0.5f, 0.6f], raised);
    }

    [Fact]
    public void A_first_zoom_of_one_half_is_applied()
    {
        var zoom = new Stage.Core.SceneObject("z").Add<DisplayZoom>();
        // The start value of -1 lies outside the 0 to 1 range, so a first 0.5 differs enough to
        // pass the threshold.
        Assert.Equal(-1, zoom.currValue);
        zoom.SetZoom(0.5f, false);
        Assert.Equal(0.5f, zoom.currValue);
    }

    [Fact]
    public void On_a_360_screen_the_zoom_follows_the_head_yaw_on_the_next_frame()
    {
        C.SetDisplayType(DisplayType.D360);
        C.zoom!.SetZoom(0, false);                           // 10 units farther, straight ahead
        Assert.Equal(new Vector3(0, 0, 10), rig.Screen.Position);

        rig.Yaw(90);
        rig.World.Step();

        var p = rig.Screen.Position;
        // The same 10 units now point along +X, since a yaw of 90 turns the view from +Z to +X.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), p) < 1e-3f, $"offset along the new view direction, got {p}");
    }

    [Fact]
    public void A_type_change_resets_both_and_takes_the_new_placement_as_base()
    {
        C.SetDisplayType(DisplayType.D360);
        C.zoom!.SetZoom(0.9f, false);
        C.tilt!.SetTilt(0.9f, false);

        C.SetDisplayType(DisplayType.Flat);

        Assert.Equal(C.transformFlat!.Position, C.zoom.center);
        Assert.Equal(C.transformFlat.Rotation, C.tilt.baseRotation);
        Assert.False(C.zoom.sphereMode);
        Assert.Equal(C.transformFlat.Position, rig.Screen.Position);
        // Turning the head must leave a flat screen where it is, which shows that the following
        // used for 360 screens has stopped.
        rig.Yaw(60);
        rig.World.Step();
        Assert.Equal(C.transformFlat.Position, rig.Screen.Position);
    }
}
