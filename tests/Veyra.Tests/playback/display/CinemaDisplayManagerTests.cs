/*
 * Checks how CinemaDisplayManager shares one screen between a video's poster and the video itself.
 * Starting a show hides the screen and asks the loader for the poster; the test then delivers a
 * picture or null by hand, before or during playback. A poster takes the screen alone with the
 * video output off, and playback or the first frame gives the screen back to the video.
 */
using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Tests.Playback.Cinema;

namespace Veyra.Tests.Playback.Display;

public sealed class CinemaDisplayManagerTests : IDisposable
{
    private const string Poster = "https://img.example.test/poster.jpg";

    /// <summary>
    /// Records the calls in order and delivers only when told to, so a test can choose whether the
    /// poster comes before or after playback starts. Delivering null stands for a failed load.
    /// </summary>
    private sealed class FakePosterLoader : IPosterLoader
    {
        public event Action<Texture2D?>? OnPosterLoaded;
        public readonly List<string> Calls = [];
        public void LoadPoster(string url) => Calls.Add($"load {url}");
        public void DisposeCurrentPoster() => Calls.Add("dispose");
        public void Deliver(Texture2D? poster) => OnPosterLoaded?.Invoke(poster);
    }

    private readonly TheaterRig rig = new();
    private readonly FakePosterLoader posters = new();

    public CinemaDisplayManagerTests()
    {
        // The video output starts on the screen, so an empty Rendering list later shows that the
        // manager took it away.
        rig.Player.RenderingObjects = [rig.Screen.Object];
        var manager = new SceneObject("cinema").Add<CinemaDisplayManager>();
        manager.theater = rig.Theater;
        manager.multiPlayer = rig.Player;
        manager.displayController = rig.Screen;
        manager.posterLoader = posters;
        // The manager's references are all set before this first frame.
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    private void StartShow(string? poster)
    {
        var video = TheaterRig.Record(("https://cdn.test/clip.mp4", "1"));
        // The video is side by side stereo, so a mono surface can only come from the poster and a
        // left-right one from the video's own format.
        video.nalvoVideo.sources![0].format = new Veyra.Sources.Format { angle = "FLAT", framePacking = "LR" };
        video.nalvoVideo.poster = poster;
        rig.Theater.StartShow(video);
    }

    [Fact]
    public void A_new_video_hides_the_screen_and_asks_for_its_poster()
    {
        // Shown first, so that finding it hidden proves the new video did it.
        rig.Screen.ShowDisplay();
        StartShow(Poster);
        Assert.False(rig.Screen.mediaSurface!.Visible);
        Assert.Equal([$"load {Poster}"], posters.Calls);
    }

    [Fact]
    public void A_poster_shows_alone_as_a_mono_picture_of_its_own_shape()
    {
        StartShow(Poster);
        var poster = new Texture2D(300, 100);
        posters.Deliver(poster);

        var surface = rig.Screen.mediaSurface!;
        Assert.True(surface.Visible);
        Assert.Same(poster, surface.CurrentTexture);
        // 300 by 100 pixels gives 3, the picture's own shape.
        Assert.Equal(3f, rig.Screen.AspectRatio);
        Assert.Equal(StereoPacking.None, surface.StereoPacking);
        Assert.Empty(rig.Main.Rendering);                          // the video output is off
    }

    [Fact]
    public void A_poster_that_comes_while_the_video_plays_is_dropped()
    {
        StartShow(Poster);
        // Set before the delivery, which makes the poster late: it is disposed of and the surface
        // keeps the video's stereo format.
        rig.Main.Playing = true;
        posters.Deliver(new Texture2D(300, 100));

        var surface = rig.Screen.mediaSurface!;
        Assert.Equal("dispose", posters.Calls.Last());
        Assert.True(surface.Visible);
        Assert.Equal((StereoPacking.LeftRight, true), (surface.StereoPacking, surface.StereoEnabled));
        Assert.Equal([rig.Screen.Object], rig.Main.Rendering);
    }

    [Theory]
    [InlineData("a poster that failed to load", Poster, 1)]
    [InlineData("a record without a poster", null, 0)]
    public void Without_a_poster_the_screen_stays_hidden_until_the_first_frame(string name, string? poster, int warnings)
    {
        StartShow(poster);
        // A leftover picture, so the null check below proves that it was cleared.
        rig.Screen.mediaSurface!.CurrentTexture = new Texture2D(4, 4);
        posters.Deliver(null);
        Assert.Null(rig.Screen.mediaSurface.CurrentTexture);
        Assert.False(rig.Screen.mediaSurface.Visible);
        // Only a poster that was asked for and failed is worth a warning; a record without one
        // gives none.
        Assert.Equal(warnings, rig.Warnings.Count(w => w.Contains("poster")));

        // The first frame brings the screen back and disposes of the poster even when none was
        // shown.
        rig.Main.Raise(MultiPlayerEventType.FirstFrameReady);

        Assert.True(rig.Screen.mediaSurface.Visible);
        Assert.Equal("dispose", posters.Calls.Last());
        Assert.Equal([rig.Screen.Object], rig.Main.Rendering);
        // The name only labels the case in the test list; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    [Fact]
    public void A_display_type_change_renders_into_the_screen_alone()
    {
        // Emptied on the backend itself, so the screen can be in its list again only if the
        // display type change puts it there.
        rig.Player.CurrentPlayer!.SetRenderingObjects([]);
        rig.Screen.SetDisplayType(DisplayType.D360);
        Assert.Equal([rig.Screen.Object], rig.Main.Rendering);
    }
}
