using System.Buffers.Binary;
using Stage.Core;
using Stage.Net;
using Stage.Rendering;

namespace Veyra.Browser.Icons;

/// <summary>
/// Reads one image of an icon or cursor file into a texture: the last entry of the file's directory, as a 32-bit
/// bitmap or, for an entry stored as PNG, as that PNG. One reader per icon.
/// </summary>
public sealed class ICOReader
{
    /// <summary>Largest side of an image inside an icon file that is decoded.</summary>
    public const int MaxDecodedSide = 1024;

    const int HeaderSize = 6, EntrySize = 16, BitmapHeaderSize = 40;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The file's kind as its type word gives it.</summary>
    public enum ICOType { Icon = 0, Cursor = 1, Unsupported = 2 }

    /// <summary>The six bytes at the start of the file.</summary>
    public struct ICOHeader
    {
        public ushort reserved;
        public ICOType icoType;
        public ushort imagesCount;
    }

    /// <summary>One 16-byte directory entry.</summary>
    public struct ICOImageHeader
    {
        public byte width;
        public byte height;
        public byte colors;
        public byte reserved;
        public ushort planes;
        public ushort bpp;
        public uint size;
        public uint offset;
    }

    /// <summary>The texture made by the last successful load; none before.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Reads the file when it exists; false with a warning otherwise.</summary>
    public bool LoadICO(string fileName)
    {
        if (!File.Exists(fileName))
        {
            Log.Warning("File not exists!");
            return false;
        }
        try
        {
            return LoadICO(File.ReadAllBytes(fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ICOReader: {fileName} could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads an icon from the file's bytes; true with <see cref="texture"/> set, false for data it cannot use.</summary>
    public bool LoadICO(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize + EntrySize)
        {
            Log.Warning("Insufficient icon data");
            return false;
        }
        var header = ParseHeader(data);
        if (header.icoType == ICOType.Unsupported)
        {
            Log.Warning("Unsupported ico format!");
            return false;
        }
        // Everything below is read from the file's own numbers, so each range is checked before it is touched.
        long directoryEnd = HeaderSize + (long)EntrySize * header.imagesCount;
        if (header.imagesCount == 0 || directoryEnd > data.Length)
            return false;
        var entry = ParseImage(data, HeaderSize + EntrySize * (header.imagesCount - 1));
        if ((long)entry.offset + entry.size > data.Length)
            return false;
        var image = data.Slice((int)entry.offset, (int)entry.size);
        if (image.StartsWith(PngSignature))
            return LoadEncoded(image);
        if (image.Length < BitmapHeaderSize)
            return false;

        // A side byte of 0 stands for 256 pixels.
        int width = entry.width == 0 ? 256 : entry.width, height = entry.height == 0 ? 256 : entry.height;
        var pixels = image[BitmapHeaderSize..];
        var made = new Texture2D(width, height) { Filter = FilterMode.Bilinear };
        texture = made;
        if (TryLoadBgra(made, pixels) && width > 8 && height > 8)
            return true;
        // Not a 32-bit bitmap (or a tiny one): the bytes may still be an encoded image. When they are not, the
        // texture keeps what it holds and the caller judges it by its size.
        if (ImageSize.TryRead(pixels, out int w, out int h) && w <= MaxDecodedSide && h <= MaxDecodedSide)
            made.LoadImage(pixels);
        return true;
    }

    /// <summary>The header at the start of the data (at least 6 bytes).</summary>
    public static ICOHeader ParseHeader(ReadOnlySpan<byte> data)
    {
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(data[2..]);
        return new ICOHeader
        {
            reserved = BinaryPrimitives.ReadUInt16LittleEndian(data),
            icoType = type switch { 1 => ICOType.Icon, 2 => ICOType.Cursor, _ => ICOType.Unsupported },
            imagesCount = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]),
        };
    }

    /// <summary>The directory entry at the offset (16 bytes from there must exist).</summary>
    public static ICOImageHeader ParseImage(ReadOnlySpan<byte> data, int offset)
    {
        var e = data.Slice(offset, EntrySize);
        return new ICOImageHeader
        {
            width = e[0],
            height = e[1],
            colors = e[2],
            reserved = e[3],
            planes = BinaryPrimitives.ReadUInt16LittleEndian(e[4..]),
            bpp = BinaryPrimitives.ReadUInt16LittleEndian(e[6..]),
            size = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]),
            offset = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]),
        };
    }

    // Bitmap rows are stored bottom row first, which is the texture's own row order; only the channels swap.
    static bool TryLoadBgra(Texture2D target, ReadOnlySpan<byte> bgra)
    {
        int count = target.Width * target.Height * 4;
        if (bgra.Length < count)
            return false;
        var rgba = target.RawData;
        for (int i = 0; i < count; i += 4)
        {
            rgba[i] = bgra[i + 2];
            rgba[i + 1] = bgra[i + 1];
            rgba[i + 2] = bgra[i];
            rgba[i + 3] = bgra[i + 3];
        }
        target.Apply(updateMipmaps: false);
        return true;
    }

    bool LoadEncoded(ReadOnlySpan<byte> png)
    {
        if (!ImageSize.TryRead(png, out int w, out int h) || w <= 0 || h <= 0 || w > MaxDecodedSide || h > MaxDecodedSide)
            return false;
        var made = new Texture2D(2, 2) { Filter = FilterMode.Bilinear };
        if (!made.LoadImage(png))
        {
            made.Destroy();
            return false;
        }
        texture = made;
        return true;
    }
}
