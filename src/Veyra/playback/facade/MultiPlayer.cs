using Stage.Core;
using Stage.Rendering;
using Veyra.Core.Util;
using Veyra.Platform;
using Veyra.Playback.Display;
using Veyra.Ports.Audio;

namespace Veyra.Playback.Facade;

/// <summary>The player callers hold: classifies what it opens, activates exactly one backend, forwards every
/// operation to it and relays its events. The volume is the master volume; backends keep their own gain at 1.0.</summary>
public class MultiPlayer : Behaviour, IPlayer
{
    /// <summary>How the backend is chosen.</summary>
    public enum SelectPlayerMode { Auto = 0, STANDARD = 1, FLVWMV = 2, SLDP = 3, Phoner = 4 }

    /// <summary>The active backend's events, relayed.</summary>
    public event PlayerEventHandler? OnPlayerEvent;

    /// <summary>Files and HTTP(S) media.</summary>
    public Player? standardPlayer;
    /// <summary>FLV and WMV media.</summary>
    public Player? flvWmvPlayer;
    /// <summary>Live RTMP and SLDP streams.</summary>
    public Player? sldpPlayer;
    /// <summary>WebRTC streams; may be missing, and then the Phoner mode cannot be used.</summary>
    public Player? phonerPlayer;
    /// <summary>Still images.</summary>
    public Player? photoPlayer;
    /// <summary>The screen objects every activated backend draws on.</summary>
    public List<SceneObject> RenderingObjects = [];
    public SelectPlayerMode selectPlayerMode = SelectPlayerMode.Auto;

    IPlayer? _currentPlayer;
    WaitingOpen? waiting;
    StereoPacking _stereoPacking = StereoPacking.None;
    /// <summary>The master volume this facade acts on.</summary>
    public MasterVolume volumeService = MasterVolume.Shared;
    /// <summary>The last volume given to <see cref="SetVolume"/>.</summary>
    public float lastVolumeLevel;

    /// <summary>The last non-empty URL given to an open.</summary>
    public string? Url { get; private set; }

    /// <summary>The active backend (the mode's default is activated first when there is none); writing activates one.</summary>
    public IPlayer? CurrentPlayer
    {
        get
        {
            if (_currentPlayer == null) ActivatePlayer(GetDefaultPlayer());
            return _currentPlayer;
        }
        set => ActivatePlayer(value);
    }

    /// <summary>The backend for a classified URL under the current mode; null when that backend is missing.</summary>
    public IPlayer? SelectPlayer(MediaInfoHelper.MediaInfo info) => selectPlayerMode switch
    {
        SelectPlayerMode.STANDARD => standardPlayer,
        SelectPlayerMode.FLVWMV => flvWmvPlayer,
        SelectPlayerMode.SLDP => sldpPlayer,
        SelectPlayerMode.Phoner => phonerPlayer,
        _ when info.container == MediaInfoHelper.Container.Photo => photoPlayer,
        _ when info.protocol is MediaInfoHelper.Protocol.RTMP or MediaInfoHelper.Protocol.WS => sldpPlayer,
        _ when info.stream || info.container is MediaInfoHelper.Container.FLV or MediaInfoHelper.Container.WMV => flvWmvPlayer,
        _ => standardPlayer,
    };

    /// <summary>The default backend of the mode, used when an operation comes before any open.</summary>
    public IPlayer? GetDefaultPlayer() => selectPlayerMode switch
    {
        SelectPlayerMode.FLVWMV => flvWmvPlayer,
        SelectPlayerMode.SLDP => sldpPlayer,
        SelectPlayerMode.Phoner => phonerPlayer,
        _ => standardPlayer,
    };

    void ActivatePlayer(IPlayer? player)
    {
        if (player == null || ReferenceEquals(player, _currentPlayer)) return;
        if (_currentPlayer is { } old)
        {
            // Unsubscribed first, so the Closing the old backend raises while closing never reaches our listeners.
            old.OnPlayerEvent -= Relay;
            old.CloseVideo();
            old.Object.SetActive(false);
        }
        _currentPlayer = player;
        player.Object.SetActive(true);
        player.StereoPacking = _stereoPacking;
        player.OnPlayerEvent += Relay;
        player.SetRenderingObjects(RenderingObjects);
    }

    void Relay(MultiPlayerEventType type, Error error) => OnPlayerEvent?.Invoke(type, error);

