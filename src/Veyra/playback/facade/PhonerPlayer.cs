/*
 * Delegates one live stream to a FlashPhonerPlayer and turns its callbacks into player events.
 * Init has to run before an open, because it initialises that player and hooks its callbacks. An
 * open parses the URL into serverUrl, streamName and streamToken, and Play connects with those
 * stored values. Status, first-frame and resize callbacks then update isPlaying, width and height
 * and reach the listeners. There is no timeline here: seeking does nothing, and times read 0.
 */
using Stage.Core;
using Stage.Rendering;
using Veyra.Browser;
using Veyra.Core.Util;
using Veyra.Playback.Streams;

namespace Veyra.Playback.Facade;

/// <summary>The backend for WebRTC streams: parses the server, stream name and access token out of the media URL
/// and plays them through the WebRTC player. The token never reaches the log.</summary>
public class PhonerPlayer : Player
{
    public FlashPhonerPlayer? player;
    public SceneObject? rendererGO;
    public float volume;
    public bool muted;
    public int width, height;
    /// <summary>
    /// Follows the last status alone; IsPlaying also requires that a frame has arrived.
    /// </summary>
    public bool isPlaying;
    /// <summary>
    /// Written together by a successful TryParsePath and read by Play, so playing again after a
    /// stop reconnects to the same stream.
    /// </summary>
    public string serverUrl = "", streamName = "", streamToken = "";
    public bool IsOculusGo;
    bool subscribed;

    /// <summary>Initialises the WebRTC player and listens to it; the facade calls it once.</summary>
    public void Init()
    {
        if (player == null) return;
        player.Init();
        // The handlers below are lambdas that are never removed, so a second subscription would
        // raise each event twice.
        if (subscribed) return;
        subscribed = true;
        player.OnFirstFrame += () => TryInvokeEvent(MultiPlayerEventType.FirstFrameReady, Error.None);
        player.OnStatusChange += status =>
        {
            // Any status but PLAYING clears the flag. The two failure statuses also raise Error,
            // which is how a connection that fails after the open returned true is reported.
            isPlaying = status == "PLAYING";
            if (status is "FAILED" or "NOT_ENOUGH_BANDWIDTH") TryInvokeEvent(MultiPlayerEventType.Error, Error.LoadFailed);
        };
        // The size is stored before the event, so a listener that asks for the width or height
        // gets the new one.
        player.OnResize += (w, h) =>
        {
            (width, height) = (w, h);
            TryInvokeEvent(MultiPlayerEventType.ResolutionChanged, Error.None);
        };
    }

    protected override void OnCreate() => Init();

    public override bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        error = Error.None;
        // A player that never initialised (the desktop has no WebRTC library) counts as missing.
        if (player is not { initialized: true } || string.IsNullOrEmpty(url) || !TryParsePath(url))
        {
            if (player is { initialized: false }) Log.Warning("PhonerPlayer: WebRTC streams cannot play here");
            error = Error.LoadFailed;
            return false;
        }
        // True means that the URL was parsed and the connection asked for, not that a picture has
        // arrived.
        Play();
        return true;
    }

    /// <summary>Reads the server, the stream name and the token out of a URL; false when the server or the name is missing.</summary>
    public bool TryParsePath(string url)
    {
        string server, name;
        try
        {
            server = DomainResolver.RemoveScheme(url);
            // Drops the port and whatever follows it: "host:8443/app" becomes "host".
            int colon = server.IndexOf(':');
            if (colon >= 0) server = server[..colon];
            name = url[(url.LastIndexOf('/') + 1)..];
        }
        catch (ArgumentException e)
        {
            Log.Warning("PhonerPlayer: " + e.Message);
            return false;
        }
        string token = "";
        // The token runs to the next slash or to the end: a URL ending in "/aclAuth=abc/live1"
        // gives the token "abc" and the name "live1". Without the marker it stays empty, which is
        // accepted.
        int marker = url.IndexOf("aclAuth=", StringComparison.Ordinal);
        if (marker >= 0)
        {
            string rest = url[(marker + "aclAuth=".Length)..];
            int slash = rest.IndexOf('/');
            token = slash >= 0 ? rest[..slash] : rest;
        }
        Log.Info($"PhonerPlayer: server {server}, stream {name}");
        // Tested before the fields are written, so a refused URL leaves the previous stream's
        // values whole.
        if (server.Length == 0 || name.Length == 0) return false;
        serverUrl = "wss://" + server;
        streamName = name;
        streamToken = token;
        return true;
    }

    public override void Play() => player?.Play(serverUrl, streamName, streamToken);
    public override void Stop() => player?.Stop();
    /// <summary>
    /// A live stream cannot be held, so pausing stops it and the next Play connects anew.
    /// </summary>
    public override void Pause() => Stop();
    public override void CloseVideo() => Stop();
    public override void Seek(float timeMs) { }
    public override void SeekFast(float timeMs) { }
    public override void Rewind(bool pause = false) { }
    public override bool IsPlaying() => isPlaying && (player?.hasFrame ?? false);
    public override bool IsBuffering() => !(player?.hasFrame ?? false);
    public override bool IsSeeking() => false;
    public override bool IsPaused() => false;
    public override bool IsFinished() => false;
    public override bool CanPlay() => player != null && serverUrl.Length > 0 && streamName.Length > 0;
    public override float GetCurrentTimeMs() => 0;
    public override float GetVideoDurationMs() => 0;
    public override int GetVideoWidth() => width;
    public override int GetVideoHeight() => height;
    public override float GetVolume() => volume;

    public override void SetVolume(float v)
    {
        v = Math.Clamp(v, 0, 1);
        // With this flag set, the range is 0.11 to 1: a request for 0.05 is stored and sent as
        // 0.11.
        if (IsOculusGo && v <= 0.1f) v = 0.11f;
        // Changes of 0.001 or less are dropped, measured against the last stored volume.
        if (MathF.Abs(v - volume) <= 0.001f) return;
        volume = v;
        player?.SetVolume(v);
    }

    public override void MuteAudio(bool m)
    {
        muted = m;
        // Muting leaves the volume field alone, so unmuting can send the stored level again.
        if (!m) { player?.SetVolume(volume); return; }
        if (!IsOculusGo) { player?.SetVolume(0); return; }
        // That headset is never set below 0.11, and goes down in steps.
        player?.SetVolume(0.31f);
        player?.SetVolume(0.21f);
        player?.SetVolume(0.11f);
    }

    public override bool IsMuted() => muted;
    public override int GetCurrentAudioTrack() => 0;
    public override void SetAudioTrack(int index) { }
    public override int GetAudioTrackCount() => 1;
    public override string GetAudioTrackId(int index) => "";
    public override string GetErrorMessage(Error error) => "";
    public override void GenVideoTexture(int w, int h, ref Texture2D? frameTexture) { }
    public override bool GetReadableTexture(ref Texture2D? frameTexture) => false;

    public override void SetRenderingObjects(List<SceneObject> objects)
    {
        // One screen is used, the first; an empty list detaches the renderer by passing null.
        rendererGO = objects.Count > 0 ? objects[0] : null;
        player?.SetRenderer(rendererGO?.Get<Renderer>());
    }

    public override List<SceneObject> GetRenderingObjects() => [rendererGO!];
}
