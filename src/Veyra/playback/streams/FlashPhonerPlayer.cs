/*
 * Callers run Init first, since Play, Stop and SetVolume only log a warning until it has
 * succeeded. Play and Stop pass commands to the bridge, and the bridge answers through OnMessage,
 * which keeps Playing and hasFrame and raises the events. After each frame's updates
 * OnAfterUpdates reads those two flags to put the bridge's picture on the renderer's material or
 * take it off. A pause stops a playing stream, and the return replays it from the address, name
 * and token that Play stored.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Playback.Streams;

/// <summary>
/// Plays a WebRTC live stream through the platform's WebRTC bridge: starts, stops and sets its volume, takes its
/// status reports and shows its picture on the target renderer after every frame's updates. The access token is
/// passed on and kept for a resume, never logged.
/// </summary>
public class FlashPhonerPlayer : Behaviour
{
    public event Action<string>? OnStatusChange;
    public new event Action? OnFirstFrame;
    public event Action<int, int>? OnResize;
    public Renderer? targetRenderer;
    /// <summary>The bridge; the world's, or none (which never initialises), when not set.</summary>
    public IWebRtcBridge? bridge;
    public bool initialized;
    public bool Playing;
    public bool hasFrame { get; set; }
    public string serverUrl = "";
    public string streamName = "";
    string streamToken = "";
    public bool suspended;
    public float volume = 0.5f;
    /// <summary>
    /// The picture last put on the material, null when there is none; it lets the material be
    /// touched only on a change.
    /// </summary>
    Texture? shown;
    int width, height;

    public void Init() => initialized = TryInitPlayer();

    /// <summary>
    /// Returns the outcome without storing it; only Init sets the initialized flag. A bridge once
    /// chosen is kept for later attempts.
    /// </summary>
    public bool TryInitPlayer()
    {
        bridge ??= World.Current?.FindService<IWebRtcBridge>() ?? new UnavailableWebRtcBridge();
        try
        {
            if (bridge.TryInit(Object.Name, OnMessage, out string failure)) return true;
            Log.Warning("FlashPhonerPlayer: " + failure);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or NotSupportedException)
        {
            Log.Warning("FlashPhonerPlayer: " + e);
        }
        return false;
    }

    public void SetRenderer(Renderer? renderer) => targetRenderer = renderer;

    public void Play(string serverUrl, string streamName, string token)
    {
        if (!initialized) { Log.Warning("FlashPhonerPlayer isn't initialized yet!"); return; }
        if (string.IsNullOrEmpty(serverUrl) || string.IsNullOrEmpty(streamName)) { Log.Warning("Nothing to play"); return; }
        // Cleared before the bridge starts, so no picture is shown for the new stream until
        // OnFirstFrameReady arrives.
        hasFrame = false;
        bridge!.Play(serverUrl, streamName, token);
        (this.serverUrl, this.streamName, streamToken) = (serverUrl, streamName, token);
    }

    public void Stop()
    {
        if (!initialized) { Log.Warning("FlashPhonerPlayer isn't initialized yet!"); return; }
        bridge!.Stop();
        // Playing stays as it is until the bridge reports; clearing hasFrame is enough for the
        // next OnAfterUpdates to remove the picture.
        hasFrame = false;
    }

    public void SetVolume(float value)
    {
        if (!initialized) { Log.Warning("FlashPhonerPlayer isn't initialized yet!"); return; }
        volume = value;
        bridge!.SetVolume(value);
    }

    /// <summary>A report of the bridge: the message name and its argument.</summary>
    void OnMessage(string message, string argument)
    {
        switch (message)
        {
            // The flag changes before the event, so handlers see the new state; the match is
            // exact, and another status such as "playing" counts as not playing.
            case "OnStreamStatus": Playing = argument == "PLAYING"; OnStatusChange?.Invoke(argument); break;
            case "OnSessionConnected": Playing = false; OnStatusChange?.Invoke("Connected"); break;
            case "OnSessionDisconnected": Playing = false; OnStatusChange?.Invoke("Disconnected"); break;
            case "OnFirstFrameReady": hasFrame = true; OnFirstFrame?.Invoke(); break;
        }
    }

    protected override void OnAfterUpdates()
    {
        if (!initialized || bridge == null) return;
        var material = targetRenderer?.SharedMaterial;
        if (material == null) return;
        if (Playing && hasFrame && bridge.Picture is { } picture)
        {
            // The size starts at 0 x 0, so a first 1280 x 720 picture raises OnResize; a replay at
            // the same size raises nothing.
            if (bridge.Width != width || bridge.Height != height)
            {
                (width, height) = (bridge.Width, bridge.Height);
                Log.Info("FlashPhonerPlayer: resized");
                OnResize?.Invoke(width, height);
            }
            if (!ReferenceEquals(shown, picture)) ScreenShaders.SetFramePlanes(material, picture, null);
            shown = picture;
        }
        else if (shown != null)
        {
            material.MainTexture = null;
            shown = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // A stream that is not playing is not marked suspended, so the return does not start
            // it.
            if (!initialized || targetRenderer == null || !Playing) return;
            suspended = true;
            Stop();
        }
        else if (suspended)
        {
            suspended = false;
            Play(serverUrl, streamName, streamToken);
            SetVolume(volume);
        }
    }

    protected override void OnApplicationQuit() => bridge?.Destroy();
}
