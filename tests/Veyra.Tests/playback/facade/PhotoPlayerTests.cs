/*
 * Checks how PhotoPlayer shows a picture file through the same open call and events as a video
 * backend. An open with a path returns true at once and the loading goes on over later frames, so
 * the tests step the world before they look at the outcome. A success raises FirstFrameReady and
 * then ResolutionChanged, a failure raises a single Error. The constructor subscribes to the
 * events and hands over the screen before any open.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Playback.Facade;

public sealed class PhotoPlayerTests : IDisposable
{
    readonly World world = DesktopTestWorld.Create(new() { LogFile = "" });
    readonly List<(MultiPlayerEventType Type, Error Error)> events = [];
    readonly PhotoPlayer backend;
    readonly MeshRenderer screen;

    public PhotoPlayerTests()
    {
        var screenObject = new SceneObject("screen");
        screenObject.Add<MeshFilter>();
        screen = screenObject.Add<MeshRenderer>();
        // The screen needs a material from the start, since the tests look for the photo as its
        // MainTexture.
        screen.SharedMaterial = new Material(ScreenShaders.Screen);
        backend = new SceneObject("photo").Add<PhotoPlayer>();
        backend.OnPlayerEvent += (type, error) => events.Add((type, error));
        backend.SetRenderingObjects([screenObject]);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Waits for either ending: ResolutionChanged is the last event of a success, and any error
    /// ends a failure. True therefore does not mean that the photo loaded, so callers compare the
    /// events too. Old events must be cleared before a second wait, or it returns at once.
    /// </summary>
    bool Shown() => world.StepUntil(() => events.Any(e => e.Type == MultiPlayerEventType.ResolutionChanged || e.Error != Error.None));

    [Theory]
    [InlineData(MediaFixtures.Jpeg, 640, 360)]
    [InlineData(MediaFixtures.Png, 400, 300)]
    [InlineData(MediaFixtures.WidePng, 8192, 36)]    // a side over 8192 pixels is scaled down
    public void A_photo_shows_on_the_screen_with_its_size(string fixture, int width, int height)
    {
        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(fixture), out _));
        Assert.True(Shown());
        Assert.Equal([(MultiPlayerEventType.FirstFrameReady, Error.None), (MultiPlayerEventType.ResolutionChanged, Error.None)], events);
        Assert.Equal((width, height, true), (backend.GetVideoWidth(), backend.GetVideoHeight(), backend.IsPlaying()));
        // The material must hold the very texture that the backend exposes, not a copy of it.
        Assert.Same(backend.texture, screen.SharedMaterial!.MainTexture);
        Assert.Equal((width, height), (backend.texture!.Width, backend.texture.Height));
    }

    /// <summary>
    /// The texture object survives from photo to photo and only changes its size, here from 640 ×
    /// 360 to 400 × 300, so references to it stay valid.
    /// </summary>
    [Fact]
    public void Two_photos_one_after_the_other_reuse_the_texture_and_the_second_open_stops_the_first_load()
    {
        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Jpeg), out _));
        Assert.True(Shown());
        var texture = backend.texture;
        events.Clear();
        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Jpeg), out _));
        // One frame lets the second JPEG load begin, so that the next open has something to stop.
        world.Step();
        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Png), out _));
        Assert.True(Shown());
        // The extra 0.2 seconds give the stopped load time to raise events; a second pair in the
        // list would show that it had gone on.
        world.StepFor(0.2);
        Assert.Equal([(MultiPlayerEventType.FirstFrameReady, Error.None), (MultiPlayerEventType.ResolutionChanged, Error.None)], events);
        Assert.Same(texture, backend.texture);
        Assert.Equal((400, 300), (texture!.Width, texture.Height));
    }

    /// <summary>
    /// The content is examined after the open has returned, so the open itself succeeds. The steps
    /// are counted one by one: no event after the first frame, the error after the second.
    /// </summary>
    [Fact]
    public void A_text_file_named_jpg_fails_two_frames_after_the_open()
    {
        using var log = new TestSupport.LogCapture();
        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.TextJpeg), out _));
        world.Step();
        Assert.Empty(events);
        world.Step();
        Assert.Equal([(MultiPlayerEventType.Error, Error.LoadFailed)], events);
        Assert.False(backend.IsPlaying());
        Assert.Contains("PhotoPlayer: the file is not a PNG or JPEG picture", log.Warnings);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/photo.jpg")]   // a web photo is a path that cannot be read
    [InlineData("/nonexistent/photo.png")]
    public void A_photo_that_cannot_be_read_fails_with_LoadFailed(string path)
    {
        Assert.True(backend.TryToOpenVideoFromFile(path, out _));
        Assert.True(Shown());
        Assert.Equal([(MultiPlayerEventType.Error, Error.LoadFailed)], events);
        // An empty path is refused by the return value itself, unlike an unreadable one, whose
        // failure arrives as an event.
        Assert.False(backend.TryToOpenVideoFromFile("", out _));
    }
}
