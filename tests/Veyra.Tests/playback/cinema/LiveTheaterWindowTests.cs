/*
 * Plays a live stream and a photo through the theater template in a real window and judges them by
 * the pixels on the room screen. Build sets up the camera, the screen grabber and the theater, and
 * must come first in each test because Dispose relies on what it creates. A test then starts a
 * record and steps the world until the wanted event or state shows. Shot and ScreenMiddle read the
 * colour in the middle of the screen.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Playback.Cinema;
using Veyra.Playback.Facade;
using Veyra.Playback.Streams;
using Veyra.Sources;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Playback.Cinema;

/// <summary>The theater template in a window with its live and photo backends: an RTMP stream and a photo on the room screen.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class LiveTheaterWindowTests(WindowFixture window) : IDisposable
{
    readonly World world = DesktopTestWorld.Create(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
    /// <summary>
    /// Holds each event raised by the main player since Build. Waits look here for an error as
    /// well, so a failed start ends them early.
    /// </summary>
    readonly List<(MultiPlayerEventType Type, Error Error)> events = [];
    Camera camera = null!;
    ScreenGrabber grabber = null!;
    SceneObject root = null!;
    TheaterComponent theater = null!;

    void Build()
    {
        camera = new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        camera.FarClip = 200;
        camera.FieldOfView = 100;
        grabber = camera.Object.Add<ScreenGrabber>();
        root = SceneObject.Instantiate(TheaterScreen.Template);
        theater = root.Get<TheaterComponent>()!;
        // The handler is attached before the first step, so events raised from then on are not
        // missed.
        theater.player!.OnPlayerEvent += (type, error) => events.Add((type, error));
        world.Step();
    }

    public void Dispose()
    {
        // The engines are collected while the scene still exists, from both the main and the slave
        // player, since their owners are destroyed next.
        var engines = new[] { theater.player!.standardPlayer, theater.slavePlayer!.standardPlayer }.OfType<DefaultVideoPlayer>().Select(b => b.player).ToList();
        SceneObject.Destroy(root);
        world.Step();
        foreach (var engine in engines)
        {
            engine?.Dispose();
            // Disposing only begins the shutdown; waiting up to 15 seconds for Closed lets each
            // engine finish before the world goes.
            engine?.Closed.Wait(TimeSpan.FromSeconds(15));
        }
        world.Dispose();
        _ = window;
    }

    Texture2D Shot()
    {
        // Grab only asks for a picture; the step that follows renders the frame that fills Shot.
        grabber.Grab();
        world.Step();
        return grabber.Shot!;
    }

    Color32 ScreenMiddle(Texture2D shot)
    {
        // The centre of the screen mesh is projected through the camera, so the sampled pixel
        // follows the screen if the room or the view changes.
        var p = camera.WorldToScreenPoint(theater.displayController!.curvedMeshGenerator!.GetWorlPosition(new Vector2(0.5f, 0.5f)));
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    static VideoInfo Record(string url, string apiType)
    {
        // The apiType helps decide which player runs: "live" ends up at the SLDP player, and
        // "local" together with isPhoto at the photo player.
        var video = VeyraVideo.CreateDefaut();
        video.apiType = apiType;
        video.sources = [new VideoSource { id = 0, title = "live", url = url, bitrate = "1000000", format = new Format { angle = "FLAT", framePacking = "NONE" } }];
        return new VideoInfo { nalvoVideo = video };
    }

    /// <summary>
    /// Black is taken with some tolerance: each channel may reach 15.
    /// </summary>
    static bool Dark(Color32 c) => c.R < 16 && c.G < 16 && c.B < 16;

    [Fact]
    public void A_live_RTMP_record_plays_on_the_room_screen_and_stopping_returns_to_black()
    {
        // A white picture: the middle of the screen is far from black while it plays.
        using var publisher = new RtmpPublisher(extraVideoFilter: "lutrgb=r=255:g=255:b=255");
        Build();
        Assert.True(theater.StartShow(Record(publisher.Url, "live")));
        Assert.IsType<Veyra.Playback.Facade.SldpPlayer>(theater.player!.CurrentPlayer);
        // Two classes are named SldpPlayer: the one in Facade is the player the theater selects,
        // and the one in Streams is a scene component below the root that owns the stream.
        var component = root.GetInChildren<Veyra.Playback.Streams.SldpPlayer>()!;
        var stream = (SldpWindowsPlayer)component.StreamPlayer!;
        // This wait also succeeds on an error, so it does not prove playback; the FirstFrameReady
        // check after it does.
        Assert.True(world.StepUntil(() => stream.FramesShown > 5 || events.Any(e => e.Error != Error.None)), string.Join(", ", events) + "; " + publisher.Errors);
        Assert.Contains((MultiPlayerEventType.FirstFrameReady, Error.None), events);
        var playing = ScreenMiddle(Shot());
        Assert.True(playing.R > 200 && playing.G > 200 && playing.B > 200, $"the stream's white picture on the screen: {playing}");
        Assert.Equal((320, 180), (theater.player.GetVideoWidth(), theater.player.GetVideoHeight()));

        theater.player.Stop();
        Assert.True(world.StepUntil(() => component.State == OnPlayerStateChangeEvent.State.Stopped));
        // One more step after the Stopped state gives the screen time to turn black before the
        // picture is taken.
        world.Step();
        var stopped = ScreenMiddle(Shot());
        Assert.True(Dark(stopped), $"black after the stop: {stopped}");
        Assert.Contains((MultiPlayerEventType.Closing, Error.None), events);
    }

    [Fact]
    public void A_photo_record_shows_on_the_room_screen()
    {
        Build();
        var record = Record(MediaFixtures.Get(MediaFixtures.Png), "local");
        record.isPhoto = true;
        Assert.True(theater.StartShow(record));
        // An error ends this wait too, so the player type and the pixel check below decide whether
        // the photo really came up.
        Assert.True(world.StepUntil(() => events.Any(e => e.Type == MultiPlayerEventType.ResolutionChanged || e.Error != Error.None)), string.Join(", ", events));
        Assert.IsType<PhotoPlayer>(theater.player!.CurrentPlayer);
        world.Step();
        Assert.False(Dark(ScreenMiddle(Shot())), "the photo shows");
    }
}
