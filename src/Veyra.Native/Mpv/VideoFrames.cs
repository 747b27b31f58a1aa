using System.Runtime.InteropServices;

namespace Veyra.Native.Mpv;

/// <summary>One native pixel buffer, 64-byte aligned as mpv's software renderer prefers.</summary>
internal sealed unsafe class FrameBuffer : IDisposable
{
    public byte* Data { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Stride { get; private set; }
    public long Number { get; set; }
    public int Rotation { get; set; }

    public int Length => Stride * Height;

    /// <summary>Makes the buffer hold a width x height picture, keeping its memory when the size is unchanged; true when it took new memory.</summary>
    public bool EnsureSize(int width, int height)
    {
        if (width == Width && height == Height && Data != null) return false;
        Free();
        Width = width;
        Height = height;
        Stride = (width * 4 + 63) & ~63;
        Data = (byte*)NativeMemory.AlignedAlloc((nuint)Length, 64);
        return true;
    }

    /// <summary>Writes the whole buffer once, so the system maps its pages now rather than during a render.</summary>
    public void Touch() => new Span<byte>(Data, Length).Clear();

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
    private bool hasLatest;
    private long rendered;
    private long generation;

    /// <summary>The count of frames published so far.</summary>
    public long Rendered => Interlocked.Read(ref rendered);

    /// <summary>Render thread: the buffer to render the next frame into, sized for it.</summary>
    public FrameBuffer BeginFrame(int width, int height, int rotation)
    {
        filling.EnsureSize(width, height);
        filling.Rotation = rotation;
        return filling;
    }

    /// <summary>
    /// Render thread, before a generation's first frame: gives one more buffer the frame size and writes
    /// it once, so that the first frames do not each pay for fresh memory (a page fault per 4 KiB, 25 ms
    /// for a 4K frame). Nothing reads a buffer between a <see cref="Reset"/> and the first publish after
    /// it, so every buffer may be changed then. False when none is left to prepare, or the first frame is out.
    /// </summary>
    public bool PrepareOne(long forGeneration, int width, int height)
    {
        FrameBuffer first, second, third;
        lock (gate)
        {
            if (forGeneration != generation || hasLatest) return false;
            (first, second, third) = (filling, waiting, held);
        }
        foreach (var buffer in (ReadOnlySpan<FrameBuffer>)[first, second, third])
            if (buffer.EnsureSize(width, height))
            {
                buffer.Touch();
                return true;
            }
        return false;
    }

    /// <summary>
    /// Render thread: the frame in the filling buffer is finished; it becomes the waiting one. A frame
    /// rendered for an earlier generation than the newest <see cref="Reset"/> is dropped (0 is returned).
    /// </summary>
    public long Publish(long frameGeneration)
    {
        lock (gate)
        {
            if (frameGeneration != generation) return 0;
            long number = ++rendered;
            filling.Number = number;
            (filling, waiting) = (waiting, filling);
            waitingIsNew = true;
            latestIsHeld = false;
            hasLatest = true;
            return number;
        }
    }

    /// <summary>Forgets every finished frame: until a frame of the new generation is published there is none.</summary>
    public void Reset(long newGeneration)
    {
        lock (gate)
        {
            generation = newGeneration;
            waitingIsNew = false;
            latestIsHeld = false;
            hasLatest = false;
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

    /// <summary>
    /// A copy of the newest finished frame, turned upright (bottom-up RGBA, no row padding); null before
    /// the first frame since the last <see cref="Reset"/>.
    /// </summary>
    public unsafe byte[]? CopyLatest(out int width, out int height)
    {
        lock (gate)
        {
            width = height = 0;
            var latest = latestIsHeld ? held : waiting;
            if (!hasLatest || latest.Data == null) return null;
            var source = new ReadOnlySpan<byte>(latest.Data, latest.Length);
            return CopyUpright(source, latest.Width, latest.Height, latest.Stride, latest.Rotation, out width, out height);
        }
    }

    /// <summary>
    /// A stored picture (rows top-down, <paramref name="stride"/> bytes apart) turned clockwise by the rotation,
    /// into packed bottom-up rows.
    /// </summary>
    internal static byte[] CopyUpright(ReadOnlySpan<byte> source, int storedWidth, int storedHeight, int stride, int rotation,
        out int width, out int height)
    {
        bool sideways = rotation is 90 or 270;
        width = sideways ? storedHeight : storedWidth;
        height = sideways ? storedWidth : storedHeight;
        var from = MemoryMarshal.Cast<byte, uint>(source);
        var copy = new byte[width * height * 4];
        var to = MemoryMarshal.Cast<byte, uint>(copy.AsSpan());
        int pixelStride = stride / 4;
        // In rows counted upwards, a clockwise quarter turn takes stored (x, y) to upright (y, storedWidth - 1 - x).
        for (int y = 0; y < height; y++)
        {
            if (!sideways)
            {
                int sy = rotation == 180 ? storedHeight - 1 - y : y;
                var row = from.Slice(StoredRow(sy) * pixelStride, width);
                if (rotation == 180) for (int x = 0; x < width; x++) to[y * width + x] = row[width - 1 - x];
                else row.CopyTo(to.Slice(y * width, width));
                continue;
            }
            for (int x = 0; x < width; x++)
            {
                var (sx, sy) = rotation == 90 ? (storedWidth - 1 - y, x) : (y, storedHeight - 1 - x);
                to[y * width + x] = from[StoredRow(sy) * pixelStride + sx];
            }
        }
        return copy;

        int StoredRow(int upwards) => storedHeight - 1 - upwards;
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
