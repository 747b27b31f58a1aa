/*
 * Opens the current video in the main player, with a second player for a separate audio track, and
 * turns player events into show state and callbacks. After an open succeeds, the first frame event
 * resets the retry count and seeks to the wanted position. An error on either player goes to
 * PlaybackError, which raises OnLoadError or, for a live stream with retries left, leaves OnFrame
 * to call OpenCurrentSource again after a delay. Display settings travel through currentSettings:
 * reloading fills it from the record, and applying sends it to the players and the display
 * controller.
 */
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;

namespace Veyra.Playback.Cinema;

// Opening sources, the players' events, the per-frame state and the display settings.
public partial class Theater
{
    /// <summary>Opens the current source: alone with auto-play, or paused beside its audio track for playback sync to start both.</summary>
    bool OpenCurrentSource()
    {
        // With nothing to open the result is false and LastError keeps its earlier value.
        if (currentVideo == null || player == null) return false;
        // A stall belongs to the earlier source; left set, it would keep OnFrame from reporting
        // the new one as ready.
        isStalled = false;
        Error mainError = Error.None, audioError = Error.None;
        var source = currentVideo.source;
        string url = currentVideo.url;
        string? audioUrl = currentVideo.audioUrl;
        bool opened, sync;
        if (string.IsNullOrEmpty(audioUrl) || slavePlayer == null)
        {
            // The slave may still hold the previous quality's audio track, which would go on playing unseen.
            if (slavePlayer is { IsActiveAndEnabled: true }) slavePlayer.CloseVideo();
            slavePlayer?.Object.SetActive(false);
            opened = player.TryToOpenVideoFromFile(url, out mainError, (int)currentVideo.frameHeight, source.container ?? "", true);
            sync = false;
        }
        else
        {
            slavePlayer.Object.SetActive(true);
            // Both opens run before their results are combined, so the audio error is known even
            // when the picture fails too.
            bool main = player.TryToOpenVideoFromFile(url, out mainError, (int)currentVideo.frameHeight, source.container ?? "", false);
            bool audio = slavePlayer.TryToOpenVideoFromFile(audioUrl, out audioError, false);
            player.Pause();
            slavePlayer.Pause();
            opened = main && audio;
            sync = true;
        }
        player.SetSync(sync);
        if (opened)
        {
            LastError = TheaterErrorCode.SUCCESS;
            return true;
        }
        // A decode failure on either player outranks an empty main source: main EmptySource with
        // audio DecodeFailed gives NOFILTER. An empty audio source alone gives UNKNOWN.
        LastError = mainError == Error.DecodeFailed || audioError == Error.DecodeFailed ? TheaterErrorCode.NOFILTER
            : mainError == Error.EmptySource ? TheaterErrorCode.NO_SOURCE
            : TheaterErrorCode.UNKNOWN;
        Log.Warning($"Theater: could not open {UrlMask.Apply(url)}{(sync ? " with " + UrlMask.Apply(audioUrl) : "")}: {LastError}");
        return false;
    }

    void PlayerEvent(MultiPlayerEventType type, Error error)
    {
        Log.Info(string.Format("{0} : {1}", type, error));
        if (player == null) return;
        switch (type)
        {
            case MultiPlayerEventType.Started:
                // The main player's volume is copied to the audio player so both agree, and a
                // volume of 0 is also set as mute.
                float volume = player.GetVolume();
                bool mute = volume == 0;
                player.SetVolume(volume);
                slavePlayer?.SetVolume(volume);
                player.MuteAudio(mute);
                slavePlayer?.MuteAudio(mute);
                bInProgress = true;
                if (currentVideo != null) player.SetAudioTrack(currentVideo.nalvoVideo.audioTrack);
                OnStartPlay?.Invoke();
                break;
            case MultiPlayerEventType.FirstFrameReady:
                FirstFrame();
                break;
            case MultiPlayerEventType.ResolutionChanged:
                ResolutionUpdate();
                break;
            case MultiPlayerEventType.FinishedPlaying:
                // A live stream without a duration has no real end, so finishing means it broke
                // off: it is reopened at once, and OnFinishPlay is not raised.
                if (IsLive() && player.GetVideoDurationMs() <= 0) OpenCurrentSource();
                else
                {
                    player.Rewind(true);
                    OnFinishPlay?.Invoke();
                    bInProgress = false;
                }
                break;
            case MultiPlayerEventType.Closing:
                // The callback is cleared before it runs, so it fires once and a handler may set a
                // new OnClose without losing it.
                var close = OnClose;
                OnClose = null;
                close?.Invoke();
                break;
            case MultiPlayerEventType.Stalled:
                isStalled = true;
                break;
            case MultiPlayerEventType.Unstalled:
                isStalled = false;
                break;
        }
        // Checked after the switch because an event of whatever type can carry an error.
        if (error != Error.None) PlaybackError(player, error);
    }

