/*
 * Checks how the media player panel answers playback state, playback events and its own click
 * handlers, with a scripted player instead of a media engine. A test starts a record through the
 * rig, changes the scripted player's time or raises one of its events, steps a frame where the
 * panel has to catch up, and reads the panel's bound values. What reaches the player is read from
 * Main.Calls, a log of text entries such as "seek 2500", so tests clear it just before the act
 * they want to observe. Analytics are read from rig.Events, where an entry is the event name
 * followed by the record id.
 */
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Facade;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI.Theme;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The player panel on a theater with scripted backends.</summary>
public sealed class PlayerPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so playback state and the call
    /// log start fresh and no test sees another's calls.
    /// </summary>
    readonly ControlsRig rig = new();
    MediaPlayerUI Panel => rig.Panel;
    ScriptedPlayer Main => rig.Theater.Main;

    public void Dispose() => rig.Dispose();

    static VideoInfo Record(string title = "Clip")
    {
        var video = TheaterRig.Record(("https://cdn.test/a.mp4", "1"));
        video.nalvoVideo.title = title;
        return video;
    }

    /// <summary>
    /// 3,599,000 ms is one second short of an hour and stays at 59:59; 3,600,000 ms is the first
    /// duration with an hour part. The elapsed text decides by its own value, so it reads 5:00
    /// beside 1:00:00. Parts of a second are cut off, not rounded: 1,500 ms shows 0:01.
    /// </summary>
    [Theory]
    [InlineData(3_599_000f, 0f, "59:59", "0:00")]
    [InlineData(3_600_000f, 300_000f, "1:00:00", "5:00")]
    [InlineData(7_200_000f, 600_000f, "2:00:00", "10:00")]
    [InlineData(3_000f, 1_500f, "0:03", "0:01")]
    public void The_times_show_minutes_and_seconds_and_hours_only_from_an_hour_on(float durationMs, float timeMs, string duration, string elapsed)
    {
        rig.Play(Record(), durationMs);
        Main.TimeMs = timeMs;
        rig.Theater.Step();

        Assert.Equal((duration, elapsed), (Panel.timeDuration.value, Panel.timeElapsed.value));
        Assert.True(Panel.timeVisible.value);
        Assert.Equal(timeMs / durationMs, Panel.timeProgress.value, 4);
        Assert.Equal("Clip", Panel.title!.Value);
    }

    /// <summary>
    /// The query is dropped, %20 is decoded and a trailing slash is skipped, so the second address
    /// is named by its folder, "films". A title that isn't empty wins over the address.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/films/My%20Clip.mp4?token=1", "", "My Clip.mp4")]
    [InlineData("https://cdn.test/films/", "", "films")]
    [InlineData("https://cdn.test/films/a.mp4", "Harbour", "Harbour")]
    public void A_web_address_without_a_title_is_named_by_the_last_segment_of_its_path(string address, string title, string shown)
    {
        var video = VideoInfo.CreateByUrl(address);
        video.nalvoVideo.title = title;
        rig.Play(video);

        Assert.Equal(shown, Panel.title!.Value);
    }

    /// <summary>
    /// A live stream has no end, so its duration is infinite and a share of it, such as the 0.5
    /// passed to HandleSeek, names no position. The log is cleared after the start, so a seek found
    /// in it could come only from HandleSeek.
    /// </summary>
    [Fact]
    public void A_live_record_shows_the_stop_icon_no_settings_and_no_time_and_does_not_seek()
    {
        var video = Record();
        video.nalvoVideo.apiType = "live";
        rig.Play(video, durationMs: float.PositiveInfinity);
        Main.Calls.Clear();
        Panel.HandleSeek(0.5f);

        Assert.Equal(PlayPauseButtonUI.State.Stop, Panel.playButton!.state);
        Assert.False(Panel.settingsButtonVisible.value);
        Assert.False(Panel.timeVisible.value);
        Assert.True(Panel.isLiveVideo.value);
        Assert.Equal(("", ""), (Panel.timeElapsed.value, Panel.timeDuration.value));
        Assert.DoesNotContain(Main.Calls, c => c.StartsWith("seek"));
    }

    [Fact]
    public void The_time_line_seeks_only_for_the_user_never_for_its_own_progress_and_not_before_playback_started()
    {
        // StartShow alone leaves the player before its start, unlike rig.Play, which takes the
        // record into playback.
        rig.Theater.Theater.StartShow(Record());
        Panel.HandleSeek(0.5f);                                          // a new video, playback not started yet
        Assert.DoesNotContain(Main.Calls, c => c.StartsWith("seek"));

        rig.Play(Record(), durationMs: 10_000);
        // Ten steps of 100 ms bring a 10,000 ms clip to 0.1. The binding moves the slider on the
        // way, and if that counted as user input, each step would seek the player to where it
        // already is.
        for (int i = 0; i < 10; i++)
        {
            Main.TimeMs += 100;
            rig.Theater.Step();
        }
        Assert.DoesNotContain(Main.Calls, c => c.StartsWith("seek"));
        var slider = rig.Theater.Theater.Object.GetInChildren<Stage.UI.Widgets.Slider>(includeInactive: true)!;
        Assert.Equal(0.1f, slider.Value, 3);                             // the bound slider follows the progress

        // Setting the slider's value from outside the binding counts as a user's move: 0.25 of
        // 10,000 ms gives the logged 2500.
        slider.Value = 0.25f;                                             // the user moves it
        Assert.Contains("seek 2500", Main.Calls);
    }

    /// <summary>
    /// The panel is hidden before the end is raised, so its being visible afterwards can come only
    /// from the end handling. The pause made at the end is also reported as one PlayPauseClick,
    /// although nobody clicked.
    /// </summary>
    [Fact]
    public void The_end_without_loop_pauses_shows_the_play_icon_and_the_panel_and_offers_the_next_video()
    {
        rig.Play(Record());
        rig.Theater.Theater.nextVideo = Record("Next");
        Panel.Hide();
        Main.Finished = true;
        Main.Raise(MultiPlayerEventType.FinishedPlaying);
        rig.Theater.Step();

        Assert.Equal(PlayPauseButtonUI.State.Play, Panel.playButton!.state);
        Assert.Contains("pause", Main.Calls);
        Assert.True(Panel.IsVisible());
        Assert.True(Panel.nextAutoClick!.ActiveSelf);
        Assert.Equal(["PlayPauseClick 7"], rig.Events);

        // Starting a show withdraws the offer of the next video.
        rig.Theater.Theater.StartShow(Record());
        Assert.False(Panel.nextAutoClick.ActiveSelf);
    }

    /// <summary>
    /// Two routes lead to a replay. If the clip has already ended, switching loop on has to start
    /// it; if loop is on when the end arrives, the panel plays again without pausing first, so the
    /// icon remains on pause.
    /// </summary>
    [Fact]
    public void Loop_switched_on_after_the_end_plays_again_and_a_looping_end_replays_at_once()
    {
        rig.Play(Record());
        Main.Raise(MultiPlayerEventType.FinishedPlaying);
        Main.Calls.Clear();
        Panel.OnLoopClick(true);
        Assert.Contains("play", Main.Calls);
        Assert.False(Panel.IsFinished);

        Main.Calls.Clear();
        Main.Raise(MultiPlayerEventType.FinishedPlaying);
        Assert.Contains("play", Main.Calls);
        Assert.DoesNotContain("pause", Main.Calls);
        Assert.Equal(PlayPauseButtonUI.State.Pause, Panel.playButton!.state);
    }

    /// <summary>
    /// Switching loop on replays only while IsFinished is set. If the replay click left it set, the
    /// loop click here would start a clip that the user had just paused.
    /// </summary>
    [Fact]
    public void A_replay_after_the_end_is_no_longer_finished_so_loop_switched_on_later_keeps_a_pause()
    {
        rig.Play(Record());
        Main.Raise(MultiPlayerEventType.FinishedPlaying);
        Panel.OnPlayClick();                                              // the user replays
        Assert.False(Panel.IsFinished);
        Panel.OnPauseClick();
        Main.Calls.Clear();
        Panel.OnLoopClick(true);
        Assert.DoesNotContain("play", Main.Calls);
        Assert.Equal(PlayPauseButtonUI.State.Play, Panel.playButton!.state);
    }

    [Fact]
    public void The_panels_analytics_events_carry_the_record_id_and_nothing_is_sent_without_a_record()
    {
        Panel.OnPauseClick();
        Panel.OnSettingsClick();
        Panel.OnQualityClick();
        Panel.OnWatchFullClick();
        Assert.Empty(rig.Events);

        rig.Play(Record());
        Panel.OnPlayClick();
        Panel.OnPauseClick();
        Panel.OnSettingsClick();
        Panel.OnQualityClick();
        // The overload that takes a quality id logs the same event name, and the id that follows
        // is still the record's, not the quality's 2.
        Panel.OnQualityClick(2u);
        Panel.OnWatchFullClick();
        // The play and pause clicks above leave one PlayPauseClick between them; this call on the
        // controller adds the one at the end of the list.
        rig.Controller.Pause(false);
        Assert.Equal(["PlayPauseClick 7", "OnSettingsClick 7", "OnQualityClick 7", "OnQualityClick 7", "OnWatchFullClick 7", "PlayPauseClick 7"], rig.Events);
    }

    /// <summary>
    /// Switching controls off in the record hides the panel when the show starts and sets
    /// isUiDisabled, but that flag does not block a later call to Show.
    /// </summary>
    [Fact]
    public void A_record_without_controls_hides_the_panel_which_can_still_be_shown()
    {
        rig.Play(Record());
        Assert.True(Panel.IsVisible());
        var bare = Record();
        bare.nalvoVideo.controls = false;
        rig.Theater.Theater.StartShow(bare);

        Assert.False(Panel.IsVisible());
        Assert.True(Panel.isUiDisabled);
        Panel.Show();
        Assert.True(Panel.IsVisible());
    }

    [Fact]
    public void Hide_on_a_hidden_panel_raises_nothing_and_show_on_a_visible_one_raises_again()
    {
        int shown = 0, hidden = 0;
        void OnShown() => shown++;
        void OnHidden() => hidden++;
        // These events are static and outlive the panel, so the handlers are removed in the
        // finally block; otherwise a failure here would leave them counting during other tests.
        MediaPlayerUI.OnPlayerUIShow += OnShown;
        MediaPlayerUI.OnPlayerUIHide += OnHidden;
        try
        {
            Panel.Show();
            Panel.Show();
            Panel.Hide();
            Panel.Hide();
        }
        finally
        {
            MediaPlayerUI.OnPlayerUIShow -= OnShown;
            MediaPlayerUI.OnPlayerUIHide -= OnHidden;
        }
        // Both Show calls count, though the second finds the panel visible, while only the first
        // Hide does.
        Assert.Equal((2, 1), (shown, hidden));
    }
}
