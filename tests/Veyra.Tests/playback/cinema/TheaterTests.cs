using Stage.Services;
using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Ads = Veyra.Sources.Ads;
using Format = Veyra.Sources.Format;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Playback.Cinema;

public sealed class TheaterTests : IDisposable
{
    const string Low = "https://cdn.test/480.mp4", Mid = "https://cdn.test/720.mp4", High = "https://cdn.test/1080.mp4";
    readonly TheaterRig rig = new();

    public void Dispose() => rig.Dispose();

    static VideoInfo ThreeQualities() => TheaterRig.Record((Low, "500000"), (Mid, "1000000"), (High, "2000000"));

    [Theory]
    [InlineData("no stored rate takes the highest", -1f, High)]
    [InlineData("the stored rate's nearest", 1_200_000f, Mid)]
    [InlineData("a tie keeps the first", 1_500_000f, Mid)]
    [InlineData("below every source takes the lowest", 10f, Low)]
    public void The_quality_nearest_the_stored_rate_opens(string name, float stored, string expected)
    {
        if (stored >= 0) Prefs.SetFloat(TheaterComponent.BitrateKey, stored);
        var video = ThreeQualities();

        Assert.True(rig.Theater.StartShow(video), name);

        Assert.Equal($"open {expected} autoPlay=True", rig.Main.Calls.Single(c => c.StartsWith("open")));
        Assert.Equal("SUCCESS", video.nalvoVideo.error);
    }

    [Fact]
    public void Display_settings_are_applied_before_the_new_video_is_announced_and_opened()
    {
        var video = TheaterRig.Record((Mid, "1"));
        video.nalvoVideo.sources![0].format = new Format { angle = "CURVED", framePacking = "TB" };
        video.displayRatio = AspectRatioMode.AspectRatio_16_9;

        rig.Theater.StartShow(video);

        Assert.Equal(["display Curved", "OnLoadNewVideo", $"main: open {Mid} autoPlay=True"],
            rig.Journal.Where(j => j.StartsWith("display") || j == "OnLoadNewVideo" || j.StartsWith("main: open")));
        Assert.Equal(DisplayType.Curved, rig.Screen.currentDisplayType);
        Assert.Equal((StereoPacking.TopBottom, true), (rig.Screen.mediaSurface!.StereoPacking, rig.Screen.mediaSurface.StereoEnabled));
        Assert.Equal(AspectRatioMode.AspectRatio_16_9, rig.Screen.CurrentAspectRatioMode);
        Assert.Equal(StereoPacking.TopBottom, rig.Player.StereoPacking);
    }

    [Theory]
    [InlineData("no field of view (a local file): the mesh's own 180 by 120", 0, 0, 180, 120)]
    [InlineData("the record's own", 360, 180, 360, 180)]
    [InlineData("only a horizontal one", 200, 0, 200, 120)]
    public void A_sphere_takes_the_records_field_of_view_or_the_meshs_own(string name, int hFov, int vFov, float expectedH, float expectedV)
    {
        var video = TheaterRig.Record((Mid, "1"));
        video.nalvoVideo.format = new Format { hFov = hFov, vFov = vFov };
        rig.Theater.StartShow(video);
        rig.Theater.SetScreenType(DisplayType.Sphere);
        rig.Theater.SetScreenProjection(rig.Theater.currentSettings.projection);

        var projection = rig.Screen.projectionMesh!.GetProjection();
        Assert.True((projection.HFov, projection.VFov) == (expectedH, expectedV), $"{name}: {projection.HFov} x {projection.VFov}");
    }

