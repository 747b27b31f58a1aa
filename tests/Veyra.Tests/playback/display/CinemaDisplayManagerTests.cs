using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Playback.Theater;
using Veyra.Tests.Playback.Facade;

namespace Veyra.Tests.Playback.Display;

public class CinemaDisplayManagerTests : IDisposable
{
    private sealed class FakeTheater : ICinemaTheater
    {
        public event Action? OnLoadNewVideo;
        public VideoInfo? CurrentVideo { get; set; }
        public StereoPacking CurrentStereoPacking { get; set; } = StereoPacking.LeftRight;
        public bool CurrentUseStereo { get; set; } = true;
        public void LoadNewVideo() => OnLoadNewVideo?.Invoke();
    }

    private sealed class FakePosterLoader : IPosterLoader
    {
        public event Action<Texture2D?>? OnPosterLoaded;
        public readonly List<string> Calls = [];
        public void LoadPoster(string url) => Calls.Add($"load {url}");
        public void DisposeCurrentPoster() => Calls.Add("dispose");
        public void Deliver(Texture2D? poster) => OnPosterLoaded?.Invoke(poster);
    }

    private readonly ScreenRig rig = new();
    private readonly FakeTheater theater = new();
    private readonly FakePosterLoader posters = new();
    private readonly RecordingPlayer backend;
    private readonly MultiPlayer player;

    public CinemaDisplayManagerTests()
    {
        backend = new SceneObject("standard").Add<RecordingPlayer>();
        backend.Object.SetActive(false);
        player = new SceneObject("player").Add<MultiPlayer>();
        player.standardPlayer = backend;
        player.RenderingObjects = [rig.Controller.Object];
        player.TryToOpenVideoFromFile("/videos/clip.mp4", out _, autoPlay: false);
        var video = new VideoInfo();
        video.nalvoVideo.poster = "https://img.example.test/poster.jpg";
        theater.CurrentVideo = video;
        var manager = new SceneObject("cinema").Add<CinemaDisplayManager>();
        manager.theater = theater;
        manager.multiPlayer = player;
        manager.displayController = rig.Controller;
        manager.posterLoader = posters;
        rig.Controller.SetDisplayType(DisplayType.Flat);
        rig.Controller.ShowDisplay();
        rig.World.Step();
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_new_video_hides_the_screen_and_asks_for_its_poster()
    {
        theater.LoadNewVideo();
        Assert.False(rig.Surface.Visible);
        Assert.Equal(["load https://img.example.test/poster.jpg"], posters.Calls);
    }

    [Fact]
    public void A_poster_shows_alone_as_a_mono_picture_of_its_own_shape()
    {
        theater.LoadNewVideo();
        var poster = new Texture2D(300, 100);
        posters.Deliver(poster);

        Assert.True(rig.Surface.Visible);
        Assert.Same(poster, rig.Surface.CurrentTexture);
        Assert.Equal(3f, rig.Controller.AspectRatio);
        Assert.Equal(StereoPacking.None, rig.Surface.StereoPacking);
        Assert.Empty(backend.Rendering);                      // the video output is off
    }

    [Fact]
    public void A_poster_that_comes_while_the_video_plays_is_dropped()
    {
        theater.LoadNewVideo();
        backend.Playing = true;
        posters.Deliver(new Texture2D(300, 100));

        Assert.Equal("dispose", posters.Calls.Last());
        Assert.True(rig.Surface.Visible);
        Assert.Equal(StereoPacking.LeftRight, rig.Surface.StereoPacking);
        Assert.True(rig.Surface.StereoEnabled);
        Assert.Equal([rig.Controller.Object], backend.Rendering);
    }

    [Fact]
    public void Without_a_poster_the_screen_stays_hidden_until_the_first_frame()
    {
        theater.LoadNewVideo();
        rig.Surface.CurrentTexture = new Texture2D(4, 4);
        posters.Deliver(null);
        Assert.Null(rig.Surface.CurrentTexture);
        Assert.False(rig.Surface.Visible);

        backend.Raise(MultiPlayerEventType.FirstFrameReady);

        Assert.True(rig.Surface.Visible);
        Assert.Equal("dispose", posters.Calls.Last());
        Assert.Equal([rig.Controller.Object], backend.Rendering);
    }

    [Fact]
    public void A_display_type_change_renders_into_the_screen_alone()
    {
        backend.Rendering = [];
        rig.Controller.SetDisplayType(DisplayType.D360);
        Assert.Equal([rig.Controller.Object], backend.Rendering);
    }
}
