/*
 * Exercises the FLV/WMV backend in two settings: over a real engine package behind a MultiPlayer
 * facade, and alone over a scripted package whose events the test raises by hand. Both builders
 * wire the backend on an inactive object and route player events into the shared events list,
 * which the assertions read. Tests with the real package step the world until a condition holds,
 * because opening only starts the work and the outcome arrives later as an event. Real packages
 * are also remembered, so that Dispose can shut their engines down before the world goes.
 */
using Stage.Core;
using Stage.Hosting;
using Veyra.Platform;
using Veyra.Playback.Facade;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Playback.Facade;

public sealed class FlvWmvPlayerTests : IDisposable
{
    readonly World world = DesktopTestWorld.Create(new() { LogFile = "" });
    /// <summary>
    /// Filled by the handlers that the two builders attach. xUnit creates a new instance of the
    /// class for each test case, so the list starts empty every time.
    /// </summary>
    readonly List<(MultiPlayerEventType Type, Error Error)> events = [];

    public void Dispose()
    {
        foreach (var package in packages)
        {
            // Held in a local so that the engine can still be disposed and awaited after the
            // package's object has been destroyed.
            var engine = package.Engine;
            SceneObject.Destroy(package.Object);
            world.Step();
            engine?.Dispose();
            // The wait is capped at 15 seconds, so an engine that does not close cannot hang the
            // run. A package without an engine skips both calls.
            engine?.Closed.Wait(TimeSpan.FromSeconds(15));
        }
        world.Dispose();
    }

    readonly List<EngineMediaPackage> packages = [];

    /// <summary>The backend over the desktop's engine package, as the theater template builds it.</summary>
    (MultiPlayer Facade, FlvWmvPlayer Backend, EngineMediaPackage Package) RealBackend()
    {
        var facadeObject = new SceneObject("player");
        var facade = facadeObject.Add<MultiPlayer>();
        var o = new SceneObject("flv/wmv");
        // The object is still inactive when this method returns. The test that calls the backend
        // directly, without the facade, has to switch it on itself.
        o.SetActive(false);
        o.Transform.SetParent(facadeObject.Transform, false);
        var package = o.Add<EngineMediaPackage>();
        var backend = o.Add<FlvWmvPlayer>();
        backend.player = package;
        facade.flvWmvPlayer = backend;
        // Listens on the facade, so the list holds what a user of the facade would see rather than
        // the backend's own events.
        facade.OnPlayerEvent += (type, error) => events.Add((type, error));
        packages.Add(package);
        return (facade, backend, package);
    }

    [Theory]
    [InlineData(MediaFixtures.Flv)]
    [InlineData(MediaFixtures.Wmv)]
    public void A_tiny_file_plays_with_sound_once_it_runs_although_each_open_mutes_the_backend(string fixture)
    {
        var (facade, backend, package) = RealBackend();
        Assert.True(facade.TryToOpenVideoFromFile(MediaFixtures.Get(fixture), out var error));
        Assert.Equal(Error.None, error);
        // An error also ends the wait, so a failed load is reported by the assertions below
        // instead of running into the step limit.
        Assert.True(world.StepUntil(() => events.Any(e => e.Type == MultiPlayerEventType.FirstFrameReady || e.Error != Error.None)));
        Assert.Same(backend, facade.CurrentPlayer);
        Assert.DoesNotContain(events, e => e.Error != Error.None);
        Assert.Contains((MultiPlayerEventType.Started, Error.None), events);
        // Playback must be past 500 ms with audible output, which shows that the mute applied
        // while opening has been lifted. Arguments are evaluated left to right, so the message
        // describes the state after the wait, not before it.
        Assert.True(world.StepUntil(() => package.EffectiveVolume > 0 && backend.GetCurrentTimeMs() > 500),
            $"effective volume {package.EffectiveVolume}, muted {backend.IsMuted()}");
        Assert.False(backend.IsMuted());
        Assert.False(backend.IsBuffering());
        Assert.Equal((320, 180), (backend.GetVideoWidth(), backend.GetVideoHeight()));
        Assert.NotNull(package.VideoTexture);
    }

    [Theory]
    [InlineData(MediaFixtures.Flv)]
    [InlineData(MediaFixtures.FlvWithoutMetadata)]
    [InlineData(MediaFixtures.Wmv)]
    public void The_length_is_known_when_playback_starts_so_the_panel_can_show_the_times(string fixture)
    {
        var (facade, backend, _) = RealBackend();
        float? lengthAtStart = null;
        // The length is read inside the Started handler, because a value that only turns up later
        // would be too late for the panel. The ??= keeps the first non-null reading if Started is
        // raised again.
        facade.OnPlayerEvent += (type, _) => { if (type == MultiPlayerEventType.Started) lengthAtStart ??= backend.GetVideoDurationMs(); };
        Assert.True(facade.TryToOpenVideoFromFile(MediaFixtures.Get(fixture), out _));
        Assert.True(world.StepUntil(() => lengthAtStart != null || events.Any(e => e.Error != Error.None)));
        // A wait that ended on an error leaves null, which becomes 0 and fails the range. The
        // range allows 100 ms either side of 4 seconds.
        Assert.InRange(lengthAtStart ?? 0, 3900, 4100);
    }

