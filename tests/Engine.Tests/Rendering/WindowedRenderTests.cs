/*
 * Draws small scenes through RaylibBackend into the fixture's real window and checks the pixels
 * that come back. A typical test calls NewWorld, then MainCamera, adds textured objects, and lets
 * Frame step the world once and return the captured screen; the render-target and device tests
 * skip parts of that path. SceneObjects are created without naming a world, so NewWorld has to
 * come first. Captured pictures count rows from the bottom, as the textures do. The window and its
 * GL context are shared, so the collection keeps these tests from running at the same time.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Services;

namespace Stage.Tests.Rendering;

/// <summary>
/// The collection attribute serialises this class with others that use the window, and the trait
/// puts it into the window's test process. Both are needed, because WindowLaneTests compares them.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public class WindowedRenderTests(WindowFixture window)
{
    private static readonly Color32 red = new(220, 30, 30), green = new(30, 200, 40), blue = new(30, 40, 220),
        yellow = new(230, 220, 30), white = new(255, 255, 255);

    /// <summary>
    /// The world has the window's size, so half of Width and Height is the centre pixel of a
    /// capture. The caller disposes it.
    /// </summary>
    private static World NewWorld() => TestWorld.Create(new()
    {
        Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
    });

    /// <summary>Steps one frame and returns the back buffer as the end of that frame saw it.</summary>
    private static Texture2D Frame(World world)
    {
        Texture2D? shot = null;
        // The callback fills shot while Step runs, so it has to be registered first. Each call has
        // its own shot and ??= keeps the first capture, so a callback that ran again in a later
        // frame would change nothing.
        world.OnEndOfFrame(() => shot ??= ScreenCapture.CaptureScreen());
        world.Step();
        return shot!;
    }

    /// <summary>
    /// The camera stays at the origin and looks along +z at yaw 0 and along +x at 90. The sampler
    /// test finds it again through Camera.Main.
    /// </summary>
    private static SceneObject MainCamera(float yaw = 0)
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Rotation = Stage.Mathematics.Rotation.Euler(0, yaw, 0);
        cam.Add<Camera>().NearClip = 0.05f;
        return cam;
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 40)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// An equirectangular card: centre red, right quarter green, left quarter yellow, the edges (behind) blue,
    /// and a white band across the top.
    /// </summary>
    private static Texture2D EquirectangularCard()
    {
        var t = new Texture2D(256, 128) { Name = "card" };
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 256; x++)
            {
                // u is taken at the texel's centre. The bands come out as blue for x 0..31 and
                // 224..255, yellow 32..95, red 96..159 and green 160..223, so red is centred on u
                // = 0.5 and blue joins up across the seam.
                var u = (x + 0.5f) / 256;
                var c = y >= 80 ? white : u < 0.125f || u >= 0.875f ? blue : u < 0.375f ? yellow : u < 0.625f ? red : green;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The camera is inside the sphere, which is why the mesh is built inside out. A mirrored
    /// mapping would still pass ahead and behind, but would swap green and yellow at 90 and -90
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData("straight ahead (+z)", 0f, 220, 30, 30)]
    [InlineData("to the right (+x)", 90f, 30, 200, 40)]
    [InlineData("to the left (-x)", -90f, 230, 220, 30)]
    [InlineData("behind (-z)", 180f, 30, 40, 220)]
    public void Inside_out_sphere_shows_the_card_unmirrored(string view, float yaw, int r, int g, int b)
    {
        using var world = NewWorld();
        MainCamera(yaw);
        var sphere = new SceneObject("sphere");
        sphere.Add<MeshFilter>().SharedMesh = Primitives.Sphere(10, 32, 64, insideOut: true);
        sphere.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = EquirectangularCard() };

        var shot = Frame(world);

        // The centre looks at the horizon, v = 0.5 or card row 64, which lies under the white band
        // that starts at row 80.
        AssertNear(new Color32((byte)r, (byte)g, (byte)b), shot.GetPixel(shot.Width / 2, shot.Height / 2));
        // Rows count from the bottom: the card's top band is at the top of the picture.
        AssertNear(white, shot.GetPixel(shot.Width / 2, shot.Height - 4));
        Assert.NotEqual(white, shot.GetPixel(shot.Width / 2, 4));
        _ = view;
    }

    [Fact]
    public void Shader_keyword_switches_to_its_own_variant()
    {
        using var world = NewWorld();
        MainCamera();
        var luma = new Texture2D(4, 4, TextureFormat.R8);
        luma.RawData.Fill(150);
        luma.Apply();
        var chroma = new Texture2D(4, 4, TextureFormat.RG16);
        // RG16 holds two bytes per texel, here U at 90 and V at 220. Chroma is neutral at 128, so
        // the high V pushes red up and the low U pulls blue down.
        for (var i = 0; i < 16; i++) { chroma.RawData[i * 2] = 90; chroma.RawData[i * 2 + 1] = 220; }
        chroma.Apply();
        var material = new Material(BuiltinShaders.Unlit) { MainTexture = luma };
        material.SetTexture("_UVTex", chroma);
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 2);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad(4, 4);
        quad.Add<MeshRenderer>().SharedMaterial = material;
        var backend = (RaylibBackend)world.Rendering.Backend;

        var plain = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        material.EnableKeyword("YUV_PLANES");
        var converted = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        material.DisableKeyword("YUV_PLANES");
        // Back to the first variant: the picture must be the same again, and it must come from the
        // two variants already built, not from a third.
        var again = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        AssertNear(new Color32(150, 150, 150), plain, 3);           // the Y plane alone: grey
        Assert.True(converted.R > converted.G + 80 && converted.R > converted.B + 80, $"a red picture from strong V, got {converted}");
        Assert.Equal(plain, again);
        Assert.Equal(2, backend.VariantCount);
    }

    [Fact]
    public void Point_light_tints_lit_surfaces_and_intensity_zero_switches_it_off()
    {
        using var world = NewWorld();
        // The default material leaves ambient light unchanged, so with the lamp off the wall shows
        // 0.2 * 255 = 51 in each channel.
        world.Rendering.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        MainCamera();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        wall.Add<MeshFilter>().SharedMesh = Primitives.Quad(6, 6);
        wall.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit);
        var lamp = new SceneObject("lamp");
        lamp.Transform.Position = new Vector3(0, 0, 1);
        var light = lamp.Add<Light>();
        // No blue in the lamp: the blue channel must stay at the ambient level while red and green
        // rise.
        light.Color = new Color(1, 0.5f, 0); light.Range = 10;

        var lit = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        light.Intensity = 0;
        var dark = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        AssertNear(new Color32(51, 51, 51), dark, 3);
        Assert.True(lit.R > dark.R + 100 && lit.G > dark.G + 30 && Math.Abs(lit.B - dark.B) <= 3, $"an orange tint, got {lit} over {dark}");
    }

    [Fact]
    public void Transparent_renderers_draw_back_to_front_over_opaque_ones()
    {
        using var world = NewWorld();
        MainCamera();
        SceneObject Quad(string name, float z, Shader shader, Color color)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.Add<MeshFilter>().SharedMesh = Primitives.Quad(8, 8);
            o.Add<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color };
            return o;
        }
        // Created near-first, so only sorting can put the far one first.
        Quad("near glass", 2, BuiltinShaders.UnlitTransparent, new Color(0, 0, 1, 0.5f));
        Quad("far glass", 3, BuiltinShaders.UnlitTransparent, new Color(0, 1, 0, 0.5f));
        Quad("wall", 4, BuiltinShaders.Unlit, Color.Red);

        // Blending near before far would give (0.25, 0.5, 0.25), 64 away in green and in blue,
        // well outside the tolerance of 6.
        var px = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        // red, then half green, then half blue on top: (0.25, 0.25, 0.5)
        AssertNear(new Color32(64, 64, 128), px, 6);
    }

    [Fact]
    public void Render_texture_quads_and_pixel_meshes_keep_rows_from_the_bottom()
    {
        using var world = NewWorld();
        var rt = new RenderTexture(8, 8);
        // The hook runs inside Step, ahead of any camera, and this world has none. The camera pair
        // lies inside the target pair, and the target is closed before ReadPixels is called.
        world.Rendering.BeforeCameras += () =>
        {
            var b = world.Rendering.Backend;
            b.BeginTarget(rt, Color.Black);
            // A quad over the bottom half only (y up, pixels).
            b.DrawQuads(null, [
                new QuadVertex(new(0, 0), new(0, 0), new Color32(0, 255, 0)), new QuadVertex(new(8, 0), new(1, 0), new Color32(0, 255, 0)),
                new QuadVertex(new(8, 4), new(1, 1), new Color32(0, 255, 0)), new QuadVertex(new(0, 4), new(0, 1), new Color32(0, 255, 0))]);
            // And a mesh in the same pixel space: a red quad over the top-right corner.
            b.BeginCamera(CameraState.Pixels(8, 8), new LightSet());
            // The quad is centred on its origin, so moved to (7, 7) it covers 6..8 on both axes,
            // which is the 2x2 pixels in the corner.
            b.DrawMesh(Primitives.Quad(2, 2), new Material(BuiltinShaders.Unlit) { Color = Color.Red }, Matrix4x4.CreateTranslation(7, 7, 0));
            b.EndCamera();
            b.EndTarget();
        };
        world.Step();

        var pixels = rt.ReadPixels();
        // (4, 1) lies in the green half and (4, 6) above it; swapped rows would exchange the two.
        // (5, 5) is the pixel diagonally just outside the red corner.
        AssertNear(new Color32(0, 255, 0), pixels.GetPixel(4, 1), 2);
        AssertNear(new Color32(0, 0, 0), pixels.GetPixel(4, 6), 2);
        AssertNear(new Color32(255, 0, 0), pixels.GetPixel(7, 7), 2);
        AssertNear(new Color32(0, 0, 0), pixels.GetPixel(5, 5), 2);
    }

    [Theory]
    [InlineData("bottom-up rows", false)]
    [InlineData("top-down rows, as decoders give them", true)]
    public void Uploaded_frames_show_upright_either_row_order(string name, bool topDown)
    {
        using var world = NewWorld();
        MainCamera();
        // A frame whose upper half is white and lower half black, in the given row order.
        var frame = new byte[4 * 4 * 4];
        for (var row = 0; row < 4; row++)
        {
            var upper = topDown ? row < 2 : row >= 2;
            // Every fourth byte is alpha and stays 255, so the black half is opaque.
            for (var i = 0; i < 16; i++) frame[row * 16 + i] = upper ? (byte)255 : (i % 4 == 3 ? (byte)255 : (byte)0);
        }
        var video = new Texture2D(4, 4) { Filter = FilterMode.Point };
        // Queued work runs during the next Step, so the one frame that Frame captures already
        // shows the upload.
        RenderHooks.Enqueue(() => video.Upload(frame, topDown));
        var quad = new SceneObject("screen");
        quad.Transform.Position = new Vector3(0, 0, 1);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad(4, 4);
        quad.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = video };

        var shot = Frame(world);

        AssertNear(white, shot.GetPixel(WindowFixture.Width / 2, WindowFixture.Height * 3 / 4), 3);
        AssertNear(new Color32(0, 0, 0), shot.GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 4), 3);
        _ = name;
    }

    [Theory]
    [InlineData("packed rows", 5, false)]
    [InlineData("rows padded to 8 pixels, as decoders align them", 8, false)]
    [InlineData("padded rows, top-down", 8, true)]
    public void Uploaded_rows_land_in_place_at_any_stride(string name, int stridePixels, bool topDown)
    {
        using var world = NewWorld();
        var cam = MainCamera().Get<Camera>()!;
        // A 5x4 frame (a row of 20 bytes, no multiple of anything a decoder aligns to) whose texels all differ;
        // the padding is blue, so a row read at the wrong stride shows blue or a neighbour's texel.
        const int width = 5, height = 4;
        // Steps of 60 and 80 keep neighbouring texels far beyond the tolerance of 3, and the
        // largest values, 4 * 60 and 3 * 80, are both 240, so no byte overflows.
        static Color32 Texel(int x, int y) => new((byte)(x * 60), (byte)(y * 80), 0);
        var frame = new byte[stridePixels * 4 * height];
        for (var row = 0; row < height; row++)
            for (var x = 0; x < stridePixels; x++)
            {
                // In top-down order buffer row 0 holds y = 3, the picture's top row, and row 3
                // holds y = 0.
                var c = x < width ? Texel(x, topDown ? height - 1 - row : row) : new Color32(0, 0, 255);
                // The index steps by the stride, not the width: with 8 pixels per row, x = 2 in
                // row 1 starts at (8 + 2) * 4 = 40.
                var i = (row * stridePixels + x) * 4;
                frame[i] = c.R; frame[i + 1] = c.G; frame[i + 2] = c.B; frame[i + 3] = 255;
            }
        var video = new Texture2D(width, height) { Filter = FilterMode.Point };
        RenderHooks.Enqueue(() => video.Upload(frame, stridePixels * 4, topDown));
        var quad = new SceneObject("screen");
        quad.Transform.Position = new Vector3(0, 0, 5);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad(5, 4);      // one unit per texel, all in view
        quad.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = video };

        var shot = Frame(world);

        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // The quad is centred, from -2.5 to 2.5 and -2 to 2, so the centre of texel (0, 0)
                // is at (-2, -1.5). Projecting it through the camera gives the pixel to read,
                // without working out the field of view here.
                var p = cam.WorldToScreenPoint(new Vector3(x - 2f, y - 1.5f, 5));
                AssertNear(Texel(x, y), shot.GetPixel((int)p.X, (int)p.Y), 3);
            }
        _ = name;
    }

    [Fact]
    public void Uploaded_video_frame_shows_without_a_cpu_copy()
    {
        using var world = NewWorld();
        MainCamera();
        var video = new Texture2D(64, 32);
        var frame = new byte[64 * 32 * 4];
        for (var i = 0; i < 64 * 32; i++) { frame[i * 4] = 10; frame[i * 4 + 1] = 180; frame[i * 4 + 2] = 200; frame[i * 4 + 3] = 255; }
        RenderHooks.Enqueue(() => video.Upload(frame));
        var quad = new SceneObject("screen");
        quad.Transform.Position = new Vector3(0, 0, 2);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad(4, 4);
        quad.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = video };

        var px = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        AssertNear(new Color32(10, 180, 200), px, 3);
        Assert.False(video.IsReadable);
        // A handle other than 0 means that the texture exists on the GPU, although its CPU copy is
        // gone.
        Assert.NotEqual(0u, video.NativeHandle);
        _ = window;
    }

    [Fact]
    public void A_texture_applied_as_no_longer_readable_reaches_the_gpu_and_drops_its_pixels()
    {
        using var world = NewWorld();
        MainCamera();
        var tex = new Texture2D(8, 8);
        tex.SetPixels32(Enumerable.Repeat(red, 64).ToArray());
        tex.Apply(makeNoLongerReadable: true);
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 2);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad(4, 4);
        quad.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = tex };

        var px = Frame(world).GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);

        // Red on screen shows that the pixels were uploaded before they were dropped.
        AssertNear(red, px, 3);
        Assert.False(tex.IsReadable);
        Assert.Null(tex.CpuPixels);
    }

    [Fact]
    public void The_graphics_device_is_named_by_the_driver_once_the_window_is_open()
    {
        // No world is needed: the fixture's open window and a backend are enough for the driver's
        // names to be there.
        using var backend = new RaylibBackend();

        Assert.NotEqual("", SystemInfo.GraphicsDeviceName);
        Assert.NotEqual("", SystemInfo.GraphicsDeviceVendor);
        Assert.Equal(SystemInfo.GraphicsDeviceName, backend.DeviceName);
    }

    [Fact]
    public void Gpu_work_from_a_worker_thread_is_refused_or_deferred()
    {
        using var world = NewWorld();
        MainCamera();
        var tex = new Texture2D(8, 8);
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 2);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad();
        quad.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = tex };
        world.Step();                                               // uploads the texture
        Assert.NotEqual(0u, tex.NativeHandle);

        Exception? uploadError = null;
        var worker = new Thread(() =>
        {
            // The array has the right size, so the refusal is about the thread. It is caught here
            // because an unhandled exception on a worker thread would end the process, and it is
            // checked later on the test's own thread.
            try { tex.Upload(new byte[8 * 8 * 4]); } catch (Exception e) { uploadError = e; }
            tex.Destroy();                                          // freed at the next frame, on the main thread
        });
        // Join makes sure that the exception is stored and Destroy has been called before the next
        // Step, which then frees the GPU texture. The material still refers to the destroyed
        // texture in that frame.
        worker.Start(); worker.Join();
        world.Step();

        Assert.IsType<InvalidOperationException>(uploadError);
        Assert.True(tex.IsDestroyed);
        Assert.Equal(0u, tex.NativeHandle);
    }

    private static Texture2D TwoTexels()
    {
        // Left texel black, right texel white.
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, new Color32(0, 0, 0)); t.SetPixel(1, 0, new Color32(255, 255, 255));
        return t;
    }

    /// <summary>
    /// The sampled u is across * scale. Point at 0.40 falls in the left, black texel (0..0.5);
    /// bilinear at 0.50 lies midway between the centres 0.25 and 0.75, about 128; 0.40 * 2 = 0.80
    /// is the right, white texel; and 0.90 * 2 = 1.80 is clamped to the last one. min and max bound
    /// the red channel, both included.
    /// </summary>
    [Theory]
    [InlineData("point filter keeps hard texels", FilterMode.Point, WrapMode.Clamp, 1f, 0.40f, 0, 0)]
    [InlineData("bilinear filter blends them", FilterMode.Bilinear, WrapMode.Clamp, 1f, 0.50f, 100, 155)]
    [InlineData("repeat shows the texture twice", FilterMode.Point, WrapMode.Repeat, 2f, 0.40f, 255, 255)]
    [InlineData("clamp stretches the last texel", FilterMode.Point, WrapMode.Clamp, 2f, 0.90f, 255, 255)]
    public void Sampler_states_reach_the_gpu(string name, FilterMode filter, WrapMode wrap, float scale, float across, int min, int max)
    {
        using var world = NewWorld();
        MainCamera();
        var tex = TwoTexels();
        tex.Filter = filter; tex.Wrap = wrap;
        var material = new Material(BuiltinShaders.Unlit) { MainTexture = tex, MainTextureScale = new Vector2(scale, 1) };
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 1);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad(4, 4);   // wider than the view
        quad.Add<MeshRenderer>().SharedMaterial = material;
        var shot = Frame(world);

        // The quad spans u 0..1 over 4 units at distance 1; find the screen x of the wanted u.
        var cam = Camera.Main!;
        var x = cam.WorldToScreenPoint(new Vector3(-2 + 4 * across, 0, 1)).X;
        var px = shot.GetPixel((int)x, WindowFixture.Height / 2);
        Assert.True(px.R >= min && px.R <= max, $"{name}: {px}");
    }

    [Theory]
    [InlineData("with a mip chain a far checkerboard turns grey", true)]
    [InlineData("without one it stays black and white", false)]
    public void Mipmaps_average_a_minified_texture(string name, bool mips)
    {
        using var world = NewWorld();
        MainCamera();
        var tex = new Texture2D(256, 256, TextureFormat.RGBA32, mipChain: mips);
        // The parity of x + y makes each texel differ from its direct neighbours, so averaging
        // equal numbers of both gives grey, about 128.
        for (var y = 0; y < 256; y++) for (var x = 0; x < 256; x++) tex.SetPixel(x, y, ((x + y) & 1) == 0 ? new Color32(0, 0, 0) : new Color32(255, 255, 255));
        tex.Apply();
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 40);
        quad.Add<MeshFilter>().SharedMesh = Primitives.Quad(8, 8);
        quad.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = tex };
        var shot = Frame(world);

        var cx = WindowFixture.Width / 2; var cy = WindowFixture.Height / 2;
        // spread is the largest distance of red from middle grey over a 25x25 block around the
        // centre, well inside the quad. A smaller mip level holds averaged texels, so it stays
        // low; without one, a pixel sees only a few texels and some come out nearly black or
        // white, up to 128 away.
        var spread = 0;
        // The quad covers about 40 pixels, each over some six texels.
        for (var dy = -12; dy <= 12; dy++)
            for (var dx = -12; dx <= 12; dx++) spread = Math.Max(spread, Math.Abs(shot.GetPixel(cx + dx, cy + dy).R - 128));
        if (mips) Assert.True(spread < 40, $"{name}: off grey by {spread}");
        else Assert.True(spread > 80, $"{name}: only {spread} from grey");
    }
}
