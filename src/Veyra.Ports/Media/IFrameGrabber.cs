namespace Veyra.Ports.Media;

/// <summary>Takes single frames of local video files, scaled to a fixed size. One thread uses it at a time.</summary>
public interface IFrameGrabber : IDisposable
{
    /// <summary>
    /// Opens a local file by absolute path, showing the frame at the share of its duration (decoded with the number of
    /// threads, 0 for the grabber's own); its duration in seconds, or false with the reason.
    /// </summary>
    bool TryOpen(string path, TimeSpan timeLimit, out double durationSeconds, out string failure, double startShare = 0, int decoderThreads = 0);

    /// <summary>The frame the open file shows, as <see cref="Grab"/> gives it; null with the reason.</summary>
    byte[]? GrabShown(out string failure);

    /// <summary>
    /// The first frame at or after the time in the open file, as top-down RGBA rows of the grabber's size;
    /// null with the reason when it did not come within the time limit.
    /// </summary>
    byte[]? Grab(double seconds, TimeSpan timeLimit, out string failure);

    /// <summary>Closes the open file.</summary>
    void Close();

    /// <summary>Ends a wait of another call at once (it then fails).</summary>
    void Interrupt();
}
