using System.Buffers.Binary;

namespace Stage.Net;

/// <summary>Reads a PNG's or JPEG's size from its header, so that an image too large to decode is refused first.</summary>
public static class ImageSize
{
    /// <summary>Largest side, and most pixels in all, of an image that is decoded.</summary>
    public const int MaxSide = 8192, MaxPixels = 8192 * 4320;

    /// <summary>The image's size from its header; false when it is no PNG or JPEG or the header is cut short.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        if (file.Length >= 24 && file[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(file[16..]));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(file[20..]));
            return true;
        }
        if (file.Length < 4 || file[0] != 0xFF || file[1] != 0xD8) return false;
        int at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF) return false;
            byte marker = file[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            // Start-of-frame markers carry the size; C4, C8 and CC are tables.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (at + 9 > file.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 7)..]);
                return true;
            }
            if (length < 2) return false;
            at += 2 + length;
        }
        return false;
    }

    /// <summary>A PNG or JPEG within <see cref="MaxSide"/> a side and <see cref="MaxPixels"/> in all.</summary>
    public static bool Allowed(ReadOnlySpan<byte> file) =>
        TryRead(file, out int w, out int h) && w > 0 && h > 0 && w <= MaxSide && h <= MaxSide && (long)w * h <= MaxPixels;
}
