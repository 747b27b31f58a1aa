namespace Veyra.Playback.Streams;

/// <summary>The picture and sound format of a stream. Built on a callback thread, read on the main thread,
/// so every field is stored and read with volatile semantics.</summary>
public sealed class StreamInfo
{
    int width;
    int height;
    int channels;
    uint samplesRate;

    /// <summary>An empty record (all zero).</summary>
    public StreamInfo() { }

    /// <summary>A record of the four values.</summary>
    public StreamInfo(int width, int height, int channels, uint samplesRate)
    {
        Width = width;
        Height = height;
        Channels = channels;
        SamplesRate = samplesRate;
    }

    /// <summary>Frame width in pixels.</summary>
    public int Width { get => Volatile.Read(ref width); set => Volatile.Write(ref width, value); }
    /// <summary>Frame height in pixels.</summary>
    public int Height { get => Volatile.Read(ref height); set => Volatile.Write(ref height, value); }
    /// <summary>Audio channel count.</summary>
    public int Channels { get => Volatile.Read(ref channels); set => Volatile.Write(ref channels, value); }
    /// <summary>Audio sample rate in hertz.</summary>
    public uint SamplesRate { get => Volatile.Read(ref samplesRate); set => Volatile.Write(ref samplesRate, value); }
}

/// <summary>Data handed along with stream player events.</summary>
public static class EventData
{
    /// <summary>The size of the picture for which a drawing surface is made.</summary>
    public struct SurfaceInfo
    {
        public int Width;
        public int Height;
    }
}

/// <summary>The low-latency stream player: one per stream component, driven from the main thread.</summary>
/// <remarks>All events are raised on the main thread, from <see cref="Update"/>.</remarks>
public interface IStreamPlayer : IDisposable
{
    /// <summary>Sets what the player draws the picture with.</summary>
    void SetRenderer(object renderer);
    /// <summary>Starts playing a stream, buffering offsetMs before the first frame.</summary>
    void StartStream(string url, uint offsetMs);
    /// <summary>Stops the stream.</summary>
    void StopStream();
    /// <summary>Called once per frame on the main thread by the owner: runs what other threads handed over.</summary>
    void Update();
    /// <summary>Whether the player has stopped.</summary>
    bool IsStopped { get; }
    /// <summary>Raised when the state changes.</summary>
    OnPlayerStateChangeEvent OnPlayerStateChange { get; }
    /// <summary>Raised when the stream's format is known.</summary>
    OnStreamInfoEvent OnStreamInfo { get; }
    /// <summary>Raised when the colour range changes.</summary>
    OnColorRangeChangeEvent OnColorRangeChange { get; }
    /// <summary>Raised when the latency changes.</summary>
    OnLatencyChangeEvent OnLatencyChange { get; }
    /// <summary>Raised with the player's messages.</summary>
    OnMessageEvent OnMessage { get; }
    /// <summary>Sets the player's own gain, 0..1.</summary>
    void SetVolume(float value);
    /// <summary>Mutes or unmutes the player's own output.</summary>
    void SetMuted(bool value);
}