    // The audio track failing after its open started leaves the sync waiting for ever: it counts as the show's error.
    void SlaveEvent(MultiPlayerEventType type, Error error)
    {
        if (error == Error.None || slavePlayer is not { IsActiveAndEnabled: true } slave) return;
        Log.Info(string.Format("audio {0} : {1}", type, error));
        PlaybackError(slave, error);
    }

    /// <summary>
    /// The count rises when OnFrame performs a retry and returns to 0 at a first frame. With a
    /// limit of 3, errors at counts 0, 1 and 2 schedule a retry; the next one raises OnLoadError.
    /// </summary>
    void PlaybackError(MultiPlayer source, Error error)
    {
        string message = source.GetErrorMessage(error);
        Log.Warning("Theater: " + message);
        failedPlaybackTimestamp = Time.RealTimeSinceStartup;
        isPlaybackRetryScheduled = IsLive() && failedPlaybackRetryCount < failedPlaybackRetryNum;
        if (isPlaybackRetryScheduled) return;
        OnLoadError?.Invoke(message);
    }

    void FirstFrame()
    {
        if (player == null || currentVideo == null) return;
        failedPlaybackRetryCount = 0;
        player.Rewind(false);
        var record = currentVideo.nalvoVideo;
        // Whole seconds, cut off: 125900 ms becomes 125. A duration the record already has is
        // kept.
        if (record.durationSeconds <= 0) record.durationSeconds = (int)(player.GetVideoDurationMs() / 1000);
        // A pending seekTime, in milliseconds, wins over the record's startTime, in seconds: 90
        // seeks to 90000. The used startTime is cleared so that a reopen does not jump back to it.
        if (seekTime >= 1) player.Seek(seekTime);
        else if (record.startTime >= 1)
        {
            player.Seek(record.startTime * 1000f);
            record.startTime = 0;
        }
        seekTime = 0;
        ResolutionUpdate();
    }

    void ResolutionUpdate()
    {
        if (player == null) return;
        int width = player.GetVideoWidth(), height = player.GetVideoHeight();
        if (currentVideo != null)
        {
            // A negative size would wrap to a huge number as uint, so it becomes 0. The next open
            // passes this height to the player.
            currentVideo.frameHeight = (uint)Math.Max(0, height);
            currentVideo.frameWidth = (uint)Math.Max(0, width);
        }
        aspectRatio = (float)width / height;
        displayController?.SetAspectRatio(width, height);
    }

    protected override void OnFrame()
    {
        if (player == null) return;
        bool playing = player.IsPlaying(), seeking = player.IsSeeking(), buffering = player.IsBuffering();
        // Kept in milliseconds and left alone while nothing plays, so the last position is still
        // there when resume data is saved.
        if (playing) saveTime = player.GetCurrentTimeMs();
        // A paused player counts as playing, so a pause is not reported as buffering.
        bIsPlaying = (playing && !seeking && !buffering) || player.IsPaused();
        bool synced = player.IsSynced();
        // Once the show is no longer in progress, an idle player is ready too. A seek during
        // playback makes this false, which raises OnBufferingStart below.
        bool ready = bIsPlaying ? synced && !isStalled : !bInProgress && synced && !isStalled;
        loaderObject?.SetActive(bInProgress && (isStalled || seeking || buffering));
        // wasPlayed holds the last reported state, so the callbacks fire on a change and not on
        // each frame.
        if (ready != wasPlayed)
        {
            if (ready) OnBufferingEnd?.Invoke();
            else OnBufferingStart?.Invoke();
            wasPlayed = ready;
        }
        if (isPlaybackRetryScheduled && currentVideo != null
            && Time.RealTimeSinceStartup - failedPlaybackTimestamp > failedPlaybackRetryDelay)
        {
            // Cleared before opening, so an error raised during the open can schedule the next
            // retry.
            isPlaybackRetryScheduled = false;
            failedPlaybackRetryCount++;
            OpenCurrentSource();
        }
    }

