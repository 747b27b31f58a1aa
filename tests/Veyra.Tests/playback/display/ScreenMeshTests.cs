/*
 * Checks the geometry of the screens: the flat or curved mesh of CurvedMeshGenerator, its mapping
 * from texture points to world positions, and the grids that ProjectionUtil builds for flat,
 * sphere and fisheye projections. The Generator helper sets size and curvature on a new object and
 * then calls ReGenerate, which has to run again after a field changes for the mesh to follow. In
 * these tests +x is right and +y is up, and a projection grid is indexed as row * 64 + column.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Tests.Playback.Display;

public class ScreenMeshTests : IDisposable
{
    private readonly World world = TestWorld.Create(new() { LogFile = "" });

    public void Dispose() => world.Dispose();

    private CurvedMeshGenerator Generator(float width, float height, bool curved, float radius, Vector3? position = null)
    {
        var o = new SceneObject("screen");
        o.Transform.Position = position ?? Vector3.Zero;
        var g = o.Add<CurvedMeshGenerator>();
        g.meshFilter = o.Add<MeshFilter>();
        g.width = width; g.height = height; g.isCurved = curved; g.radius = radius;
        g.ReGenerate();
        return g;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Curved_strip_has_32_quads_on_an_arc_whose_length_is_the_width()
    {
        var g = Generator(16, 9, curved: true, radius: 13);
        var mesh = g.meshFilter!.SharedMesh!;

        Assert.Equal(66, mesh.Vertices.Length);
        // Each of the 32 quads has two triangles and so six indices; the 66 vertices are 33
        // columns of two.
        Assert.Equal(192, mesh.Triangles.Length);
        Assert.Equal(32, g.quadCount);
        // The arc spans 16 / 13 rad = 70.52 degrees, centred on 90, so it runs from 90 + 35.26 on
        // the left to 90 - 35.26 on the right.
        Assert.Equal(125.26, g.startAngle, 1);
        Assert.Equal(54.74, g.endAngle, 1);
        Assert.Equal("GeneratedMesh", mesh.Name);
        // The middle of the arc lies at z = 0, the edges bend towards the viewer (negative z), left is -x.
        var left = mesh.Vertices[0];
        Assert.True(left.X < 0 && left.Z < 0 && left.Y == -4.5f, $"left bottom {left}");
        Near(new Vector3(0, 4.5f, 0), mesh.Vertices[32]);
        var arc = 0f;
        // Follows the bottom edge. Column 0 stores its bottom vertex first, at index 0, but later
        // columns store the top first, so the bottom indices run 0, 3, 5 and on to 65. The 32
        // chords are so short that their sum matches the arc length to one decimal.
        for (var k = 0; k < 32; k++) arc += Vector3.Distance(mesh.Vertices[k == 0 ? 0 : 2 * k + 1], mesh.Vertices[2 * k + 3]);
        Assert.Equal(16, arc, 1);
    }

    [Fact]
    public void A_width_beyond_the_circumference_is_clamped_to_a_full_circle()
    {
        var g = Generator(100, 9, curved: true, radius: 13);
        // The circumference is 2 * pi * 13 = 81.7, less than 100, so the span is held at 360
        // degrees: 90 - 180 and 90 + 180.
        Assert.Equal(-90, g.endAngle, 3);
        Assert.Equal(270, g.startAngle, 3);
    }

    [Fact]
    public void Curved_wish_without_a_positive_radius_builds_the_flat_quad()
    {
        var g = Generator(4, 2, curved: true, radius: -1);
        var mesh = g.meshFilter!.SharedMesh!;

        // quadCount reads 32 even though the mesh built here is a single quad, so it does not tell
        // the size of a flat mesh.
        Assert.Equal(32, g.quadCount);
        Assert.Equal([new(-2, -1, 0), new(2, -1, 0), new(2, 1, 0), new(-2, 1, 0)], mesh.Vertices);
        Assert.Equal(CurvedMeshGenerator.QuadTris, mesh.Triangles);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], mesh.Uv);
    }

    [Fact]
    public void Rebuilds_reuse_one_mesh_and_feed_the_collider()
    {
        var g = Generator(4, 2, curved: false, radius: 5);
        var collider = g.Object.Add<Stage.Collision.MeshCollider>();
        g.meshCollider = collider;
        var first = g.meshFilter!.SharedMesh;
        g.isCurved = true;
        g.ReGenerate();

        // Unlike ProjectionMesh, this generator refills its mesh object in place, so the filter
        // and the collider go on sharing it.
        Assert.Same(first, g.meshFilter.SharedMesh);
        Assert.Same(first, collider.SharedMesh);
        Assert.Equal(66, first!.Vertices.Length);
        Assert.True(collider.Enabled);
    }

    [Theory]
    [InlineData("curved", true, 13f)]
    [InlineData("flat", false, -1f)]
    [InlineData("flat with a radius (a flat browser viewport)", false, 5f)]
    public void Texture_points_map_onto_the_surface(string name, bool curved, float radius)
    {
        var g = Generator(16, 9, curved, radius, position: new Vector3(1, 2, 3));

        Near(new Vector3(1, 2, 3), g.GetMiddleCenter());
        // Texture points are clamped to 0..1, so (-3, 7) is the top left corner. Top offsets are
        // held to the ends of the screen likewise: -5 gives the left corner and 40, beyond the
        // width of 16, the right one.
        Assert.Equal(g.GetWorlPosition(new Vector2(0, 1)), g.GetWorlPosition(new Vector2(-3, 7)));
        Assert.Equal(g.GetWorlPosition(new Vector2(0, 1)), g.GetTopPositionWithOffset(-5));
        Assert.Equal(g.GetWorlPosition(new Vector2(1, 1)), g.GetTopPositionWithOffset(40));
        Near(new Vector3(0, 4.5f, 0), g.GetMiddleTop() - g.GetMiddleCenter());
        // The corners are the mesh's own corners.
        var mesh = g.meshFilter!.SharedMesh!;
        Near(mesh.Vertices[0] + new Vector3(1, 2, 3), g.GetLeftBottom());
        // On a 16 wide screen u = 0.25 lies at -8 + 4 = -4 from the centre, and v = 1 lies 4.5
        // above it. The curved case is left out, as the bend moves both x and z.
        if (!curved) Near(new Vector3(-4 + 1, 2 + 4.5f, 3), g.GetWorlPosition(new Vector2(0.25f, 1)));
        _ = name;
    }

    [Fact]
    public void World_positions_take_the_parent_scale_but_not_the_own_scale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var g = Generator(4, 2, curved: false, radius: -1);
        g.Transform.SetParent(parent.Transform, worldPositionStays: false);
        g.Transform.LocalScale = new Vector3(10, 10, 10);

        // The half size (2, 1) times the parent's 2 gives (4, 2). The own scale of 10 would make
        // it (40, 20) if it counted.
        Near(new Vector3(4, 2, 0), g.GetWorlPosition(new Vector2(1, 1)));
    }

    [Fact]
    public void Matrix_helper_reads_the_pose_of_a_transform()
    {
        var o = new SceneObject("posed");
        o.Transform.Position = new Vector3(1, -2, 5);
        o.Transform.Rotation = Stage.Mathematics.Rotation.Euler(20, 130, -35);
        var m = o.Transform.LocalToWorld;

        Near(new Vector3(1, -2, 5), m.GetPosition());
        var q = m.GetRotation();
        // q and -q describe the same rotation, so the sign of the dot product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(q, o.Transform.Rotation)) > 0.9999f, $"{q} against {o.Transform.Rotation}");
    }

    [Fact]
    public void Projection_meshes_are_64_by_64_grids()
    {
        foreach (var type in Enum.GetValues<ProjectionMesh.MeshType>())
        {
            var mesh = ProjectionUtil.GenerateMesh(new Projection { HFov = 180, VFov = 180, MeshType = type }, 10)!;
            Assert.Equal(4096, mesh.Vertices.Length);
            Assert.Equal(4096, mesh.Uv.Length);
            // 64 x 64 points enclose 63 x 63 cells of six indices each: 3969 * 6 = 23814.
            Assert.Equal(23814, mesh.Triangles.Length);
            Assert.Equal("ProjectionMesh", mesh.Name);
            Assert.Equal([64, 0, 1, 64, 1, 65], mesh.Triangles[..6]);
            // The last cell's lowest corner is row 62, column 62.
            Assert.Equal(62 * 64 + 62 + 64, mesh.Triangles[^6]);
        }
    }

    [Fact]
    public void Fisheye_of_180_degrees_puts_the_centre_ahead_and_the_rim_at_the_sides()
    {
        var mesh = ProjectionUtil.GenerateMesh(new Projection { HFov = 180, VFov = 180, MeshType = ProjectionMesh.MeshType.Fisheye }, 10)!;
        var v = mesh.Vertices;
        // No vertex lies on the centre: the four middle ones surround it, just off straight ahead.
        var middle = (v[31 * 64 + 31] + v[31 * 64 + 32] + v[32 * 64 + 31] + v[32 * 64 + 32]) / 4;
        Assert.True(middle.Z > 9.9f && MathF.Abs(middle.X) < 1e-3f && MathF.Abs(middle.Y) < 1e-3f, $"middle {middle}");
        // Column 63 is p.x = 1: on the rim, to the right (+x); column 0 to the left.
        var right = (v[31 * 64 + 63] + v[32 * 64 + 63]) / 2;
        var left = (v[31 * 64] + v[32 * 64]) / 2;
        // Half of 180 degrees is 90, so the rim lies at right angles to straight ahead, at the
        // full radius of 10.
        Near(new Vector3(10, 0, 0), right, 0.3f);
        Near(new Vector3(-10, 0, 0), left, 0.3f);
        // Its texture coordinate is the right edge; row 0 (the top) takes the top of the picture.
        Assert.Equal(1, mesh.Uv[31 * 64 + 63].X, 3);
        Assert.True(v[0].Y > 0 && mesh.Uv[0].Y == 1, "row 0 is the top of the dome and of the picture");
    }

    [Fact]
    public void Flat_projection_of_180_degrees_is_held_at_175()
    {
        var mesh = ProjectionUtil.GenerateMesh(new Projection { HFov = 180, VFov = 90, MeshType = ProjectionMesh.MeshType.Flat }, 1)!;
        // The tangent grows without bound towards 90 degrees, which a field of 180 would need.
        // Held at 175, the half angle is 87.5 and its tangent about 22.90, so the outer columns
        // lie at plus and minus 11.45.
        var a = MathF.Tan(87.5f * MathF.PI / 180);
        // Column 0 lies on the right (+x) and takes the picture's right edge (u = 1).
        Assert.Equal(a / 2, mesh.Vertices[0].X, 3);
        Assert.Equal(-a / 2, mesh.Vertices[63].X, 3);
        Assert.Equal(1, mesh.Vertices[0].Z);
        // Row 0 takes v = 0 here, whereas in the fisheye grid row 0 takes v = 1.
        Assert.Equal(new Vector2(1, 0), mesh.Uv[0]);
    }

    [Fact]
    public void Sphere_projection_keeps_the_picture_unmirrored()
    {
        var mesh = ProjectionUtil.GenerateMesh(new Projection { HFov = 360, VFov = 180, MeshType = ProjectionMesh.MeshType.Sphere }, 10)!;
        // Texture u grows to the right (+x) around the front, v upwards.
        var i = 32 * 64 + 40;                                // a little right of the front, above the horizon
        // Columns 24 and 40 lie on either side of the front. The higher column has both the
        // smaller x and the smaller u, so the picture is not mirrored.
        var j = 32 * 64 + 24;
        Assert.True(mesh.Uv[i].X < mesh.Uv[j].X);
        Assert.True(mesh.Vertices[i].X < mesh.Vertices[j].X, "columns run right to left so u runs left to right");
        Assert.True(mesh.Vertices[i].Y > 0 && mesh.Uv[i].Y > 0.5f);
    }

    [Fact]
    public void Rotated_pictures_swap_their_texture_axes()
    {
        var plain = ProjectionUtil.GenerateMesh(new Projection { HFov = 180, VFov = 180, MeshType = ProjectionMesh.MeshType.Sphere }, 1)!;
        var rotated = ProjectionUtil.GenerateMesh(new Projection { HFov = 180, VFov = 180, MeshType = ProjectionMesh.MeshType.Sphere, IsRotated = true }, 1)!;
        var k = 5 * 64 + 17;
        // Rotation turns (u, v) into (1 - v, 1 - u), for example (0.2, 0.6) into (0.4, 0.8). Row
        // 5, column 17 lies off the grid's diagonals, where a missing swap could go unnoticed.
        Assert.True(Vector2.Distance(new Vector2(1 - plain.Uv[k].Y, 1 - plain.Uv[k].X), rotated.Uv[k]) < 1e-5f);
    }

    [Fact]
    public void A_field_of_view_that_is_not_positive_gives_no_mesh()
    {
        // Capturing starts before the call, so the logged error is caught. The caller gets null
        // instead of an exception and has to check for it.
        using var log = new LogCapture();
        Assert.Null(ProjectionUtil.GenerateMesh(new Projection { HFov = 0, VFov = 90 }, 10));
        Assert.Contains("Wrong FOV parameter", log.Of(LogType.Error));
    }
}
