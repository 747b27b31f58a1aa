using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Sources.Sheets;

/// <summary>
/// 64-bit average hashes of texture regions and their similarity, and the scaling of a region to a small grid of
/// grey values or colours. Regions are in texture pixels from the bottom-left; sampling is bilinear at the left
/// and bottom edges of each target cell.
/// </summary>
public static class ImageHasher
{
    static readonly byte[] bitCounts = MakeBitCounts();

    /// <summary>The average hash of the region: bit 63 - n is set when grey sample n (rows from the bottom) is at least the mean.</summary>
    public static ulong AverageHash(Texture2D image, int x, int y, int width, int height)
    {
        var grey = ScaleTextureToGrayscaleArray(image, x, y, width, height, 8, 8);
        uint sum = 0;
        foreach (byte g in grey) sum += g;
        uint mean = sum >> 6;
        ulong hash = 0;
        for (int n = 0; n < 64; n++)
            if (grey[n] >= mean) hash |= 1UL << (63 - n);
        return hash;
    }

    /// <summary>The share of equal bits in percent: 100 for equal hashes, 0 for complementary ones.</summary>
    public static double Similarity(ulong hash1, ulong hash2) => (6400 - 100 * BitCount(hash1 ^ hash2)) * (1.0 / 64);

    /// <summary>The number of set bits.</summary>
    public static int BitCount(ulong value)
    {
        int count = 0;
        while (value != 0)
        {
            count += bitCounts[value & 0xFF];
            value >>= 8;
        }
        return count;
    }

    /// <summary>The region scaled to targetWidth x targetHeight grey values (0.299 R + 0.587 G + 0.114 B), rows from the bottom.</summary>
    public static byte[] ScaleTextureToGrayscaleArray(Texture2D source, int x, int y, int width, int height, int targetWidth, int targetHeight)
    {
        if (targetHeight <= 0 || targetWidth <= 0) return [];
        var result = new byte[targetWidth * targetHeight];
        Sample(source, x, y, width, height, targetWidth, targetHeight,
            (i, c) => result[i] = (byte)((0.299f * c.R + 0.587f * c.G + 0.114f * c.B) * 255));
        return result;
    }

    /// <summary>The region scaled to targetWidth x targetHeight colours, rows from the bottom.</summary>
    public static Color[] ScaleTextureToColorsArray(Texture2D source, int x, int y, int width, int height, int targetWidth, int targetHeight)
    {
        if (targetHeight <= 0 || targetWidth <= 0) return [];
        var result = new Color[targetWidth * targetHeight];
        Sample(source, x, y, width, height, targetWidth, targetHeight, (i, c) => result[i] = c);
        return result;
    }

    /// <summary>
    /// <see cref="ScaleTextureToColorsArray"/> of decoded RGBA rows (bottom-up) that were never made a texture: a
    /// large photo is scaled where it was decoded, without a second copy of its pixels.
    /// </summary>
    public static Color[] ScaleRgbaToColorsArray(byte[] rgba, int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        if (targetHeight <= 0 || targetWidth <= 0) return [];
        var result = new Color[targetWidth * targetHeight];
        Sample(sourceWidth, sourceHeight, (u, v) => Bilinear(rgba, sourceWidth, sourceHeight, u, v), 0, 0, sourceWidth, sourceHeight,
            targetWidth, targetHeight, (i, c) => result[i] = c);
        return result;
    }

    static void Sample(Texture2D source, int x, int y, int width, int height, int targetWidth, int targetHeight, Action<int, Color> store) =>
        Sample(source.Width, source.Height, source.GetPixelBilinear, x, y, width, height, targetWidth, targetHeight, store);

    static void Sample(int sourceWidth, int sourceHeight, Func<float, float, Color> bilinear, int x, int y, int width, int height,
        int targetWidth, int targetHeight, Action<int, Color> store)
    {
        float left = (float)x / sourceWidth, du = (float)width / sourceWidth;
        float bottom = (float)y / sourceHeight, dv = (float)height / sourceHeight;
        for (int i = 0; i < targetHeight; i++)
            for (int j = 0; j < targetWidth; j++)
                store(i * targetWidth + j, bilinear(left + du * j / targetWidth, bottom + dv * i / targetHeight));
    }

    // The texture's own filter (texel centres at half pixels, edges clamped) over raw RGBA rows.
    static Color Bilinear(byte[] rgba, int width, int height, float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color Texel(int tx, int ty)
        {
            int i = (Math.Clamp(ty, 0, height - 1) * width + Math.Clamp(tx, 0, width - 1)) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
        }
        return Color.Lerp(Color.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), fx), Color.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), fx), fy);
    }

    static byte[] MakeBitCounts()
    {
        var table = new byte[256];
        for (int b = 0; b < 256; b++) table[b] = (byte)System.Numerics.BitOperations.PopCount((uint)b);
        return table;
    }
}