    void ReloadAndApply()
    {
        ReloadCurrentVideoSettings();
        ApplySettings();
    }

    /// <summary>Takes the display settings from the current record: its effective packing, type and ratio, and its projection.</summary>
    public void ReloadCurrentVideoSettings()
    {
        if (currentVideo == null) return;
        var packing = currentVideo.stereoPacking;
        currentSettings.stereoPacking = packing;
        currentSettings.bUseStereo = packing != StereoPacking.None;
        currentSettings.screenType = currentVideo.displayType;
        currentSettings.screenRatio = currentVideo.displayRatio;
        var f = currentVideo.nalvoVideo.format ?? new Sources.Format();
        // A record that names no field of view (a local file) takes the projection mesh's own: as 0 it would be
        // clamped to one degree, a dot straight ahead in a black sphere.
        var fallback = Projection.Default;
        // Only the fields of view fall back to the default; the other values are taken as they
        // stand, zeros included.
        currentSettings.projection = new Projection
        {
            HFov = f.hFov > 0 ? f.hFov : fallback.HFov,
            VFov = f.vFov > 0 ? f.vFov : fallback.VFov,
            VerticalMeshOffset = f.yOffset,
            Tilt = f.tilt,
            IsRotated = f.isRotated,
            MeshType = ProjectionMesh.MeshType.Flat,
            DistortionLeft = new DistortionData { CenterOffset = new(f.lcx, f.lcy), Coefficients = new(f.lkx, f.lky, f.lkz, f.lkw) },
            DistortionRight = new DistortionData { CenterOffset = new(f.rcx, f.rcy), Coefficients = new(f.rkx, f.rky, f.rkz, f.rkw) },
            FocalLength = f.fl,
        };
    }

    /// <summary>Applies the current settings to the screen: packing, type, projection, then aspect ratio mode.</summary>
    public void ApplySettings()
    {
        // SetScreenType sends the packing again, so the packing must already be stored by then.
        SetStereoPacking(currentSettings.stereoPacking);
        SetScreenType(currentSettings.screenType);
        SetScreenProjection(currentSettings.projection);
        SetAspectRatioMode(currentSettings.screenRatio);
    }

    public void SetStereoPacking(StereoPacking packing)
    {
        currentSettings.stereoPacking = packing;
        // Packing None turns stereo off, and a later packing does not turn it back on: after None,
        // LeftRight stays without stereo until SetStereo(true) or a settings reload.
        SetStereo(packing != StereoPacking.None && currentSettings.bUseStereo);
    }

    public void SetStereo(bool value)
    {
        currentSettings.bUseStereo = value;
        // Both players get the packing even when stereo is off; only the display controller is
        // told the on/off value.
        if (player != null) player.StereoPacking = currentSettings.stereoPacking;
        if (slavePlayer != null) slavePlayer.StereoPacking = currentSettings.stereoPacking;
        displayController?.SetupStereo(currentSettings.stereoPacking, value);
    }

    /// <summary>Switches the screen's type (None becomes Flat) and sets the packing again for it.</summary>
    public void SetScreenType(DisplayType type)
    {
        if (type == DisplayType.None) type = DisplayType.Flat;
        currentSettings.screenType = type;
        displayController?.SetDisplayType(type);
        SetStereoPacking(currentSettings.stereoPacking);
    }

    public void SetAspectRatioMode(AspectRatioMode mode)
    {
        currentSettings.screenRatio = mode;
        displayController?.SetAspectRatioMode(mode);
    }

    /// <summary>
    /// Not stored in currentSettings, so the next ApplySettings replaces a projection set here.
    /// </summary>
    public void SetScreenProjection(Projection projection) => displayController?.SetProjection(projection);

    public bool GetStereo() => currentSettings.bUseStereo;
    public StereoPacking GetStereoPacking() => currentSettings.stereoPacking;
    public DisplayType GetScreenType() => currentSettings.screenType;
    public AspectRatioMode GetAspectRatioMode() => currentSettings.screenRatio;
}
