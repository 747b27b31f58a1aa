/*
 * Checks the picture hash used to compare sheets and the scaling beneath it. AverageHash reduces a
 * region to 64 samples and sets one bit for each that reaches the mean, and Similarity turns two
 * hashes into a percentage. The scaling tests fix where samples are taken and that textures and
 * raw RGBA rows give the same colours.
 */
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Sources.Sheets;

namespace Veyra.Tests.Sources.Sheets;

public class ImageHasherTests
{
    /// <summary>
    /// The result is equal bits / 64 * 100, so one differing bit gives 63 / 64 = 98.4375.
    /// </summary>
    [Theory]
    [InlineData("equal", 0xF0F0_0000_FFFF_1234UL, 0xF0F0_0000_FFFF_1234UL, 100)]
    [InlineData("32 bits apart", 0xFFFF_FFFF_0000_0000UL, 0UL, 50)]
    [InlineData("one bit apart", 0x8000_0000_0000_0001UL, 0x8000_0000_0000_0000UL, 98.4375)]
    [InlineData("complementary", 0xAAAA_AAAA_AAAA_AAAAUL, 0x5555_5555_5555_5555UL, 0)]
    public void Similarity_is_the_share_of_equal_bits(string _, ulong a, ulong b, double expected)
    {
        Assert.Equal(expected, ImageHasher.Similarity(a, b));
    }

    [Fact]
    public void Flat_regions_of_any_colour_hash_to_all_bits()
    {
        var texture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) texture.SetPixel(x, y, x < 32 ? new Color32(0, 0, 0) : new Color32(250, 20, 90));

        // In a flat region each sample equals the mean, so equality has to set the bit. The
        // regions are all black, all coloured, and a single pixel.
        Assert.Equal(ulong.MaxValue, ImageHasher.AverageHash(texture, 0, 0, 16, 16));
        Assert.Equal(ulong.MaxValue, ImageHasher.AverageHash(texture, 40, 8, 20, 20));
        Assert.Equal(ulong.MaxValue, ImageHasher.AverageHash(texture, 5, 5, 1, 1));
    }

    [Fact]
    public void The_bottom_left_sample_is_the_highest_bit()
    {
        // A bright bottom pixel row, dark above: the bottom sample row and the one that blends into it are set.
        var texture = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) texture.SetPixel(x, y, y == 0 ? new Color32(255, 255, 255) : new Color32(0, 0, 0));

        // Each sample row takes eight bits from the top down, so FFFF means rows 0 and 1. Row 1
        // samples the edge between pixel rows 0 and 1 and gets half white, still above the mean.
        Assert.Equal(0xFFFF_0000_0000_0000UL, ImageHasher.AverageHash(texture, 0, 0, 8, 8));
    }

    [Fact]
    public void Scaling_samples_the_left_and_bottom_edges_of_each_cell()
    {
        var texture = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) texture.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 60), 0));

        var colors = ImageHasher.ScaleTextureToColorsArray(texture, 0, 0, 4, 4, 2, 2);

        // Cell (row 1, column 1) samples at u = v = 0.5: halfway between pixels 1 and 2.
        Assert.Equal(90 / 255f, colors[3].R, 3);
        // Index 3 is row 1 * 2 columns + column 1, and 90 is the middle of 60 and 120.
        Assert.Equal(90 / 255f, colors[3].G, 3);
        // A target height of zero gives an empty array, not an exception.
        Assert.Empty(ImageHasher.ScaleTextureToGrayscaleArray(texture, 0, 0, 4, 4, 2, 0));
    }

    [Fact]
    public void Decoded_rows_scale_as_the_same_texture_would()
    {
        // The fixed seed repeats the same bytes on each run, and 13 by 7 does not divide evenly
        // into 5 by 4, so samples fall between pixels.
        var random = new Random(5);
        var rgba = new byte[13 * 7 * 4];
        random.NextBytes(rgba);
        var texture = new Texture2D(13, 7);
        rgba.CopyTo(texture.RawData);

        Assert.Equal(ImageHasher.ScaleTextureToColorsArray(texture, 0, 0, 13, 7, 5, 4), ImageHasher.ScaleRgbaToColorsArray(rgba, 13, 7, 5, 4));
    }
}
