using System.Diagnostics;
using Stage.Core;

namespace Veyra.Playback.Facade;

/// <summary>
/// Keeps a slave facade (a separate audio track, or the subtitles player) in time with a master: holds both until
/// both can play, starts them together, follows the master's pauses, seeks and end, and seeks the slave to the
/// master's position when it drifts too far, muting it briefly around the jump.
/// </summary>
/// <remarks>The slave's temporary mute acts on the slave backend's own gain, never on the master volume the user
/// sets, so a realignment can never leave the whole output muted; "the master is muted" is the user's mute.</remarks>
public class PlaybackSync : Behaviour, IPlaybackSync
{
    /// <summary>Where the sync is.</summary>
    public enum State { Loading = 0, Playing = 1, Paused = 2, Finished = 3 }

    /// <summary>The facade whose clock rules.</summary>
    public MultiPlayer? _masterPlayer;
    /// <summary>The facade kept in time.</summary>
    public MultiPlayer? _slavePlayer;
    /// <summary>Base drift tolerance in ms; the threshold is this times the two backends' coefficients.</summary>
    public float _toleranceMs = 30;
    /// <summary>Keep the slave muted for good; when false it is muted only around realignments.</summary>
    public bool _muteSlaves = true;
    /// <summary>The sync also pauses and starts the master.</summary>
    public bool _masterControl = true;
    State _state = State.Loading;
    /// <summary>How long (s) a seeking master may block realignment after playback (re)started.</summary>
    public float maxSeekTime = 2;
    bool playerIsPlaying;
    float startPlayingTime;
    /// <summary>A realignment to a time above this (ms) mutes the slave.</summary>
    public float minMuteTime = 10;
    float lastSyncTimestamp;
    /// <summary>How long (s) the slave stays muted after a realignment.</summary>
    public float delay = 0.5f;

    /// <summary>The user paused; read by <see cref="ReSync"/> and written by the backend's hooks.</summary>
    public bool bPause { get; set; }

    /// <summary>Where the sync is now.</summary>
    public State CurrentState => _state;

    /// <summary>Drift corrections since creation (re-syncs after seeks are not counted).</summary>
    public int Realignments { get; private set; }

    /// <summary>The master's minus the slave's position at the last check of a playing pair, in ms.</summary>
    public float LastDriftMs { get; private set; }

    static float Now => Time.RealTimeSinceStartup;

    protected override void OnCreate()
    {
        if (_slavePlayer == null)
        {
            Enabled = false;
            return;
        }
        if (_muteSlaves) SetSlaveMuted(true);
    }

    protected override void OnDisabled() => _state = State.Loading;

    /// <summary>The user started playback.</summary>
    public void StartPlayHandler() => bPause = false;

    /// <summary>The user paused playback.</summary>
    public void PausePlayHandler() => bPause = true;

    public bool IsLoading() => _state == State.Loading;
    public bool IsPlaying() => _state == State.Playing;
    public bool IsAllVideosLoaded() => IsVideoLoaded(_masterPlayer) && IsAudioLoaded(_slavePlayer);
    public static bool IsVideoLoaded(MultiPlayer? player) => player != null && player.CanPlay();
    public static bool IsAudioLoaded(MultiPlayer? player) => player != null && player.CanPlay();
    public static bool IsPlaybackFinished(MultiPlayer? player) => player != null && player.IsFinished();
    public static bool IsPlaybackPaused(MultiPlayer? player) => player != null && player.IsPaused();

    /// <summary>Plays the master (when the sync controls it) and the slave.</summary>
    public void StartPlay()
    {
        if (_masterControl) _masterPlayer?.Play();
        _slavePlayer?.Play();
        _state = State.Playing;
    }

    protected override void OnAfterUpdates()
    {
        if (_masterPlayer == null || _slavePlayer == null) return;
        switch (_state)
        {
            case State.Loading:
                if (IsAllVideosLoaded())
                {
                    StartPlay();
                    WhilePlaying();
                }
                else
                {
                    if (_masterControl) _masterPlayer.Pause();
                    _slavePlayer.Pause();
                }
                break;
            case State.Playing:
                WhilePlaying();
                break;
            case State.Paused:
                LogOnce("Paused");
                if (_masterPlayer.IsPlaying() && !_masterPlayer.IsBuffering()) StartPlay();
                break;
            case State.Finished:
                LogOnce("PlaybackSync : State.Finished");
                break;
        }
        if (_state is not (State.Paused or State.Finished)) loggedState = null;
    }

