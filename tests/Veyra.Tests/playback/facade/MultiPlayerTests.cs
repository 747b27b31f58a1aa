/*
 * Checks MultiPlayer, which picks one of several backends for a URL, keeps that one active and
 * passes operations and events between it and the caller. The constructor wires a recording
 * backend into each slot, so a test opens or operates the facade and then reads the call log of
 * the backend that should have been reached. Volume goes to a shared MasterVolume instead of the
 * backend. Opening an existing local file is different: its classification finishes later, so that
 * test must step the world before it looks for the open.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Platform;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Ports.Audio;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Playback.Facade;

public sealed class MultiPlayerTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly MultiPlayer facade;
    /// <summary>
    /// Keyed by the scene object's name, which the theories use as the expected value.
    /// </summary>
    readonly Dictionary<string, RecordingPlayer> backends = [];
    readonly List<string> events = [];
    readonly MasterVolume volume = new();
    readonly SceneObject screen;

    public MultiPlayerTests()
    {
        screen = new SceneObject("screen");
        facade = new SceneObject("player").Add<MultiPlayer>();
        facade.volumeService = volume;
        facade.RenderingObjects = [screen];
        facade.standardPlayer = Backend("standard");
        facade.flvWmvPlayer = Backend("flvwmv");
        facade.sldpPlayer = Backend("sldp");
        facade.phonerPlayer = Backend("phoner");
        facade.photoPlayer = Backend("photo");
        facade.OnPlayerEvent += (type, error) => events.Add($"{type} {error}");
    }

    /// <summary>
    /// Creates the backend inactive, so that Active stays null until the facade activates one.
    /// </summary>
    RecordingPlayer Backend(string name)
    {
        var backend = new SceneObject(name).Add<RecordingPlayer>();
        backend.Object.SetActive(false);
        backends[name] = backend;
        return backend;
    }

    /// <summary>
    /// SingleOrDefault throws if two backends are active at once, so each use also checks that the
    /// facade left no more than one switched on. Null means that none is.
    /// </summary>
    string? Active => backends.Values.SingleOrDefault(b => b.Object.ActiveSelf)?.Name;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The checks have an order. A picture wins even over a stream (wss with poster.jpg goes to
    /// photo), a stream wins over its extension (rtmp with feed.flv goes to sldp), then FLV and WMV
    /// go to flvwmv, and the rest falls to standard. Upper-case extensions are not recognised, so
    /// they land in standard too.
    /// </summary>
    [Theory]
    [InlineData("rtmp stream", "rtmp://live.example.test/app/feed", "sldp")]
    [InlineData("rtmp whatever its extension", "rtmp://live.example.test/app/feed.flv", "sldp")]
    [InlineData("rtsp camera", "rtsp://cam.example.test/stream1", "sldp")]
    [InlineData("ws", "ws://127.0.0.1:8081/live/feed", "sldp")]
    [InlineData("wss", "wss://edge.example.test/live/feed.mp4", "sldp")]
    [InlineData("a picture wins over the stream", "wss://edge.example.test/live/poster.jpg", "photo")]
    [InlineData("http flv", "http://cdn.example.test/v/clip.flv", "flvwmv")]
    [InlineData("flv with a query string", "https://cdn.example.test/v/clip.flv?sig=abc&e=1", "flvwmv")]
    [InlineData("wmv", "https://cdn.example.test/clip.wmv", "flvwmv")]
    [InlineData("jpg", "https://img.example.test/photo.jpg", "photo")]
    [InlineData("local png", "/home/user/Pictures/shot.png", "photo")]
    [InlineData("mp4", "https://cdn.example.test/clip.mp4", "standard")]
    [InlineData("mp4 with a query string", "https://cdn.example.test/clip.mp4?token=x", "standard")]
    [InlineData("no extension", "https://example.test/watch/42", "standard")]
    [InlineData("frame sheet", "/data/3f2a.veyra.png", "standard")]
    [InlineData("upper-case MP4", "/data/CLIP.MP4", "standard")]
    [InlineData("upper-case FLV", "https://cdn.example.test/CLIP.FLV", "standard")]
    [InlineData("upper-case JPG", "/data/PHOTO.JPG", "standard")]
    public void Auto_mode_picks_the_backend_by_the_urls_classification(string _, string url, string expected)
    {
        bool started = facade.TryToOpenVideoFromFile(url, out var error, autoPlay: false, container: "video/mp4");

        Assert.True(started);
        Assert.Equal(Error.None, error);
        Assert.Equal(expected, Active);
        // The container argument reaches the backend word for word and has no say in the choice:
        // video/mp4 is passed here even for pictures and streams.
        Assert.Equal($"open {url} False 'video/mp4'", backends[expected].Calls.Last());
        Assert.Equal(url, facade.Url);
    }

    /// <summary>
    /// In Auto mode these URLs would go to sldp, standard, photo and sldp in turn, so each row
    /// shows the mode overriding the classification.
    /// </summary>
    [Theory]
    [InlineData(MultiPlayer.SelectPlayerMode.STANDARD, "rtmp://live.example.test/app/feed", "standard")]
    [InlineData(MultiPlayer.SelectPlayerMode.FLVWMV, "https://cdn.example.test/clip.mp4", "flvwmv")]
    [InlineData(MultiPlayer.SelectPlayerMode.SLDP, "https://img.example.test/photo.jpg", "sldp")]
    [InlineData(MultiPlayer.SelectPlayerMode.Phoner, "wss://media.example.test/app?aclAuth=t", "phoner")]
    public void A_fixed_mode_always_picks_its_backend(MultiPlayer.SelectPlayerMode mode, string url, string expected)
    {
        facade.selectPlayerMode = mode;

        facade.TryToOpenVideoFromFile(url, out _);

        Assert.Equal(expected, Active);
    }

    /// <summary>
    /// An operation with no URL to judge still needs a backend, so even a plain query such as
    /// IsPlaying activates one; Auto falls back to standard. The call log shows the order: the one
    /// screen object is handed over first, then the operation runs.
    /// </summary>
    [Theory]
    [InlineData(MultiPlayer.SelectPlayerMode.Auto, "standard")]
    [InlineData(MultiPlayer.SelectPlayerMode.STANDARD, "standard")]
    [InlineData(MultiPlayer.SelectPlayerMode.FLVWMV, "flvwmv")]
    [InlineData(MultiPlayer.SelectPlayerMode.SLDP, "sldp")]
    [InlineData(MultiPlayer.SelectPlayerMode.Phoner, "phoner")]
    public void An_operation_before_any_open_activates_the_modes_default_backend(MultiPlayer.SelectPlayerMode mode, string expected)
    {
        facade.selectPlayerMode = mode;

        facade.IsPlaying();

        Assert.Equal(expected, Active);
        Assert.Equal(["render 1", "isplaying"], backends[expected].Calls);
    }

    /// <summary>
    /// The stereo packing is set before any open and must still reach the backend that becomes
    /// active later, along with the screen.
    /// </summary>
    [Fact]
    public void Switching_backends_closes_and_deactivates_the_old_one_without_relaying_its_closing()
    {
        facade.StereoPacking = StereoPacking.TopBottom;
        facade.TryToOpenVideoFromFile("https://cdn.example.test/clip.mp4", out _);
        backends["standard"].Raise(MultiPlayerEventType.FirstFrameReady);

        facade.TryToOpenVideoFromFile("rtmp://live.example.test/app/feed", out _);
        backends["sldp"].Raise(MultiPlayerEventType.Error, Error.LoadFailed);
        // The standard backend has been left by now, so its Started must not show up among the
        // relayed events; neither may the closing it went through during the switch.
        backends["standard"].Raise(MultiPlayerEventType.Started);

        Assert.Equal("sldp", Active);
        Assert.Equal("close", backends["standard"].Calls.Last());
        Assert.Equal(["FirstFrameReady None", "Error LoadFailed"], events);
        Assert.Equal(StereoPacking.TopBottom, backends["sldp"].StereoPacking);
        Assert.Equal([screen], backends["sldp"].Rendering);
    }

    /// <summary>
    /// The log has no close between the two opens, as replacing its own media is left to the
    /// backend. The screen is handed over once, on activation, and the True in each entry is the
    /// autoPlay default.
    /// </summary>
    [Fact]
    public void Opening_with_the_same_backend_again_does_not_close_it_through_the_facade()
    {
        facade.TryToOpenVideoFromFile("https://cdn.example.test/a.mp4", out _);
        facade.TryToOpenVideoFromFile("https://cdn.example.test/b.mp4", out _);

        Assert.Equal(["render 1", "open https://cdn.example.test/a.mp4 True ''", "open https://cdn.example.test/b.mp4 True ''"],
            backends["standard"].Calls);
    }

    /// <summary>
    /// A refused open still ends what was playing. The facade keeps the previous Url and the active
    /// backend, so the state after the failure names the last media that was really opened.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_url_fails_with_empty_source_and_closes_the_current_media(string? url)
    {
        facade.TryToOpenVideoFromFile("https://cdn.example.test/clip.mp4", out _);

        bool started = facade.TryToOpenVideoFromFile(url!, out var error);

        Assert.False(started);
        Assert.Equal(Error.EmptySource, error);
        Assert.Equal("close", backends["standard"].Calls.Last());
        Assert.Equal("https://cdn.example.test/clip.mp4", facade.Url);
        Assert.Equal("standard", Active);
    }

    /// <summary>
    /// With no current backend there is nothing to close, and the refusal comes before any backend
    /// is chosen.
    /// </summary>
    [Fact]
    public void An_empty_url_before_any_open_fails_without_activating_a_backend()
    {
        Assert.False(facade.TryToOpenVideoFromFile("", out var error));
        Assert.Equal(Error.EmptySource, error);
        Assert.Null(Active);
    }

    /// <summary>
    /// The slot for the chosen mode is empty, so the open reports LoadFailed, and later operations
    /// must cope with having no backend: IsPlaying answers false.
    /// </summary>
    [Fact]
    public void A_missing_webrtc_backend_fails_the_open_instead_of_crashing()
    {
        facade.phonerPlayer = null;
        facade.selectPlayerMode = MultiPlayer.SelectPlayerMode.Phoner;

        Assert.False(facade.TryToOpenVideoFromFile("wss://media.example.test/app", out var error));
        Assert.Equal(Error.LoadFailed, error);
        Assert.False(facade.IsPlaying());
    }

    /// <summary>
    /// Muting leaves the level alone: 0.4 reads as 0 while muted and as 0.4 again afterwards, and
    /// lastVolumeLevel keeps 0.4 as well. The backend stays at gain 1, because applying the level
    /// there too would play 0.4 at 0.4 × 0.4 = 0.16.
    /// </summary>
    [Fact]
    public void Volume_and_mute_act_on_the_master_volume_while_the_backend_stays_at_full_gain()
    {
        facade.SetVolume(0.4f);
        facade.MuteAudio(true);
        Assert.True(facade.IsMuted());
        Assert.Equal(0f, facade.GetVolume());
        facade.MuteAudio(false);

        Assert.Equal(0.4f, volume.Effective);
        Assert.Equal(0.4f, facade.GetVolume());
        Assert.Equal(0.4f, facade.lastVolumeLevel);
        Assert.Equal(1f, backends["standard"].OwnVolume);
        Assert.DoesNotContain(backends["standard"].Calls, c => c.StartsWith("mute"));
    }

    /// <summary>
    /// Both facades share one MasterVolume, so a mute by either is seen by the other. The unmute
    /// has to bring back the level of 0.7 set through the first facade, not one that the second
    /// remembers.
    /// </summary>
    [Fact]
    public void A_second_facade_that_mutes_and_unmutes_gives_back_the_users_volume()
    {
        var slave = new SceneObject("audio").Add<MultiPlayer>();
        slave.volumeService = volume;
        slave.standardPlayer = Backend("slave");
        facade.SetVolume(0.7f);

        slave.MuteAudio(true);
        Assert.True(facade.IsMuted());
        slave.MuteAudio(false);

        Assert.False(facade.IsMuted());
        Assert.Equal(0.7f, facade.GetVolume());
    }

    /// <summary>
    /// The level is set on the service directly, past the facade, so IsMuted has to read the shared
    /// volume rather than a flag of its own.
    /// </summary>
    [Fact]
    public void A_master_volume_of_zero_reads_as_muted_whoever_set_it()
    {
        volume.SetLevel(0f);

        Assert.True(facade.IsMuted());
    }

    /// <summary>
    /// The open returns true before the file is classified. Operations made in the meantime are
    /// held and replayed after the open in the order they came, while a newer open or a close
    /// discards the waiting one, so clip.mp4 never reaches the backend in those two rows.
    /// </summary>
    [Theory]
    [InlineData("seek and play while it waits", "seek", "open clip.mp4 False '' | seek 1500 | play")]
    [InlineData("a newer open replaces it", "reopen", "open clip.mkv False ''")]
    [InlineData("a close drops it", "close", "close")]
    public void A_local_file_is_classified_on_a_worker_and_the_open_goes_on_when_the_answer_arrives(string situation, string meanwhile, string expected)
    {
        string clip = MediaFixtures.Get(MediaFixtures.Clip);
        string mkv = MediaFixtures.Get(MediaFixtures.ClipMkv);
        facade.TryToOpenVideoFromFile("https://cdn.example.test/before.mp4", out _);
        var standard = backends["standard"];
        // The recording backend goes on claiming to play, so the false from IsPlaying below can
        // only come from the facade knowing that an open is pending.
        standard.Playing = true;
        standard.Calls.Clear();

        Assert.True(facade.TryToOpenVideoFromFile(clip, out var error, autoPlay: false));
        Assert.Equal(Error.None, error);
        Assert.False(facade.IsPlaying());   // the media being replaced no longer counts
        switch (meanwhile)
        {
            case "seek": facade.Seek(1500); facade.Play(); break;
            case "reopen": facade.TryToOpenVideoFromFile(mkv, out _, autoPlay: false); break;
            case "close": facade.CloseVideo(); break;
        }
        Assert.DoesNotContain(standard.Calls, c => c.StartsWith("open"));   // nothing waited on the probe

        // The result is ignored because the close row never sees an open: there the 2 seconds just
        // give a wrong one time to appear. For the other rows 20 seconds is an upper limit, and
        // the wait ends as soon as the open is logged.
        world.StepUntil(() => standard.Calls.Any(c => c.StartsWith("open")), seconds: meanwhile == "close" ? 2 : 20);
        // One more frame lets calls that follow the open, or a stray second open, enter the log
        // before it is compared.
        world.Step(1f / 60);
        // The fixture folder is stripped so that the rows can name clip.mp4 alone. The message
        // prints the whole call log when the comparison fails.
        Assert.True(expected == string.Join(" | ", standard.Calls).Replace(MediaFixtures.Folder + "/", ""), $"{situation}: {string.Join(" | ", standard.Calls)}");
    }

    /// <summary>
    /// Both places that can carry a secret are covered, the user part before the host and the
    /// query. Assert.Single also demands that one open writes exactly one such line.
    /// </summary>
    [Fact]
    public void Opening_logs_the_url_with_its_secrets_masked()
    {
        using var log = new LogCapture();

        facade.TryToOpenVideoFromFile("https://user:pw@cdn.example.test/a.mp4?token=s3cret", out _);

        var line = Assert.Single(log.Lines.Select(l => l.Message), l => l.StartsWith("MultiPlayer: opening"));
        Assert.DoesNotContain("s3cret", line);
        Assert.DoesNotContain("pw@", line);
    }

    /// <summary>
    /// Before any open there is no backend to receive the objects, and the call neither activates
    /// one nor stores them. Play then activates standard with the facade's own RenderingObjects,
    /// which is why the screen, not "elsewhere", returns when video output is switched on again.
    /// </summary>
    [Fact]
    public void Rendering_objects_reach_only_an_active_backend_and_are_not_kept()
    {
        facade.SetRenderingObjects([new SceneObject("elsewhere")]);
        Assert.Null(Active);

        facade.Play();
        facade.EnabledVideoOutput(false);
        Assert.Empty(backends["standard"].Rendering);
        facade.EnabledVideoOutput(true);
        Assert.Equal([screen], backends["standard"].Rendering);
    }

    /// <summary>
    /// The open comes earlier in the log, so only the last three entries are compared.
    /// </summary>
    [Fact]
    public void Other_operations_are_forwarded_to_the_active_backend()
    {
        facade.TryToOpenVideoFromFile("http://cdn.example.test/v.flv", out _);

        facade.SeekFast(2500);
        facade.Rewind(true);
        facade.SetAudioTrack(1);

        Assert.Equal(["seekfast 2500", "rewind True", "track 1"], backends["flvwmv"].Calls.TakeLast(3));
        // The test sets none of these numbers: they are the recording backend's fixed answers, so
        // matching them proves that the getters ask the active backend.
        Assert.Equal((1234f, 5000f, 320, 180), (facade.GetCurrentTimeMs(), facade.GetVideoDurationMs(), facade.GetVideoWidth(), facade.GetVideoHeight()));
        Assert.Equal("flvwmv failed: DecodeFailed", facade.GetErrorMessage(Error.DecodeFailed));
        // The frame starts as null and is passed by reference, so GenVideoTexture can create the
        // texture that GetReadableTexture then works on.
        Texture2D? frame = null;
        facade.GenVideoTexture(320, 180, ref frame);
        Assert.True(facade.GetReadableTexture(ref frame));
        Assert.Equal((320, 180), (frame!.Width, frame.Height));
    }
}
