/*
 * Draws one scene through Stage and through direct raylib calls in the same window, and prints the
 * time per frame of both and their ratio. Run does this for RGBA frames and then for Y+UV frames,
 * building a StageScene and a DirectScene that take the same mesh builders, sky and pixel buffers.
 * After the timed rounds it captures one picture from each and compares them, since the ratio
 * means little unless both draw the same thing. Upload4K then times texture upload alone. All of
 * it needs the open window's graphics context, so the window is opened first and closed last.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Material = Stage.Rendering.Material;
using Mesh = Stage.Rendering.Mesh;
using Texture2D = Stage.Rendering.Texture2D;

namespace Bench.Engine;

/// <summary>
/// The reference scene (an inside-out sphere with an equirectangular texture, a curved 32-quad panel showing a
/// 1920x1080 frame uploaded every frame) drawn through Stage and by the same raylib calls written directly,
/// alternating in one run. Needs a display: run it under xvfb-run on a machine without one.
/// </summary>
public sealed unsafe class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "Stage versus direct raylib on the reference scene (RGBA and Y+UV frames); 4K upload time";

    private const int Width = 1280, Height = 720, FrameW = 1920, FrameH = 1080;
    private const int Rounds = 8, FramesPerRound = 60;

    public void Run(string[] args)
    {
        // Declared first, so it outlives the scenes, whose Dispose methods release GPU resources.
        using var window = BenchWindow.TryOpen(Name, Width, Height);
        if (window is null) return;
        var sky = Equirectangular();
        var rgba = new byte[FrameW * FrameH * 4];
        var luma = new byte[FrameW * FrameH];
        // The chroma plane has half the width and half the height, with two bytes per texel: 960 x
        // 540 x 2 = 1,036,800 bytes.
        var chroma = new byte[FrameW / 2 * FrameH / 2 * 2];
        // Fixed seeds give the same noise in each run, so the picture difference can be compared
        // between runs.
        new Random(1).NextBytes(rgba); new Random(2).NextBytes(luma); new Random(3).NextBytes(chroma);
        foreach (var yuv in new[] { false, true })
        {
            double stage = 0, direct = 0;
            // Scoped to the loop body: both scenes are released before the pair for the other
            // pixel format is built.
            using var stageScene = new StageScene(sky, yuv);
            using var directScene = new DirectScene(sky, yuv);
            // Round 0 is dropped, leaving rounds 1 to 8, in which each side goes first four times.
            for (var round = 0; round < Rounds + 1; round++)
            {
                // Which one goes first alternates, so neither gains from the other's warm caches.
                double s, d;
                if (round % 2 == 0) { s = Time(() => stageScene.Frame(rgba, luma, chroma)); d = Time(() => directScene.Frame(rgba, luma, chroma)); }
                else { d = Time(() => directScene.Frame(rgba, luma, chroma)); s = Time(() => stageScene.Frame(rgba, luma, chroma)); }
                if (round == 0) continue;                  // warm-up: shader compiles, first uploads, JIT
                stage += s; direct += d;
            }
            // Time already returns milliseconds per frame, so dividing by the rounds gives the
            // mean over all counted frames.
            stage /= Rounds; direct /= Rounds;
            // Taken after the timing, so reading back the screen does not weigh on either side.
            var same = Difference(stageScene.Capture(rgba, luma, chroma), directScene.Capture(rgba, luma, chroma));
            Console.WriteLine($"{(yuv ? "Y+UV frame" : "RGBA frame"),-11} Stage {stage:F3} ms/frame   direct raylib {direct:F3} ms/frame   ratio {stage / direct:F3}   (pictures differ by {same:F2} per channel on average)");
        }
        Upload4K();
    }

    /// <summary>
    /// Mean absolute difference over all bytes, alpha included: {10, 20} against {13, 19} gives (3
    /// + 1) / 2 = 2. Bytes are widened to int before subtracting, so nothing wraps. Pictures of
    /// different size give NaN rather than an exception.
    /// </summary>
    private static double Difference(byte[] a, byte[] b)
    {
        if (a.Length != b.Length) return double.NaN;
        long sum = 0;
        for (var i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    /// <summary>
    /// Copies the pixels into a managed array before the image's native memory is freed. It reads
    /// the frame being drawn, so callers must run it before the buffers are swapped.
    /// </summary>
    private static byte[] ScreenBytes()
    {
        var img = Raylib.LoadImageFromScreen();
        var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        Raylib.UnloadImage(img);
        return bytes;
    }

    /// <summary>
    /// Runs a whole round and returns the mean, which smooths out single slow frames. Uploads and
    /// the buffer swap are inside the measured time.
    /// </summary>
    private static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerRound; i++) frame();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    private static Texture2D Equirectangular()
    {
        // DirectScene uploads these bytes with the size 2048 x 1024 written out, so both places
        // must change together.
        var t = new Texture2D(2048, 1024) { Name = "sky" };
        var px = t.RawData;
        for (var y = 0; y < 1024; y++)
            for (var x = 0; x < 2048; x++)
            {
                var i = (y * 2048 + x) * 4;
                // Red grows with x and green with y, each reaching 255 at the far edge, and blue
                // is a fine XOR pattern. Texel (100, 40) is (12, 10, 76), so a flipped or shifted
                // sky shows in the comparison.
                px[i] = (byte)(x / 8); px[i + 1] = (byte)(y / 4); px[i + 2] = (byte)((x ^ y) & 0xFF); px[i + 3] = 255;
            }
        return t;
    }

    /// <summary>The curved screen strip: 32 quads on an arc of radius 13, 16 wide and 9 high, centred ahead.</summary>
    private static Mesh CurvedPanel()
    {
        const float width = 16, height = 9, radius = 13;
        // The panel's width is measured along the arc: 16 of a circumference of 81.7 gives about
        // 70.5 degrees. The clamp limits a wider panel to one full circle.
        var arc = 360 * Math.Clamp(width / (radius * 2 * MathF.PI), 0, 1);
        // Centres the arc on 90 degrees, here from about 125.3 down to 54.7.
        var end = (180 - arc) / 2; var start = 180 - end;
        // The subtraction puts the middle of the panel at the origin. The side edges come out at x
        // = -7.5 and 7.5 with z = -2.4, so they bend towards the camera.
        Vector3 P(float deg, float y) { var a = deg * MathF.PI / 180; return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)) - new Vector3(0, height / 2, radius); }
        var v = new Vector3[66]; var uv = new Vector2[66];
        // The first column is stored bottom then top, while the later ones are top then bottom;
        // the index code below depends on this.
        v[0] = P(start, 0); v[1] = P(start, height); uv[0] = new(0, 0); uv[1] = new(0, 1);
        for (var k = 1; k <= 32; k++)
        {
            // The angle falls as k rises, so the columns run from left to right along with u.
            var a = start - arc / 32 * k;
            v[2 * k] = P(a, height); v[2 * k + 1] = P(a, 0);
            uv[2 * k] = new(k / 32f, 1); uv[2 * k + 1] = new(k / 32f, 0);
        }
        var t = new List<int>();
        for (var k = 0; k < 32; k++)
        {
            // Quad 0 uses vertices 0, 1, 2, 3 and needs its own case because of the first column's
            // order. Quad 1 has bottom 3, top 2, next top 4 and next bottom 5.
            int bottom = k == 0 ? 0 : 2 * k + 1, top = k == 0 ? 1 : 2 * k, nextTop = 2 * k + 2, nextBottom = 2 * k + 3;
            t.AddRange([bottom, top, nextBottom, top, nextTop, nextBottom]);
        }
        return new Mesh { Name = "curved panel", Vertices = v, Uv = uv, Triangles = t.ToArray() };
    }

    /// <summary>
    /// Used by both scenes, so the panel cannot end up in different places.
    /// </summary>
    private static readonly Vector3 panelPosition = new(0, 0, 8);

    private sealed class StageScene : IDisposable
    {
        private readonly World world;
        private readonly Texture2D frame, y, uv;
        private readonly bool yuv;

        public StageScene(Texture2D sky, bool yuv)
        {
            this.yuv = yuv;
            // Made before the scene objects, which are created without naming a world.
            world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = Width, Height = Height });
            // No camera settings are given, so the projection written out in DirectScene.Frame has
            // to agree with this camera's defaults.
            new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
            var sphere = new SceneObject("sphere");
            sphere.Add<MeshFilter>().SharedMesh = Primitives.Sphere(50, 48, 96, insideOut: true);
            sphere.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { MainTexture = sky };
            frame = new Texture2D(FrameW, FrameH);
            y = new Texture2D(FrameW, FrameH, TextureFormat.R8);
            uv = new Texture2D(FrameW / 2, FrameH / 2, TextureFormat.RG16);
            var panel = new SceneObject("panel");
            panel.Transform.Position = panelPosition;
            panel.Add<MeshFilter>().SharedMesh = CurvedPanel();
            var m = new Material(BuiltinShaders.Unlit);
            // Selects the shader variant that reads two planes; DirectScene asks for the same
            // keyword and sampler names.
            if (yuv) { m.EnableKeyword("YUV_PLANES"); m.MainTexture = y; m.SetTexture("_UVTex", uv); }
            else m.MainTexture = frame;
            panel.Add<MeshRenderer>().SharedMaterial = m;
        }

        public void Frame(byte[] rgba, byte[] luma, byte[] chroma)
        {
            // The upload is handed to the renderer on each call, so queueing it and creating the
            // closure count as part of Stage's frame time.
            world.Rendering.EnqueueHook(() =>
            {
                if (yuv) { y.Upload(luma); uv.Upload(chroma); }
                else frame.Upload(rgba);
            });
            world.Step(1f / 60);
        }

        public byte[] Capture(byte[] rgba, byte[] luma, byte[] chroma)
        {
            byte[]? shot = null;
            // Keeps the first picture only, should the callback run again on a later frame.
            void Grab() => shot ??= ScreenBytes();
            world.OnEndOfFrame(Grab);
            Frame(rgba, luma, chroma);
            // Relies on the end-of-frame callback having run within the step just made.
            return shot!;
        }

        public void Dispose() => world.Dispose();
    }

    /// <summary>The same frame with raylib's own calls: upload, clear, matrices, two mesh draws, swap.</summary>
    private sealed class DirectScene : IDisposable
    {
        private readonly Raylib_cs.Mesh sphere, panel;
        private readonly Raylib_cs.Shader skyShader, panelShader;
        /// <summary>
        /// Not readonly, because Frame assigns its Shader before each of the two draws.
        /// </summary>
        private Raylib_cs.Material material;
        private readonly Raylib_cs.Texture2D sky, frame, y, uv;
        private readonly int skySt, skyColor, panelSt, panelColor;
        private readonly bool yuv;

        public DirectScene(Texture2D skyTexture, bool yuv)
        {
            this.yuv = yuv;
            sphere = Upload(Primitives.Sphere(50, 48, 96, insideOut: true));
            panel = Upload(CurvedPanel());
            var kw = yuv ? new[] { "YUV_PLANES" } : [];
            var source = BuiltinShaders.Unlit;
            skyShader = Load(source, [], out skySt, out skyColor);
            // With RGBA frames both meshes share one shader handle, which is why Dispose unloads
            // the panel's shader only in the Y+UV case.
            panelShader = yuv ? Load(source, kw, out panelSt, out panelColor) : skyShader;
            if (!yuv) { panelSt = skySt; panelColor = skyColor; }
            material = Raylib.LoadMaterialDefault();
            // The sky array is pinned only for this call, which copies the pixels to the GPU.
            fixed (byte* p = skyTexture.RawData) sky = Tex(p, 2048, 1024, PixelFormat.UncompressedR8G8B8A8);
            // Null data reserves the texture without contents; Frame fills the ones its mode uses
            // before drawing.
            frame = Tex(null, FrameW, FrameH, PixelFormat.UncompressedR8G8B8A8);
            y = Tex(null, FrameW, FrameH, PixelFormat.UncompressedGrayscale);
            uv = Tex(null, FrameW / 2, FrameH / 2, PixelFormat.UncompressedGrayAlpha);
        }

        private static Raylib_cs.Shader Load(Stage.Rendering.Shader source, string[] keywords, out int st, out int color)
        {
            var shader = Raylib.LoadShaderFromMemory(source.StageSource(true, keywords), source.StageSource(false, keywords));
            st = Raylib.GetShaderLocation(shader, "_MainTex_ST");
            color = Raylib.GetShaderLocation(shader, "_Color");
            // DrawMesh binds the texture of material map i to the sampler location stored at
            // MapAlbedo + i. Map 0 therefore feeds _MainTex and map 1 feeds _UVTex.
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "_MainTex");
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo + 1] = Raylib.GetShaderLocation(shader, "_UVTex");
            return shader;
        }

        private static Raylib_cs.Texture2D Tex(byte* data, int w, int h, PixelFormat f)
        {
            // LoadTexture returns just the id, so the remaining fields are filled in by hand for
            // the raylib calls that take the struct.
            var t = new Raylib_cs.Texture2D { Id = Rlgl.LoadTexture(data, w, h, f, 1), Width = w, Height = h, Mipmaps = 1, Format = f };
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }

        private static Raylib_cs.Mesh Upload(Mesh m)
        {
            var n = m.Vertices.Length;
            var r = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = m.Triangles.Length / 3 };
            // Sizes are in bytes: three floats per position, two per texture coordinate and two
            // bytes per index. The memory comes from raylib's allocator because UnloadMesh frees
            // it.
            r.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
            r.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
            r.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Triangles.Length * 2));
            for (var i = 0; i < n; i++)
            {
                r.Vertices[i * 3] = m.Vertices[i].X; r.Vertices[i * 3 + 1] = m.Vertices[i].Y; r.Vertices[i * 3 + 2] = m.Vertices[i].Z;
                r.TexCoords[i * 2] = m.Uv[i].X; r.TexCoords[i * 2 + 1] = m.Uv[i].Y;
            }
            // Indices are 16-bit, so a mesh with more than 65,536 vertices would wrap here.
            for (var i = 0; i < m.Triangles.Length; i++) r.Indices[i] = (ushort)m.Triangles[i];
            Raylib.UploadMesh(ref r, false);
            return r;
        }

        /// <summary>
        /// Makes Frame store its picture in captured; it is set only around the one call in
        /// Capture, so timed frames skip the readback.
        /// </summary>
        private bool capture;
        private byte[]? captured;

        public byte[] Capture(byte[] rgba, byte[] luma, byte[] chroma)
        {
            capture = true;
            Frame(rgba, luma, chroma);
            capture = false;
            return captured!;
        }

        /// <summary>
        /// Does by hand what StageScene gets from world.Step. The order matters: upload, set the
        /// matrices and state, draw the sky and the panel, put the state back, then swap.
        /// </summary>
        public void Frame(byte[] rgba, byte[] luma, byte[] chroma)
        {
            Raylib.BeginDrawing();
            fixed (byte* a = rgba) fixed (byte* l = luma) fixed (byte* c = chroma)
            {
                if (yuv)
                {
                    Rlgl.UpdateTexture(y.Id, 0, 0, FrameW, FrameH, PixelFormat.UncompressedGrayscale, l);
                    Rlgl.UpdateTexture(uv.Id, 0, 0, FrameW / 2, FrameH / 2, PixelFormat.UncompressedGrayAlpha, c);
                }
                else Rlgl.UpdateTexture(frame.Id, 0, 0, FrameW, FrameH, PixelFormat.UncompressedR8G8B8A8, a);
            }
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Flushes what raylib has batched so far, so that it is not drawn with the matrices
            // set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // The matching pop is inside EndMode3D, which is called below without a BeginMode3D.
            Rlgl.PushMatrix();
            // 1 / tan(30 degrees) = 1.732, a vertical field of view of 60 degrees; across, it
            // becomes 1.732 x 720 / 1280 = 0.974.
            var f = 1f / MathF.Tan(MathF.PI / 6);
            // The depth terms follow from a near plane of 0.3 and a far plane of 1000: 1000.3 /
            // 999.7, and 2 x 0.3 x 1000 = 600 over 999.7. The matrix is written for row vectors
            // and transposed into raylib's layout.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(new Matrix4x4(f * Height / Width, 0, 0, 0, 0, f, 0, 0, 0, 0, -1000.3f / 999.7f, -1, 0, 0, -600f / 999.7f, 0)));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // The scene looks along positive z while OpenGL looks along negative z, so the view
            // only mirrors z.
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Matrix4x4.CreateScale(1, 1, -1)));
            Rlgl.EnableDepthTest();
            // Mirroring z reverses the winding of the triangles, so front faces are culled here
            // instead of back faces.
            Rlgl.SetCullFace(0);
            // The RGBA frame has random alpha bytes, which would mix the panel with the sky if
            // blending stayed on.
            Rlgl.DisableColorBlend();
            // Scale 1 and offset 0 leave the texture coordinates as they are, and the white colour
            // leaves the texels untinted.
            Raylib.SetShaderValue(skyShader, skySt, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(skyShader, skyColor, Vector4.One, ShaderUniformDataType.Vec4);
            material.Shader = skyShader;
            // Map 1 is cleared because the previous Y+UV frame left its chroma texture there.
            material.Maps[0].Texture = sky; material.Maps[1].Texture = default;
            Raylib.DrawMesh(sphere, material, Matrix4x4.Identity);
            Raylib.SetShaderValue(panelShader, panelSt, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(panelShader, panelColor, Vector4.One, ShaderUniformDataType.Vec4);
            material.Shader = panelShader;
            if (yuv) { material.Maps[0].Texture = y; material.Maps[1].Texture = uv; }
            else material.Maps[0].Texture = frame;
            Raylib.DrawMesh(panel, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(panelPosition)));
            // Restores back-face culling and blending, which raylib's own drawing expects.
            Rlgl.SetCullFace(1);
            Rlgl.EnableColorBlend();
            Raylib.EndMode3D();
            // Must come before EndDrawing, which swaps the buffers.
            if (capture) captured = ScreenBytes();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(sphere); Raylib.UnloadMesh(panel);
            foreach (var t in new[] { sky, frame, y, uv }) Rlgl.UnloadTexture(t.Id);
            Raylib.UnloadShader(skyShader);
            if (yuv) Raylib.UnloadShader(panelShader);
            // Frees only the map array. UnloadMaterial would also unload the shader and textures,
            // which have been released above.
            Raylib.MemFree(material.Maps);
        }
    }

    /// <summary>
    /// Times the same 33 MB upload through Texture2D and through Rlgl on one GPU texture, so the
    /// gap between the figures is the cost of Stage's wrapper.
    /// </summary>
    private static void Upload4K()
    {
        const int w = 3840, h = 2160;
        // The scenes' worlds are disposed by now, so the texture needs a backend set by hand; it
        // is disposed at the end, while the window is still open.
        Graphics.Backend = new RaylibBackend();
        var tex = new Texture2D(w, h);
        var pixels = new byte[w * h * 4];
        new Random(4).NextBytes(pixels);
        tex.Upload(pixels);                              // creates the GPU texture
        const int n = 30;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) tex.Upload(pixels);
        var stage = sw.Elapsed.TotalMilliseconds / n;
        sw.Restart();
        // Pinned once for the whole loop, so pinning adds next to nothing to each direct upload.
        fixed (byte* p = pixels)
            for (var i = 0; i < n; i++) Rlgl.UpdateTexture(tex.NativeHandle, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        var direct = sw.Elapsed.TotalMilliseconds / n;
        Console.WriteLine($"3840x2160 RGBA upload: Texture2D.Upload {stage:F3} ms, UpdateTexture directly {direct:F3} ms");
        Graphics.Backend.Dispose();
    }
}
