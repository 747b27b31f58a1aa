/*
 * Builds icon files byte by byte and checks what ICOReader makes of them. Bitmap and Png each give
 * one entry, Ico lays the header, the directory and the entries' data in a row, and the Files
 * table pairs such a file with the expected answer, size, corner colours or warning. The builders
 * and colours are internal and static because FaviconLoaderTests serves the same images.
 */
using System.Buffers.Binary;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser.Icons;

namespace Veyra.Tests.Browser.Icons;

public sealed class ICOReaderTests : IDisposable
{
    readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>One image of a file: its directory bytes and its data.</summary>
    public sealed record Entry(byte Width, byte Height, byte[] Data, ushort Bpp = 32);

    /// <summary>
    /// Red and blue turn into each other when their channels are swapped, so a reader that took
    /// BGRA for RGBA would fail the colour checks.
    /// </summary>
    internal static readonly Color32 red = new(255, 0, 0, 255), blue = new(0, 0, 255, 255), green = new(0, 255, 0, 255);

    /// <summary>A bitmap entry: the 40-byte header, then BGRA rows from the bottom: the bottom row in <paramref name="bottom"/>, the rest in <paramref name="rest"/>.</summary>
    internal static Entry Bitmap(int side, Color32 bottom, Color32 rest, int bytesPerPixel = 4)
    {
        int w = side == 256 ? 256 : side;
        // Header, pixels and one mask bit per pixel; header and mask stay zero. A 16-pixel side
        // gives 40 + 1024 + 32 = 1096 bytes at four bytes per pixel but only 840 at three, less
        // than the 1064 that header and 32-bit pixels need.
        var data = new byte[40 + w * w * bytesPerPixel + w * w / 8];
        for (int y = 0; y < w; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is stored first and is the bottom of the picture, so a differing bottom
                // row reveals an image loaded upside down.
                var c = y == 0 ? bottom : rest;
                int i = 40 + (y * w + x) * bytesPerPixel;
                data[i] = c.B;
                data[i + 1] = c.G;
                data[i + 2] = c.R;
                if (bytesPerPixel == 4) data[i + 3] = c.A;
            }
        // A directory byte cannot hold 256, so that side is written as 0, which the reader must
        // take for 256.
        return new Entry((byte)(side == 256 ? 0 : side), (byte)(side == 256 ? 0 : side), data, (ushort)(bytesPerPixel * 8));
    }

    internal static Entry Png(int width, int height, Color32 colour)
    {
        var image = new Texture2D(width, height);
        image.SetPixels32(Enumerable.Repeat(colour, width * height).ToArray());
        // The byte casts keep only the low eight bits of a larger side, 1100 becoming 76.
        // FaviconLoaderTests uses just the Data of such an entry, where the PNG has its true size.
        return new Entry((byte)width, (byte)height, image.EncodeToPNG());
    }

