using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using Veyra.Tests.Playback.Display;

namespace Veyra.Tests.Playback.Facade;

/// <summary>The default backend in a window: local files and a loopback HLS master shown on a screen that fills the view.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class DefaultVideoPlayerWindowTests(WindowFixture window)
{
    private const string Master = "#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=400000,RESOLUTION=320x180\nindex.m3u8\n";

    [Theory]
    [InlineData(MediaFixtures.Clip)]
    [InlineData(MediaFixtures.ClipMkv)]
    [InlineData("hls master")]
    public void The_frame_at_1500_ms_is_frame_45_on_the_screen(string source)
    {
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
            var shot = ShowFrameAt(world, backend, grabber, 1000, 30);
            // Rows read at a wrong stride drift sideways by the padding each row: both bands would lose their blocks.
            Assert.Equal((30, 30), (MediaFixtures.ReadFrameNumber(shot), MediaFixtures.ReadFrameNumber(shot, bottomBand: true)));
        }
        finally { Close(world, backend); }
    }

    private static World WindowWorld() => DesktopTestWorld.Create(new()
    {
        LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height,
    });

    /// <summary>The default backend on a screen that fills the main camera's view, and a grabber of that view.</summary>
    private static DefaultVideoPlayer PlayerOnScreen(out ScreenGrabber grabber)
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        grabber = cam.Object.Add<ScreenGrabber>();
        var o = new SceneObject("standard player");
        var backend = o.Add<DefaultVideoPlayer>();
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
        Assert.True(world.StepUntil(() => !backend.IsSeeking() && backend.GetReadableTexture(ref readable) && MediaFixtures.ReadFrameNumber(readable!) == frame));
        world.RunFrames(2);                                   // the frame is uploaded in the render phase
        grabber.Grab();
        world.Step();
        return grabber.Shot!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void A_picture_stored_turned_shows_upright_on_the_room_screen(int tag)
    {
        using var rig = new ScreenRig(new RaylibBackend(), WindowFixture.Width, WindowFixture.Height);
        DesktopServices.Install(rig.World, DesktopPlatform.Plain);
        var o = new SceneObject("standard player");
        var backend = o.Add<DefaultVideoPlayer>();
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
            Assert.Equal((MediaFixtures.Width, MediaFixtures.Height), (backend.GetVideoWidth(), backend.GetVideoHeight()));
            screen.SetAspectRatio(backend.GetVideoWidth(), backend.GetVideoHeight());
            screen.ShowDisplay();
            rig.World.RunFrames(2);
            var grabber = rig.Camera.Add<ScreenGrabber>();
            grabber.Grab();
            rig.World.Step();

            var generator = screen.curvedMeshGenerator!;
            var camera = rig.Camera.Get<Camera>()!;
            foreach (var (x, y, what, ink) in TestCards.LetterProbes)
            {
                var p = camera.WorldToScreenPoint(generator.GetWorlPosition(new System.Numerics.Vector2(x, y)));
                var colour = grabber.Shot!.GetPixel((int)p.X, (int)p.Y);
                var expected = ink ? TestCards.White : TestCards.Red;
                Assert.True(Math.Abs(colour.R - expected.R) + Math.Abs(colour.G - expected.G) + Math.Abs(colour.B - expected.B) < 120,
                    $"tag {tag}, {what}: expected about {expected}, got {colour}");
            }
        }
        finally { Close(rig.World, backend); }
        _ = window;
    }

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
        float h = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2), w = h * WindowFixture.Width / WindowFixture.Height;
        var mesh = new Mesh
        {
            Vertices = [new(-w, -h, 1), new(-w, h, 1), new(w, h, 1), new(w, -h, 1)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var o = new SceneObject("screen");
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit);
        return o;
    }
}
