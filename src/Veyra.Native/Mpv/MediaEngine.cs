using System.Collections.Concurrent;
using System.Globalization;
using Veyra.Ports.Audio;
using Stage.Rendering;
using Veyra.Ports.Media;

namespace Veyra.Native.Mpv;

/// <summary>
/// Our media engine: one mpv handle that opens, plays, seeks and renders one media at a time.
/// Main-thread calls only queue requests to mpv and read state that the event thread keeps, so
/// none of them waits for mpv. mpv's events are read on a worker thread, turned into
/// <see cref="MediaEvent"/>s and handed to the main thread through a queue that <see cref="Pump"/>
/// drains. Frames are drawn by mpv's OpenGL renderer into the window's texture on the main thread when the options
/// ask for it and the engine is made there (<see cref="GpuFrameRenderer"/>); otherwise they are rendered by mpv's
/// software renderer on a thread of their own into top-down RGBA buffers.
/// </summary>
internal sealed partial class MediaEngine : IMediaEngine
{
    private readonly MpvClient client;
    // Both are released by TearDown on a worker, after the handle has stopped, not by Dispose itself.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "disposed in TearDown")]
    private readonly FrameExchange frames = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "disposed in TearDown")]
    private readonly FrameRenderer? renderer;
    private readonly GpuFrameRenderer? gpu;
    private readonly TaskCompletionSource gpuFreed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly MediaEngineOptions options;
    private readonly MasterVolume masterVolume;
    private readonly ConcurrentQueue<MediaEvent> events = new();   // event and render threads -> main thread
    private readonly Thread eventThread;
    private readonly Lock gate = new();
    private static int liveHandles;
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool disposed;
    private volatile FrameFormat format = new(0, 0, 0, 0, false);   // event thread -> render thread
    private long generation;   // under gate: one per open and close; frames of an earlier one are dropped
    private float gain = 1f;
    private bool muted;

    private MediaEngine(MpvClient client, MediaEngineOptions options, out string? failure)
    {
        this.client = client;
        this.options = options;
        masterVolume = options.MasterVolume ?? MasterVolume.Shared;
        failure = null;
        MpvNative.RequestLogMessages(client.Handle, "warn");   // before the renderers, whose start mpv may warn about
        if (options.GpuFrames != GpuFrameUse.Never && !options.DecodeOnly)
        {
            gpu = GpuFrameRenderer.TryCreate(client, options.GpuFrames, () => format, OnFrameRendered, out string? gpuFailure);
            if (gpu == null) Stage.Core.Log.Info($"MediaEngine: frames through the software renderer ({gpuFailure})");
        }
        if (gpu == null) renderer = FrameRenderer.TryCreate(client, frames, () => format, OnFrameRendered, out failure);
        eventThread = new Thread(ReadEvents) { IsBackground = true, Name = "mpv events" };
        if (renderer == null && gpu == null) return;
        ObserveProperties();
        GuardLoads();
        eventThread.Start();
        masterVolume.Changed += OnMasterVolumeChanged;
        ApplyVolume();
    }

    /// <summary>Makes an engine with its own mpv handle; null with a reason when libmpv is missing or refuses.</summary>
    public static MediaEngine? TryCreate(MediaEngineOptions? options, out string? failure)
    {
        options ??= new MediaEngineOptions();
        var client = MpvClient.TryCreate(options.MpvOptions(), out failure);
        if (client == null) return null;
        Interlocked.Increment(ref liveHandles);
        // mpv gives libav's log to the first handle alone, and to standard error once that handle is gone.
        var mask = options.LogMask ?? (line => line);
        var debug = options.Debug ?? (line => Stage.Core.Log.Info(line));
        NativeLog.Attach(line => debug(mask(line)));
        var engine = new MediaEngine(client, options, out failure);
        if (engine.renderer == null && engine.gpu == null)
        {
            engine.disposed = true;
            client.Dispose();
            Interlocked.Decrement(ref liveHandles);
            return null;
        }
        return engine;
    }

    /// <summary>mpv handles made by engines and not yet destroyed, process-wide.</summary>
    public static int LiveHandles => Volatile.Read(ref liveHandles);

    /// <summary>Raised by <see cref="Pump"/> on the main thread for each queued event.</summary>
    public event Action<MediaEvent>? EventRaised;

    /// <summary>Completes when the engine's threads have stopped and its handle is gone, after <see cref="Dispose"/>.</summary>
    public Task Closed => closed.Task;

    /// <summary>Main thread: raises the queued events, in order; returns how many.</summary>
    public int Pump()
    {
        int count = 0;
        while (!disposed && events.TryDequeue(out var e))
        {
            count++;
            EventRaised?.Invoke(e);
        }
        return count;
    }

    /// <summary>Takes the oldest queued event without raising it.</summary>
    public bool TryDequeue(out MediaEvent e) => events.TryDequeue(out e);

    /// <summary>
    /// Starts opening an address that the options' filter turns into one mpv may open. True when the
    /// opening started; its outcome follows as events (MetaDataReady ... FirstFrameReady, or Error).
    /// Any other address is refused here and never reaches mpv; without a filter every address is.
    /// </summary>
    public bool Open(string url, bool autoPlay = true)
    {
        if (disposed) return false;
        string? address = string.IsNullOrWhiteSpace(url) || url.Contains('\0') ? null : options.AddressFilter?.Invoke(url);
        if (address == null)
        {
            Warn($"media address refused: {Describe(url)}");
            return false;
        }
        long open;
        lock (gate)
        {
            ResetFileState();
            ForgetFrames();
            open = ++opens;
            currentEntry = 0;
            file = FileState.Loading;
            seekBusy = true;          // no seek reaches mpv before the file has started playing
        }
        client.SetPropertyAsync("pause", !autoPlay);
        // HLS opens its playlist's segments as references; only network media may follow them, so a
        // local playlist or reference file can never lead mpv to another address.
        string references = !address.Contains("://", StringComparison.Ordinal) ? "access-references=no" : "access-references=yes";
        int rc = client.CommandAsync(ReplyLoadBase + (ulong)open, "loadfile", address, "replace", references);
        if (rc < 0)
        {
            lock (gate) file = FileState.Failed;
            Warn($"loadfile refused: {MpvNative.DescribeError(rc)}");
            return false;
        }
        return true;
    }

    /// <summary>Starts or resumes playback; from the end it starts again at the beginning.</summary>
    public void Play()
    {
        if (disposed) return;
        bool restart;
        lock (gate) restart = file == FileState.Loaded && endReached;
        // From the end the unpause goes first: a seek that mpv runs while its audio output is paused leaves mpv's
        // null output paused for good, and the start after the seek then fails ("illegal state").
        client.SetPropertyAsync("pause", false);
        if (restart) SeekExact(0);
    }

    /// <summary>Pauses playback.</summary>
    public void Pause()
    {
        if (!disposed) client.SetPropertyAsync("pause", true);
    }

    /// <summary>Stops playback: the media stays open and paused where it was.</summary>
    public void Stop() => Pause();

    /// <summary>Closes the media and releases it; raises Closing.</summary>
    public void Close()
    {
        if (disposed) return;
        bool wasOpen;
        lock (gate)
        {
            wasOpen = file != FileState.None;
            ResetFileState();
            ForgetFrames();
            file = FileState.None;
        }
        client.CommandAsync(0, "stop");
        if (wasOpen) events.Enqueue(new MediaEvent(MediaEventType.Closing));
    }

    /// <summary>
    /// Back to the start; paused there when asked. At the end a paused rewind keeps the last frame and leaves its
    /// seek to the next <see cref="Play"/> (which starts from the beginning anyway): the position reads 0 meanwhile.
    /// </summary>
    public void Rewind(bool pause = false)
    {
        if (disposed) return;
        if (pause)
        {
            Pause();
            lock (gate)
                if (file == FileState.Loaded && endReached)
                {
                    rewound = true;
                    return;
                }
        }
        SeekExact(0);
    }

    /// <summary>Seeks to the first frame at or after the time.</summary>
    public void SeekExact(double timeMs) => Seek(timeMs, exact: true);

    /// <summary>Seeks to the key frame nearest before the time (fast).</summary>
    public void SeekFast(double timeMs) => Seek(timeMs, exact: false);

    /// <summary>Whether the media plays (open, not paused, not at the end).</summary>
    public bool IsPlaying { get { lock (gate) return file == FileState.Loaded && !paused && !endReached; } }

    /// <summary>Whether the open media is paused (also at the end once it was rewound there, paused).</summary>
    public bool IsPaused { get { lock (gate) return file == FileState.Loaded && paused && (!endReached || rewound); } }

    /// <summary>Whether a seek asked for has not finished yet.</summary>
    public bool IsSeeking { get { lock (gate) return seekActive; } }

    /// <summary>Whether playback waits for data from the network.</summary>
    public bool IsBuffering { get { lock (gate) return file == FileState.Loaded && waitingForCache; } }

    /// <summary>Whether playback reached the end (and was not rewound since).</summary>
    public bool IsFinished { get { lock (gate) return file == FileState.Loaded && endReached && !rewound; } }

    /// <summary>Whether the media is loaded far enough to play.</summary>
    public bool CanPlay { get { lock (gate) return file == FileState.Loaded; } }

    /// <summary>Whether a media is open (loading, loaded or failed) and not closed.</summary>
    public bool IsOpen { get { lock (gate) return file != FileState.None; } }

    /// <summary>Whether an open failed (the Error event was queued).</summary>
    public bool HasFailed { get { lock (gate) return file == FileState.Failed; } }

    /// <summary>Position in milliseconds.</summary>
    public double PositionMs { get { lock (gate) return file == FileState.Loaded && !rewound ? position * 1000 : 0; } }

    /// <summary>Duration in milliseconds; 0 while unknown and for live streams.</summary>
    public bool IsLiveStream { get { lock (gate) return file == FileState.Loaded && liveStream; } }
    public double DurationMs { get { lock (gate) return file == FileState.Loaded ? duration * 1000 : 0; } }

    /// <summary>Width of the upright picture in pixels (0 until the open media's video size is known).</summary>
    public int Width => UprightSize().Width;

    /// <summary>Height of the upright picture in pixels.</summary>
    public int Height => UprightSize().Height;

    private (int Width, int Height) UprightSize()
    {
        var f = format;
        return f.Rotation is 90 or 270 ? (f.Height, f.Width) : (f.Width, f.Height);
    }

    /// <summary>Frames rendered since the engine was made.</summary>
    public long FramesRendered => gpu?.Rendered ?? frames.Rendered;

    /// <summary>Whether frames are drawn by mpv's GPU renderer into the window's textures (else they come as pixels).</summary>
    internal bool DrawsOnGpu => gpu != null;

    /// <summary>Frames handed to the main thread (acquired, or drawn into a texture): a rendered frame replaced before it was taken never is.</summary>
    internal long FramesTaken => gpu?.Rendered ?? Interlocked.Read(ref framesTaken);
    private long framesTaken;

    /// <summary>Average time of mpv's software render of one frame, in milliseconds.</summary>
    internal double AverageRenderMilliseconds => renderer?.AverageRenderMilliseconds ?? 0;

    /// <summary>Frames mpv dropped to keep in time, for the open media.</summary>
    public long DroppedFrames { get { lock (gate) return droppedFrames; } }

    /// <summary>mpv's last measured difference between audio and video, in seconds.</summary>
    public double AudioVideoDifference { get { lock (gate) return avDifference; } }

    /// <summary>This engine's own level, 0..1, on the master volume's loudness curve; what is heard is both levels' amplitudes multiplied.</summary>
    public float Volume
    {
        get => gain;
        set
        {
            gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>This engine's own mute.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (!disposed) client.SetPropertyAsync("mute", value);
        }
    }

    /// <summary>The audio tracks of the open media, in file order.</summary>
    public IReadOnlyList<AudioTrack> AudioTracks { get { lock (gate) return audioTracks; } }

    /// <summary>Index of the playing audio track in <see cref="AudioTracks"/>; -1 when none plays.</summary>
    public int CurrentAudioTrack
    {
        get
        {
            lock (gate)
            {
                for (int i = 0; i < audioTracks.Count; i++)
                    if (audioTracks[i].Id == currentAudioId) return i;
                return -1;
            }
        }
    }

    /// <summary>Switches to the audio track at the index; false (and nothing changes) when there is no such track.</summary>
    public bool SelectAudioTrack(int index)
    {
        if (disposed) return false;
        AudioTrack track;
        lock (gate)
        {
            if (index < 0 || index >= audioTracks.Count)
            {
                Warn($"audio track {index} does not exist ({audioTracks.Count} tracks)");
                return false;
            }
            track = audioTracks[index];
            currentAudioId = track.Id;
        }
        client.SetPropertyAsync("aid", track.Id.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Main thread: the newest rendered frame, when there is one not taken yet.</summary>
    public bool TryAcquireFrame(out VideoFrame frame)
    {
        frame = default;
        if (disposed || gpu != null || !frames.TryAcquire(out var buffer)) return false;
        Interlocked.Increment(ref framesTaken);
        frame = new VideoFrame(buffer.Span, buffer.Width, buffer.Height, buffer.Stride, buffer.Number, buffer.Rotation);
        return true;
    }

    /// <summary>Main thread, render phase: the newest frame into the texture, drawn there by mpv's GPU renderer or uploaded.</summary>
    public bool TryShowFrame(ref Texture2D? texture, out int rotation)
    {
        rotation = 0;
        if (disposed) return false;
        if (gpu != null) return gpu.TryShow(ref texture, out rotation);
        if (!TryAcquireFrame(out var frame)) return false;
        VideoFrame.Upload(frame, ref texture);
        rotation = frame.Rotation;
        return true;
    }

    /// <summary>
    /// A copy of the current frame, upright (bottom-up RGBA, rows packed); null before the open media's first frame. Frames
    /// drawn on the GPU are read back from their texture, on the main thread only (null elsewhere).
    /// </summary>
    public byte[]? CopyCurrentFrame(out int width, out int height)
    {
        width = height = 0;
        if (disposed) return null;
        return gpu != null ? gpu.CopyLatest(out width, out height) : frames.CopyLatest(out width, out height);
    }

    /// <summary>Reads one of mpv's properties; waits for mpv's core, so never on the main thread (tests, workers).</summary>
    internal object? ReadMpvProperty(string name) => disposed ? null : client.GetPropertyNode(name);

    private void Seek(double timeMs, bool exact)
    {
        if (disposed || double.IsNaN(timeMs)) return;
        var target = new SeekTarget(Math.Max(0, timeMs) / 1000, exact);
        bool send;
        lock (gate)
        {
            if (file is FileState.None or FileState.Failed) return;
            if (!seekActive) events.Enqueue(new MediaEvent(MediaEventType.StartedSeeking));
            seekActive = true;
            // Leaving the end (a replay, a rewind, a seek back) arms the next end's FinishedPlaying.
            endReached = finishedRaised = rewound = false;
            // While one seek is on its way, later targets replace each other: a drag sends only the last.
            send = !seekBusy && !subtitleLoading;
            if (send) seekBusy = true;
            else pendingSeek = target;
        }
        if (send) SendSeek(target);
    }

    private void SendSeek(SeekTarget target)
    {
        string seconds = target.Seconds.ToString("0.######", CultureInfo.InvariantCulture);
        int rc = client.CommandAsync(ReplySeek, "seek", seconds, target.Exact ? "absolute+exact" : "absolute+keyframes");
        if (rc < 0) OnSeekDone();
    }

    // mpv's volume is a percentage on a cubic curve (amplitude = (volume / 100)^3): the cube root of the amplitude we want.
    private void ApplyVolume()
    {
        double amplitude = MasterVolume.Amplitude(gain) * MasterVolume.Amplitude(masterVolume.Effective);
        if (!disposed) client.SetPropertyAsync("volume", 100.0 * Math.Cbrt(amplitude));
    }

    private void OnMasterVolumeChanged(float level) => ApplyVolume();

    private string Mask(string text) => options.LogMask is { } mask ? mask(text) : text;

    // Every line the engine logs passes the one mask: mpv's own lines name the addresses it opens.
    private void Warn(string message)
    {
        string line = Mask("MediaEngine: " + message);
        if (options.Warning is { } sink) sink(line);
        else Stage.Core.Log.Warning(line);
    }

    /// <summary>Masked first, so that the cut never leaves half a secret unmasked.</summary>
    private string Describe(string? url)
    {
        if (url == null) return "(none)";
        string masked = Mask(url);
        return masked.Length > 80 ? masked[..80] + "..." : masked;
    }

    /// <summary>
    /// Stops playback and tears the handle down on a worker (it takes a while; the frame must not
    /// wait for it). <see cref="Closed"/> completes when it is done. Frames acquired before stay
    /// readable only until this call.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        masterVolume.Changed -= OnMasterVolumeChanged;
        events.Clear();
        // mpv's GL renderer goes with the GL context current: here on the main thread, or on its next render phase.
        if (gpu == null) gpuFreed.TrySetResult();
        else if (gpu.CanFreeHere)
        {
            client.CommandAsync(0, "stop");
            gpu.Free();
            gpuFreed.TrySetResult();
        }
        else if (!gpu.FreeOnMainThread(() => gpuFreed.TrySetResult())) gpuFreed.TrySetException(new InvalidOperationException("no main thread to free mpv's GL renderer on"));
        Task.Run(TearDown);
    }

    private void TearDown()
    {
        try
        {
            // Stopping first makes the destruction quick; a playing handle takes far longer to go.
            client.Command("stop");
            renderer?.Dispose();
            // The handle may go only after its render context; without a main thread to free that one it stays.
            if (!gpuFreed.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("mpv's GL renderer was not freed: its handle stays");
            stopReading = true;
            client.Wakeup();
            eventThread.Join();
            client.Dispose();
            Interlocked.Decrement(ref liveHandles);
            frames.Dispose();
            closed.TrySetResult();
        }
        catch (Exception e)
        {
            closed.TrySetException(e);
        }
    }
}
