/*
 * Runs the default video player against real media clips without a window, checking its events,
 * its textures and its answers when nothing is loaded. The constructor wires a player, a mesh
 * texturer and a screen object together and records the player's events. Tests then open a source,
 * which finishes asynchronously, and step the world until the expected event or texture appears.
 * Disposal must also wait for the engine to close, since it outlives the scene object.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Playback.Facade;

public sealed class DefaultVideoPlayerTests : IDisposable
{
    readonly World world = DesktopTestWorld.Create(new() { LogFile = "" });
    readonly List<(MultiPlayerEventType Type, Error Error)> events = [];
    readonly DefaultVideoPlayer backend;
    readonly MeshRenderer screen;

    public DefaultVideoPlayerTests()
    {
        var screenObject = new SceneObject("screen");
        screenObject.Add<MeshFilter>();
        screen = screenObject.Add<MeshRenderer>();
        screen.SharedMaterial = new Material(Shader.Find("Stage/Unlit")!);
        var o = new SceneObject("standard player");
        backend = o.Add<DefaultVideoPlayer>();
        backend.meshTexturer = o.Add<VideoMeshTexturer>();
        // The texturer and the player refer to each other, so both links must be set before a
        // source is opened.
        backend.meshTexturer.player = backend;
        backend.OnPlayerEvent += (type, error) => events.Add((type, error));
        backend.SetRenderingObjects([screenObject]);
    }

    public void Dispose()
    {
        // The engine is taken before its owner is destroyed, since it has to be disposed
        // separately and its closing awaited. The wait ends after 15 seconds, so a stuck engine
        // cannot hang the run.
        var engine = backend.player;
        world.Dispose();
        SceneObject.Destroy(backend.Object);
        engine?.Dispose();
        engine?.Closed.Wait(TimeSpan.FromSeconds(15));
    }

    [Fact]
    public void Before_any_open_the_answers_are_neutral()
    {
        // With nothing open the duration is 1, not 0, unlike the size, track count and volume
        // below.
        Assert.Equal(1f, backend.GetVideoDurationMs());
        Assert.False(backend.IsPlaying());
        Assert.Equal((0, 0, 0f, 0, ""), (backend.GetVideoWidth(), backend.GetAudioTrackCount(), backend.GetVolume(), backend.GetCurrentAudioTrack(), backend.GetAudioTrackId(0)));
        Texture2D? readable = null;
        Assert.False(backend.GetReadableTexture(ref readable));
    }

    [Fact]
    public void A_local_clip_plays_onto_the_screen_with_the_engines_events()
    {
        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Clip), out var error, autoPlay: false));
        Assert.Equal(Error.None, error);
        Assert.True(world.StepUntil(() => events.Contains((MultiPlayerEventType.FirstFrameReady, Error.None)) && backend.VideoTexture != null));
        // The filter keeps the event types declared before StartedSeeking, so the list must hold
        // exactly these three, once each and in this order, whatever later-numbered events came
        // between them.
        Assert.Equal([MultiPlayerEventType.MetaDataReady, MultiPlayerEventType.ReadyToPlay, MultiPlayerEventType.FirstFrameReady],
            events.Select(e => e.Type).Where(t => t < MultiPlayerEventType.StartedSeeking));
        Assert.Same(backend.VideoTexture, screen.Material!.MainTexture);
        // The null backend keeps the uploaded bytes: 320 * 180 pixels of four bytes are 230400.
        Assert.Equal(320 * 180 * 4, ((NullBackend)Graphics.Backend).UploadedPixels(backend.VideoTexture!)!.Length);
        // The duration is rounded to the nearest 100 ms, so a container that reports a few
        // milliseconds more or less than 4000 still passes.
        Assert.Equal((320, 180, 4000f), (backend.GetVideoWidth(), backend.GetVideoHeight(), MathF.Round(backend.GetVideoDurationMs() / 100) * 100));

        backend.Seek(1500);
        Assert.True(world.StepUntil(() => !backend.IsSeeking() && events.Any(e => e.Type == MultiPlayerEventType.FinishedSeeking)));
        Texture2D? readable = null;
        int shown = -1;
        // The number burned into the picture is read back, and 1500 ms at 30 frames a second is
        // frame 45. The wait goes on until that frame shows, as an earlier one may still be
        // readable; the last number seen goes into the failure message.
        Assert.True(world.StepUntil(() => backend.GetReadableTexture(ref readable) && (shown = MediaFixtures.ReadFrameNumber(readable!)) == 45), $"frame {shown}");
        Assert.True(readable!.IsReadable);

        var texture = backend.VideoTexture;
        backend.SetRenderingObjects([]);   // the facade's EnabledVideoOutput(false)
        // Dropping the screen clears its texture but leaves the player's own texture in place, so
        // the picture can be shown again without a new decode.
        Assert.Null(screen.Material!.MainTexture);
        Assert.Same(texture, backend.VideoTexture);
    }

    /// <summary>
    /// The clip is opened first so that there is a picture to leave behind; the next source has
    /// none.
    /// </summary>
    [Theory]
    [InlineData(MediaFixtures.Tone)]
    [InlineData(MediaFixtures.Text)]
    public void An_open_without_a_picture_leaves_none_of_the_previous_one(string next)
    {
        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Clip), out _, autoPlay: false));
        Assert.True(world.StepUntil(() => backend.VideoTexture != null && screen.Material!.MainTexture != null));

        Assert.True(backend.TryToOpenVideoFromFile(MediaFixtures.Get(next), out _, autoPlay: false));
        // Drops the events of the first clip, which would otherwise satisfy the wait below at
        // once.
        events.Clear();
        // A source without a picture may end in either event, so both count as the end of loading.
        Assert.True(world.StepUntil(() => events.Any(e => e.Type is MultiPlayerEventType.FirstFrameReady or MultiPlayerEventType.Error)));
        world.Step();

        Texture2D? readable = null;
        Assert.False(backend.GetReadableTexture(ref readable));
        Assert.Null(backend.VideoTexture);
        Assert.Null(screen.Material!.MainTexture);
        Assert.Equal((0, 0), (backend.GetVideoWidth(), backend.GetVideoHeight()));
    }

    [Fact]
    public void A_missing_file_fails_with_LoadFailed_and_its_text()
    {
        // The call returns true even for a missing file, because loading goes on afterwards; the
        // failure arrives only as an event.
        Assert.True(backend.TryToOpenVideoFromFile(Path.Combine(MediaFixtures.Folder, "missing.mp4"), out _));
        Assert.True(world.StepUntil(() => events.Contains((MultiPlayerEventType.Error, Error.LoadFailed))));
        Assert.False(backend.CanPlay());
        Assert.Equal("Loading failed.  File not found, codec not supported, video resolution too high or insufficient system resources.",
            backend.GetErrorMessage(Error.LoadFailed));
    }

    [Fact]
    public void The_decode_failure_text_joins_its_two_parts_without_an_added_space()
    {
        string text = backend.GetErrorMessage(Error.DecodeFailed);
        Assert.Contains("insufficient system resources. On Android this is generally", text);
        // No error has its own text, while an empty source gives an empty string.
        Assert.Equal(("No Error", ""), (backend.GetErrorMessage(Error.None), backend.GetErrorMessage(Error.EmptySource)));
    }

    /// <summary>
    /// The three cases start from a wrong format, a wrong size, and a texture that already fits.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB24, 1280, 720)]
    [InlineData(TextureFormat.RGBA32, 640, 360)]
    [InlineData(TextureFormat.RGBA32, 1280, 720)]
    public void GenVideoTexture_reshapes_to_32_bit_RGBA_of_the_size_keeping_the_object(TextureFormat format, int width, int height)
    {
        var original = new Texture2D(width, height, format);
        Texture2D? texture = original;
        backend.GenVideoTexture(1280, 720, ref texture);
        Assert.Same(original, texture);
        Assert.Equal((TextureFormat.RGBA32, 1280, 720), (texture!.Format, texture.Width, texture.Height));
        Texture2D? none = null;
        // A null reference makes the method create the texture, without mipmaps.
        backend.GenVideoTexture(64, 32, ref none);
        Assert.Equal((TextureFormat.RGBA32, 64, 32, false), (none!.Format, none.Width, none.Height, none.MipChain));
    }

    [Fact]
    public void Through_the_facade_a_local_MP4_plays_on_this_backend()
    {
        var facade = new SceneObject("player").Add<MultiPlayer>();
        // The facade is handed the backend built by the constructor, so its events can be followed
        // through both objects.
        facade.standardPlayer = backend;
        var relayed = new List<MultiPlayerEventType>();
        facade.OnPlayerEvent += (type, _) => relayed.Add(type);
        Assert.True(facade.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.ClipMov), out _, autoPlay: true));
        Assert.True(world.StepUntil(() => relayed.Contains(MultiPlayerEventType.Started) && facade.IsPlaying()));
        // The engine must end up at full volume, although the backend reports 0 before anything is
        // opened.
        Assert.Equal(1f, backend.player!.Volume);
    }
}
