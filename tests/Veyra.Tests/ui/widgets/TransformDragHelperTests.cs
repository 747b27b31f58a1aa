/*
 * Checks a helper that keeps a panel on a sphere of radius 3 around a centre, placed where a
 * pointer ray meets it. Tests either pass a ray straight to UpdatePosition or aim the shared
 * pointer object, call StartDrag and step the world so that the panel follows. The panel's events
 * are written to one list in the order they arise, and warnings are read from the log capture.
 * Several tests also check the remembered ray, which dragging updates and JumpBack returns to.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public sealed class TransformDragHelperTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly LogCapture log = new();
    readonly List<string> events = [];
    readonly SceneObject pointer = new("pointer");

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    TransformDragHelper Panel(Vector3 center = default, bool active = true)
    {
        var o = new SceneObject("panel");
        // Inactive while centre, ray and handlers are set, so the first placement uses the right
        // centre and no event is missed.
        o.SetActive(false);
        var h = o.Add<TransformDragHelper>();
        h.sphereCenter = center;
        h.rayTransform = pointer.Transform;
        h.OnStartDrag += () => events.Add("start");
        h.OnEndDrag += () => events.Add("end");
        h.OnJump += () => events.Add("jump");
        h.OnJumpBack += () => events.Add("back");
        o.SetActive(active);
        return h;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    void Aim(Vector3 from, Vector3 direction)
    {
        pointer.Transform.Position = from;
        pointer.Transform.Forward = direction;
    }

    [Fact]
    public void First_placement_is_45_degrees_below_ahead_facing_away()
    {
        var h = Panel();
        // At 45 degrees both offsets are 3 * 0.7071 = 2.1213, down in y and forward in z.
        Near(new Vector3(0, -2.1213f, 2.1213f), h.Transform.Position);
        // The centre is the origin here, so the normalized position is the direction straight
        // outward from it.
        Near(Vector3.Normalize(h.Transform.Position), h.Transform.Forward);
    }

    /// <summary>
    /// The second row starts one unit above the centre, so the crossing ahead is at z = sqrt(9 - 1)
    /// = 2.8284. The third crosses at z = -3 and z = 3, and the nearer one wins.
    /// </summary>
    [Theory]
    [InlineData("from the centre, direction length does not matter", 0, 0, 0, 0, 0, 5, 0, 0, 3)]
    [InlineData("from inside, off centre: the crossing ahead", 0, 1, 0, 0, 0, 1, 0, 1, 2.8284f)]
    [InlineData("from outside towards the centre: the near side", 0, 0, -10, 0, 0, 1, 0, 0, -3)]
    public void Ray_meets_the_sphere(string name, float sx, float sy, float sz, float fx, float fy, float fz, float px, float py, float pz)
    {
        _ = name;
        var h = Panel();
        h.UpdatePosition(new Vector3(sx, sy, sz), new Vector3(fx, fy, fz), Vector2.Zero, false);
        Near(new Vector3(px, py, pz), h.Transform.Position);
    }

    [Theory]
    [InlineData("a ray outside that misses", 0, 10, 0, 0, 0, 1)]
    [InlineData("a zero direction", 0, 0, 0, 0, 0, 0)]
    public void Failed_placement_changes_nothing_and_warns_once(string name, float sx, float sy, float sz, float fx, float fy, float fz)
    {
        _ = name;
        var h = Panel();
        // The snapshot includes the remembered position and direction, so a failed placement must
        // not disturb a later jump back either.
        var before = (h.Transform.Position, h.lastPositon, h.lastForward);
        h.UpdatePosition(new Vector3(sx, sy, sz), new Vector3(fx, fy, fz), Vector2.Zero, false);
        Assert.Equal(before, (h.Transform.Position, h.lastPositon, h.lastForward));
        Assert.Equal(["Something wrong with CalcIntersection!"], log.Warnings);
    }

    [Fact]
    public void Dragged_panel_follows_the_scripted_ray_on_its_sphere()
    {
        var center = new Vector3(0, 1.6f, 0);
        var h = Panel(center);
        Aim(center, new Vector3(0, 0, 1));
        h.StartDrag();
        foreach (var yaw in (float[])[0, 20, 45, 90, -30])
        {
            // The ray starts 0.1 beside the centre, so the ray and the outward direction differ
            // slightly. That lets the loop tell facing away from the centre apart from facing
            // along the ray.
            Aim(center + new Vector3(0.1f, 0, 0), Vector3.Transform(Vector3.UnitZ, Rotation.Euler(-10, yaw, 0)));
            world.Step();
            Assert.Equal(3, Vector3.Distance(center, h.Transform.Position), 3);
            Near(Vector3.Normalize(h.Transform.Position - center), h.Transform.Forward);
            var toPanel = Vector3.Normalize(h.Transform.Position - pointer.Transform.Position);
            Assert.True(Vector3.Dot(toPanel, pointer.Transform.Forward) > 0.9999f, "the panel sits on the ray");
        }
        // Exact equality: the drag stores the pointer's direction as it is, without recomputing
        // it.
        Assert.Equal(pointer.Transform.Forward, h.lastForward);
        h.EndDrag();
        Assert.Equal(["start", "end"], events);
    }

    [Fact]
    public void Grabbed_point_follows_the_ray_within_five_iterations()
    {
        var h = Panel();
        // The panel is held away from its own origin. Moving it along the sphere also turns it,
        // which shifts the held point, so the placement is refined over several iterations.
        h.localOffset = new Vector3(0.4f, 0.2f, 0);
        h.StartDrag();
        Aim(Vector3.Zero, new Vector3(0.3f, 0.1f, 1));
        world.Step();
        Assert.InRange(h.LastIterations, 1, 5);
        var grabbed = h.Transform.TransformPoint(h.localOffset);
        // The held point is projected from the centre onto the sphere before it is compared with
        // the spot the ray asked for.
        var onSphere = 3 * Vector3.Normalize(grabbed);
        Near(h.result, onSphere, 0.011f);
    }

    [Fact]
    public void Jumps_leave_the_remembered_ray_and_jump_back_restores_it()
    {
        var h = Panel();
        h.UpdatePosition(Vector3.Zero, new Vector3(1, 0, 1), Vector2.Zero, false);
        var dragged = h.Transform.Position;
        // The point lies 10 units out on the z axis and is pulled in to radius 3. The jump leaves
        // the ray from UpdatePosition remembered, which is what JumpBack uses.
        h.JumpOnWorldPosition(new Vector3(0, 0, 10));
        Near(new Vector3(0, 0, 3), h.Transform.Position);
        h.JumpBack();
        Near(dragged, h.Transform.Position);
        Assert.Equal(["jump", "back"], events);
    }

    [Fact]
    public void Jump_on_sphere_keeps_the_given_rotation()
    {
        var h = Panel(new Vector3(1, 0, 0));
        var rotation = Rotation.Euler(10, 20, 30);
        // Relative to the centre the point is (0, 0, 5); scaled to radius 3 it becomes (1, 0, 3)
        // in the world. The given rotation replaces the usual outward facing.
        h.JumpOnSphere(new Vector3(1, 0, 5), rotation);
        Near(new Vector3(1, 0, 3), h.Transform.Position);
        Assert.True(Rotation.Angle(rotation, h.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Disabling_raises_end_drag_even_without_a_drag()
    {
        var h = Panel();
        h.Enabled = false;
        // The end event arrives although StartDrag was never called, so subscribers must accept an
        // end without a start.
        Assert.Equal(["end"], events);
        Assert.False(h.drag);
    }

    [Fact]
    public void Jump_on_position_without_a_ray_warns()
    {
        var h = Panel();
        h.rayTransform = null;
        h.JumpOnPosition(Vector2.Zero);
        Assert.Single(log.Warnings);
        // The call gives up before raising its jump event, so listeners hear nothing of a jump
        // that did not happen.
        Assert.Empty(events);
    }
}
