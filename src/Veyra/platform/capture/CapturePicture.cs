using Stage.Rendering;
using Veyra.Ports.Capture;

namespace Veyra.Platform.Capture;

/// <summary>
/// The texture a capture's pictures are shown in: the newest picture is uploaded at most once per call, into one
/// texture that keeps its object (its size follows the picture's). BGRX rows go up as they are; the GPU swaps.
/// </summary>
public sealed class CapturePicture(string name)
{
    /// <summary>The texture; null before the first picture.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The picture shown last (its rows stay valid until the next update).</summary>
    public CapturedFrame Last { get; private set; }

    /// <summary>Pictures shown so far.</summary>
    public long Shown { get; private set; }

    /// <summary>How long the last upload took on the main thread, in milliseconds (for the benchmarks).</summary>
    public double LastUploadMs { get; private set; }

    /// <summary>Shows the capture's newest picture when there is a new one; whether there was.</summary>
    public bool Update(IFrameCapture capture)
    {
        if (!capture.TryTakeNewest(out var frame)) return false;
        Texture ??= new Texture2D(frame.Width, frame.Height) { Name = name, StoredAsBgrx = true };
        if (Texture.Width != frame.Width || Texture.Height != frame.Height) Texture.Reinitialize(frame.Width, frame.Height);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Texture.Upload(frame.Pixels, topDown: true);
        LastUploadMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Last = frame;
        Shown++;
        return true;
    }

    /// <summary>Forgets the last picture (the texture stays for the next capture).</summary>
    public void Clear() => Last = default;

    public void Destroy()
    {
        Texture?.Destroy();
        Texture = null;
    }
}
