/*
 * Plays real media through the default video player in a window and checks the pixels that reach
 * the screen. Most tests build a world, put the player on a quad that fills the camera's view,
 * open a source, and step until a known frame is decoded and drawn. The frame is recognised by a
 * number, colour bands or a letter in the picture, so a wrong frame, a flip or a shear shows. The
 * engine is chosen per test to cover frames drawn on the GPU and frames uploaded from memory.
 * Every test ends in Close, which shuts the engine down while the world still exists.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Native.Mpv;
using Veyra.Platform;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Ports.Media;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using Veyra.Tests.Playback.Display;

namespace Veyra.Tests.Playback.Facade;

/// <summary>The default backend in a window: local files and a loopback HLS master shown on a screen that fills the view.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class DefaultVideoPlayerWindowTests(WindowFixture window)
{
    /// <summary>
    /// A master playlist with a single variant; its relative name makes the player fetch index.m3u8
    /// from the same server.
    /// </summary>
    private const string Master = "#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=400000,RESOLUTION=320x180\nindex.m3u8\n";

    [Theory]
    [InlineData(MediaFixtures.Clip)]
    [InlineData(MediaFixtures.ClipMkv)]
    [InlineData("hls master")]
    public void The_frame_at_1500_ms_is_frame_45_on_the_screen(string source)
    {
        // The server is started for the local files as well, where nothing asks it for anything,
        // to keep the body the same for all sources.
        using var server = LoopbackHttpServer.Files(MediaFixtures.Get(MediaFixtures.Hls), new Dictionary<string, string> { ["master.m3u8"] = Master });
        string url = source == "hls master" ? server.Url("master.m3u8") : MediaFixtures.Get(source);
        using var world = WindowWorld();
        var backend = PlayerOnScreen(out var grabber);
        var events = new List<MultiPlayerEventType>();
        backend.OnPlayerEvent += (type, _) => events.Add(type);
        try
        {
            Assert.True(backend.TryToOpenVideoFromFile(url, out _, autoPlay: false));
            Assert.True(world.StepUntil(() => events.Contains(MultiPlayerEventType.FirstFrameReady)), string.Join(", ", events));
            // ShowFrameAt has already matched the readable frame; reading the number again from
            // the shot checks the path from texture to screen.
            var shot = ShowFrameAt(world, backend, grabber, 1500, 45);
            Assert.Equal(45, MediaFixtures.ReadFrameNumber(shot));          // screen pixels: right frame, upright, not mirrored
        }
        finally { Close(world, backend); }
        _ = window;
    }

    [Theory]
    [InlineData(MediaFixtures.OddSmall)]
    [InlineData(MediaFixtures.OddLarge)]
    public void An_odd_width_frame_shows_unsheared(string fixture)
    {
        using var world = WindowWorld();
        var backend = PlayerOnScreen(out var grabber);
        try
        {
            Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(fixture), out _, autoPlay: false));
            // At 30 frames a second, 1000 ms is frame 30. The number is read from a second band
            // too, since a shear grows from row to row and could spare one of them.
            var shot = ShowFrameAt(world, backend, grabber, 1000, 30);
            // Rows read at a wrong stride drift sideways by the padding each row: both bands would lose their blocks.
            Assert.Equal((30, 30), (MediaFixtures.ReadFrameNumber(shot), MediaFixtures.ReadFrameNumber(shot, bottomBand: true)));
        }
        finally { Close(world, backend); }
    }

    [Fact]
    public void Frames_drawn_on_the_gpu_reach_the_screen_texture_upright_and_in_order()
    {
        using var world = WindowWorld();
        using var log = new LogCapture();
        // Asked for always: the app asks for it where the driver draws on a graphics card, which this machine may lack.
        var backend = PlayerOnScreen(out var grabber, GpuFrameUse.Always);
        try
        {
            // The engine may fall back to software drawing without failing, so the test stops here
            // if it did, with the log lines as the reason.
            Assert.True(((MediaEngine)backend.player!).DrawsOnGpu, string.Join(" | ", log.Lines.Select(l => l.Message)));
            Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Bands), out _, autoPlay: false));
            Assert.True(world.StepUntil(() => backend.VideoTexture != null));
            var texture = backend.VideoTexture!;
            // A texture drawn on the GPU has no readable copy in memory and keeps its rows
            // bottom-up, unlike the uploaded frames, which are top-down.
            Assert.Equal((MediaFixtures.Width, MediaFixtures.Height, false, false), (texture.Width, texture.Height, texture.IsReadable, texture.RowsTopDown));
            // Copied back from the GPU because the texture is not readable; the bytes are four per
            // pixel.
            var pixels = texture.ReadGpuPixels()!;
            world.RunFrames(2);
            grabber.Grab();
            world.Step();
            // The lime band along the picture's top, grey in the middle, the red band along its bottom: in the texture
            // (rows bottom-up) and on the screen that fills the view.
            foreach (var (fraction, expected) in new[] { (0.95, new Color32(0, 255, 0)), (0.5, new Color32(128, 128, 128)), (0.05, new Color32(255, 0, 0)) })
            {
                int y = (int)(MediaFixtures.Height * fraction);
                // Index of the pixel in the middle column of row y: whole rows first, then half a
                // row, times four bytes.
                int i = (y * MediaFixtures.Width + MediaFixtures.Width / 2) * 4;
                AssertNear(expected, new Color32(pixels[i], pixels[i + 1], pixels[i + 2]), $"texture at {fraction:0.00} of the height");
                AssertNear(expected, grabber.Shot!.GetPixel(WindowFixture.Width / 2, (int)(WindowFixture.Height * fraction)), $"screen at {fraction:0.00} of the height");
            }

            // Decoded pictures keep coming while it plays: their burned-in numbers, read back from the texture, go up.
            Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Clip), out _, autoPlay: true));
            var seen = new List<int>();
            Assert.True(world.StepUntil(() =>
            {
                if (backend.VideoTexture?.ReadGpuPixels() is { } frame)
                {
                    int number = MediaFixtures.ReadFrameNumber(frame, MediaFixtures.Width, MediaFixtures.Height, MediaFixtures.Width * 4);
                    // A number is added only when it differs from the last one, as several steps
                    // can show the same frame.
                    if (seen.Count == 0 || seen[^1] != number) seen.Add(number);
                }
                return seen.Count >= 5;
            }), string.Join(", ", seen));
            // Neighbouring entries always differ, so a list equal to its sorted self is strictly
            // rising: no frame came back after a later one.
            Assert.Equal(seen.Order(), seen);
        }
        finally { Close(world, backend); }
    }

    /// <summary>Without the window's GL context on the thread that makes the engine, frames asked on the GPU come as pixels and are uploaded, as before.</summary>
    [Theory]
    [InlineData("headless")]
    [InlineData("engine made off the window's thread")]
    public void Without_the_windows_gl_context_frames_are_uploaded_from_the_software_renderer(string where)
    {
        bool windowed = where != "headless";
        using var world = windowed ? WindowWorld() : DesktopTestWorld.Create(new() { LogFile = "" });
        using var log = new LogCapture();
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        var grabber = cam.Object.Add<ScreenGrabber>();
        var o = new SceneObject("standard player");
        // The object stays inactive while parts are added, so the backend does not start before
        // the engine made below has been put in place.
        o.SetActive(false);
        var backend = o.Add<DefaultVideoPlayer>();
        if (windowed)
        {
            // The window's GL context is current on this thread only, so an engine made on a new
            // one finds none. Join makes sure the field is set before it is used.
            var maker = new Thread(() => backend.player = world.FindService<IMediaEngineFactory>()!.TryCreate(DefaultVideoPlayer.EngineOptions with { GpuFrames = GpuFrameUse.Always }, out _));
            maker.Start();
            maker.Join();
        }
        else backend.player = world.FindService<IMediaEngineFactory>()!.TryCreate(DefaultVideoPlayer.EngineOptions with { GpuFrames = GpuFrameUse.Always }, out _);
        backend.meshTexturer = o.Add<VideoMeshTexturer>();
        backend.meshTexturer.player = backend;
        backend.SetRenderingObjects([FullViewScreen(cam)]);
        o.SetActive(true);
        try
        {
            Assert.False(((MediaEngine)backend.player!).DrawsOnGpu);
            // The fallback must also be written to the log as plain information, not as an error.
            Assert.Contains(log.Of(LogType.Log), l => l.Contains("frames through the software renderer", StringComparison.Ordinal));
            Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Clip), out _, autoPlay: false));
            Assert.True(world.StepUntil(() => backend.VideoTexture != null));
            var texture = backend.VideoTexture!;
            Assert.True(texture.RowsTopDown);          // mpv's software frames go up as rendered
            if (!windowed)
            {
                var uploaded = ((NullBackend)world.Rendering.Backend).UploadedPixels(texture)!;
                // Without a window there is nothing to grab, so the bytes kept by the null backend
                // are checked instead. Playback has not started, hence frame 0, and the rows must
                // be read top-down. The return still passes through Close.
                Assert.Equal(0, MediaFixtures.ReadFrameNumber(uploaded, MediaFixtures.Width, MediaFixtures.Height, MediaFixtures.Width * 4, topDown: true));
                return;
            }
            var shot = ShowFrameAt(world, backend, grabber, 1500, 45);
            Assert.Equal(45, MediaFixtures.ReadFrameNumber(shot));
        }
        finally { Close(world, backend); }
    }

    /// <summary>
    /// Sums the differences of the three channels, so one channel may be far off only if the others
    /// are close.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 90,
            $"{what}: expected about {expected}, got {actual}");

    private static World WindowWorld() => DesktopTestWorld.Create(new()
    {
        LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
    });

    /// <summary>The default backend on a screen that fills the main camera's view, and a grabber of that view.</summary>
    private static DefaultVideoPlayer PlayerOnScreen(out ScreenGrabber grabber, GpuFrameUse? gpuFrames = null)
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        grabber = cam.Object.Add<ScreenGrabber>();
        var o = new SceneObject("standard player");
        o.SetActive(false);
        var backend = o.Add<DefaultVideoPlayer>();
        // Without a given use the field stays unset and the backend gets its engine by itself. An
        // engine made here must be assigned before the object is activated.
        if (gpuFrames is { } use)
            backend.player = World.Current!.FindService<IMediaEngineFactory>()!.TryCreate(DefaultVideoPlayer.EngineOptions with { GpuFrames = use }, out _);
        o.SetActive(true);
        backend.meshTexturer = o.Add<VideoMeshTexturer>();
        backend.meshTexturer.player = backend;
        backend.SetRenderingObjects([FullViewScreen(cam)]);
        return backend;
    }

    /// <summary>Seeks, waits until the readable frame is the expected one, and returns the screen once it is drawn.</summary>
    private static Texture2D ShowFrameAt(World world, DefaultVideoPlayer backend, ScreenGrabber grabber, float ms, int frame)
    {
        backend.Seek(ms);
        Texture2D? readable = null;
        // All three conditions are needed: the seek may be over while the readable texture still
        // holds the frame from before it.
        Assert.True(world.StepUntil(() => !backend.IsSeeking() && backend.GetReadableTexture(ref readable) && MediaFixtures.ReadFrameNumber(readable!) == frame));
        world.RunFrames(2);                                   // the frame is uploaded in the render phase
        // Requested before the step that renders it, as the shot is filled during that step.
        grabber.Grab();
        world.Step();
        return grabber.Shot!;
    }

    /// <summary>
    /// The tag is the turn in degrees stored with the picture. Those turns are tried with the
    /// default frame use, and two of them again with frames drawn on the GPU, where the turning
    /// takes another path.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    [InlineData(90, GpuFrameUse.Always)]
    [InlineData(180, GpuFrameUse.Always)]
    public void A_picture_stored_turned_shows_upright_on_the_room_screen(int tag, GpuFrameUse frames = GpuFrameUse.OnHardware)
    {
        using var rig = new ScreenRig(new RaylibBackend(), WindowFixture.Width, WindowFixture.Height);
        // The rig's world is a plain test world, so the desktop services must be installed before
        // the engine factory can be looked up.
        DesktopServices.Install(rig.World, DesktopPlatform.Plain);
        var o = new SceneObject("standard player");
        o.SetActive(false);
        var backend = o.Add<DefaultVideoPlayer>();
        backend.player = rig.World.FindService<IMediaEngineFactory>()!.TryCreate(DefaultVideoPlayer.EngineOptions with { GpuFrames = frames }, out _);
        o.SetActive(true);
        if (frames == GpuFrameUse.Always) Assert.True(((MediaEngine)backend.player!).DrawsOnGpu);
        backend.meshTexturer = o.Add<VideoMeshTexturer>();
        backend.meshTexturer.player = backend;
        var events = new List<MultiPlayerEventType>();
        backend.OnPlayerEvent += (type, _) => events.Add(type);
        var screen = rig.Controller;
        screen.SetDisplayType(DisplayType.Flat);
        screen.SetupStereo(StereoPacking.None, false);
        backend.SetRenderingObjects([screen.Object]);
        try
        {
            Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.LetterCard(tag), out _, autoPlay: false));
            Assert.True(rig.World.StepUntil(() => events.Contains(MultiPlayerEventType.FirstFrameReady) && backend.VideoTexture != null), string.Join(", ", events));
            // The size must be the upright one for every tag. If a picture turned by 90 degrees
            // reported its stored size, the aspect ratio set from it below would be the wrong way
            // round.
            Assert.Equal((MediaFixtures.Width, MediaFixtures.Height), (backend.GetVideoWidth(), backend.GetVideoHeight()));
            screen.SetAspectRatio(backend.GetVideoWidth(), backend.GetVideoHeight());
            screen.ShowDisplay();
            rig.World.RunFrames(2);
            var grabber = rig.Camera.Add<ScreenGrabber>();
            grabber.Grab();
            rig.World.Step();

            var generator = screen.curvedMeshGenerator!;
            var camera = rig.Camera.Get<Camera>()!;
            // The same probes as for the generated cards: each point of the picture is placed on
            // the screen mesh and projected into the shot. A wrong turn or a mirroring puts ink
            // where red is expected.
            foreach (var (x, y, what, ink) in TestCards.LetterProbes)
            {
                var p = camera.WorldToScreenPoint(generator.GetWorlPosition(new System.Numerics.Vector2(x, y)));
                var colour = grabber.Shot!.GetPixel((int)p.X, (int)p.Y);
                var expected = ink ? TestCards.White : TestCards.Red;
                // White and the card's red are 485 apart in this sum (35 + 225 + 225), so 120
                // leaves room for video compression without mixing them up.
                Assert.True(Math.Abs(colour.R - expected.R) + Math.Abs(colour.G - expected.G) + Math.Abs(colour.B - expected.B) < 120,
                    $"tag {tag}, {what}: expected about {expected}, got {colour}");
            }
        }
        finally { Close(rig.World, backend); }
        _ = window;
    }

    /// <summary>
    /// Keeps the engine before destroying its owner, steps once so the destruction is carried out,
    /// and only then disposes the engine. The wait for it to close is limited to 15 seconds.
    /// Callers run this in a finally block, before their world is disposed.
    /// </summary>
    private static void Close(World world, DefaultVideoPlayer backend)
    {
        var engine = backend.player;
        SceneObject.Destroy(backend.Object);
        world.Step();
        engine?.Dispose();
        engine?.Closed.Wait(TimeSpan.FromSeconds(15));
    }

    /// <summary>A quad one unit ahead of the camera that exactly fills its view.</summary>
    private static SceneObject FullViewScreen(Camera cam)
    {
        // At distance 1 half the view's height is the tangent of half the vertical field of view,
        // for example 0.577 at 60 degrees; the width follows from the window's aspect ratio.
        float h = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2), w = h * WindowFixture.Width / WindowFixture.Height;
        var mesh = new Mesh
        {
            Vertices = [new(-w, -h, 1), new(-w, h, 1), new(w, h, 1), new(w, -h, 1)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        // Two triangles share the diagonal from corner 0 to corner 2. Both run clockwise as seen
        // from the camera, so the order of the corners must be kept.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var o = new SceneObject("screen");
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit);
        return o;
    }
}
