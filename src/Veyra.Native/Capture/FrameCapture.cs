/*
 * Runs ffmpeg as a child process and offers its raw pictures to a consumer that polls for the
 * newest one. Start launches the process and two background threads: one reads standard error for
 * the picture size and error lines, the other waits for that size and then cuts standard output
 * into frames of fixed length. Buffers rotate under a lock between the reader, the newest picture
 * and the consumer, so a slow consumer skips pictures instead of delaying the reader. Stop sets a
 * flag and kills the process; the frame thread then finishes, disposes the process and sets the
 * Ended state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Veyra.Ports.Capture;

namespace Veyra.Native.Capture;

/// <summary>Captures through Debian's ffmpeg command, raw frames on its standard output.</summary>
/// <param name="log">receives ffmpeg's error lines and the capture's own warnings</param>
/// <param name="command">the ffmpeg executable</param>
public sealed class FfmpegFrameCaptures(Action<string>? log = null, string command = "ffmpeg") : IFrameCaptures
{
    /// <inheritdoc />
    public IFrameCapture Start(CaptureSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var capture = new FfmpegFrameCapture(source, log ?? (_ => { }), command);
        capture.Start();
        return capture;
    }
}

internal sealed partial class FfmpegFrameCapture(CaptureSource source, Action<string> log, string command) : IFrameCapture
{
    /// <summary>
    /// This limit also keeps the frame length within an int: 67,108,864 pixels of 4 bytes are
    /// 268,435,456 bytes.
    /// </summary>
    private const long MostPixels = 8192L * 8192;
    /// <summary>
    /// Guards the buffers, their numbers, the size and both error texts. The state and the stop
    /// flag are volatile and the frame count is interlocked, so those are read without it.
    /// </summary>
    private readonly Lock gate = new();
    private Process? process;
    private volatile CaptureState state = CaptureState.Starting;
    private volatile bool stopped;
    private string? failure, lastError;
    private long framesRead;
    // The reader fills one buffer while another holds the newest picture and a third is the main thread's.
    private byte[]? ready, spare, taken;
    private int width, height;
    /// <summary>
    /// Equal numbers mean that nothing was published since the last take.
    /// </summary>
    private long readyNumber, takenNumber;

    public CaptureState State => state;
    public string? Failure { get { lock (gate) return failure; } }
    public long FramesRead => Interlocked.Read(ref framesRead);

    /// <summary>The ffmpeg arguments: the source's input, then raw BGRX pictures on standard output.</summary>
    internal static List<string> Arguments(CaptureSource source) =>
        ["-hide_banner", "-nostdin", "-nostats", "-loglevel", "level+info", .. source.InputArguments, "-an", "-f", "rawvideo", "-pix_fmt", "bgr0", "pipe:1"];

    public void Start()
    {
        var start = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in Arguments(source)) start.ArgumentList.Add(a);
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{command} did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A failed start is not thrown: the caller receives a capture that is already Ended,
            // with the reason in Failure.
            End($"The capture of {source.Name} could not start {command}: {e.Message}");
            return;
        }
        var sized = new TaskCompletionSource<(int W, int H)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = process;
        // Standard error needs its own thread, since ffmpeg would block once that pipe filled up,
        // and the frame thread depends on the size found there.
        new Thread(() => ReadErrors(p, sized)) { IsBackground = true, Name = "capture log" }.Start();
        new Thread(() => ReadFrames(p, sized.Task)) { IsBackground = true, Name = "capture frames" }.Start();
    }

    public bool TryTakeNewest(out CapturedFrame frame)
    {
        lock (gate)
        {
            if (ready == null || readyNumber == takenNumber)
            {
                frame = default;
                return false;
            }
            // The array handed out by the previous take goes back into rotation here, so the
            // reader may overwrite it after this call. If a spare already exists, the old array is
            // simply dropped.
            var old = taken;
            taken = ready;
            ready = null;
            spare ??= old;
            takenNumber = readyNumber;
            frame = new CapturedFrame(taken, width, height, takenNumber);
            return true;
        }
    }

    public void Stop()
    {
        // Set before the kill, so that the frame thread treats the broken stream as a requested
        // end and reports no failure.
        stopped = true;
        Kill();
    }

    public void Dispose() => Stop();

    private void Kill()
    {
        try
        {
            if (process is { HasExited: false } p) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    private void ReadErrors(Process p, TaskCompletionSource<(int, int)> sized)
    {
        var output = false;
        try
        {
            while (p.StandardError.ReadLine() is { } line)
            {
                // An input can list a raw video stream too, so sizes count only after the output
                // section has begun.
                if (line.StartsWith("[info] Output #", StringComparison.Ordinal)) output = true;
                if (output && !sized.Task.IsCompleted && OutputPicture().Match(line) is { Success: true } m)
                {
                    sized.TrySetResult((int.Parse(m.Groups["w"].Value, CultureInfo.InvariantCulture),
                        int.Parse(m.Groups["h"].Value, CultureInfo.InvariantCulture)));
                    continue;
                }
                if (IsErrorLine(line))
                {
                    lock (gate) lastError = line.Trim();
                    log($"Capture {source.Name}: {line.Trim()}");
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        // Releases the frame thread when standard error ends without a size; it would otherwise
        // wait forever. After a real size this has no effect.
        sized.TrySetResult((0, 0));
    }

    // With "level+" every line names its level: only errors are failures; information and warnings are chatter.
    private static bool IsErrorLine(string line) =>
        line.Contains("[error]", StringComparison.Ordinal) || line.Contains("[fatal]", StringComparison.Ordinal) || line.Contains("[panic]", StringComparison.Ordinal);

    private void ReadFrames(Process p, Task<(int W, int H)> sizeTask)
    {
        string? error = null;
        try
        {
            var (w, h) = sizeTask.GetAwaiter().GetResult();
            if (w > 0 && h > 0 && (long)w * h <= MostPixels)
            {
                lock (gate) { width = w; height = h; }
                state = CaptureState.Running;
                var stream = p.StandardOutput.BaseStream;
                // Pictures arrive back to back without separators, so this length alone marks
                // their borders: 1280x720 gives 3,686,400 bytes.
                var length = w * h * 4;
                while (!stopped)
                {
                    var buffer = TakeSpare(length);
                    // A stream that ends inside a picture leaves it incomplete, so the buffer goes
                    // back unpublished.
                    if (!ReadExactly(stream, buffer)) { Return(buffer); break; }
                    Interlocked.Increment(ref framesRead);
                    Publish(buffer);
                }
            }
            else if (w > 0)
            {
                error = $"The capture of {source.Name} gives pictures of {w}x{h}, too large to show";
                // Nobody reads standard output in this branch, so without the kill ffmpeg could
                // block on a full pipe and the wait below would not return.
                Kill();
            }
            p.WaitForExit();
            if (!stopped && error == null)
            {
                lock (gate) error = lastError;
                // The last error line explains more than the exit code, which is used only when
                // there was none. ExitCode can be read only after the process has exited, hence
                // the wait above.
                error = $"The capture of {source.Name} ended: " + (error ?? $"{command} exited with code {p.ExitCode}");
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopped) error = $"The capture of {source.Name} ended: {e.Message}";
        }
        finally
        {
            p.Dispose();
        }
        End(stopped ? null : error);
    }

    private void End(string? error)
    {
        // Written before the state, so whoever sees Ended also finds the final Failure.
        lock (gate) failure = error;
        if (error != null) log(error);
        state = CaptureState.Ended;
    }

    private static bool ReadExactly(Stream stream, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            // A pipe may deliver fewer bytes than asked for, so reads repeat until the buffer is
            // full; zero means the stream has ended.
            var n = stream.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    private byte[] TakeSpare(int length)
    {
        lock (gate)
        {
            var b = spare;
            spare = null;
            // A new array is made when the consumer and the newest picture hold the others, as for
            // the first frames.
            return b != null && b.Length == length ? b : new byte[length];
        }
    }

    private void Return(byte[] buffer)
    {
        lock (gate) spare ??= buffer;
    }

    private void Publish(byte[] buffer)
    {
        lock (gate)
        {
            // The picture not taken in time becomes the reader's next buffer.
            spare = ready ?? spare;
            // If pictures 5 and 6 arrive without a take between them, the buffer of 5 becomes the
            // spare and the consumer gets 6 next.
            ready = buffer;
            readyNumber++;
        }
    }

    [GeneratedRegex(@"Stream #\d+:\d+.*?: Video: rawvideo.*?, bgr0.*?, (?<w>\d+)x(?<h>\d+)")]
    private static partial Regex OutputPicture();
}