    // A state held for many frames is logged when it is entered, not once a frame.
    void LogOnce(string line)
    {
        if (loggedState == _state) return;
        loggedState = _state;
        Log.Info(line);
    }

    void WhilePlaying()
    {
        var master = _masterPlayer!;
        var slave = _slavePlayer!;
        if (master.IsPlaying())
        {
            if (!playerIsPlaying)
            {
                playerIsPlaying = true;
                startPlayingTime = Now;
            }
            // A master that keeps reporting a seek does not block realignment for ever.
            if (!master.IsSeeking() || Now - startPlayingTime > maxSeekTime)
            {
                SyncIfNeeded();
                if (!_muteSlaves && Now - lastSyncTimestamp > delay && !master.IsMuted()) SetSlaveMuted(false);
            }
            else
            {
                slave.Pause();
                _state = State.Loading;
            }
        }
        else
        {
            slave.Pause();
            _state = State.Loading;
        }
        if (IsPlaybackFinished(master))
        {
            _state = State.Finished;
            slave.Pause();
        }
        if (IsPlaybackPaused(master))
        {
            slave.Pause();
            _state = State.Paused;
        }
    }

    /// <summary>Seeks the slave to the master's position when they are further apart than the threshold.</summary>
    /// <remarks>Not while the slave is still on its way to the last target: its old position would ask for the
    /// same jump again every frame until the seek lands.</remarks>
    public void SyncIfNeeded()
    {
        if (_masterPlayer is not { } master || _slavePlayer is not { } slave || slave.IsSeeking()) return;
        float m = masterClock.Read(master), s = slaveClock.Read(slave);
        LastDriftMs = m - s;
        if (Math.Abs(m - s) <= _toleranceMs * (master.SyncTimeCoefficient() + slave.SyncTimeCoefficient())) return;
        slave.SeekFast(m + 0.9f * _toleranceMs);
        if (IsPlaybackPaused(slave)) slave.Play();
        lastSyncTimestamp = Now;
        Realignments++;
        if (!_muteSlaves) SetSlaveMuted(true);
    }

    /// <summary>Realigns the slave at a time (after a user seek, a start of sync or an enabling of subtitles).</summary>
    public void ReSync(float timeMs)
    {
        playerIsPlaying = false;
        if (_slavePlayer is not { } slave) return;
        if (!_muteSlaves && timeMs > minMuteTime)
        {
            SetSlaveMuted(true);
            lastSyncTimestamp = Now;
        }
        slave.SeekFast(timeMs);
        if (!bPause && IsPlaybackPaused(slave)) slave.Play();
        else if (bPause && slave.IsPlaying()) slave.Pause();
        _state = bPause ? State.Paused : State.Loading;
    }

    /// <summary>
    /// A player's position between its reports: a player reports the time of the frame or audio block it shows, which
    /// moves in steps (33 ms for a 30 fps video), so an unchanged report of a playing player is advanced by the wall
    /// time since it last changed (the engines play by the wall clock, whatever the frame clock does). Two step clocks
    /// compared raw would differ by up to a step each, enough to cross the threshold in steady play.
    /// </summary>
    struct PositionClock
    {
        float reported;
        long changedAt;

        public float Read(MultiPlayer player)
        {
            float position = player.GetCurrentTimeMs();
            if (position != reported || !player.IsPlaying())
            {
                reported = position;
                changedAt = Stopwatch.GetTimestamp();
                return position;
            }
            return position + (float)Math.Min(Stopwatch.GetElapsedTime(changedAt).TotalMilliseconds, MaxStepMs);
        }
    }

    const float MaxStepMs = 100;
    PositionClock masterClock, slaveClock;
    State? loggedState;

    // The slave backend's own mute: the facade's mute would silence the master volume, and with it everything.
    void SetSlaveMuted(bool mute)
    {
        if (_slavePlayer?.CurrentPlayer is not { } backend || backend.IsMuted() == mute) return;
        backend.MuteAudio(mute);
    }
}
