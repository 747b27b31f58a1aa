using System.Buffers.Binary;
using System.IO.Compression;

namespace Veyra.Sources.Sheets;

/// <summary>
/// Encodes an RGB picture as PNG through the platform's zlib at its fastest level: a sheet of 1024 x 1024 takes a
/// few milliseconds this way, against a hundred or more through the managed encoder.
/// </summary>
public static class SheetPng
{
    static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>The PNG of RGB rows stored bottom-up (the texture order); the file holds them top-down.</summary>
    public static byte[] EncodeRgb(ReadOnlySpan<byte> rgbBottomUp, int width, int height)
    {
        int stride = width * 3;
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            Span<byte> none = [0];
            for (int y = height - 1; y >= 0; y--)
            {
                z.Write(none);
                z.Write(rgbBottomUp.Slice(y * stride, stride));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per channel
        header[9] = 2;   // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        Span<byte> name = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        png.Write(name);
        png.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, name), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        png.Write(four);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
