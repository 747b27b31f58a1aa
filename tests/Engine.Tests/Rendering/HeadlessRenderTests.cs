/*
 * Covers drawing and camera arithmetic in worlds without a window. With RenderHeadless set, the
 * NullBackend keeps a record of each draw, and the order test turns these records back into object
 * names through Name. Without it, render hooks still run but the record stays empty. The camera
 * tests need no drawing: they turn screen points into rays and world points into pixels and
 * compare the results with values worked out by hand.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;

namespace Stage.Tests.Rendering;

public class HeadlessRenderTests
{
    /// <summary>
    /// Places the quad on the z axis, so for a camera left at the origin z is simply its distance.
    /// </summary>
    private static MeshRenderer Quad(string name, float z, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, z);
        o.Add<MeshFilter>().SharedMesh = Primitives.Quad();
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// 400 by 300 units at a scale of 0.01 make a panel of 4 by 3. The background is stretched over
    /// all of it by its anchors, so its alpha alone decides whether the panel sorts as opaque (1)
    /// or as transparent (0.9).
    /// </summary>
    private static Stage.UI.Canvas Panel(string name, float z, float alpha)
    {
        var o = Stage.Core.SceneObject.CreateUI(name);
        o.RectTransform.SizeDelta = new Vector2(400, 300);
        o.Transform.LocalScale = new Vector3(0.01f);
        o.Transform.Position = new Vector3(0, 0, z);
        var canvas = o.Add<Stage.UI.Canvas>();
        var back = Stage.Core.SceneObject.CreateUI("background", o.Transform).RectTransform;
        back.AnchorMin = Vector2.Zero; back.AnchorMax = Vector2.One; back.SizeDelta = Vector2.Zero;
        back.Object.Add<Stage.UI.Image>().Color = new Stage.Mathematics.Color(0.2f, 0.3f, 0.4f, alpha);
        return canvas;
    }

    [Fact]
    public void Draw_order_is_opaque_by_queue_then_transparent_back_to_front_within_the_culling_mask()
    {
        using var world = TestWorld.Create(new() { RenderHeadless = true });
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        // Clears bit 5 of the mask, so the quad on layer 5 must be missing from the draws.
        cam.CullingMask = ~(1 << 5);
        var opaque = new Material(BuiltinShaders.Unlit);
        var early = new Material(BuiltinShaders.Unlit) { RenderQueue = 1000 };
        var glass = new Material(BuiltinShaders.UnlitTransparent);
        Quad("near glass", 1, glass);
        Quad("far glass", 5, glass);
        Quad("far wall", 9, opaque);
        Quad("near wall", 3, opaque);
        Quad("background", 20, early);
        Quad("hidden layer", 2, opaque, layer: 5);
        var overlay = Quad("overlay glass", 8, glass);
        // At distance 8 it is the farthest glass and would be drawn first among the transparent
        // ones; the higher sorting order moves it to the very end.
        overlay.SortingOrder = 1;
        Quad("disabled", 2, opaque).Enabled = false;
        // What surrounds the camera comes after what is inside it, the smaller first; an opaque canvas is opaque geometry.
        var sky = new SceneObject("sky");
        sky.Add<MeshFilter>().SharedMesh = Primitives.Sphere(50, 8, 16, insideOut: true);
        sky.Add<MeshRenderer>().SharedMaterial = opaque;
        var room = new SceneObject("room");
        room.Add<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(12, 5, 16), insideOut: true);
        // The room needs a material of its own: it shares its untouched pose with the sky, and
        // Name tells renderers apart by pose and material only.
        room.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit);
        Panel("opaque panel", 6, 1);
        Panel("glass panel", 4, 0.9f);

        world.Step();

        var drawn = ((NullBackend)world.Rendering.Backend).Draws.Select(d => d.Mesh == null ? "" : Name(world, d)).ToList();
        // Queue 1000 comes first, then opaque things from near to far (3, 6, 9), then the
        // surrounding room and sky. The transparent ones follow from far to near (5, 4, 1), and
        // the overlay is last.
        Assert.Equal(["background", "near wall", "opaque panel", "far wall", "room", "sky", "far glass", "glass panel", "near glass", "overlay glass"], drawn);
    }

    /// <summary>
    /// A draw record carries no name, so the renderer is found by its exact matrix and material.
    /// Objects that are drawn must differ in at least one of them, or the first match gives the
    /// wrong name.
    /// </summary>
    private static string Name(World world, NullBackend.DrawRecord d) =>
        Scenes.FindAll<Renderer>().First(r => r.Transform.LocalToWorld == d.LocalToWorld && r.SharedMaterial == d.Material).Object.Name;

    [Fact]
    public void Headless_worlds_run_render_hooks_but_draw_nothing()
    {
        using var world = TestWorld.Create();
        new SceneObject("camera").Add<Camera>();
        Quad("wall", 3, new Material(BuiltinShaders.Unlit));
        var ran = 0;
        // The outer hook adds 1 and queues the inner one, which adds 10: the count is 1 after the
        // first step and 11 after the second.
        RenderHooks.Enqueue(() => { ran++; RenderHooks.Enqueue(() => ran += 10); });

        world.Step();
        Assert.Equal(1, ran);          // a hook queued by a hook waits for the next frame
        world.Step();

        Assert.Equal(11, ran);
        Assert.Empty(((NullBackend)world.Rendering.Backend).Draws);
    }

    /// <summary>
    /// With a 60 degree view the top edge lies at tan 30° = 0.57735, and the right edge at that
    /// times 1280/720, which is 1.02640. The top row has y = 720, so screen y grows upwards.
    /// </summary>
    [Theory]
    [InlineData("centre", 640f, 360f, 0f, 0f, 1f)]
    [InlineData("right edge", 1280f, 360f, 1.02640f, 0f, 1f)]
    [InlineData("top edge", 640f, 720f, 0f, 0.57735f, 1f)]
    public void Screen_point_to_ray_and_back(string name, float px, float py, float dx, float dy, float dz)
    {
        using var world = TestWorld.Create(new() { Width = 1280, Height = 720 });
        var cam = new SceneObject("camera").Add<Camera>();
        cam.FieldOfView = 60;

        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        var expected = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(Vector3.Distance(expected, ray.Direction) < 1e-3f, $"{name}: {ray.Direction}");

        // Any point along the ray must fall on the pixel it started from; 7 is just a distance in
        // front of the camera.
        var back = cam.WorldToScreenPoint(ray.GetPoint(7));
        Assert.True(MathF.Abs(back.X - px) < 0.05f && MathF.Abs(back.Y - py) < 0.05f, $"{name}: {back}");
    }

    [Fact]
    public void Turned_camera_looks_where_its_transform_points()
    {
        using var world = TestWorld.Create(new() { Width = 800, Height = 600 });
        var cam = new SceneObject("camera").Add<Camera>();
        cam.Transform.Rotation = Stage.Mathematics.Rotation.Euler(0, 90, 0);
        cam.Transform.Position = new Vector3(1, 2, 3);

        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        // A yaw of 90 degrees turns forward from +z to +x. The point lies 10 units ahead of (1, 2,
        // 3), so it lands on the centre pixel (400, 300) with its distance, 10, as z.
        var target = cam.WorldToScreenPoint(new Vector3(11, 2, 3));

        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-4f);
        Assert.Equal(new Vector3(400, 300, 10), target);
        // The view matrix mirrors z: a point ahead lands on GL's -z.
        Assert.True(Vector3.Transform(new Vector3(11, 2, 3), cam.ViewMatrix).Z < 0);
    }
}
