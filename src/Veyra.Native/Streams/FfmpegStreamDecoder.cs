/*
 * Runs an ffmpeg child process per live stream and passes its output to a player that polls for
 * pictures and sound. The factory makes a decoder, whose Play checks the address and starts a
 * Session on its own thread. A session listens on two sockets, starts ffmpeg and runs a reader
 * each for the log, the pictures and, when wanted, the sound. The log reader must find the picture
 * size before the picture reader can cut the raw bytes into frames. Frames go through a queue and
 * sound through a ring, both owned by the decoder. Stop only cancels; the end is reported later
 * through OnStop, once the readers are joined.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Veyra.Ports.Streams;

namespace Veyra.Native.Streams;

/// <summary>Stream decoders on Debian's ffmpeg command.</summary>
/// <param name="logMask">masks secrets in the lines the decoder reports (ffmpeg's lines name the address)</param>
public sealed class FfmpegStreamDecoders(Func<string, string>? logMask = null) : IStreamDecoderFactory
{
    /// <inheritdoc />
    public IStreamDecoder? TryCreate(IStreamDecoderCallbacks callbacks, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        failure = null;
        // Nothing is started here, so a missing ffmpeg shows up only after Play, as a message
        // followed by OnStop. Without a mask the lines are reported unchanged.
        return new FfmpegStreamDecoder(callbacks, logMask ?? (line => line));
    }
}

/// <summary>
/// One live stream through an ffmpeg process: ffmpeg reads RTMP or RTSP with its low-delay flags and writes the
/// pictures as raw NV12 and the sound as 48 kHz stereo floats into two Unix sockets that this decoder listens
/// on, in a folder only this user can enter. Reader threads keep the newest three pictures and a second of sound;
/// stopping kills the process by its id, so it returns at once.
/// </summary>
internal sealed partial class FfmpegStreamDecoder(IStreamDecoderCallbacks callbacks, Func<string, string> mask) : IStreamDecoder
{
    public const int SampleRate = 48000, Channels = 2;
    private readonly IStreamDecoderCallbacks callbacks = callbacks;
    /// <summary>
    /// Guards session and disposed. Cancel is called from the decoder only under this lock, and
    /// Ended clears session under it before the session disposes itself, so a stop never reaches a
    /// disposed token source.
    /// </summary>
    private readonly Lock gate = new();
    // A session releases itself once its run has ended and this decoder has let it go (see Session).
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "a session disposes itself when its run ends")]
    private Session? session;
    private bool disposed;

    /// <summary>Pictures waiting for the main thread, oldest first; three at most, so a short burst is shown one per frame.</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<StreamFrame> waiting = new();
    private const int MostWaiting = 3;
    /// <summary>
    /// Kept in two bags because the lengths differ: an NV12 picture has w*h luma bytes and half as
    /// many chroma bytes.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<byte[]> spareLuma = [], spareChroma = [];
    private long dropped;
    private readonly AudioRing audio = new(SampleRate * Channels);

    private IStreamDecoderCallbacks Callbacks => callbacks;

    public long DroppedFrames => Interlocked.Read(ref dropped);

    public void Play(string url, uint offsetMs)
    {
        lock (gate)
        {
            // Stop leaves session set until the run has wound down, so a Play before that does
            // nothing. Ended clears it before raising OnStop, so a Play from that callback is
            // accepted.
            if (disposed || session != null) return;
            // Leftover sound and pictures of the last stream go first; its readers were joined
            // before session became null, so none of them can add more.
            audio.Clear();
            while (waiting.TryDequeue(out _)) { }
            string? refusal = Refusal(url);
            if (refusal != null)
            {
                // Reported from a worker, as every outcome is, so the caller's state change comes first.
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    callbacks.OnMessage("E", 1023, refusal);
                    callbacks.OnStop();
                });
                // No session was stored, so the next Play is free to try another address.
                return;
            }
            session = new Session(this, url);
            session.Start(withAudio: true);
        }
    }

    /// <summary>Why an address cannot be played here; null when ffmpeg may open it.</summary>
    internal static string? Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Contains('\0') || url.Any(char.IsControl)) return "Wrong URL";
        if (url.StartsWith("wss://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("ws://", StringComparison.OrdinalIgnoreCase))
            return "SLDP streams over WebSocket are not supported on the desktop";
        string[] accepted = ["rtmp://", "rtmps://", "rtsp://"];
        return accepted.Any(s => url.StartsWith(s, StringComparison.OrdinalIgnoreCase) && url.Length > s.Length) ? null : "Wrong URL";
    }

    public void Stop()
    {
        lock (gate) session?.Cancel();
    }

    public int FillAudioBuffer(long playedSamples, float[] data) => audio.Read(data);

    public void StartStarving() { }

    /// <summary>
    /// The count is capped before the cast, because a uint above int.MaxValue would turn negative.
    /// </summary>
    public void StopStarving(uint skippedSamples) => audio.Skip((int)Math.Min(skippedSamples, int.MaxValue));

    public bool TryTakeFrame(out StreamFrame frame) => waiting.TryDequeue(out frame!);

    /// <summary>Gives a taken picture's planes back for reuse.</summary>
    public void ReturnFrame(StreamFrame frame)
    {
        // The caller must not touch the planes after this: the picture reader may take them from
        // the bags and overwrite them at once.
        spareLuma.Add(frame.Luma);
        spareChroma.Add(frame.Chroma);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            session?.Cancel();
        }
    }

    private void Ended(Session ended, string? error)
    {
        // The lock covers only this statement; the callbacks run outside it, on the session's
        // thread. A null error, as after a stop, gives OnStop without a message.
        lock (gate) if (session == ended) session = null;
        if (error != null) callbacks.OnMessage("E", 1023, mask(error));
        callbacks.OnStop();
    }

    private void Publish(StreamFrame frame)
    {
        waiting.Enqueue(frame);
        // With three waiting, a fourth makes the count 4, so the oldest is taken out, counted as
        // dropped and its planes reused. TryDequeue can still fail when the player empties the
        // queue in between.
        while (waiting.Count > MostWaiting && waiting.TryDequeue(out var old))
        {
            Interlocked.Increment(ref dropped);
            ReturnFrame(old);
        }
    }

    /// <summary>
    /// Arrays of another length are taken out and forgotten, so the bag rids itself of an earlier
    /// stream's sizes. A reused array still holds old bytes; the caller has to fill all of it.
    /// </summary>
    private byte[] Buffer(System.Collections.Concurrent.ConcurrentBag<byte[]> spare, int length)
    {
        while (spare.TryTake(out var b)) if (b.Length == length) return b;
        return new byte[length];
    }

    /// <summary>
    /// Finds ffmpeg's description of its raw output. "Video: rawvideo (NV12), nv12(tv, bt709,
    /// progressive), 1280x720" gives range tv, space bt709, w 1280 and h 720; with plain "nv12,
    /// 1280x720" range and space stay empty.
    /// </summary>
    [GeneratedRegex(@"Video: rawvideo.*?, nv12(?:\((?<range>tv|pc)?(?:, (?<space>[a-z0-9]+))?[^)]*\))?, (?<w>\d+)x(?<h>\d+)")]
    private static partial Regex VideoLine();

    /// <summary>One run of the ffmpeg process for one stream.</summary>
    /// <remarks>It releases its own resources when its run has ended and its owner has let it go: the owner cancels
    /// a session only while it holds it, under its lock, so nothing touches a session after that.</remarks>
    private sealed class Session(FfmpegStreamDecoder owner, string url) : IDisposable
    {
        private readonly CancellationTokenSource cancel = new();
        /// <summary>
        /// Set by the log reader once size and colours are stored; the picture reader waits on it.
        /// </summary>
        private readonly ManualResetEventSlim sized = new();
        /// <summary>
        /// Cancelled when ffmpeg exits or the session is cancelled, so a picture reader still
        /// waiting for a size wakes up.
        /// </summary>
        private CancellationTokenSource exited = new();
        private DirectoryInfo? folder;
        private Socket? videoListener, audioListener;
        private Process? process;
        private volatile int width, height, colorRange, colorSpace;
        private string? lastError;
        private bool withAudio, noAudioStream;

        public void Start(bool withAudio)
        {
            this.withAudio = withAudio;
            new Thread(Run) { IsBackground = true, Name = "stream decoder" }.Start();
        }

        public void Cancel()
        {
            // The token is cancelled before process is looked at. If ffmpeg is just being started
            // and not yet stored, RunOnce sees the token after storing it and calls Cancel again.
            cancel.Cancel();
            try { if (process is { HasExited: false } p) p.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            // Closing the listeners wakes readers still blocked in Accept.
            videoListener?.Dispose();
            audioListener?.Dispose();
        }

        private void Run()
        {
            string? error = null;
            try
            {
                // Runs twice at most: the second pass has withAudio false, so the condition for
                // another cannot hold.
                do
                {
                    noAudioStream = false;
                    error = RunOnce();
                    // ffmpeg refuses an output without a stream: a stream without sound is opened again for its picture only.
                    if (noAudioStream && withAudio && !cancel.IsCancellationRequested) { withAudio = false; continue; }
                    break;
                } while (true);
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                error = e.Message;
            }
            finally
            {
                try { folder?.Delete(recursive: true); }
                catch (IOException) { }
            }
            // Ended must come before Dispose: until the owner lets go of the session it may still
            // call Cancel, which needs the token source.
            owner.Ended(this, cancel.IsCancellationRequested ? null : error);
            Dispose();
        }

        public void Dispose()
        {
            videoListener?.Dispose();
            audioListener?.Dispose();
            process?.Dispose();
            exited.Dispose();
            cancel.Dispose();
            sized.Dispose();
        }

        private string? RunOnce()
        {
            folder ??= Directory.CreateTempSubdirectory("veyra-stream-");   // mode 0700
            string videoPath = Path.Combine(folder.FullName, "video"), audioPath = Path.Combine(folder.FullName, "audio");
            // Binding a Unix socket fails when its path exists, and a second run uses the same
            // folder and names.
            File.Delete(videoPath);
            File.Delete(audioPath);
            // The previous run's readers have all been joined: its source has no one left to tell.
            exited.Dispose();
            exited = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            sized.Reset();
            // Both sockets must listen before ffmpeg starts, since ffmpeg connects to them as a
            // client.
            videoListener = Listen(videoPath);
            audioListener = withAudio ? Listen(audioPath) : null;
            var start = new ProcessStartInfo("ffmpeg")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (var a in Arguments(url, videoPath, withAudio ? audioPath : null)) start.ArgumentList.Add(a);
            if (cancel.IsCancellationRequested) return null;
            process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            if (cancel.IsCancellationRequested) Cancel();
            var errors = new Thread(ReadErrors) { IsBackground = true, Name = "stream decoder log" };
            var video = new Thread(ReadVideo) { IsBackground = true, Name = "stream decoder video" };
            var sound = new Thread(ReadAudio) { IsBackground = true, Name = "stream decoder audio" };
            errors.Start();
            video.Start();
            if (withAudio) sound.Start();
            process.WaitForExit();
            int code = process.ExitCode;
            // Order matters here: the token and the closed listeners free readers that never got a
            // size or a connection, and only then can the joins return. A connection already
            // accepted stays open, so its reader can drain what ffmpeg wrote last.
            exited.Cancel();
            videoListener.Dispose();
            audioListener?.Dispose();
            errors.Join();
            video.Join();
            // Joining a thread that was never started throws, hence the same condition as at its
            // start.
            if (withAudio) sound.Join();
            process.Dispose();
            if (cancel.IsCancellationRequested || noAudioStream) return null;
            // Even a clean exit gives a text, so the player hears why a live stream stopped.
            // Otherwise the last log line that looked like an error is preferred to the bare exit
            // code.
            return code == 0 ? "The stream ended" : lastError ?? $"ffmpeg ended with code {code}";
        }

        private static Socket Listen(string path)
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(1);
            return socket;
        }

        /// <summary>The ffmpeg command line: low-delay input, raw NV12 pictures and float sound to the two sockets.</summary>
        internal static List<string> Arguments(string url, string videoPath, string? audioPath)
        {
            // The info level is needed: ReadErrors takes the picture size from those lines, and
            // without it no picture would be read. The tiny probe values keep ffmpeg from
            // collecting input before it starts.
            var a = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "info", "-nostats",
                "-fflags", "nobuffer", "-flags", "low_delay", "-probesize", "32", "-analyzeduration", "0",
                "-thread_type", "slice" };
            if (url.StartsWith("rtsp://", StringComparison.OrdinalIgnoreCase)) a.AddRange(["-rtsp_transport", "tcp"]);
            a.AddRange(["-i", url, "-map", "0:v:0", "-an", "-sn", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "nv12", "unix:" + videoPath]);
            // The question mark makes the sound optional in the mapping; the output is then left
            // empty, which ReadErrors recognises by its message.
            if (audioPath != null)
                a.AddRange(["-map", "0:a:0?", "-vn", "-sn", "-f", "f32le", "-ac", Channels.ToString(CultureInfo.InvariantCulture),
                    "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "unix:" + audioPath]);
            return a;
        }

        private void ReadErrors()
        {
            var reader = process!.StandardError;
            while (reader.ReadLine() is { } line)
            {
                var m = VideoLine().Match(line);
                // Only the first match of a run counts, so the size cannot change under the
                // picture reader.
                if (m.Success && !sized.IsSet)
                {
                    colorRange = m.Groups["range"].Value switch { "pc" => 1, "tv" => 2, _ => 0 };
                    colorSpace = m.Groups["space"].Value switch
                    {
                        "bt709" => 2, "bt470bg" or "smpte170m" or "bt601" => 1, "bt2020nc" or "bt2020c" => 3, _ => 0,
                    };
                    width = int.Parse(m.Groups["w"].Value, CultureInfo.InvariantCulture);
                    height = int.Parse(m.Groups["h"].Value, CultureInfo.InvariantCulture);
                    // Set last, so the waiting reader finds all four values written.
                    sized.Set();
                }
                if (line.Contains("does not contain any stream", StringComparison.Ordinal)) noAudioStream = true;
                // "rror" matches both "Error" and "error". A later matching line replaces an
                // earlier one.
                if (line.Contains("rror", StringComparison.Ordinal) || line.Contains("refused", StringComparison.OrdinalIgnoreCase)
                    || line.Contains("failed", StringComparison.OrdinalIgnoreCase) || line.Contains("No such", StringComparison.Ordinal))
                    lastError = line.Trim();
            }
        }

        private void ReadVideo()
        {
            try
            {
                using var connection = videoListener!.Accept();
                using var stream = new NetworkStream(connection);
                sized.Wait(exited.Token);
                int w = width, h = height;
                // NV12 shares one chroma pair among 2x2 pixels, so both sides must be even for w *
                // h / 2 to fit.
                if (w <= 0 || h <= 0 || (w & 1) != 0 || (h & 1) != 0) { lastError = $"unusable picture size {w}x{h}"; return; }
                owner.Callbacks.OnStreamInfo(w, h, withAudio ? Channels : 0, withAudio ? SampleRate : 0u, colorRange, colorSpace);
                long number = 0;
                while (!cancel.IsCancellationRequested)
                {
                    var luma = owner.Buffer(owner.spareLuma, w * h);
                    var chroma = owner.Buffer(owner.spareChroma, w * h / 2);
                    // The raw stream has no frame marks, so each plane is read to its exact
                    // length: 1280x720 takes 921600 and then 460800 bytes. When ffmpeg closes the
                    // socket midway this throws, and the partial picture is not published.
                    stream.ReadExactly(luma);
                    stream.ReadExactly(chroma);
                    owner.Publish(new StreamFrame(w, h, luma, chroma, ++number, Stopwatch.GetTimestamp()));
                    // Raised after Publish, so the first picture has been queued by then.
                    if (number == 1) owner.Callbacks.OnStreamReady();
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        }

        private void ReadAudio()
        {
            try
            {
                using var connection = audioListener!.Accept();
                using var stream = new NetworkStream(connection);
                var bytes = new byte[4096 * sizeof(float)];
                int kept = 0;
                while (!cancel.IsCancellationRequested)
                {
                    int read = stream.Read(bytes, kept, bytes.Length - kept);
                    if (read == 0) return;
                    kept += read;
                    // A read may end inside a float. With 10 bytes kept, 8 are written as two
                    // floats and the other 2 move to the front, where the next read continues. At
                    // most 3 bytes stay, so the buffer has room and a read of 0 means the end.
                    int whole = kept / sizeof(float) * sizeof(float);
                    owner.audio.Write(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole)));
                    Array.Copy(bytes, whole, bytes, 0, kept - whole);
                    kept -= whole;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    /// <summary>Float samples from the reader to the player; when it overflows, the oldest go, so sound never lags.</summary>
    private sealed class AudioRing(int capacity)
    {
        private readonly float[] samples = new float[capacity];
        /// <summary>
        /// read is the index of the oldest sample and count how many are stored; the next write
        /// goes to (read + count) modulo the length.
        /// </summary>
        private int read, count;

        public void Write(ReadOnlySpan<float> data)
        {
            lock (samples)
            {
                foreach (float s in data)
                {
                    if (count == samples.Length) { read = (read + 1) % samples.Length; count--; }
                    samples[(read + count) % samples.Length] = s;
                    count++;
                }
            }
        }

        public int Read(Span<float> destination)
        {
            lock (samples)
            {
                int n = Math.Min(destination.Length, count);
                // Takes whole left-right pairs only: with 7 floats stored, 6 are copied and one
                // waits. The result may be shorter than the destination, whose rest is left
                // untouched.
                n -= n % Channels;
                for (int i = 0; i < n; i++) destination[i] = samples[(read + i) % samples.Length];
                read = (read + n) % samples.Length;
                count -= n;
                return n;
            }
        }

        public void Skip(int n)
        {
            lock (samples)
            {
                // An odd request is rounded down, 5 to 4, and one beyond what is stored empties
                // the ring.
                n = Math.Min(n - n % Channels, count);
                read = (read + n) % samples.Length;
                count -= n;
            }
        }

        public void Clear()
        {
            lock (samples) read = count = 0;
        }
    }
}
