using System.Runtime.InteropServices;

namespace Veyra.Native.Mpv;

/// <summary>
/// A view of one rendered video frame: RGBA pixels, rows top-down as mpv renders them (the GPU flips
/// them for free; a filter in mpv would cost a quarter of each render), <see cref="Stride"/> bytes apart.
/// Valid until the next acquire on the same engine.
/// </summary>
public readonly ref struct VideoFrame
{
    internal VideoFrame(ReadOnlySpan<byte> pixels, int width, int height, int stride, long number)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Stride = stride;
        Number = number;
    }

    /// <summary>The pixel rows, top-down, <see cref="Stride"/> bytes apart.</summary>
    public ReadOnlySpan<byte> Pixels { get; }

    /// <summary>Frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bytes from one row to the next (a multiple of 64, at least 4 x width).</summary>
    public int Stride { get; }

    /// <summary>The count of frames rendered by the engine when this one was finished (1 for the first).</summary>
    public long Number { get; }
}

/// <summary>One native pixel buffer, 64-byte aligned as mpv's software renderer prefers.</summary>
internal sealed unsafe class FrameBuffer : IDisposable
{
    public byte* Data { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Stride { get; private set; }
    public long Number { get; set; }

    public int Length => Stride * Height;

    /// <summary>Makes the buffer hold a width x height picture, keeping its memory when the size is unchanged.</summary>
    public void EnsureSize(int width, int height)
    {
        if (width == Width && height == Height && Data != null) return;
        Free();
        Width = width;
        Height = height;
        Stride = (width * 4 + 63) & ~63;
        Data = (byte*)NativeMemory.AlignedAlloc((nuint)Length, 64);
    }

    public ReadOnlySpan<byte> Span => Data == null ? default : new ReadOnlySpan<byte>(Data, Length);

    private void Free()
    {
        if (Data != null) NativeMemory.AlignedFree(Data);
        Data = null;
    }

    public void Dispose() => Free();
}

/// <summary>
/// The hand-over of frames from the render thread to the main thread: three buffers, one being
/// filled, one finished and waiting, one held by the main thread, so neither side ever waits for
/// the other's copy or upload.
/// </summary>
internal sealed class FrameExchange : IDisposable
{
    private readonly Lock gate = new();
    private FrameBuffer filling = new(), waiting = new(), held = new();
    private bool waitingIsNew;
    private bool latestIsHeld;
    private long rendered;

    /// <summary>The count of frames published so far.</summary>
    public long Rendered => Interlocked.Read(ref rendered);

    /// <summary>Render thread: the buffer to render the next frame into, sized for it.</summary>
    public FrameBuffer BeginFrame(int width, int height)
    {
        filling.EnsureSize(width, height);
        return filling;
    }

    /// <summary>Render thread: the frame in the filling buffer is finished; it becomes the waiting one.</summary>
    public long Publish()
    {
        lock (gate)
        {
            long number = ++rendered;
            filling.Number = number;
            (filling, waiting) = (waiting, filling);
            waitingIsNew = true;
            latestIsHeld = false;
            return number;
        }
    }

    /// <summary>Main thread: takes the newest finished frame when there is one it has not taken yet.</summary>
    public bool TryAcquire(out FrameBuffer frame)
    {
        lock (gate)
        {
            if (!waitingIsNew)
            {
                frame = held;
                return false;
            }
            (held, waiting) = (waiting, held);
            waitingIsNew = false;
            latestIsHeld = true;
            frame = held;
            return true;
        }
    }

    /// <summary>A copy of the newest finished frame, turned bottom-up (RGBA, no row padding); null before the first.</summary>
    public unsafe byte[]? CopyLatest(out int width, out int height)
    {
        lock (gate)
        {
            var latest = latestIsHeld ? held : waiting;
            width = latest.Width;
            height = latest.Height;
            if (latest.Data == null || latest.Number == 0) return null;
            int row = width * 4;
            var copy = new byte[row * height];
            for (int y = 0; y < height; y++)
                new ReadOnlySpan<byte>(latest.Data + (long)y * latest.Stride, row).CopyTo(copy.AsSpan((height - 1 - y) * row));
            return copy;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            filling.Dispose();
            waiting.Dispose();
            held.Dispose();
        }
    }
}
