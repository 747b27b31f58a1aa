/*
 * Encodes RGB bytes with SheetPng, decodes the PNG with ImageCodec and expects each pixel back in
 * the same row order, with alpha 255 added.
 */
using Stage.Rendering;
using Veyra.Sources.Sheets;

namespace Veyra.Tests.Sources.Sheets;

public class SheetPngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(1024, 1024)]
    public void A_sheet_decodes_to_the_same_pixels_rows_from_the_bottom(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        // In the 7 by 3 case the rows start with 0, 147 and 38, so swapped rows would show.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7 % 256);

        Assert.True(ImageCodec.TryDecode(SheetPng.EncodeRgb(rgb, width, height), out int w, out int h, out var rgba));

        Assert.Equal((width, height), (w, h));
        for (int p = 0; p < width * height; p++)
        {
            Assert.Equal((rgb[p * 3], rgb[p * 3 + 1], rgb[p * 3 + 2], (byte)255), (rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2], rgba[p * 4 + 3]));
        }
    }
}
