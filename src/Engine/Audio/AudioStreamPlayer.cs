using Stage.Core;

namespace Stage.Audio;

/// <summary>
/// Plays PCM that the app writes (interleaved floats) through a ring buffer: to the sound card when
/// <see cref="AudioDevice.IsReady"/>, otherwise into a null sink that consumes frames at the engine clock's pace.
/// <see cref="PlayedFrames"/> counts the frames taken from the buffer, which is the player's clock.
/// </summary>
public sealed class AudioStreamPlayer : Behaviour
{
    /// <summary>What the device's thread reads; one per configured stream.</summary>
    internal sealed class DeviceFeed(AudioRingBuffer ring, AudioStreamPlayer owner)
    {
        public int Channels => ring.Channels;
        public volatile bool Playing;

        public void Fill(Span<float> output)
        {
            var frames = Playing ? ring.Read(output) : 0;
            output[(frames * ring.Channels)..].Clear();
            if (frames > 0) Interlocked.Add(ref owner.played, frames);
        }
    }

    private AudioRingBuffer? ring;
    private DeviceFeed? feed;
    private int slot = -1;
    private long played;
    private double sinkDebt;
    private float volume = 1;
    private bool mute;

    /// <summary>Frames per second of the configured stream (0 before <see cref="Configure"/>).</summary>
    public int SampleRate { get; private set; }
    /// <summary>Channels of the configured stream.</summary>
    public int Channels { get; private set; }
    /// <summary>Seconds of audio the ring buffer holds.</summary>
    public float BufferSeconds { get; set; } = 0.5f;
    /// <summary>Whether the player is playing (not paused or stopped).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Whether the frames go to the sound card (false: the null sink).</summary>
    public bool OnDevice => slot >= 0;

    /// <summary>Loudness 0..1.</summary>
    public float Volume { get => volume; set { volume = Math.Clamp(value, 0, 1); ApplyVolume(); } }
    /// <summary>Silences the player without changing <see cref="Volume"/>.</summary>
    public bool Mute { get => mute; set { mute = value; ApplyVolume(); } }

    /// <summary>Frames that can be written now.</summary>
    public int FreeFrames => ring?.FreeFrames ?? 0;
    /// <summary>Frames written and not yet played.</summary>
    public int BufferedFrames => ring?.AvailableFrames ?? 0;
    /// <summary>Frames played since the last <see cref="Stop"/> or <see cref="Configure"/>.</summary>
    public long PlayedFrames => Interlocked.Read(ref played);
    /// <summary>Seconds played: <see cref="PlayedFrames"/> over the sample rate.</summary>
    public double PlayedSeconds => SampleRate > 0 ? (double)PlayedFrames / SampleRate : 0;

    /// <summary>Sets the stream's format; drops what was buffered and resets the clock.</summary>
    public void Configure(int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels <= 0 || channels > 8)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"audio format {sampleRate} Hz x {channels}");
        CloseStream();
        SampleRate = sampleRate; Channels = channels;
        ring = new AudioRingBuffer(Math.Max(256, (int)(sampleRate * BufferSeconds)), channels);
        feed = new DeviceFeed(ring, this) { Playing = IsPlaying };
        Interlocked.Exchange(ref played, 0);
        sinkDebt = 0;
    }

    /// <summary>Writes interleaved samples; returns the whole frames accepted (0 before <see cref="Configure"/>).</summary>
    public int Write(ReadOnlySpan<float> interleaved) => ring?.Write(interleaved) ?? 0;

    /// <summary>Starts or resumes playing.</summary>
    public void Play()
    {
        IsPlaying = true;
        if (feed != null) feed.Playing = true;
        OpenStream();
    }

    /// <summary>Holds the position; buffered frames stay.</summary>
    public void Pause()
    {
        IsPlaying = false;
        if (feed != null) feed.Playing = false;
    }

    /// <summary>Stops, drops what was buffered and resets the clock.</summary>
    public void Stop()
    {
        Pause();
        ring?.Clear();
        Interlocked.Exchange(ref played, 0);
        sinkDebt = 0;
    }

    private void OpenStream()
    {
        if (slot >= 0 || feed == null || !AudioDevice.IsReady) return;
        if (AudioStreamSlots.TryOpen(feed, SampleRate, Channels, out var s)) { slot = s; ApplyVolume(); }
        else Log.Warning("No free audio stream: this player runs on the engine clock without sound");
    }

    private void CloseStream()
    {
        if (slot < 0) return;
        AudioStreamSlots.Close(slot);
        slot = -1;
    }

    private void ApplyVolume()
    {
        if (slot >= 0) AudioStreamSlots.SetVolume(slot, mute ? 0 : volume);
    }

    protected override void OnFrame()
    {
        if (slot >= 0 && !AudioDevice.IsReady) slot = -1;      // the device went away: carry on in the null sink
        if (IsPlaying && slot < 0 && AudioDevice.IsReady) OpenStream();
        if (!IsPlaying || slot >= 0 || ring == null) return;
        // The null sink: consume what real time would have played since the last frame.
        sinkDebt += Time.UnscaledDeltaTime * SampleRate;
        var due = (int)sinkDebt;
        var taken = ring.Skip(due);
        sinkDebt -= due;
        if (taken > 0) Interlocked.Add(ref played, taken);
    }

    protected override void OnDisabled() => Pause();
    protected override void OnDestroyed() => CloseStream();
}
