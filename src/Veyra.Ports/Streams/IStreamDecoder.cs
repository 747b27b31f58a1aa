namespace Veyra.Ports.Streams;

/// <summary>What a stream decoder reports, called on its own threads.</summary>
public interface IStreamDecoderCallbacks
{
    /// <summary>The picture and sound format became known (colour range: 0 unknown, 1 full, 2 limited;
    /// colour space: 0 unknown, 1 BT.601, 2 BT.709, 3 BT.2020).</summary>
    void OnStreamInfo(int width, int height, int channels, uint frequency, int colorRange, int colorSpace);
    /// <summary>The first picture has been decoded.</summary>
    void OnStreamReady();
    /// <summary>The delay between the stream's clock and ours changed (milliseconds).</summary>
    void OnLatencyChange(int latency);
    /// <summary>A message with a level letter ("I", "W", "E"), a code and a text.</summary>
    void OnMessage(string level, int code, string message);
    /// <summary>The decoder has stopped (asked to, or the stream ended or failed); nothing is reported after it.</summary>
    void OnStop();
}

/// <summary>One decoded picture: a Y plane and an interleaved UV plane of half the size (NV12), rows top-down.</summary>
/// <param name="Width">picture width in pixels</param>
/// <param name="Height">picture height in pixels</param>
/// <param name="Luma">width x height bytes</param>
/// <param name="Chroma">(width / 2) x (height / 2) pairs of U and V</param>
/// <param name="Number">the frame's number in the stream, from 1</param>
/// <param name="ReceivedTicks">when the picture was complete, in <see cref="System.Diagnostics.Stopwatch"/> ticks</param>
public sealed record StreamFrame(int Width, int Height, byte[] Luma, byte[] Chroma, long Number, long ReceivedTicks);

/// <summary>
/// Receives and decodes one live stream at a time and hands out its pictures as Y and UV planes and its sound
/// as interleaved float samples. Calls never wait for the network.
/// </summary>
public interface IStreamDecoder : IDisposable
{
    /// <summary>Starts receiving a stream; the outcome follows through the callbacks.</summary>
    void Play(string url, uint offsetMs);
    /// <summary>Stops the stream; <see cref="IStreamDecoderCallbacks.OnStop"/> follows, soon.</summary>
    void Stop();
    /// <summary>Copies the sound due after playedSamples samples into data; the number of floats written, 0 when none is there.</summary>
    int FillAudioBuffer(long playedSamples, float[] data);
    /// <summary>Playback ran out of sound.</summary>
    void StartStarving();
    /// <summary>Playback has sound again; skippedSamples fell into the gap and are dropped.</summary>
    void StopStarving(uint skippedSamples);
    /// <summary>The oldest picture not taken yet (a decoder keeps only the newest few).</summary>
    bool TryTakeFrame(out StreamFrame frame);
    /// <summary>Gives a taken picture back once it has been uploaded, so its planes are reused.</summary>
    void ReturnFrame(StreamFrame frame);
    /// <summary>Pictures that were dropped for newer ones before anyone took them.</summary>
    long DroppedFrames { get; }
}

/// <summary>Makes stream decoders.</summary>
public interface IStreamDecoderFactory
{
    /// <summary>A new decoder reporting to the callbacks; null with a reason when none can be made.</summary>
    IStreamDecoder? TryCreate(IStreamDecoderCallbacks callbacks, out string? failure);
}
