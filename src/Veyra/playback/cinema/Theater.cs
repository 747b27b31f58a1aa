using Stage.Core;
using Stage.Rendering;
using Stage.Services;
using Veyra.Core.Util;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;

namespace Veyra.Playback.Cinema;

/// <summary>How the last start of a show ended; its name is written into the record's <c>error</c>.</summary>
public enum TheaterErrorCode { SUCCESS = 0, UNKNOWN = 1, NOFILTER = 2, NO_SOURCE = 3 }

/// <summary>How the theater's last start ended, as the menus follow it.</summary>
public interface ITheaterErrorState
{
    TheaterErrorCode LastError { get; }
    event Action? OnLastErrorChange;
}

/// <summary>What the theater needs of the subtitles controller.</summary>
public interface ITheaterSubtitles
{
    /// <summary>Allows subtitles for the show, or disables them.</summary>
    void EnableSubtitles(bool enable);
    /// <summary>Hides the shown subtitles.</summary>
    void HideSubtitles();
    /// <summary>Lists the subtitle files beside a local video and shows the first.</summary>
    void AutoLoadFromDirectory(string videoFileFullPath);
}

/// <summary>
/// Plays one video record on the room's screen: picks the quality nearest the user's preferred rate, applies the
/// record's display settings, opens the source in the main player (and its separate audio track in the audio
/// slave, kept in time by playback sync), turns player events into its own state and events, samples the resume
/// position, watches for buffering, retries failed live streams and switches qualities.
/// </summary>
/// <remarks>Every way of opening a video ends in <see cref="StartShow"/>. Nothing here waits: opens and seeks are
/// the media engine's asynchronous calls, and the theater reacts to the events that follow.</remarks>
public partial class Theater : Behaviour, ITheaterErrorState
{
    /// <summary>The preference holding the rate of the quality the user last switched to.</summary>
    public const string BitrateKey = "bitrate";
    /// <summary>The preferred rate when none is stored: above every real source, so the highest is chosen.</summary>
    public const float DefaultBitrate = 1e9f;

    /// <summary>How the screen is used.</summary>
    public enum PlayMode { SimpleMode = 0, VRMode = 1 }

    /// <summary>The display settings of the current show.</summary>
    public struct PlayerSettings
    {
        /// <summary>Both eyes get their own half of a packed frame.</summary>
        public bool bUseStereo;
        public StereoPacking stereoPacking;
        public DisplayType screenType;
        public AspectRatioMode screenRatio;
        public Projection projection;
    }

    /// <summary>The display settings now applied.</summary>
    public PlayerSettings currentSettings;

    public event Action? OnStartPlay;
    /// <summary>Raised by <see cref="StartShow"/> after the display settings are applied and before the source opens.</summary>
    public event Action? OnLoadNewVideo;
    public event Action? OnActivate;
    /// <summary>A video reached its end (a live record without duration is reopened instead).</summary>
    public event Action? OnFinishPlay;
    public event Action? OnPrevUpdate;
    public event Action? OnNextUpdate;
    /// <summary>Raised once on the player's next Closing event, then cleared.</summary>
    public event Action? OnClose;
    /// <summary>A playback error that is not retried, with the player's text for it.</summary>
    public event Action<string>? OnLoadError;
    /// <summary>A quality switch opened its source.</summary>
    public event Action<uint>? OnQualityChanged;
    public event Action? OnPlay;
    public event Action? OnPause;
    public event Action? OnBufferingStart;
    public event Action? OnBufferingEnd;
    public event Action? OnPlayerUIShow;
    public event Action? OnPlayerUIHide;
    public event Action? OnLastErrorChange;

    TheaterErrorCode lastError = TheaterErrorCode.SUCCESS;
    PlayMode _currentMode = PlayMode.SimpleMode;

    /// <summary>The main player facade.</summary>
    public MultiPlayer? player;
    /// <summary>The audio slave facade, for sources with a separate audio track.</summary>
    public MultiPlayer? slavePlayer;
    /// <summary>The room's screen.</summary>
    public DisplayController? displayController;
    /// <summary>Subtitles of local videos; may be missing.</summary>
    public ITheaterSubtitles? subtitlesController;
    /// <summary>Where the open and close events go; the world's analytics entry, looked up on first need, when not set.</summary>
    public AnalyticsController? analytics;
    /// <summary>Playing or paused, as last computed per frame.</summary>
    public bool bIsPlaying;
    /// <summary>The loading indicator; may be missing.</summary>
    public SceneObject? loaderObject;
    /// <summary>Silent reopen attempts of a failing live stream before the error is raised.</summary>
    public int failedPlaybackRetryNum = 3;
    /// <summary>Seconds from an error to its retry.</summary>
    public float failedPlaybackRetryDelay = 1.0f;
    bool isPlaybackRetryScheduled;
    int failedPlaybackRetryCount;
    float failedPlaybackTimestamp;
    float prefferedBitrate = DefaultBitrate;
    VideoInfo? currentVideo;
    VideoInfo? _nextVideo, _previousVideo;
    bool wasPlayed = true;
    bool isStalled;
    float aspectRatio;
    float seekTime;
    bool subscribed;

