/*
 * Checks ray casts at three levels: the bare triangle routine on arrays, physics queries over box
 * and sphere colliders placed in a world, and a mesh collider that must also report texture
 * coordinate and triangle. Expected distances come from plain geometry: a box is one unit wide
 * before scaling and centred on its object, so its near face lies half the scaled depth before
 * that position.
 */
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;

namespace Stage.Tests.Collision;

public class RaycastTests
{
    // A unit quad in the z = 0 plane facing -z (seen from a viewer at -z looking along +z), uv 0..1.
    private static readonly Vector3[] quad = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
    /// <summary>
    /// Each uv is the corner's x and y plus 0.5, so a hit at (-0.49, -0.49) must give (0.01, 0.01).
    /// </summary>
    private static readonly Vector2[] quadUv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
    /// <summary>
    /// Both triangles share the diagonal from corner 0 to corner 2; triangle 0 is the upper left
    /// half, triangle 1 the lower right.
    /// </summary>
    private static readonly int[] quadTris = [0, 1, 2, 0, 2, 3];

    public static TheoryData<string, Vector3, Vector3, bool, Vector2> Quads => new()
    {
        { "centre", new(0, 0, -1), Vector3.UnitZ, true, new(0.5f, 0.5f) },
        { "near the bottom-left corner", new(-0.49f, -0.49f, -1), Vector3.UnitZ, true, new(0.01f, 0.01f) },
        { "near the top-right corner", new(0.49f, 0.49f, -1), Vector3.UnitZ, true, new(0.99f, 0.99f) },
        { "miss beside", new(0.6f, 0, -1), Vector3.UnitZ, false, default },
        { "back face", new(0, 0, 1), -Vector3.UnitZ, false, default },
        { "pointing away", new(0, 0, -1), -Vector3.UnitZ, false, default },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Triangles_are_hit_on_their_front_with_texture_coordinates(string name, Vector3 origin, Vector3 dir, bool hits, Vector2 uv)
    {
        var hit = RayTriangles.Raycast(origin, dir, quad, quadTris, quadUv, float.PositiveInfinity, out var t, out var tri, out var tc, out _);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(1f, t, 4);
        Assert.True(Vector2.Distance(uv, tc) < 1e-4f, $"{name}: {tc}");
        // The rays that hit all land on the shared diagonal (x = y), so either index is accepted.
        Assert.InRange(tri, 0, 1);
    }

    [Fact]
    public void Cast_all_sorts_by_distance_and_skips_masked_disabled_and_destroyed_colliders()
    {
        using var world = TestWorld.Create();
        BoxCollider Box(string name, float z, int layer = 0)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(0, 0, z);
            return o.Add<BoxCollider>();
        }
        var far = Box("far", 10);
        Box("near", 3);
        var sphereObject = new SceneObject("sphere");
        sphereObject.Transform.Position = new Vector3(0, 0, 6);
        sphereObject.Add<SphereCollider>().Radius = 1;
        // Its front face at 1.5 would come first, so its absence from the results shows that the
        // default mask leaves out layer 2.
        Box("ignored", 2, layer: 2);
        var disabled = Box("disabled", 4); disabled.Enabled = false;
        var gone = Box("gone", 5);
        SceneObject.Destroy(gone.Object);
        world.Step();

        var hits = Stage.Collision.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { "near", "sphere", "far" }, hits.Select(h => h.Collider.Name));
        // The boxes at 3 and 10 are met half a unit early, the sphere at 6 one radius early.
        Assert.Equal(new[] { 2.5f, 5f, 9.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hits[0].Normal) < 1e-5f);

        Assert.True(Stage.Collision.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var nearest, 100, 1 << 2));
        Assert.Equal("ignored", nearest.Collider.Name);
        // The nearest box in the default mask starts at 2.5, beyond the limit of 2; the layer 2
        // box at 1.5 is in range but masked.
        Assert.False(Stage.Collision.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 2f));
        Assert.False(far.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_rotated_scaled_box_is_hit_where_it_stands()
    {
        using var world = TestWorld.Create();
        var o = new SceneObject("panel");
        o.Transform.Position = new Vector3(5, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        o.Transform.LocalScale = new Vector3(4, 1, 0.5f);
        o.Add<BoxCollider>();
        Assert.True(Stage.Collision.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit));
        Assert.Equal(4.75f, hit.Distance, 4);            // local z depth 0.5 lies along world x
        // The turn lays the scaled width of 4 along world z, from -2 to 2, so a ray at z = 1.9
        // still hits.
        Assert.True(Stage.Collision.Physics.Raycast(new Ray(new Vector3(0, 0, 1.9f), Vector3.UnitX), out _));
    }
}

public class MeshColliderTests
{
    [Fact]
    public void A_mesh_on_a_moved_object_reports_the_hit_texture_coordinate_and_triangle()
    {
        using var world = TestWorld.Create();
        var mesh = new Stage.Rendering.Mesh
        {
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var o = new SceneObject("screen");
        o.Transform.Position = new Vector3(0, 0, 4);
        o.Add<MeshCollider>().SharedMesh = mesh;

        Assert.True(Stage.Collision.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0.5f, 0.5f, 4)), out var hit));
        // The ray meets the mesh at local (0.5, 0.5), and uv is (x + 1) / 2 on each axis, hence
        // 0.75.
        Assert.True(Vector2.Distance(new Vector2(0.75f, 0.75f), hit.TextureCoord) < 1e-4f, hit.TextureCoord.ToString());
        // This hit lies on the diagonal both triangles share, so the test expects the tie to go to
        // the first one.
        Assert.Equal(0, hit.TriangleIndex);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-4f);
        Assert.True(Stage.Collision.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0.5f, -0.5f, 4)), out hit));
        Assert.Equal(1, hit.TriangleIndex);

        o.Transform.EulerAngles = new Vector3(0, 180, 0);     // now its back faces the viewer
        Assert.False(Stage.Collision.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }
}
