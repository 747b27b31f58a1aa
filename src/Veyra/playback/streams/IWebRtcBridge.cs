using Stage.Rendering;

namespace Veyra.Playback.Streams;

/// <summary>The platform's WebRTC player: connects to a media server over secure WebSocket and decodes a stream into a texture.</summary>
public interface IWebRtcBridge
{
    /// <summary>Sets the player up, reporting to the named object; false with the reason when it cannot be.</summary>
    bool TryInit(string objectName, Action<string, string> report, out string failure);
    void Play(string serverUrl, string streamName, string token);
    void Stop();
    void SetVolume(float value);
    /// <summary>Releases the player.</summary>
    void Destroy();
    int Width { get; }
    int Height { get; }
    /// <summary>The texture holding the current picture; null while there is none.</summary>
    Texture? Picture { get; }
}

/// <summary>The desktop's WebRTC bridge: there is no WebRTC peer library, so it never initialises.</summary>
public sealed class UnavailableWebRtcBridge : IWebRtcBridge
{
    public bool TryInit(string objectName, Action<string, string> report, out string failure)
    {
        failure = "WebRTC streams are not supported on the desktop (no WebRTC peer library)";
        return false;
    }

    public void Play(string serverUrl, string streamName, string token) { }
    public void Stop() { }
    public void SetVolume(float value) { }
    public void Destroy() { }
    public int Width => 0;
    public int Height => 0;
    public Texture? Picture => null;
}
