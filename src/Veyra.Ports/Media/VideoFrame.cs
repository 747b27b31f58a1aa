using Stage.Rendering;

namespace Veyra.Ports.Media;

/// <summary>
/// A view of one rendered video frame: RGBA pixels, rows top-down as mpv renders them (the GPU flips
/// them for free; a filter in mpv would cost a quarter of each render), <see cref="Stride"/> bytes apart.
/// Valid until the next acquire on the same engine.
/// </summary>
public readonly ref struct VideoFrame
{
    internal VideoFrame(ReadOnlySpan<byte> pixels, int width, int height, int stride, long number, int rotation)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Stride = stride;
        Number = number;
        Rotation = rotation;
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

    /// <summary>
    /// Degrees (0, 90, 180 or 270) by which the picture is turned clockwise to show it upright, as the
    /// stream asks: the pixels are stored unturned, <see cref="Width"/> and <see cref="Height"/> are the stored size.
    /// </summary>
    public int Rotation { get; }

    /// <summary>
    /// Uploads the frame's pixels into the texture (made, or resized to the frame, when needed; it keeps its GPU object
    /// across frames of one size). The GPU reads the rows in place and flips them: no CPU copy.
    /// </summary>
    public static void Upload(in VideoFrame frame, ref Texture2D? texture)
    {
        if (texture == null) texture = new Texture2D(frame.Width, frame.Height) { Name = "video" };
        else if (texture.Width != frame.Width || texture.Height != frame.Height) texture.Reinitialize(frame.Width, frame.Height);
        texture.Upload(frame.Pixels, frame.Stride, topDown: true);
    }
}