    /// <summary>A file of the type word and entries; <paramref name="count"/> overrides the directory's count.</summary>
    internal static byte[] Ico(ushort type, IReadOnlyList<Entry> entries, int? count = null, Func<int, (uint Size, uint Offset)?>? placement = null)
    {
        // Six header bytes and 16 per real entry: with two entries the first image starts at 38. A
        // false count does not change this room, so count 400 makes the directory claim 6406 bytes
        // in a file of 1118.
        int directory = 6 + 16 * entries.Count;
        var file = new List<byte>(new byte[directory]);
        var span = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(span.AsSpan(2), type);
        BinaryPrimitives.WriteUInt16LittleEndian(span.AsSpan(4), (ushort)(count ?? entries.Count));
        for (int i = 0; i < 6; i++) file[i] = span[i];
        for (int e = 0; e < entries.Count; e++)
        {
            var entry = entries[e];
            // Must run before the entry's data is added, since file.Count is then the offset where
            // that data will start. The placement callback gets this offset and may return a false
            // size or position; null keeps the true ones.
            var (size, offset) = placement?.Invoke(file.Count) ?? ((uint)entry.Data.Length, (uint)file.Count);
            var record = new byte[16];
            record[0] = entry.Width;
            record[1] = entry.Height;
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(4), 1);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(6), entry.Bpp);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(8), size);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(12), offset);
            for (int i = 0; i < 16; i++) file[6 + 16 * e + i] = record[i];
            file.AddRange(entry.Data);
        }
        return [.. file];
    }

    /// <summary>What a load must give: the answer, the texture's size, and the colour of its bottom-left and top-left pixels.</summary>
    public sealed record Expected(bool Result, int Width = 0, int Height = 0, Color32? Bottom = null, Color32? Top = null, string? Warning = null);

    /// <summary>
    /// Each file is a function, so its bytes are built inside the running test, after the world
    /// exists. Several rows sit on a boundary: 21 bytes is one short of a header with one directory
    /// record (6 + 16), and 39 is one short of the bitmap header. An offset of uint.MaxValue - 10
    /// plus 40 wraps to 29 in 32 bits, which would look as if it lay inside the file. The first 60
    /// bytes of a PNG keep its signature and size header but cut the image.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, Expected> Files => new()
    {
        { "21 bytes", () => new byte[21], new(false, Warning: "Insufficient icon data") },
        { "type word 3", () => Ico(3, [Bitmap(16, red, blue)]), new(false, Warning: "Unsupported ico format!") },
        { "a cursor with a 32 x 32 image, upright and in its colours", () => Ico(2, [Bitmap(32, red, blue)]), new(true, 32, 32, red, blue) },
        { "an icon with 16 then 32: the last, 32", () => Ico(1, [Bitmap(16, green, green), Bitmap(32, red, blue)]), new(true, 32, 32, red, blue) },
        { "an icon with 32 then 16: the last, 16", () => Ico(1, [Bitmap(32, red, blue), Bitmap(16, green, green)]), new(true, 16, 16, green, green) },
        { "an 8 x 8 bitmap: true, the caller judges the size", () => Ico(1, [Bitmap(8, red, blue)]), new(true, 8, 8, red, blue) },
        { "a 24-bit bitmap: too few bytes, nothing decodes, an empty texture", () => Ico(1, [Bitmap(16, red, blue, bytesPerPixel: 3)]), new(true, 16, 16, default(Color32), default(Color32)) },
        { "a PNG entry", () => Ico(1, [Bitmap(16, red, blue), Png(48, 40, green)]), new(true, 48, 40, green, green) },
        { "a PNG entry that does not decode", () => Ico(1, [new Entry(48, 48, [.. Png(48, 48, green).Data.Take(60)])]), new(false) },
        { "a PNG entry above 1024 pixels", () => Ico(1, [new Entry(0, 0, HugePngHeader())]), new(false) },
        { "a width byte of 0: 256", () => Ico(1, [Bitmap(256, red, blue)]), new(true, 256, 256, red, blue) },
        { "no entries", () => Ico(1, [], count: 0).Concat(new byte[16]).ToArray(), new(false) },
        { "a directory past the end of the data", () => Ico(1, [Bitmap(16, red, blue)], count: 400), new(false) },
        { "an entry outside the data", () => Ico(1, [Bitmap(16, red, blue)], placement: at => (2000, (uint)at)), new(false) },
        { "an offset past the end", () => Ico(1, [Bitmap(16, red, blue)], placement: _ => (40, uint.MaxValue - 10)), new(false) },
        { "an entry under 40 bytes", () => Ico(1, [Bitmap(16, red, blue)], placement: at => (39, (uint)at)), new(false) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Loads_the_last_image_of_the_directory(string name, Func<byte[]> file, Expected expected)
    {
        // Capturing starts before the load, because the warnings are written during it.
        using var log = new LogCapture();
        var reader = new ICOReader();

        bool result = reader.LoadICO(file());

        Assert.True(expected.Result == result, name);
        if (expected.Warning != null)
            Assert.Contains(expected.Warning, log.Warnings);
        // After a refused load only the answer and the warning count; the texture is not looked
        // at.
        if (!expected.Result)
            return;
        var texture = reader.texture!;
        Assert.Equal((expected.Width, expected.Height), (texture.Width, texture.Height));
        Assert.Equal(expected.Bottom, texture.GetPixel(0, 0));
        // Pixel rows count from the bottom, so the top row is Height - 1.
        Assert.Equal(expected.Top, texture.GetPixel(0, texture.Height - 1));
    }

    [Fact]
    public void A_missing_file_gives_false_with_a_warning()
    {
        using var log = new LogCapture();
        Assert.False(new ICOReader().LoadICO(Path.Combine(world.DataPath, "none.ico")));
        Assert.Contains("File not exists!", log.Warnings);
    }

    /// <summary>
    /// Takes a valid 4 x 4 PNG and overwrites its width and height, which stand big-endian at bytes
    /// 16 and 20, after the 8-byte signature and the chunk's length and type. The table gives this
    /// entry directory bytes of 0, that is 256, so only the PNG's own header tells of 2000 pixels.
    /// </summary>
    static byte[] HugePngHeader()
    {
        var bytes = Png(4, 4, green).Data;
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 2000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), 2000);
        return bytes;
    }
}
