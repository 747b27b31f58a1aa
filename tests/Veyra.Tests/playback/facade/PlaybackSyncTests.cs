/*
 * Checks how PlaybackSync keeps a separate audio track, the slave, in step with the video player,
 * the master. The constructor starts a show with both tracks and brings them to steady playback;
 * each test then sets the two clocks or the state of a player and steps the rig. The outcome is
 * read from the calls the audio player received, its gain and the state of the sync.
 */
using Veyra.Playback.Facade;
using Veyra.Tests.Playback.Cinema;

namespace Veyra.Tests.Playback.Facade;

/// <summary>The audio slave kept in time with the main player, through the theater as the product drives it.</summary>
public sealed class PlaybackSyncTests : IDisposable
{
    readonly TheaterRig rig = new();

    public PlaybackSyncTests()
    {
        rig.Volume.SetLevel(0.8f);
        rig.Theater.StartShow(TheaterRig.Record("https://cdn.test/a.m4a", ("https://cdn.test/v.mp4", "1")));
        rig.Main.Loaded = rig.Audio.Loaded = true;
        // Both tracks must be loaded before this step, because playback begins once neither is
        // waiting. The second that follows lets the start settle before a test sets its own
        // clocks.
        rig.Step();
        Assert.True(rig.Main.Playing && rig.Audio.Playing);
        rig.StepSeconds(1);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>What the user hears of the audio track: its own gain times the master volume.</summary>
    float SlaveHeard => rig.Audio.OwnGain * rig.Volume.Effective;

    /// <summary>
    /// Sets both clocks and empties the audio log, so that seeks from the start of the show are not
    /// taken for realignments.
    /// </summary>
    void At(float masterMs, float slaveMs)
    {
        rig.Main.TimeMs = masterMs;
        rig.Audio.TimeMs = slaveMs;
        rig.Audio.Calls.Clear();
    }

    /// <summary>
    /// The tolerance grows with the master's coefficient, from 60 ms at 1 to 390 ms at 12, so a gap
    /// of 300 ms is left alone at 12 though 100 ms is already too much at 1. The seek aims 27 ms
    /// past the master's position: 10,000 becomes 10027.
    /// </summary>
    [Theory]
    [InlineData("50 ms apart is within 60 ms", 9950f, 1f, null)]
    [InlineData("100 ms apart is beyond 60 ms", 9900f, 1f, "seekfast 10027")]
    [InlineData("300 ms apart is within an FLV master's 390 ms", 9700f, 12f, null)]
    [InlineData("400 ms apart is beyond an FLV master's 390 ms", 9600f, 12f, "seekfast 10027")]
    public void The_slave_is_realigned_only_beyond_the_threshold(string name, float slaveMs, float masterCoefficient, string? expected)
    {
        rig.Main.Coefficient = masterCoefficient;
        At(10_000, slaveMs);

        rig.Step();

        Assert.Equal(expected, rig.Audio.Calls.SingleOrDefault(c => c.StartsWith("seek")));
        Assert.Equal(expected == null ? 0 : 1, rig.Sync.Realignments);
        _ = name;
    }

    /// <summary>
    /// The slave is 1000 ms behind, so the first step realigns it and takes its own gain to 0 while
    /// the master volume stays at 0.8. Within 0.6 seconds the gain is back at 1, and 1 × 0.8 is
    /// heard.
    /// </summary>
    [Fact]
    public void After_a_realignment_the_audio_track_is_heard_again_and_the_users_volume_was_never_touched()
    {
        At(10_000, 9_000);
        rig.Step();
        Assert.Equal((0f, 0.8f), (SlaveHeard, rig.Volume.Effective));     // muted briefly, on its own gain

        rig.StepSeconds(0.6f);

        Assert.Equal(0.8f, SlaveHeard);
        Assert.False(rig.Player.IsMuted());
    }

    /// <summary>
    /// The seek reaches the audio track inside the call, before any frame, and with the user's
    /// exact target instead of one moved ahead. The mute starts at the same moment.
    /// </summary>
    [Fact]
    public void After_a_user_seek_the_audio_track_follows_and_is_heard_again()
    {
        At(10_000, 10_000);
        rig.Theater.SeekFast(30_000);
        Assert.Contains("seekfast 30000", rig.Audio.Calls);
        Assert.Equal(0f, SlaveHeard);

        rig.StepSeconds(0.6f);

        Assert.Equal(0.8f, SlaveHeard);
        Assert.True(rig.Main.Playing && rig.Audio.Playing);
    }

    /// <summary>
    /// A full second is longer than the 0.6 that otherwise ends the mute, yet it holds while the
    /// user's mute is on. One frame after the user unmutes, it is lifted.
    /// </summary>
    [Fact]
    public void While_the_user_has_muted_the_audio_tracks_own_mute_waits_for_the_unmute()
    {
        rig.Volume.SetMuted(true);
        At(10_000, 9_000);
        rig.StepSeconds(1);
        Assert.True(rig.Audio.Muted);

        rig.Volume.SetMuted(false);
        rig.Step();

        Assert.Equal(0.8f, SlaveHeard);
    }

    /// <summary>
    /// A position of 5 ms counts as the very start, where nothing needs to be hidden; 5000 ms is
    /// well past the 10 ms limit.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(5000f, true)]
    public void A_resync_mutes_the_slave_only_above_10_ms(float timeMs, bool muted)
    {
        rig.Sync.ReSync(timeMs);
        Assert.Equal(muted, rig.Audio.Muted);
    }

    /// <summary>
    /// The slave stays 1000 ms behind all along. At 1.9 seconds the seeking master still holds the
    /// realignment back; at 1.9 + 0.2 = 2.1 seconds the limit has passed and the seek goes out
    /// although Seeking is still true.
    /// </summary>
    [Fact]
    public void A_master_that_keeps_seeking_blocks_realignment_for_2_seconds_at_most()
    {
        rig.Sync.ReSync(0);
        rig.Main.Seeking = true;
        At(10_000, 9_000);

        rig.StepSeconds(1.9f);
        Assert.DoesNotContain(rig.Audio.Calls, c => c.StartsWith("seekfast"));
        Assert.False(rig.Audio.Playing);                             // held while the master seeks

        rig.StepSeconds(0.2f);
        Assert.Contains("seekfast 10027", rig.Audio.Calls);
    }

    [Fact]
    public void A_user_pause_followed_by_a_resync_stays_paused()
    {
        rig.Theater.Pause();
        // Set by hand after the pause, so that false at the end proves the sync stopped the track
        // again instead of finding it already stopped.
        rig.Audio.Playing = true;

        rig.Sync.ReSync(1000);
        rig.Step(3);

        Assert.Equal(PlaybackSync.State.Paused, rig.Sync.CurrentState);
        Assert.False(rig.Audio.Playing);
        Assert.Single(rig.Log, l => l.Message == "Paused");           // logged when entered, not every frame
    }

    /// <summary>
    /// Finished is a final state here: the master's flag is withdrawn after one frame, and three
    /// more frames must not start the slave again.
    /// </summary>
    [Fact]
    public void The_end_of_the_master_pauses_the_slave_for_good()
    {
        rig.Main.Finished = true;
        rig.Step();
        rig.Main.Finished = false;
        rig.Step(3);

        Assert.Equal(PlaybackSync.State.Finished, rig.Sync.CurrentState);
        Assert.False(rig.Audio.Playing);
    }
}
