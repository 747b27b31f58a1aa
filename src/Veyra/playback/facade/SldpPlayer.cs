/*
 * Plays a live stream by driving a stream player component and translating its callbacks into the
 * events and queries of the Player base. OnCreate subscribes three handlers and OnDestroyed
 * removes them; in between, OnState and OnInfo cache the state and frame size that the getters
 * report. Errors take a longer path: OnMessage stores them and OnFrame raises them on the next
 * frame. Operations that need a time line or a readable frame only log a warning or return fixed
 * values.
 */
using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Streams;

namespace Veyra.Playback.Facade;

/// <summary>The backend for live RTMP and SLDP streams, through the stream player component. No time line, no seeking.</summary>
public class SldpPlayer : Player
{
    /// <summary>The stream player component.</summary>
    public Streams.SldpPlayer? player;
    public OnPlayerStateChangeEvent.State playerState = OnPlayerStateChangeEvent.State.Stopped;
    public int streamWidth, streamHeight;
    public float volume = 1;
    public bool isMuted;
    public string? errorMessage;
    public Error lastError = Error.None;
    /// <summary>
    /// The delegates added in OnCreate are kept so that OnDestroyed removes the same ones; a null
    /// stateHandler also means nothing was subscribed.
    /// </summary>
    Action<OnPlayerStateChangeEvent.State>? stateHandler;
    Action<StreamInfo>? infoHandler;
    Action<OnMessageEvent.Level, int, string>? messageHandler;

    protected override void OnCreate()
    {
        Log.Info("SLDP " + Streams.SldpPlayer.GetVersion());
        if (player == null) return;
        stateHandler = OnState;
        infoHandler = OnInfo;
        messageHandler = OnMessage;
        player.OnPlayerStateChange.AddListener(stateHandler);
        player.OnStreamInfo.AddListener(infoHandler);
        player.OnMessage.AddListener(messageHandler);
    }

    protected override void OnDestroyed()
    {
        // The three handlers are assigned together, so checking one is enough for the
        // null-forgiving uses below.
        if (player == null || stateHandler == null) return;
        player.OnPlayerStateChange.RemoveListener(stateHandler);
        player.OnStreamInfo.RemoveListener(infoHandler!);
        player.OnMessage.RemoveListener(messageHandler!);
    }

    protected override void OnFrame()
    {
        if (lastError == Error.None) return;
        // The field is cleared before the event goes out, so an error stored while subscribers run
        // is kept for the next frame. Several errors between two frames give one event.
        var error = lastError;
        lastError = Error.None;
        TryInvokeEvent(MultiPlayerEventType.Error, error);
    }

    void OnState(OnPlayerStateChangeEvent.State state)
    {
        // Stored before the event is raised, so a subscriber that asks IsPlaying sees the new
        // state. Preparing raises no event and shows only through IsBuffering.
        playerState = state;
        if (state == OnPlayerStateChangeEvent.State.Playing) TryInvokeEvent(MultiPlayerEventType.FirstFrameReady, Error.None);
        else if (state == OnPlayerStateChangeEvent.State.Stopped) TryInvokeEvent(MultiPlayerEventType.Closing, Error.None);
    }

    void OnInfo(StreamInfo info) => (streamWidth, streamHeight) = (info.Width, info.Height);

    void OnMessage(OnMessageEvent.Level level, int code, string text)
    {
        string line = "[SLDP] " + level + " (" + code + ") " + text;
        switch (level)
        {
            case OnMessageEvent.Level.Error:
                Log.Warning(line);
                // Only recorded here; OnFrame raises the event. The text outlives that event,
                // because GetErrorMessage reads it later.
                lastError = Error.LoadFailed;
                errorMessage = line;
                break;
            case OnMessageEvent.Level.Warning: Log.Warning(line); break;
            default: Log.Info(line); break;
        }
    }

    static void NotSupported(string operation) => Log.Warning($"The {operation} is not supported by the SldpPlayer!");

    public override bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        // The error stays None even when the result is false, so callers must check the return
        // value. The stream starts whatever autoPlay says.
        error = Error.None;
        if (player == null || string.IsNullOrEmpty(url)) return false;
        player.Url = url;
        player.StartStream();
        return true;
    }

    public override void Play() => player?.StartStream();
    public override void Stop() => player?.StopStream();
    /// <summary>
    /// Pausing ends the stream, and Play starts it again. As IsPaused stays false,
    /// SyncPausePlayHandler calls this on each pause while no audio sync is active.
    /// </summary>
    public override void Pause() => Stop();

    public override void CloseVideo()
    {
        Stop();
        // With the address emptied, CanPlay returns false until another one is opened.
        if (player != null) player.Url = "";
    }

    public override void Seek(float timeMs) => NotSupported("Seek");
    public override void SeekFast(float timeMs) => NotSupported("SeekFast");
    public override void Rewind(bool pause = false) { }
    public override bool IsPlaying() => playerState == OnPlayerStateChangeEvent.State.Playing;
    public override bool IsBuffering() => playerState == OnPlayerStateChangeEvent.State.Preparing;
    public override bool IsSeeking() => false;
    public override bool IsPaused() => false;
    public override bool IsFinished() => false;
    /// <summary>
    /// Tells that an address is set, not that the stream is connected: it is already true while the
    /// state is Preparing.
    /// </summary>
    public override bool CanPlay() => player != null && !string.IsNullOrEmpty(player.Url);
    public override float GetCurrentTimeMs() => 0;
    public override float GetVideoDurationMs() => 0;
    public override int GetVideoWidth() => streamWidth;
    public override int GetVideoHeight() => streamHeight;
    public override float GetVolume() => volume;

    public override void SetVolume(float v)
    {
        // Clamped before it is stored, so 1.5 becomes 1 and GetVolume returns the value in force,
        // even without a component.
        volume = Math.Clamp(v, 0, 1);
        player?.SetVolume(volume);
    }

    public override void MuteAudio(bool m)
    {
        isMuted = m;
        player?.SetMuted(m);
    }

    public override bool IsMuted() => isMuted;
    public override int GetCurrentAudioTrack() => 0;
    public override void SetAudioTrack(int index) => NotSupported("SetAudioTrack");
    public override int GetAudioTrackCount() => 0;
    public override string GetAudioTrackId(int index) => "";
    public override void GenVideoTexture(int width, int height, ref Texture2D? frameTexture) => NotSupported("GenVideoTexture");

    public override bool GetReadableTexture(ref Texture2D? frameTexture)
    {
        NotSupported("GetReadableTexture");
        return false;
    }

    /// <summary>
    /// The error argument is not consulted; the result is the last error-level message, or empty
    /// text before the first.
    /// </summary>
    public override string GetErrorMessage(Error error) => errorMessage ?? "";

    public override void SetRenderingObjects(List<SceneObject> objects)
    {
        // Only the first object is drawn on; an empty list detaches the renderer.
        if (player != null) player.Renderer = objects.Count > 0 ? objects[0].Get<Renderer>() : null;
    }

    /// <summary>
    /// A renderer that is no longer alive counts as none, giving an empty list.
    /// </summary>
    public override List<SceneObject> GetRenderingObjects() =>
        player?.Renderer is { } r && r.IsAlive() ? [r.Object] : [];
}
