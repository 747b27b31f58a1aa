using Raylib_cs;
using StbImageWriteSharp;

namespace Stage.Rendering;

/// <summary>
/// PNG and JPEG in and out of bottom-up pixel rows. Decoding goes through raylib's CPU image loader (no window needed);
/// encoding through a managed writer, because raylib's in-memory export has no JPEG and a temporary file per capture
/// would put disk I/O into the frame.
/// </summary>
public static class ImageCodec
{
    /// <summary>Whether the bytes start like a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> b) => FileType(b) != null;

    private static string? FileType(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    /// <summary>Decodes a PNG or JPEG into RGBA32 rows, bottom-up; false for anything else or a broken file.</summary>
    public static unsafe bool TryDecode(ReadOnlySpan<byte> file, out int width, out int height, out byte[] rgbaBottomUp)
    {
        width = height = 0; rgbaBottomUp = [];
        var type = FileType(file);
        if (type == null) return false;
        Image img;
        fixed (byte* p = file)
        fixed (sbyte* t = Ascii(type))
            img = Raylib.LoadImageFromMemory(t, p, file.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width; height = img.Height;
            rgbaBottomUp = new byte[width * height * 4];
            FlipRows(new ReadOnlySpan<byte>(img.Data, rgbaBottomUp.Length), rgbaBottomUp, width * 4, height);
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Encodes bottom-up rows of the given format as PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> bottomUp, int width, int height, TextureFormat format)
    {
        var (top, comps) = TopDown(bottomUp, width, height, format);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, width, height, comps, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes bottom-up rows of the given format as JPEG (alpha dropped).</summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<byte> bottomUp, int width, int height, TextureFormat format, int quality = 75)
    {
        var (top, comps) = TopDown(bottomUp, width, height, format);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(top, width, height, comps, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private static (byte[] rows, ColorComponents comps) TopDown(ReadOnlySpan<byte> bottomUp, int width, int height, TextureFormat format)
    {
        var bpp = TextureFormats.BytesPerPixel(format);
        var top = new byte[width * height * bpp];
        FlipRows(bottomUp, top, width * bpp, height);
        var comps = format switch
        {
            TextureFormat.RGBA32 => ColorComponents.RedGreenBlueAlpha,
            TextureFormat.RGB24 => ColorComponents.RedGreenBlue,
            TextureFormat.R8 => ColorComponents.Grey,
            _ => ColorComponents.GreyAlpha,
        };
        return (top, comps);
    }

    /// <summary>Copies rows in reverse order (top-down to bottom-up and back).</summary>
    public static void FlipRows(ReadOnlySpan<byte> src, Span<byte> dst, int stride, int rows)
    {
        for (var y = 0; y < rows; y++)
            src.Slice(y * stride, stride).CopyTo(dst.Slice((rows - 1 - y) * stride, stride));
    }

    private static sbyte[] Ascii(string s)
    {
        var r = new sbyte[s.Length + 1];
        for (var i = 0; i < s.Length; i++) r[i] = (sbyte)s[i];
        return r;
    }
}
