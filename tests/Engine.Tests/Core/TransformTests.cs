/*
 * Checks the rotation helpers by turning unit vectors, and checks the transform hierarchy by
 * attaching, placing and detaching a child. The rotation tests work on plain values, while the
 * hierarchy test opens a test world before it makes scene objects and disposes it at the end.
 * Vector results are compared by distance with a small tolerance, because sines and cosines leave
 * rounding errors.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;

namespace Stage.Tests.Core;

public class TransformTests
{
    public static TheoryData<string, Vector3, Vector3, Vector3> Turns => new()
    {
        { "yaw +90 turns forward to the right", new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { "pitch +90 turns forward down", new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { "roll +90 turns right to up", new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { "yaw 180 turns forward back", new(0, 180, 0), Vector3.UnitZ, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_rotations_follow_the_left_handed_convention(string name, Vector3 euler, Vector3 from, Vector3 to)
    {
        var v = Vector3.Transform(from, Rotation.Euler(euler));
        Assert.True(Vector3.Distance(v, to) < 1e-5f, $"{name}: {v}");
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(80, 200, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The first check compares rotations, since different angle triples can describe the same
        // turn. X and Y must also come back as given: 350 stays 350, not -10.
        var back = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.True(Rotation.Angle(Rotation.Euler(back), Rotation.Euler(x, y, z)) < 0.01f, back.ToString());
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }

    [Fact]
    public void Look_rotation_keeps_world_up()
    {
        var q = Rotation.LookRotation(new Vector3(1, 0.5f, 1));
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.Equal(0f, right.Y, 5);                  // no roll
        // A roll of 180 degrees would also leave right.Y at zero, so this rules out an upside-down
        // result.
        Assert.True(up.Y > 0);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0.5f, 1)), Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_moved()
    {
        using var world = TestWorld.Create();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(0, 1, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the parent's yaw to (2, 0, 0),
        // then moved up to (2, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), child.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, child.Forward) < 1e-5f);

        // Keeping the world pose means rewriting the local values: a scale of 1 under a parent of
        // 2 becomes a local scale of 2.
        child.SetParent(null, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), child.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), child.LocalScale) < 1e-5f);
        Assert.Equal(0, parent.ChildCount);
    }
}
