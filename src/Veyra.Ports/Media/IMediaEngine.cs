using Stage.Rendering;

namespace Veyra.Ports.Media;

/// <summary>
/// A media engine that opens, plays, seeks and renders one media at a time. Calls from the main thread never
/// wait for the engine; events are queued on its threads and raised on the main thread by <see cref="Pump"/>.
/// </summary>
public interface IMediaEngine : IDisposable
{
    /// <summary>Raised by <see cref="Pump"/> on the main thread for each queued event.</summary>
    event Action<MediaEvent>? EventRaised;

    /// <summary>Completes when the engine's threads have stopped and its resources are gone, after <see cref="IDisposable.Dispose"/>.</summary>
    Task Closed { get; }

    /// <summary>Main thread: raises the queued events, in order; returns how many.</summary>
    int Pump();

    /// <summary>Takes the oldest queued event without raising it.</summary>
    bool TryDequeue(out MediaEvent e);

    /// <summary>
    /// Starts opening an address that the options' address filter accepts. True when the opening started; its
    /// outcome follows as events (MetaDataReady ... FirstFrameReady, or Error).
    /// </summary>
    bool Open(string url, bool autoPlay = true);

    /// <summary>Starts or resumes playback; from the end it starts again at the beginning.</summary>
    void Play();

    /// <summary>Pauses playback.</summary>
    void Pause();

    /// <summary>Stops playback: the media stays open and paused where it was.</summary>
    void Stop();

    /// <summary>Closes the media and releases it; raises Closing.</summary>
    void Close();

    /// <summary>Back to the start; paused there when asked.</summary>
    void Rewind(bool pause = false);

    /// <summary>Seeks to the first frame at or after the time.</summary>
    void SeekExact(double timeMs);

    /// <summary>Seeks to the key frame nearest before the time (fast).</summary>
    void SeekFast(double timeMs);

    /// <summary>Whether the media plays (open, not paused, not at the end).</summary>
    bool IsPlaying { get; }

    /// <summary>Whether the open media is paused.</summary>
    bool IsPaused { get; }

    /// <summary>Whether a seek asked for has not finished yet.</summary>
    bool IsSeeking { get; }

    /// <summary>Whether playback waits for data from the network.</summary>
    bool IsBuffering { get; }

    /// <summary>Whether playback reached the end.</summary>
    bool IsFinished { get; }

    /// <summary>Whether the media is loaded far enough to play.</summary>
    bool CanPlay { get; }

    /// <summary>Whether a media is open (loading, loaded or failed) and not closed.</summary>
    bool IsOpen { get; }

    /// <summary>Whether an open failed (the Error event was queued).</summary>
    bool HasFailed { get; }

    /// <summary>Position in milliseconds.</summary>
    double PositionMs { get; }

    /// <summary>
    /// Whether the loaded media is a live stream: an HLS playlist that cannot be seeked, because the server is still
    /// adding to it. False until the media is loaded.
    /// </summary>
    bool IsLiveStream { get; }

    /// <summary>Duration in milliseconds; 0 while unknown and for live streams.</summary>
    double DurationMs { get; }

    /// <summary>Width of the upright picture in pixels (0 until the open media's video size is known).</summary>
    int Width { get; }

    /// <summary>Height of the upright picture in pixels.</summary>
    int Height { get; }

    /// <summary>Frames rendered since the engine was made.</summary>
    long FramesRendered { get; }

    /// <summary>Frames dropped to keep in time, for the open media.</summary>
    long DroppedFrames { get; }

    /// <summary>The last measured difference between audio and video, in seconds.</summary>
    double AudioVideoDifference { get; }

    /// <summary>This engine's own level, 0..1, on the master volume's loudness curve; what plays is both levels' amplitudes multiplied.</summary>
    float Volume { get; set; }

    /// <summary>This engine's own mute.</summary>
    bool Muted { get; set; }

    /// <summary>The audio tracks of the open media, in file order.</summary>
    IReadOnlyList<AudioTrack> AudioTracks { get; }

    /// <summary>Index of the playing audio track in <see cref="AudioTracks"/>; -1 when none plays.</summary>
    int CurrentAudioTrack { get; }

    /// <summary>Switches to the audio track at the index; false (and nothing changes) when there is no such track.</summary>
    bool SelectAudioTrack(int index);

    /// <summary>The cue text of the subtitles at the current position; empty between cues.</summary>
    string SubtitleText { get; }

    /// <summary>Loads SubRip cues (already decoded) for the open media and selects them; false when they cannot be loaded.</summary>
    bool EnableSubtitles(string name, string subRipText);

    /// <summary>Hides the subtitles and unloads them.</summary>
    void DisableSubtitles();

    /// <summary>
    /// Main thread: the newest rendered frame's pixels, when there is one not taken yet. An engine that draws its
    /// frames on the GPU (<see cref="MediaEngineOptions.GpuFrames"/>) has none: it shows them through <see cref="TryShowFrame"/>.
    /// </summary>
    bool TryAcquireFrame(out VideoFrame frame);

    /// <summary>
    /// Main thread, render phase: puts the newest frame not shown yet into the texture (made, or resized to the frame's
    /// stored size, when needed), the fastest way the engine has: drawn there by its GPU renderer, or its pixels uploaded.
    /// <paramref name="rotation"/> is the frame's <see cref="VideoFrame.Rotation"/>. False when no new frame came.
    /// </summary>
    bool TryShowFrame(ref Texture2D? texture, out int rotation)
    {
        rotation = 0;
        if (!TryAcquireFrame(out var frame)) return false;
        VideoFrame.Upload(frame, ref texture);
        rotation = frame.Rotation;
        return true;
    }

    /// <summary>
    /// A copy of the current frame, upright (bottom-up RGBA, rows packed); null before the open media's first frame.
    /// Frames drawn on the GPU are read back from their texture, on the main thread only (null elsewhere).
    /// </summary>
    byte[]? CopyCurrentFrame(out int width, out int height);
}

/// <summary>Makes media engines, and tells which decoders they have.</summary>
public interface IMediaEngineFactory
{
    /// <summary>A new engine; null with a reason when the engine's library is missing or refuses.</summary>
    IMediaEngine? TryCreate(MediaEngineOptions? options, out string? failure);

    /// <summary>Codec name to the engine's decoder for it (e.g. "h264" to "h264"); null when the list cannot be read.</summary>
    IReadOnlyDictionary<string, string>? Decoders { get; }
}
