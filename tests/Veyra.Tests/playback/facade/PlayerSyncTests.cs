/*
 * Checks the sync handling that RecordingPlayer exposes: how an audio sync and a subtitles sync
 * decide whether the player counts as synced, and where a user's start, pause or resync goes. Each
 * test puts RecordingSync objects into the player's two slots, calls a handler and reads the flags
 * and calls they recorded. With an audio sync in place the handlers work through the syncs;
 * without one they act on the player itself.
 */
using Stage.Core;
using Stage.Hosting;

namespace Veyra.Tests.Playback.Facade;

public sealed class PlayerSyncTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly RecordingPlayer player;

    public PlayerSyncTests() => player = new SceneObject("backend").Add<RecordingPlayer>();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Having a subtitles sync in its slot is not enough: IsSync turns true when subtitles are
    /// enabled and false again when they are disabled. Enabling them also resyncs from 0, unpaused.
    /// </summary>
    [Fact]
    public void Subtitles_alone_make_the_player_sync_and_synced()
    {
        var subtitles = new RecordingSync();
        player.subtitlesPlaybackSync = subtitles;
        Assert.False(player.IsSync());

        player.EnableSubtitles("/data/clip.srt");

        Assert.True(player.IsSync());
        Assert.True(player.IsSynced());
        Assert.Equal(["resync 0 paused=False"], subtitles.Calls);
        player.DisableSubtitles();
        Assert.False(player.IsSync());
    }

    /// <summary>
    /// The flags are loading, enabled and the expected answer. Only a sync that is both enabled and
    /// loading holds the player back; one that is switched off does not count, even while it loads.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void Synced_means_the_audio_sync_is_not_loading_or_is_off(bool loading, bool enabled, bool expected)
    {
        player.audioPlaybackSync = new RecordingSync { Loading = loading, Enabled = enabled };

        Assert.Equal(expected, player.IsSynced());
    }

    /// <summary>
    /// The sync begins with bPause set, so the switch has to clear it before the resync, as the
    /// recorded paused=False shows. Switching off adds no second resync.
    /// </summary>
    [Fact]
    public void Switching_the_audio_sync_on_realigns_it_unpaused_at_the_start()
    {
        var audio = new RecordingSync { bPause = true };
        player.audioPlaybackSync = audio;

        player.SetSync(true);
        Assert.Equal((true, false), (audio.Enabled, audio.bPause));
        player.SetSync(false);

        Assert.False(audio.Enabled);
        Assert.Equal(["resync 0 paused=False"], audio.Calls);
    }

    /// <summary>
    /// The handler only schedules the start, so Playing stays false until the world has stepped.
    /// </summary>
    [Fact]
    public void A_user_start_plays_at_the_end_of_the_frame_without_an_audio_sync()
    {
        player.SyncStartPlayHandler();
        Assert.False(player.Playing);

        world.Step();

        Assert.True(player.Playing);
    }

    /// <summary>
    /// The start clears bPause on both syncs and the pause sets it on both, while the player's own
    /// Playing and Paused stay false. The step in between gives a direct start, which would come at
    /// the end of the frame, the chance to show itself.
    /// </summary>
    [Fact]
    public void With_an_audio_sync_the_user_start_and_pause_go_through_the_sync()
    {
        var audio = new RecordingSync { Enabled = true, bPause = true };
        var subtitles = new RecordingSync { Enabled = true, bPause = true };
        player.audioPlaybackSync = audio;
        player.subtitlesPlaybackSync = subtitles;

        player.SyncStartPlayHandler();
        world.Step();
        Assert.Equal((false, false, false), (player.Playing, audio.bPause, subtitles.bPause));

        player.SyncPausePlayHandler();
        Assert.Equal((false, true, true), (player.Paused, audio.bPause, subtitles.bPause));
    }

    /// <summary>
    /// The second call finds the player already paused and must not send another pause.
    /// </summary>
    [Fact]
    public void Without_an_audio_sync_a_user_pause_pauses_the_backend_once()
    {
        player.Play();
        player.SyncPausePlayHandler();
        player.SyncPausePlayHandler();

        Assert.Single(player.Calls, "pause");
    }

    /// <summary>
    /// The disabled sync is passed over, and the enabled one receives the time unchanged.
    /// </summary>
    [Fact]
    public void A_resync_reaches_only_the_working_syncs()
    {
        var audio = new RecordingSync { Enabled = false };
        var subtitles = new RecordingSync { Enabled = true };
        player.audioPlaybackSync = audio;
        player.subtitlesPlaybackSync = subtitles;

        player.ReSync(4200);

        Assert.Empty(audio.Calls);
        Assert.Equal(["resync 4200 paused=False"], subtitles.Calls);
    }
}