    [Theory]
    [InlineData("opened", Mid, true, Error.None, false, Error.None, TheaterErrorCode.SUCCESS)]
    [InlineData("refused without a reason", Mid, false, Error.None, false, Error.None, TheaterErrorCode.UNKNOWN)]
    [InlineData("the main source cannot be decoded", Mid, false, Error.DecodeFailed, false, Error.None, TheaterErrorCode.NOFILTER)]
    [InlineData("the audio cannot be decoded beside a main load failure", Mid, false, Error.LoadFailed, true, Error.DecodeFailed, TheaterErrorCode.NOFILTER)]
    [InlineData("the audio track is refused", Mid, true, Error.None, true, Error.LoadFailed, TheaterErrorCode.UNKNOWN)]
    [InlineData("an empty address", "", true, Error.None, false, Error.None, TheaterErrorCode.NO_SOURCE)]
    public void The_start_writes_its_outcome_into_the_record(string name, string url, bool mainOpens, Error mainError,
        bool withAudio, Error audioError, TheaterErrorCode expected)
    {
        rig.Main.OpenResult = mainOpens;
        rig.Main.OpenError = mainError;
        rig.Audio.OpenResult = audioError == Error.None;
        rig.Audio.OpenError = audioError;
        var video = TheaterRig.Record(withAudio ? "https://cdn.test/a.m4a" : null, (url, "1"));

        bool opened = rig.Theater.StartShow(video);

        Assert.Equal(expected == TheaterErrorCode.SUCCESS, opened);
        Assert.Equal((expected, expected.ToString()), (rig.Theater.LastError, video.nalvoVideo.error));
        Assert.Equal(opened, rig.Theater.bInProgress);
        _ = name;
    }

    [Fact]
    public void A_record_resumes_at_its_start_time_once()
    {
        var video = TheaterRig.Record((Mid, "1"));
        video.nalvoVideo.startTime = 30;
        rig.Theater.StartShow(video);

        rig.Main.Raise(MultiPlayerEventType.FirstFrameReady);
        Assert.Contains("seek 30000", rig.Main.Calls);
        Assert.Equal((0, 60), (video.nalvoVideo.startTime, video.nalvoVideo.durationSeconds));

        rig.Main.Calls.Clear();
        rig.Main.Raise(MultiPlayerEventType.FirstFrameReady);     // a reopen starts at the beginning
        Assert.DoesNotContain(rig.Main.Calls, c => c.StartsWith("seek"));
    }

    [Fact]
    public void A_quality_switch_continues_where_the_old_quality_was_and_is_remembered()
    {
        var video = ThreeQualities();
        video.nalvoVideo.startTime = 12;
        var changes = new List<uint>();
        rig.Theater.OnQualityChanged += changes.Add;
        rig.Theater.StartShow(video);
        rig.Main.TimeMs = 65_400;

        rig.Theater.SwitchQuality(0);
        rig.Main.Raise(MultiPlayerEventType.FirstFrameReady);

        Assert.Equal($"open {Low} autoPlay=True", rig.Main.Calls.Last(c => c.StartsWith("open")));
        Assert.Contains("seek 65400", rig.Main.Calls);
        Assert.Equal(12, video.nalvoVideo.startTime);
        Assert.Equal([0u], changes);
        Assert.Equal(500_000f, Prefs.GetFloat(TheaterComponent.BitrateKey));
        Assert.Contains(rig.Log, l => l.Message == "Open: " + Low);

        rig.Theater.StartShow(ThreeQualities());                   // the next video starts at the remembered rate
        Assert.Equal($"open {Low} autoPlay=True", rig.Main.Calls.Last(c => c.StartsWith("open")));
    }