    [Fact]
    public void The_users_mute_stays_on_the_master_volume_and_the_backend_stays_unmuted()
    {
        var (facade, backend, package) = RealBackend();
        var master = new Veyra.Ports.Audio.MasterVolume();
        // Facade and package must share this one object: a mute made through the facade then
        // silences the package's effective volume without touching the backend's own mute flag.
        facade.volumeService = master;
        package.MasterVolume = master;
        // Muting before the open checks that the user's choice survives the temporary mute that
        // opening applies and later releases.
        facade.MuteAudio(true);
        Assert.True(facade.TryToOpenVideoFromFile(MediaFixtures.Get(MediaFixtures.Flv), out _));
        // Waits for the open mute to be released first. Until then, a silent package would prove
        // nothing about the master volume.
        Assert.True(world.StepUntil(() => !backend.IsOpenMuteHeld && backend.GetCurrentTimeMs() > 300));
        Assert.Equal((false, 0f), (backend.IsMuted(), package.EffectiveVolume));
        facade.MuteAudio(false);
        Assert.True(package.EffectiveVolume > 0);
    }

    [Theory]
    [InlineData(MediaFixtures.WmvSoundOnly)]   // 5 s and no picture: too short to be a sound file worth playing
    [InlineData(MediaFixtures.DamagedFlv)]
    public void A_file_it_cannot_show_is_refused_with_LoadFailed(string fixture)
    {
        using var log = new TestSupport.LogCapture();
        var (facade, _, _) = RealBackend();
        // Opening succeeds even for these files. The refusal is found only once the media is
        // examined, so it arrives as an event.
        Assert.True(facade.TryToOpenVideoFromFile(MediaFixtures.Get(fixture), out _));
        Assert.True(world.StepUntil(() => events.Any(e => e.Error != Error.None)), string.Join(", ", events));
        Assert.Contains((MultiPlayerEventType.Error, Error.LoadFailed), events);
        Assert.DoesNotContain(events, e => e.Type == MultiPlayerEventType.FirstFrameReady);
        Assert.Contains(log.Warnings, l => l.StartsWith("FlvWmvPlayer:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_address_that_is_neither_a_file_nor_a_url_is_refused_at_once()
    {
        var (_, backend, _) = RealBackend();
        // RealBackend leaves the object inactive, and no facade call takes place here.
        backend.Object.SetActive(true);
        Assert.False(backend.TryToOpenVideoFromFile(Path.Combine(MediaFixtures.Folder, "missing.flv"), out var error));
        Assert.Equal(Error.LoadFailed, error);
        Assert.Equal("Loading failed.  Codec not supported or video resolution too high or insufficient system resources.", backend.GetErrorMessage(error));
        Assert.Equal(12f, backend.SyncTimeCoefficient());
    }

    /// <summary>A package that reports what the test tells it to.</summary>
    sealed class ScriptedPackage : IMediaPackage, IMediaAudioOutput
    {
        public string Path { get; set; } = "";
        public int Pauses, Stops;
        public void Play() { }
        public void Prepare() { }
        public void Stop() => Stops++;
        public void Pause() => Pauses++;
        public long Time { get; set; }
        public long Length { get; set; } = 5000;
        public bool IsPlaying => true;
        public bool IsReady => true;
        public bool IsAbleToPlay => true;
        public int Height;
        /// <summary>
        /// Height alone decides whether there is a picture: 0 gives a size of 0 by 0, 720 gives 16
        /// by 720. The result is true in both cases, so a caller has to judge by the size.
        /// </summary>
        public bool TryGetVideoSize(out int width, out int height) { (width, height) = (Height == 0 ? 0 : 16, Height); return true; }
        public int Volume { get; set; } = 100;
        public bool Mute { get; set; }
        /// <summary>
        /// Explicit implementations with storage of their own: setting these leaves the public int
        /// Volume and Mute unchanged, and EffectiveVolume stays 1 whatever either pair holds.
        /// </summary>
        float IMediaAudioOutput.Volume { get; set; } = 1;
        bool IMediaAudioOutput.Mute { get; set; }
        public float EffectiveVolume => 1;
        public long CurrentAudioTrack { get; set; } = -1;
        /// <summary>
        /// The ids differ from the list positions (id 3 at position 1, id 7 at position 2), so
        /// mixing up an id and an index shows in a test.
        /// </summary>
        public IReadOnlyList<(long Id, string Name)> AudioTracks { get; set; } = [(-1, "Disable"), (3, "English"), (7, "Russian")];
        public byte[]? FramePixels(out int width, out int height) { (width, height) = (0, 0); return null; }
        public List<SceneObject> RenderingObjects { get; set; } = [];
        public bool RunsOnDesktop => true;
        public IMediaAudioOutput AudioOutput => this;
        public event Action? Playing;
        public event Action? Paused;
        public event Action<float>? Buffering;
        public event Action<long>? TimeChanged;
        public event Action<int, int>? Prepared;
        public event Action? EndReached;
        public event Action? EncounteredError;
        public event Action? MediaClosing;
        /// <summary>
        /// Does not update Time, so the reported position travels only in the event argument.
        /// </summary>
        public void Report(long t) => TimeChanged?.Invoke(t);
        public void ReportPrepared() => Prepared?.Invoke(16, Height);
        public void ReportEnd() => EndReached?.Invoke();
        public void Unused() { Playing?.Invoke(); Paused?.Invoke(); Buffering?.Invoke(0); EncounteredError?.Invoke(); MediaClosing?.Invoke(); }
    }

    (FlvWmvPlayer Backend, ScriptedPackage Package) Scripted()
    {
        var package = new ScriptedPackage();
        var o = new SceneObject("scripted flv");
        o.SetActive(false);
        var backend = o.Add<FlvWmvPlayer>();
        backend.player = package;
        o.SetActive(true);
        // Attached after activation, so anything raised while the object is switched on is not
        // recorded.
        backend.OnPlayerEvent += (type, error) => events.Add((type, error));
        return (backend, package);
    }

    [Theory]
    [InlineData(new long[] { 0, 500 }, false)]     // the first report after a seek only records the time
    [InlineData(new long[] { 0, 1500 }, true)]     // a step of a second or more is not smooth playback
    [InlineData(new long[] { 0 }, true)]
    [InlineData(new long[] { 500, 400 }, true)]    // backwards never ends buffering
    public void Time_reports_after_a_seek_end_buffering_only_when_they_move_forward_smoothly(long[] reports, bool stillBuffering)
    {
        var (backend, package) = Scripted();
        backend.Seek(0);
        // After the seek the backend has to be buffering, as the single-report case confirms. With
        // 0 then 500, the second report is 500 ms ahead of the first and ends it. Steps of 1500
        // and -100 leave it on.
        foreach (long t in reports) package.Report(t);
        Assert.Equal(stillBuffering, backend.IsBuffering());
    }

    [Fact]
    public void The_track_list_is_renumbered_past_its_first_entry()
    {
        var (backend, package) = Scripted();
        // Three package entries make two backend tracks: backend index n stands for package entry
        // n + 1. Index 0 is therefore English with id 3, and -1 means that no track is chosen.
        Assert.Equal(2, backend.GetAudioTrackCount());
        Assert.Equal(-1, backend.GetCurrentAudioTrack());
        backend.SetAudioTrack(0);
        Assert.Equal((3L, 0, "English"), (package.CurrentAudioTrack, backend.GetCurrentAudioTrack(), backend.GetAudioTrackId(0)));
        package.CurrentAudioTrack = -1 + 0;   // list entry 0 is the entry for no track
        Assert.Equal(-1, backend.GetCurrentAudioTrack());
        // An index beyond the two tracks yields an empty name, and selecting it leaves the package
        // at -1 instead of throwing.
        Assert.Equal("", backend.GetAudioTrackId(5));
        backend.SetAudioTrack(5);
        Assert.Equal(-1L, package.CurrentAudioTrack);
    }

    [Fact]
    public void Pause_twice_pauses_the_package_once()
    {
        var (backend, package) = Scripted();
        backend.Pause();
        backend.Pause();
        // The scripted package keeps answering that it is playing, so the second call can only be
        // held back by state the backend keeps itself.
        Assert.Equal(1, package.Pauses);
    }

    [Theory]
    [InlineData(720, MultiPlayerEventType.FirstFrameReady, Error.None)]
    [InlineData(0, MultiPlayerEventType.Error, Error.LoadFailed)]
    public void A_short_media_is_accepted_with_a_picture_and_refused_without_at_preparation(int height, MultiPlayerEventType expected, Error error)
    {
        var (backend, package) = Scripted();
        package.Height = height;
        Assert.True(backend.TryToOpenVideoFromFile("http://127.0.0.1/scripted.flv", out _));
        package.ReportPrepared();
        // Comparing the whole list proves that opening raised nothing by itself and that
        // preparation raised exactly one event. Both cases have the same 5000 ms length, so only
        // the height tells them apart.
        Assert.Equal([(expected, error)], events);
        Assert.Equal(height == 0 ? 1 : 0, package.Stops);
    }

    [Fact]
    public void A_short_media_without_picture_that_reaches_its_end_fails_at_the_end_of_the_frame()
    {
        var (backend, package) = Scripted();
        package.ReportEnd();
        // The end report must not raise the failure from within the package's callback. It is
        // delivered during the next world step.
        Assert.Empty(events);
        world.Step();
        Assert.Equal([(MultiPlayerEventType.Error, Error.LoadFailed)], events);
        Assert.True(backend.IsFinished());
    }
}