    /// <summary>How the last start ended; every change raises <see cref="OnLastErrorChange"/>.</summary>
    public TheaterErrorCode LastError
    {
        get => lastError;
        private set
        {
            if (lastError == value) return;
            lastError = value;
            OnLastErrorChange?.Invoke();
        }
    }

    /// <summary>A show is running (opened, not finished).</summary>
    public bool bInProgress { get; private set; }

    /// <summary>The position (ms) last sampled while playing; the session stores it as the resume time.</summary>
    public float saveTime { get; private set; }

    /// <summary>The preferred rate of this show.</summary>
    public float PreferredBitrate => prefferedBitrate;

    /// <summary>A live retry is pending.</summary>
    public bool IsRetryScheduled => isPlaybackRetryScheduled;

    /// <summary>Between the player's Stalled and Unstalled events.</summary>
    public bool IsStalled => isStalled;

    /// <summary>The record being shown; null between shows.</summary>
    public VideoInfo? CurrentVideo => currentVideo;

    /// <summary>The neighbour for the next button; a write raises <see cref="OnNextUpdate"/>.</summary>
    public VideoInfo? nextVideo
    {
        get => _nextVideo;
        set
        {
            _nextVideo = value;
            OnNextUpdate?.Invoke();
        }
    }

    /// <summary>The neighbour for the previous button; a write raises <see cref="OnPrevUpdate"/>.</summary>
    public VideoInfo? previousVideo
    {
        get => _previousVideo;
        set
        {
            _previousVideo = value;
            OnPrevUpdate?.Invoke();
        }
    }

    /// <summary>The screen mode; a change to SimpleMode makes the screen flat, to VRMode re-applies the record's settings.</summary>
    public PlayMode currentMode
    {
        get => _currentMode;
        set
        {
            if (value == _currentMode) return;
            _currentMode = value;
            if (value == PlayMode.SimpleMode) SetScreenType(DisplayType.Flat);
            else ReloadAndApply();
        }
    }