    /// <summary>Opens a URL or local path in the backend its classification selects.</summary>
    /// <remarks>An empty URL is refused with EmptySource and closes the current media. An existing local file is
    /// classified on a worker (the classification reads its tracks): the open goes on in the frame its answer
    /// arrives, true is returned at once, and a backend's refusal then comes as an Error event.</remarks>
    public virtual bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        waiting = null;
        if (string.IsNullOrEmpty(url))
        {
            error = Error.EmptySource;
            _currentPlayer?.CloseVideo();
            return false;
        }
        Url = url;
        if (MediaAddress.IsLocal(url) && File.Exists(url))
        {
            waiting = new WaitingOpen(url, autoPlay, container, Task.Run(() => MediaInfoHelper.GetMediaInfo(url)));
            error = Error.None;
            return true;
        }
        return Open(MediaInfoHelper.GetMediaInfo(url), url, out error, autoPlay, container);
    }

    bool Open(MediaInfoHelper.MediaInfo info, string url, out Error error, bool autoPlay, string container)
    {
        var player = SelectPlayer(info);
        if (player == null)
        {
            Log.Warning($"MultiPlayer: no backend for {UrlMask.Apply(url)} in mode {selectPlayerMode}");
            error = Error.LoadFailed;
            return false;
        }
        CurrentPlayer = player;
        Log.Info(string.Format(">>> Media info: {0}, {1}, {2}", info.container, info.profile, info.codec));
        Log.Info($"MultiPlayer: opening {UrlMask.Apply(url)} with {player.GetType().Name}");
        return player.TryToOpenVideoFromFile(url, out error, autoPlay, container);
    }

    /// <summary>An open whose classification is being made on a worker, and the transport asked for meanwhile.</summary>
    sealed record WaitingOpen(string Url, bool AutoPlay, string Container, Task<MediaInfoHelper.MediaInfo> Classification)
    {
        public readonly List<Action<IPlayer>> Transport = [];
    }

    protected override void OnFrame()
    {
        if (waiting is not { Classification.IsCompleted: true } open) return;
        waiting = null;
        if (!open.Classification.IsCompletedSuccessfully)
        {
            Log.Warning($"MultiPlayer: {UrlMask.Apply(open.Url)} could not be classified: {open.Classification.Exception?.InnerException?.Message}");
            OnPlayerEvent?.Invoke(MultiPlayerEventType.Error, Error.LoadFailed);
            return;
        }
        if (!Open(open.Classification.Result, open.Url, out var error, open.AutoPlay, open.Container))
        {
            OnPlayerEvent?.Invoke(MultiPlayerEventType.Error, error == Error.None ? Error.LoadFailed : error);
            return;
        }
        foreach (var operation in open.Transport) if (CurrentPlayer is { } player) operation(player);
    }

    /// <summary>A transport call: to the active backend, or kept for the backend of the open that waits.</summary>
    void Transport(Action<IPlayer> operation)
    {
        if (waiting != null) waiting.Transport.Add(operation);
        else if (CurrentPlayer is { } player) operation(player);
    }

    /// <summary>The same open; the frame height is not used.</summary>
    public virtual bool TryToOpenVideoFromFile(string url, out Error error, int frameHeight, string container = "", bool autoPlay = true) =>
        TryToOpenVideoFromFile(url, out error, autoPlay, container);

    /// <summary>Whether the backend draws on the screen objects.</summary>
    public void EnabledVideoOutput(bool enableOutput) => SetRenderingObjects(enableOutput ? RenderingObjects : []);

    /// <summary>Forwards to the active backend without keeping the list; nothing while no backend is active.</summary>
    public virtual void SetRenderingObjects(List<SceneObject> objects) => _currentPlayer?.SetRenderingObjects(objects);

    /// <summary>The packing given to every backend this facade activates.</summary>
    public virtual StereoPacking StereoPacking
    {
        get => _stereoPacking;
        set
        {
            _stereoPacking = value;
            if (CurrentPlayer is { } player) player.StereoPacking = value;
        }
    }

    /// <summary>The master volume heard now, 0..1.</summary>
    public virtual float GetVolume() => volumeService.Effective;

    /// <summary>Sets the master volume; the active backend's own gain goes to 1.0.</summary>
    public virtual void SetVolume(float volume)
    {
        lastVolumeLevel = volume;
        volumeService.SetLevel(volume);
        CurrentPlayer?.SetVolume(1f);
    }

    /// <summary>Mutes the master volume; unmuting brings back the level the user chose. The backend is not touched.</summary>
    public virtual void MuteAudio(bool mute) => volumeService.SetMuted(mute);

    /// <summary>Whether nothing is heard: the master volume is 0, whoever set it.</summary>
    public virtual bool IsMuted() => volumeService.Effective == 0f;

    public virtual void Play() => Transport(p => p.Play());
    public virtual void Stop() => Transport(p => p.Stop());
    public virtual void Pause() => Transport(p => p.Pause());

    /// <summary>Closes the media; an open that waits for its classification is dropped.</summary>
    public virtual void CloseVideo()
    {
        waiting = null;
        CurrentPlayer?.CloseVideo();
    }

    public virtual void Seek(float timeMs) => Transport(p => p.Seek(timeMs));
    public virtual void SeekFast(float timeMs) => Transport(p => p.SeekFast(timeMs));
    public virtual void Rewind(bool pause = false) => Transport(p => p.Rewind(pause));

    // While an open waits, the media it replaces answers as nothing loaded yet.
    public virtual bool IsPlaying() => waiting == null && (CurrentPlayer?.IsPlaying() ?? false);
    public virtual bool IsSeeking() => waiting == null && (CurrentPlayer?.IsSeeking() ?? false);
    public virtual bool IsBuffering() => waiting == null && (CurrentPlayer?.IsBuffering() ?? false);
    public virtual bool IsPaused() => waiting == null && (CurrentPlayer?.IsPaused() ?? false);
    public virtual bool IsFinished() => waiting == null && (CurrentPlayer?.IsFinished() ?? false);
    public virtual bool CanPlay() => waiting == null && (CurrentPlayer?.CanPlay() ?? false);
    public virtual float GetCurrentTimeMs() => waiting == null ? CurrentPlayer?.GetCurrentTimeMs() ?? 0f : 0f;
    public virtual float GetVideoDurationMs() => CurrentPlayer?.GetVideoDurationMs() ?? 0f;
    public virtual bool IsLiveStream() => waiting == null && (CurrentPlayer?.IsLiveStream() ?? false);
    public virtual int GetVideoWidth() => CurrentPlayer?.GetVideoWidth() ?? 0;
    public virtual int GetVideoHeight() => CurrentPlayer?.GetVideoHeight() ?? 0;
    public virtual int GetCurrentAudioTrack() => CurrentPlayer?.GetCurrentAudioTrack() ?? 0;
    public virtual void SetAudioTrack(int index) => CurrentPlayer?.SetAudioTrack(index);
    public virtual int GetAudioTrackCount() => CurrentPlayer?.GetAudioTrackCount() ?? 0;
    public virtual string GetAudioTrackId(int index) => CurrentPlayer?.GetAudioTrackId(index) ?? "";
    public virtual bool CanPlaySubtitles() => CurrentPlayer?.CanPlaySubtitles() ?? false;
    public virtual void DisableSubtitles() => CurrentPlayer?.DisableSubtitles();
    public virtual bool EnableSubtitles(string filePath) => CurrentPlayer?.EnableSubtitles(filePath) ?? false;
    public virtual string GetSubtitleText() => CurrentPlayer?.GetSubtitleText() ?? "";
    public virtual void GenVideoTexture(int width, int height, ref Texture2D? frameTexture) => CurrentPlayer?.GenVideoTexture(width, height, ref frameTexture);
    public virtual bool GetReadableTexture(ref Texture2D? frameTexture) => CurrentPlayer?.GetReadableTexture(ref frameTexture) ?? false;
    public virtual bool IsSync() => CurrentPlayer?.IsSync() ?? false;
    public virtual bool IsSynced() => CurrentPlayer?.IsSynced() ?? true;
    public virtual void SetSync(bool syncEnable) => CurrentPlayer?.SetSync(syncEnable);
    public virtual void ReSync(float timeMs) => CurrentPlayer?.ReSync(timeMs);
    public virtual void SyncStartPlayHandler() => CurrentPlayer?.SyncStartPlayHandler();
    public virtual void SyncPausePlayHandler() => CurrentPlayer?.SyncPausePlayHandler();
    public virtual float SyncTimeCoefficient() => CurrentPlayer?.SyncTimeCoefficient() ?? 1f;
    public virtual string GetErrorMessage(Error error) => CurrentPlayer?.GetErrorMessage(error) ?? "";
}
