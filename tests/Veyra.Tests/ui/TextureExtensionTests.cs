using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.UI;

namespace Veyra.Tests.UI;

public class TextureExtensionTests
{
    // Red counts columns and green counts rows, so a sample's colour tells where it was taken.
    private static Texture2D Ramp(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        var texture = new Texture2D(width, height, format);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        return texture;
    }

    [Fact]
    public void Half_size_samples_every_second_pixel_corner()
    {
        using var world = TestWorld.Create();

        var scaled = Ramp(256, 256).ScaleTexture(128, 128, mipmap: false)!;

        Assert.Equal((128, 128, TextureFormat.RGBA32, false), (scaled.Width, scaled.Height, scaled.Format, scaled.MipChain));
        foreach (int i in new[] { 1, 17, 64, 127 })
        {
            // The corner between source pixels 2i-1 and 2i.
            var c = scaled.GetPixel(i, i);
            Assert.InRange(c.R, 2 * i - 1, 2 * i);
            Assert.InRange(c.G, 2 * i - 1, 2 * i);
        }
    }

    [Fact]
    public void Non_square_target_covers_the_whole_source_once()
    {
        using var world = TestWorld.Create();

        var scaled = Ramp(100, 100, TextureFormat.RGB24).ScaleTexture(200, 100, mipmap: true)!;

        Assert.Equal((TextureFormat.RGB24, true), (scaled.Format, scaled.MipChain));
        Assert.InRange(scaled.GetPixel(0, 99).G, 98, 99);   // last row samples v = 99/100
        Assert.InRange(scaled.GetPixel(199, 0).R, 98, 99);  // last column samples u = 199/200
        Assert.Equal(0, scaled.GetPixel(0, 0).R);
    }

    [Fact]
    public void Missing_source_gives_none() => Assert.Null(((Texture2D?)null).ScaleTexture(128, 128, false));
}
