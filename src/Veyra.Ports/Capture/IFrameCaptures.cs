namespace Veyra.Ports.Capture;

/// <summary>What a capture reads: ffmpeg's input options (format, rate, size, device or display).</summary>
/// <param name="Name">the source's name for logs</param>
/// <param name="InputArguments">the ffmpeg arguments up to and including "-i SOURCE"</param>
public sealed record CaptureSource(string Name, IReadOnlyList<string> InputArguments);

/// <summary>Where a capture is in its life.</summary>
public enum CaptureState { Starting, Running, Ended }

/// <summary>Starts captures of moving pictures (a display, a camera).</summary>
public interface IFrameCaptures
{
    /// <summary>Starts reading the source; the capture runs until it is disposed or the source ends.</summary>
    IFrameCapture Start(CaptureSource source);
}

/// <summary>
/// One running capture. A reader thread keeps only the newest picture; the main thread takes it at most once
/// per frame. Pictures are rows of blue, green, red and an unused byte, top row first.
/// </summary>
public interface IFrameCapture : IDisposable
{
    /// <summary>The capture's state; Ended once the process is gone (stopped, failed or the source ended).</summary>
    CaptureState State { get; }

    /// <summary>Why the capture ended, when it ended on its own; null while it runs or after a stop.</summary>
    string? Failure { get; }

    /// <summary>Pictures read so far.</summary>
    long FramesRead { get; }

    /// <summary>
    /// The newest picture when it is newer than the one taken last; its rows stay valid until the next call.
    /// </summary>
    bool TryTakeNewest(out CapturedFrame frame);

    /// <summary>Stops the process by its id; the capture ends without a failure.</summary>
    void Stop();
}

/// <summary>One picture: <see cref="Width"/> × <see cref="Height"/> BGRX pixels, top row first.</summary>
public readonly record struct CapturedFrame(byte[] Pixels, int Width, int Height, long Number);
