namespace Stage.Audio;

/// <summary>
/// Interleaved float samples between one writer (the main thread or a decoder) and one reader (the audio device's
/// thread or the null sink). Whole frames only; a lock keeps the two sides apart.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly object gate = new();
    private readonly float[] samples;
    private int read, count;

    /// <summary>A buffer of the given capacity in frames.</summary>
    public AudioRingBuffer(int capacityFrames, int channels)
    {
        if (capacityFrames <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        Channels = channels;
        CapacityFrames = capacityFrames;
        samples = new float[capacityFrames * channels];
    }

    /// <summary>Samples per frame.</summary>
    public int Channels { get; }
    /// <summary>Frames the buffer holds at most.</summary>
    public int CapacityFrames { get; }
    /// <summary>Frames waiting to be read.</summary>
    public int AvailableFrames { get { lock (gate) return count / Channels; } }
    /// <summary>Frames that can be written now.</summary>
    public int FreeFrames { get { lock (gate) return (samples.Length - count) / Channels; } }

    /// <summary>Writes as many whole frames as fit; returns the frames taken.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        lock (gate)
        {
            var frames = Math.Min(interleaved.Length / Channels, (samples.Length - count) / Channels);
            var n = frames * Channels;
            var write = (read + count) % samples.Length;
            var first = Math.Min(n, samples.Length - write);
            interleaved[..first].CopyTo(samples.AsSpan(write));
            interleaved[first..n].CopyTo(samples);
            count += n;
            return frames;
        }
    }

    /// <summary>Reads up to the destination's whole frames, scaled by gain; returns the frames read (the rest is left untouched).</summary>
    public int Read(Span<float> destination, float gain = 1)
    {
        lock (gate)
        {
            var frames = Math.Min(destination.Length / Channels, count / Channels);
            var n = frames * Channels;
            for (var i = 0; i < n; i++) destination[i] = samples[(read + i) % samples.Length] * gain;
            read = (read + n) % samples.Length;
            count -= n;
            return frames;
        }
    }

    /// <summary>Drops up to the given number of frames without reading them; returns the frames dropped.</summary>
    public int Skip(int frames)
    {
        lock (gate)
        {
            var f = Math.Min(frames, count / Channels);
            read = (read + f * Channels) % samples.Length;
            count -= f * Channels;
            return f;
        }
    }

    /// <summary>Empties the buffer.</summary>
    public void Clear() { lock (gate) { read = 0; count = 0; } }
}