    [Fact]
    public void A_failing_live_stream_is_reopened_three_times_a_second_apart_before_one_error()
    {
        var video = TheaterRig.Record(("https://live.test/feed.m3u8", "1"));
        video.nalvoVideo.apiType = "live";
        var errors = new List<string>();
        rig.Theater.OnLoadError += errors.Add;
        rig.Theater.StartShow(video);

        for (int retry = 1; retry <= 3; retry++)
        {
            rig.Main.Calls.Clear();
            rig.Main.Raise(MultiPlayerEventType.Error, Error.LoadFailed);
            rig.StepSeconds(0.95f);
            Assert.DoesNotContain(rig.Main.Calls, c => c.StartsWith("open"));
            rig.StepSeconds(0.1f);
            Assert.Single(rig.Main.Calls, c => c.StartsWith("open"));
            Assert.Empty(errors);
        }
        rig.Main.Calls.Clear();
        rig.Main.Raise(MultiPlayerEventType.Error, Error.LoadFailed);
        rig.StepSeconds(2);

        Assert.Equal(["main failed: LoadFailed"], errors);
        Assert.DoesNotContain(rig.Main.Calls, c => c.StartsWith("open"));
    }

    [Fact]
    public void An_error_of_a_recorded_video_is_raised_at_once()
    {
        var errors = new List<string>();
        rig.Theater.OnLoadError += errors.Add;
        rig.Theater.StartShow(TheaterRig.Record((Mid, "1")));

        rig.Main.Raise(MultiPlayerEventType.Error, Error.DecodeFailed);

        Assert.Equal(["main failed: DecodeFailed"], errors);
    }

    [Fact]
    public void An_audio_track_that_fails_after_its_open_is_the_shows_error()
    {
        var errors = new List<string>();
        rig.Theater.OnLoadError += errors.Add;
        rig.Theater.StartShow(TheaterRig.Record("https://cdn.test/missing.m4a", (Mid, "1")));

        rig.Audio.Raise(MultiPlayerEventType.Error, Error.LoadFailed);

        Assert.Equal(["audio failed: LoadFailed"], errors);
    }

    [Fact]
    public void A_separate_audio_track_opens_paused_beside_the_video_and_both_start_together()
    {
        rig.Theater.StartShow(TheaterRig.Record("https://cdn.test/a.m4a", (Mid, "1")));
        Assert.Contains($"open {Mid} autoPlay=False", rig.Main.Calls);
        Assert.Contains("open https://cdn.test/a.m4a autoPlay=False", rig.Audio.Calls);
        Assert.True(rig.Sync.Enabled);

        rig.Main.Loaded = true;
        rig.Step(3);
        Assert.False(rig.Main.Playing || rig.Audio.Playing);        // the audio is not loaded yet

        rig.Audio.Loaded = true;
        rig.Step();
        Assert.True(rig.Main.Playing && rig.Audio.Playing);
    }

    [Fact]
    public void A_quality_without_an_audio_track_closes_the_previous_ones_audio()
    {
        var video = TheaterRig.Record("https://cdn.test/a.m4a", (Mid, "1000000"), (High, "2000000"));
        video.nalvoVideo.sources![0].audioUrl = null;
        rig.Theater.StartShow(video);
        Assert.True(rig.Slave.Object.ActiveSelf);

        rig.Theater.SwitchQuality(0);

        Assert.Equal("close", rig.Audio.Calls.Last());
        Assert.False(rig.Slave.Object.ActiveSelf);
        Assert.False(rig.Sync.Enabled);
    }

    [Fact]
    public void OnClose_handlers_run_on_the_next_closing_only()
    {
        int closes = 0;
        rig.Theater.StartShow(TheaterRig.Record((Mid, "1")));
        rig.Theater.OnClose += () => closes++;

        rig.Main.Raise(MultiPlayerEventType.Closing);
        rig.Main.Raise(MultiPlayerEventType.Closing);

        Assert.Equal(1, closes);
    }

    [Fact]
    public void Buffering_edges_follow_the_ready_state_and_a_pause_is_no_buffering()
    {
        var edges = new List<string>();
        rig.Theater.OnBufferingStart += () => edges.Add("start");
        rig.Theater.OnBufferingEnd += () => edges.Add("end");
        rig.Theater.StartShow(TheaterRig.Record((Mid, "1")));

        rig.Step();                                                  // loading with a show in progress
        rig.Main.Loaded = true;
        rig.Main.Playing = true;
        rig.Step();
        rig.Theater.Pause();
        rig.Step(3);

        Assert.Equal(["start", "end"], edges);
    }