    protected override void OnFirstFrame() => Subscribe();

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        if (player != null) player.OnPlayerEvent -= PlayerEvent;
        if (slavePlayer != null) slavePlayer.OnPlayerEvent -= SlaveEvent;
        subscribed = false;
    }

    // Also from StartShow, so a show started before the theater's first frame hears its player.
    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        if (player != null) player.OnPlayerEvent += PlayerEvent;
        if (slavePlayer != null) slavePlayer.OnPlayerEvent += SlaveEvent;
    }

    /// <summary>Starts playing a record; true when its source opened (the outcome follows as player events).</summary>
    public bool StartShow(VideoInfo video)
    {
        Subscribe();
        LastError = TheaterErrorCode.UNKNOWN;
        currentVideo = video;
        prefferedBitrate = Prefs.GetFloat(BitrateKey, DefaultBitrate);
        video.SwitchToNearestQuality(prefferedBitrate);
        _currentMode = PlayMode.VRMode;
        seekTime = 0;
        ReloadAndApply();
        OnLoadNewVideo?.Invoke();
        bInProgress = OpenCurrentSource();
        if (bInProgress)
        {
            Analytics?.AnalyticsEvent("OnOpenVideo", video.GetAnalyticsInfo());
            LoadSubtitles();
            LastError = TheaterErrorCode.SUCCESS;
        }
        video.nalvoVideo.error = LastError.ToString();
        return bInProgress;
    }

    /// <summary>Ends the show: closes both players and hides the screen.</summary>
    public void EndShow()
    {
        if (currentVideo != null) Analytics?.AnalyticsEvent("OnCloseVideo", currentVideo.nalvoVideo.id);
        player?.SetSync(false);
        player?.CloseVideo();
        slavePlayer?.CloseVideo();
        displayController?.HideDisplay();
        currentVideo = null;
    }

    /// <summary>Opens the current source again (the retry after a live failure).</summary>
    public void RestartShow()
    {
        if (currentVideo != null) OpenCurrentSource();
    }

    /// <summary>
    /// Switches to another quality of the record and continues at the same position. The user's choice is stored
    /// as the preferred rate; a fallback after a failed source passes <paramref name="remember"/> false, so one
    /// network failure does not lower every later video.
    /// </summary>
    public void SwitchQuality(uint quality, bool remember = true)
    {
        if (currentVideo == null || player == null) return;
        seekTime = player.GetCurrentTimeMs();
        currentVideo.currentQuality = quality;
        bInProgress = OpenCurrentSource();
        ReloadAndApply();
        if (bInProgress) OnQualityChanged?.Invoke(quality);
        Log.Info("Open: " + UrlMask.Apply(currentVideo.url));
        float rate = currentVideo.RateOf(currentVideo.nalvoVideo.sources is { } s && quality < s.Count ? s[(int)quality] : null);
        if (!remember) return;
        if (rate > 0) prefferedBitrate = rate;
        Prefs.SetFloat(BitrateKey, prefferedBitrate);
    }

    /// <summary>Shows the theater's object and starts a show's state.</summary>
    public void Activate()
    {
        Object.SetActive(true);
        bInProgress = true;
        wasPlayed = true;
        OnActivate?.Invoke();
    }

    /// <summary>Ends the show's state and hides the theater's object.</summary>
    public void Deactivate()
    {
        bInProgress = false;
        bIsPlaying = false;
        Object.SetActive(false);
    }

    /// <summary>Plays (a live record is opened again, since it cannot resume).</summary>
    public void Play()
    {
        if (IsLive()) OpenCurrentSource();
        else
        {
            player?.Play();
            player?.SyncStartPlayHandler();
        }
        OnPlay?.Invoke();
    }

    /// <summary>Pauses.</summary>
    public void Pause()
    {
        player?.Pause();
        player?.SyncPausePlayHandler();
        OnPause?.Invoke();
    }

    /// <summary>Seeks exactly, and realigns the audio track with it; nothing for a live record.</summary>
    public void SeekFast(float timeMs)
    {
        if (IsLive() || player == null) return;
        player.Seek(timeMs);
        if (player.IsSync()) player.ReSync(timeMs);
    }

    public float GetVideoDurationMs() => player?.GetVideoDurationMs() ?? 0;
    public float GetCurrentTimeMs() => player?.GetCurrentTimeMs() ?? 0;
    public float GetDurationSeconds() => player == null ? 0 : player.GetVideoDurationMs() / 1000;
    /// <summary>The frame's width over height, from the last resolution update.</summary>
    public float GetAspectRatio() => aspectRatio;

    public Sprite? GetNextVideoPreview() => _nextVideo?.iconSprite;
    public Sprite? GetPreviousVideoPreview() => _previousVideo?.iconSprite;

    /// <summary>A live record, or a source that plays as a live stream whatever its record says (a live HLS playlist).</summary>
    public bool IsLive() => currentVideo is { IsLive: true } || (currentVideo != null && player != null && player.IsLiveStream());
    public bool IsPhoto() => currentVideo is { isPhoto: true };
    /// <summary>A failure of this record does not send the user back to the lobby.</summary>
    public bool KeepAlive() => currentVideo is { nalvoVideo.keepAlive: true };
    /// <summary>The record is not an online one (its id is 0); a record made from a web address is one too.</summary>
    public bool IsLocalFile() => currentVideo is { nalvoVideo.id: 0 };
    public bool IsSponsorCorrect() => currentVideo != null && currentVideo.IsSponsorCorrect();

    /// <summary>The sponsor's title when the record has one and a sponsor link; otherwise "".</summary>
    public string GetSponsorTitle() =>
        currentVideo?.nalvoVideo.ads is { title: { } title, url: { Length: > 0 } } ? title : "";

    /// <summary>Makes the screen flat and re-applies the record's settings (the mode is not changed).</summary>
    public void SwitchToSimpleMode()
    {
        SetScreenType(DisplayType.Flat);
        ReloadAndApply();
    }

    /// <summary>Makes the screen flat and re-applies the record's settings (the mode is not changed).</summary>
    public void SwitchToVRMode() => SwitchToSimpleMode();

    AnalyticsController? Analytics => analytics ??= AnalyticsController.instance;

    // The audio slave answers for tracks while it plays a separate audio track.
    MultiPlayer? TrackPlayer => slavePlayer is { IsActiveAndEnabled: true } ? slavePlayer : player;

    public int GetCurrentAudioTrack() => TrackPlayer?.GetCurrentAudioTrack() ?? 0;
    public int GetAudioTrackCount() => TrackPlayer?.GetAudioTrackCount() ?? 0;
    public string GetAudioTrackId(int index) => TrackPlayer?.GetAudioTrackId(index) ?? "";

    /// <summary>Switches the audio track and remembers it in the current record.</summary>
    public void SetAudioTrack(int index)
    {
        TrackPlayer?.SetAudioTrack(index);
        if (currentVideo != null) currentVideo.nalvoVideo.audioTrack = index;
    }

    /// <summary>The player panel was shown: the stereo picture blends to one eye's.</summary>
    public void OnUIShow()
    {
        displayController?.SetBlendStereo(true);
        OnPlayerUIShow?.Invoke();
    }

    /// <summary>The player panel was hidden.</summary>
    public void OnUIHide()
    {
        displayController?.SetBlendStereo(false);
        OnPlayerUIHide?.Invoke();
    }

    void LoadSubtitles()
    {
        if (subtitlesController == null) return;
        // Only a local path has a folder to look in: a record made from a web address has id 0 too.
        if (currentVideo is { nalvoVideo.id: 0 } video && MediaAddress.IsLocal(video.url))
        {
            subtitlesController.EnableSubtitles(!video.isPhoto);
            subtitlesController.AutoLoadFromDirectory(video.url);
        }
        else
        {
            subtitlesController.EnableSubtitles(false);
            subtitlesController.HideSubtitles();
        }
    }
}
