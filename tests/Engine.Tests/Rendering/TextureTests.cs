/*
 * Checks the CPU side of Texture2D with no window open: PNG and JPEG files, bilinear sampling,
 * channel formats and uploads. Row 0 is the bottom of the picture while files store the top row
 * first, so encoding and decoding must each flip once. Marked builds the picture for the round
 * trip, and AssertNear compares colours within a tolerance because JPEG is lossy. The upload tests
 * put a NullBackend into the static Graphics.Backend before they call Upload, then read back from
 * it the bytes that arrived.
 */
using Raylib_cs;
using Stage.Mathematics;
using Stage.Rendering;
using Texture2D = Stage.Rendering.Texture2D;

namespace Stage.Tests.Rendering;

public class TextureTests
{
    private static readonly Color32 bottomLeft = new(255, 0, 0), topRight = new(0, 0, 255), other = new(20, 200, 20);

    /// <summary>
    /// Marks two opposite corners. At 32x16 the bottom-left mark covers x 0..7, y 0..7 and the
    /// top-right one x 24..31, y 8..15, so a flip or a mirror moves a mark off its place. A size
    /// below 8 in either direction would index outside the array or wrap into a neighbouring row.
    /// </summary>
    private static Texture2D Marked(int w = 32, int h = 16)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        for (var i = 0; i < px.Length; i++) px[i] = other;
        // Whole 8x8 blocks, so JPEG keeps them.
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) { px[y * w + x] = bottomLeft; px[(h - 1 - y) * w + (w - 1 - x)] = topRight; }
        t.SetPixels32(px);
        return t;
    }

    /// <summary>
    /// Bytes are widened to int before subtracting, so a negative difference does not wrap. Alpha
    /// is not compared.
    /// </summary>
    private static void AssertNear(Color32 e, Color32 a, int tol)
    {
        Assert.True(Math.Abs(e.R - a.R) <= tol && Math.Abs(e.G - a.G) <= tol && Math.Abs(e.B - a.B) <= tol, $"expected about {e}, got {a}");
    }

    [Theory]
    [InlineData("png", 0)]
    [InlineData("jpeg", 40)]
    public void Encoded_files_put_row_zero_at_the_bottom(string kind, int tolerance)
    {
        var file = kind == "png" ? Marked().EncodeToPNG() : Marked().EncodeToJPG(90);

        // An independent reader (raylib's, top-down) sees the top-right mark at its first row.
        var img = Raylib.LoadImageFromMemory(kind == "png" ? ".png" : ".jpg", file);
        try
        {
            Assert.Equal(32, img.Width);
            AssertNear(topRight, ToStage(Raylib.GetImageColor(img, 31, 0)), tolerance);
            AssertNear(bottomLeft, ToStage(Raylib.GetImageColor(img, 0, 15)), tolerance);
        }
        finally { Raylib.UnloadImage(img); }

        // Starts at another size, so the size check below shows that LoadImage resizes the
        // texture.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(file));
        Assert.Equal((32, 16), (back.Width, back.Height));
        AssertNear(bottomLeft, back.GetPixel(2, 2), tolerance);
        AssertNear(topRight, back.GetPixel(29, 13), tolerance);
        AssertNear(other, back.GetPixel(16, 8), tolerance);
    }

    [Fact]
    public void Decoding_a_top_down_file_flips_it_once()
    {
        // Written top-down by a plain PNG writer: the first row is the picture's top.
        var rows = new byte[4 * 2 * 4];
        for (var i = 3; i < rows.Length; i += 4) rows[i] = 255;
        rows[0] = 255; rows[1] = 255;                                             // the file's top-left: yellow
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rows, 4, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        var file = ms.ToArray();

        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(file));

        // With a height of 2 the file's first row is y = 1; no flip, or a double one, would leave
        // the yellow at y = 0.
        Assert.Equal(new Color32(255, 255, 0), t.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 0, 0), t.GetPixel(0, 0));
    }

    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("text", new byte[] { (byte)'h', (byte)'i', (byte)'!' })]
    [InlineData("truncated png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Load_image_refuses_what_is_not_an_image(string name, byte[] bytes)
    {
        var t = new Texture2D(3, 2);
        Assert.False(t.LoadImage(bytes), name);
        Assert.Equal((3, 2), (t.Width, t.Height));
    }

    /// <summary>
    /// Texel centres lie at (i + 0.5) / 4, so the sample position is u * 4 - 0.5: 0.125 gives texel
    /// 0, 0.5 gives 1.5, halfway between black and red, and 1.0 gives 3.5, which under Repeat
    /// blends texel 3 with texel 0. The v of 0.25 is the centre of the bottom row.
    /// </summary>
    [Theory]
    [InlineData("texel centre", 0.125f, 0.25f, WrapMode.Clamp, 0f)]
    [InlineData("between two texels", 0.5f, 0.25f, WrapMode.Clamp, 0.5f)]
    [InlineData("clamped past the right edge", 1.2f, 0.25f, WrapMode.Clamp, 1f)]
    [InlineData("repeat blends the right edge with the left", 1.0f, 0.25f, WrapMode.Repeat, 0.5f)]
    public void Bilinear_sampling(string name, float u, float v, WrapMode wrap, float expectedRed)
    {
        // 4x2, red rising 0, 0, 1, 1 from left to right (both rows).
        var t = new Texture2D(4, 2) { Wrap = wrap };
        var red = new byte[] { 0, 0, 255, 255 };
        for (var y = 0; y < 2; y++) for (var x = 0; x < 4; x++) t.SetPixel(x, y, new Color32(red[x], 0, 0));
        var c = t.GetPixelBilinear(u, v);
        Assert.True(MathF.Abs(c.R - expectedRed) < 0.01f, $"{name}: {c.R}");
    }

    [Fact]
    public void Padded_rows_upload_without_their_padding()
    {
        var frame = new Texture2D(3, 2);
        var backend = new NullBackend();
        Graphics.Backend = backend;
        // Two rows of 3 pixels, 16 bytes apart; the padding bytes are 99 and must not arrive.
        byte[] rows = [1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 99, 99, 99, 99, 4, 4, 4, 4, 5, 5, 5, 5, 6, 6, 6, 6];

        // The last row carries no padding: 16 + 12 = 28 bytes are enough for two rows of 12.
        frame.Upload(rows, rowStride: 16);

        Assert.Equal(rows[..12].Concat(rows[16..]), backend.UploadedPixels(frame));
        Assert.Throws<ArgumentException>(() => frame.Upload(rows, rowStride: 8));     // shorter than a row
        Assert.Throws<ArgumentException>(() => frame.Upload(rows, rowStride: 14));    // not whole pixels
        // 20 bytes end inside the second row, which needs 28.
        Assert.Throws<ArgumentException>(() => frame.Upload(rows[..20], rowStride: 16));
    }

    /// <summary>
    /// A colour channel the format lacks reads back as 0 and a missing alpha as 255, so the 40
    /// written here is lost.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB24, 3, 10, 20, 30, 255)]
    [InlineData(TextureFormat.R8, 1, 10, 0, 0, 255)]
    [InlineData(TextureFormat.RG16, 2, 10, 20, 0, 255)]
    public void Formats_keep_their_channels(TextureFormat format, int bytes, int r, int g, int b, int a)
    {
        var t = new Texture2D(2, 2, format);
        t.SetPixel(1, 1, new Color32(10, 20, 30, 40));
        Assert.Equal(4 * bytes, t.RawData.Length);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), t.GetPixel(1, 1));
    }

    [Fact]
    public void Upload_and_unreadable_apply_drop_the_cpu_copy()
    {
        var frame = new Texture2D(4, 4);
        var backend = new NullBackend();
        Graphics.Backend = backend;
        var pixels = Enumerable.Repeat((byte)7, 64).ToArray();

        frame.Upload(pixels);

        Assert.False(frame.IsReadable);
        Assert.Throws<InvalidOperationException>(() => frame.GetPixel(0, 0));
        Assert.Equal(pixels, backend.UploadedPixels(frame));
        Assert.Throws<ArgumentException>(() => frame.Upload(new byte[10]));
        // Reinitialize gives the texture a CPU copy again, cleared to transparent black at the new
        // size.
        Assert.True(frame.Reinitialize(2, 2));
        Assert.True(frame.IsReadable);
        Assert.Equal(new Color32(0, 0, 0, 0), frame.GetPixel(1, 1));
    }

    private static Color32 ToStage(Raylib_cs.Color c) => new(c.R, c.G, c.B, c.A);
}