    sealed class SubtitlesRecorder : ITheaterSubtitles
    {
        public readonly List<string> Calls = [];
        public void EnableSubtitles(bool enable) => Calls.Add($"enable {enable}");
        public void HideSubtitles() => Calls.Add("hide");
        public void AutoLoadFromDirectory(string videoFileFullPath) => Calls.Add($"scan {videoFileFullPath}");
    }

    [Theory]
    [InlineData("a local file", 0u, "/home/user/Videos/clip.mp4", false, "enable True|scan /home/user/Videos/clip.mp4")]
    [InlineData("a local photo", 0u, "/home/user/Pictures/shot.mp4", true, "enable False|scan /home/user/Pictures/shot.mp4")]
    [InlineData("a web address played as a local record", 0u, "https://cdn.test/clip.mp4", false, "enable False|hide")]
    [InlineData("an online record", 7u, "/home/user/Videos/clip.mp4", false, "enable False|hide")]
    public void Only_a_local_path_is_searched_for_subtitles(string name, uint id, string url, bool photo, string expected)
    {
        var subtitles = new SubtitlesRecorder();
        rig.Theater.subtitlesController = subtitles;
        var video = VideoInfo.CreateByUrl(url);
        video.nalvoVideo.id = id;
        video.isPhoto = photo;

        rig.Theater.StartShow(video);

        Assert.Equal(expected.Split('|'), subtitles.Calls);
        _ = name;
    }

    [Fact]
    public void Source_addresses_are_logged_without_their_secrets()
    {
        const string secret = "https://viewer:hunter2@cdn.test/720.mp4?token=s3cr3t&e=1";
        rig.Main.OpenResult = false;
        rig.Theater.StartShow(TheaterRig.Record((secret, "1"), (secret, "2")));
        rig.Theater.SwitchQuality(0);

        var lines = rig.Log.Select(l => l.Message).Where(m => m.Contains("cdn.test")).ToList();
        Assert.Contains(lines, l => l.StartsWith("Open: "));
        Assert.Contains(rig.Warnings, w => w.Contains("cdn.test"));
        Assert.All(lines, l => Assert.DoesNotContain("hunter2", l));
        Assert.All(lines, l => Assert.DoesNotContain("s3cr3t", l));
    }

    [Fact]
    public void The_mode_setter_acts_only_on_a_change_and_the_mode_switches_always_reapply_the_record()
    {
        var video = TheaterRig.Record((Mid, "1"));
        video.nalvoVideo.sources![0].format = new Format { angle = "CURVED", framePacking = "NONE" };
        rig.Theater.StartShow(video);
        rig.Theater.SetScreenType(DisplayType.D360);                 // the user's choice in the settings window

        rig.Theater.currentMode = TheaterComponent.PlayMode.VRMode;   // already VRMode: nothing happens
        Assert.Equal(DisplayType.D360, rig.Screen.currentDisplayType);

        rig.Theater.SwitchToVRMode();
        Assert.Equal(DisplayType.Curved, rig.Screen.currentDisplayType);

        rig.Theater.currentMode = TheaterComponent.PlayMode.SimpleMode;
        Assert.Equal(DisplayType.Flat, rig.Screen.currentDisplayType);
    }

    [Fact]
    public void The_sponsor_title_needs_a_sponsor_link()
    {
        var video = TheaterRig.Record((Mid, "1"));
        video.nalvoVideo.ads = new Ads { title = "Full film", url = "" };
        rig.Theater.StartShow(video);
        Assert.Equal("", rig.Theater.GetSponsorTitle());

        video.nalvoVideo.ads.url = "https://shop.test/film";
        Assert.Equal("Full film", rig.Theater.GetSponsorTitle());
    }
}
