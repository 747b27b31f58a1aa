/*
 * Covers how a viewport described in page pixels becomes a panel in the scene: the part of the
 * texture it shows, when its mesh is rebuilt, which colliders the pointer may hit, how it hides,
 * and how bad values are found and reset. Panel wires the components by hand on one object, and
 * Shown builds a viewport with defaults, so a test states just what it varies.
 */
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Playback.Display;

namespace Veyra.Tests.Browser;

public sealed class ViewportTests : IDisposable
{
    private readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The generator needs its mesh filter and collider, and the viewport its generator and
    /// presenter, before Setup is called.
    /// </summary>
    private static BrowserViewport Panel(out CurvedMeshGenerator generator)
    {
        var owner = new SceneObject("viewport");
        generator = owner.Add<CurvedMeshGenerator>();
        generator.meshFilter = owner.Add<MeshFilter>();
        generator.meshCollider = owner.Add<MeshCollider>();
        var viewport = owner.Add<BrowserViewport>();
        viewport.meshGenerator = generator;
        viewport.windowPresenter = owner.Add<WindowPresenter>();
        return viewport;
    }

    private static Viewport Shown(int width, int height, int left = 0, int top = 0, string geometry = "flat", float yaw = 0)
        => new("main", new Coordinates(0, 0, yaw, 0, false), new Rect(width, height, left, top), geometry, 0);

    /// <summary>
    /// Page rectangles count from the top left and texture rectangles from the bottom left, so y =
    /// 1 - (top + height) / page height: for the top quarter 1 - 384 / 768 = 0.5.
    /// </summary>
    public static TheoryData<string, Rect, (float, float, float, float)> Rectangles => new()
    {
        { "the whole page", new Rect(1366, 768, 0, 0), (0, 0, 1, 1) },
        { "the top-left quarter", new Rect(683, 384, 0, 0), (0, 0.5f, 0.5f, 0.5f) },
        { "a negative left and top count as 0", new Rect(683, 384, -100, -50), (0, 0.5f, 0.5f, 0.5f) },
        { "wider than the page is the full width", new Rect(2000, 768, 0, 0), (0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void A_page_rectangle_becomes_a_texture_rectangle_from_the_bottom_left(string name, Rect page, (float X, float Y, float W, float H) expected)
    {
        _ = name;
        var rect = BrowserViewport.TextureRect(page, 1366, 768);
        // Rounding to three places keeps tiny float errors from failing the comparison.
        Assert.Equal(expected, (MathF.Round(rect.X, 3), MathF.Round(rect.Y, 3), MathF.Round(rect.Width, 3), MathF.Round(rect.Height, 3)));
    }

    [Fact]
    public void The_same_viewport_again_rebuilds_nothing_even_turned()
    {
        var viewport = Panel(out var generator);
        viewport.Setup(Shown(683, 384), 1366, 768, 5, 2, 1, false);
        // The zero is a marker: a rebuild would write the width 2 over it, so a width still at 0
        // proves the mesh was left alone.
        generator.width = 0;

        viewport.Setup(Shown(683, 384, yaw: 30), 1366, 768, 5, 2, 1, false);
        Assert.Equal(0, generator.width);

        // The last argument forces a rebuild even though the viewport has not changed in size.
        viewport.Setup(Shown(683, 384), 1366, 768, 5, 2, 1, true);
        Assert.Equal(2, generator.width);
    }

    [Fact]
    public void The_ray_hits_only_registered_viewports()
    {
        var viewport = Panel(out var generator);
        viewport.Setup(Shown(1366, 768), 1366, 768, 5, 2, 1, true);
        var input = new SceneObject("browser").Add<MultiMeshUiInput>();
        var pointer = new SceneObject("ray").Transform;
        // On a panel 2 wide centred on x = 0, the ray at x = 0.5 meets the texture at (0.5 + 1) /
        // 2 = 0.75, inside the range checked below.
        pointer.Position = new Vector3(0.5f, 0.25f, -3);
        input.customRayTransform = pointer;
        world.Step();

        input.UpdateInput();
        Assert.False(input.HasHit);     // the physics ray hits, but the collider is not registered

        input.AddUICollider(generator.meshCollider!);
        input.UpdateInput();
        Assert.True(input.HasHit);
        Assert.InRange(input.HitTextureCoordinate.X, 0.6f, 0.9f);

        input.RemoveUICollider(generator.meshCollider!);
        input.UpdateInput();
        Assert.False(input.HasHit);
    }

    [Fact]
    public void Hiding_scales_to_a_thousandth_and_calls_back_a_frame_after_the_end()
    {
        var presenter = new SceneObject("panel").Add<WindowPresenter>();
        // A fixed frame time makes the length countable: 0.3 s at 60 frames a second is 18 frames,
        // and the callback follows a little later, hence 19 to 21.
        presenter.FrameTime = () => 1f / 60;
        bool done = false;
        presenter.Hide(0.3f, () => done = true);
        int frames = 0;
        // The limit of 100 frames makes a callback that does not come fail the test instead of
        // hanging it.
        while (!done && frames < 100)
        {
            world.Step();
            frames++;
        }
        Assert.True(done);
        Assert.Equal(WindowPresenter.minScale, presenter.Object.Transform.LocalScale.X);
        Assert.InRange(frames, 19, 21);
    }

    /// <summary>
    /// A width of 1921 is refused, yet a left of 5000 passes, so validity is looser than the reset
    /// below, which also replaces offsets.
    /// </summary>
    public static TheoryData<string, Viewport, bool> Validity => new()
    {
        { "the default", Viewport.Default(), true },
        { "no id", Viewport.Default() with { id = null }, false },
        { "a rectangle too wide", Viewport.Default() with { page_rect = new Rect(1921, 10, 0, 0) }, false },
        { "a left far out is still valid", Viewport.Default() with { page_rect = new Rect(10, 10, 5000, 0) }, true },
    };

    [Theory]
    [MemberData(nameof(Validity))]
    public void Viewport_validity(string name, Viewport viewport, bool valid)
    {
        _ = name;
        Assert.Equal(valid, viewport.IsValid);
    }

    [Fact]
    public void Resetting_replaces_only_out_of_range_values()
    {
        // Out of range here are the missing id, the angles -1 and 5000, and the whole rectangle.
        // 12, 3 and the last 7 must survive, and the geometry name is put in lower case.
        var viewport = new Viewport(null, new Coordinates(-1, 5000, 12, 3, true), new Rect(0, 2000, -5, 1081), "Curved", 7);
        viewport.ResetInvalidValues();
        Assert.Equal(new Viewport("", new Coordinates(0, 0, 12, 3, true), new Rect(1366, 768, 0, 0), "curved", 7), viewport);
        Assert.Equal("{\"width\":1366,\"height\":768,\"left\":0,\"top\":0}", viewport.page_rect.ToString());
    }
}
