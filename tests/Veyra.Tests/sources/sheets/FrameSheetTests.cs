/*
 * Runs real clips and photos through FrameExtractor and examines the PNG sheets it writes. Run
 * sends the files as a preview or a thumbnail and steps the world until each input has an entry in
 * outcome, which the event handlers fill. Read loads a sheet back, and CellOf cuts out one cell so
 * that its frame number or colour can be checked. Failing inputs are given an output that already
 * exists, to show that it survives.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Sources.Sheets;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Sources.Sheets;

/// <summary>Sheets written by the desktop extractor and the photo provider, read back as the library would.</summary>
public sealed class FrameSheetTests : IDisposable
{
    readonly World world = DesktopTestWorld.Create();
    readonly TempFolder folder = new();
    readonly FrameExtractor extractor;
    /// <summary>
    /// Keyed by full input path; a later event for the same path replaces the earlier one.
    /// </summary>
    readonly Dictionary<string, string> outcome = [];

    public FrameSheetTests()
    {
        extractor = new SceneObject("Thumbs").Add<FrameExtractor>();
        extractor.Init();
        extractor.OnFileExtracted += p => outcome[p] = "extracted";
        extractor.OnFileNotExtracted += p => outcome[p] = "not";
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Returns the shared outcome dictionary, not a copy. Input paths have to differ within a test,
    /// or an earlier result would end the wait too soon.
    /// </summary>
    Dictionary<string, string> Run(bool preview, params (string Input, string Output)[] files)
    {
        string[] inputs = files.Select(f => f.Input).ToArray(), outputs = files.Select(f => f.Output).ToArray();
        if (preview) extractor.ExtractPreview(inputs, outputs);
        else extractor.ExtractThumb(inputs, outputs);
        Assert.True(world.StepUntil(() => files.All(f => outcome.ContainsKey(f.Input)), 60));
        return outcome;
    }

    static Texture2D Read(string path)
    {
        // The 2 by 2 size is only a start; LoadImage gives the texture the size of the picture.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)));
        return texture;
    }

    static Texture2D CellOf(Texture2D sheet, int k)
    {
        var cell = FrameSheet.Cell(k);
        var picture = new Texture2D(cell.Width, cell.Height);
        for (int y = 0; y < cell.Height; y++)
            for (int x = 0; x < cell.Width; x++) picture.SetPixel(x, y, sheet.GetPixel(cell.X + x, cell.Y + y));
        return picture;
    }

    /// <summary>
    /// Alpha must be 255, so a transparent cell does not pass as black.
    /// </summary>
    static bool IsBlack(Texture2D picture) => picture.GetPixels32().All(c => c is { R: 0, G: 0, B: 0, A: 255 });

    // The clip is 4 s at 30 fps; an exact seek lands on the first frame at or after the time.
    static int FrameAt(int k) => (int)Math.Ceiling(FrameSheet.CellTime(k, 4.0) * MediaFixtures.Fps - 1e-6);

    [Fact]
    public void A_preview_holds_the_frame_at_each_cells_time()
    {
        string sheet = folder.PathOf("clip.png");

        Assert.Equal("extracted", Run(true, (MediaFixtures.Get(MediaFixtures.Clip), sheet))[MediaFixtures.Get(MediaFixtures.Clip)]);

        var picture = Read(sheet);
        Assert.Equal((1024, 1024), (picture.Width, picture.Height));
        var frames = Enumerable.Range(0, 16).Select(k => MediaFixtures.ReadFrameNumber(CellOf(picture, k))).ToArray();
        // Cell 0 lies at 4 / 18 = 0.222 s, which is 6.67 frames and rounds up to frame 7, so 6 to
        // 8 pass. The 1e-6 in FrameAt matters where the product is whole, as in cell 2 with frame
        // 20: a tiny rounding excess would otherwise lift it to 21.
        for (int k = 0; k < 16; k++) Assert.InRange(frames[k], FrameAt(k) - 1, FrameAt(k) + 1);
    }

    [Fact]
    public void A_thumbnail_fills_cells_6_to_9_and_leaves_the_rest_black()
    {
        string sheet = folder.PathOf("clip.png");

        Run(false, (MediaFixtures.Get(MediaFixtures.Clip), sheet));

        var picture = Read(sheet);
        foreach (int k in new[] { 6, 7, 8, 9 })
            Assert.InRange(MediaFixtures.ReadFrameNumber(CellOf(picture, k)), FrameAt(k) - 1, FrameAt(k) + 1);
        // Cells 5 and 10 lie directly beside the filled range, so a range shifted by one would be
        // noticed here.
        Assert.All(new[] { 0, 5, 10, 15 }, k => Assert.True(IsBlack(CellOf(picture, k))));
    }

    [Fact]
    public void Files_without_frames_are_not_extracted_keep_their_old_sheet_and_the_batch_goes_on()
    {
        string[] broken = [MediaFixtures.Get(MediaFixtures.Truncated), MediaFixtures.Get(MediaFixtures.Text),
            MediaFixtures.Get(MediaFixtures.Tone), folder.File("empty.mp4", "")];
        var files = broken.Select((b, i) => (b, folder.File($"old{i}.png", "old sheet"))).ToList();
        string clip = MediaFixtures.Get(MediaFixtures.Clip), sheet = folder.PathOf("clip.png");
        // The good clip goes in after the four failing files, so its sheet shows that their
        // failures did not end the batch.
        files.Add((clip, sheet));

        var got = Run(false, [.. files]);

        Assert.All(broken, b => Assert.Equal("not", got[b]));
        Assert.All(files.Take(broken.Length), f => Assert.Equal("old sheet", File.ReadAllText(f.Item2)));
        Assert.Equal("extracted", got[clip]);
        Assert.True(File.Exists(sheet));
        // Neither failed nor finished sheets may leave a temporary file beside the outputs.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_photo_becomes_one_squeezed_picture_of_the_whole_photo()
    {
        // The photo is 4:3 and the result square, so all four coloured quarters appear in equal
        // size only if the whole photo is squeezed, not cropped.
        var photo = new Texture2D(4000, 3000, TextureFormat.RGB24);
        var raw = photo.RawData;
        for (int y = 0; y < 3000; y++)
            for (int x = 0; x < 4000; x++)
            {
                var c = (x < 2000, y < 1500) switch
                {
                    (true, true) => new Color32(255, 0, 0), (false, true) => new Color32(0, 255, 0),
                    (true, false) => new Color32(0, 0, 255), _ => new Color32(255, 255, 255),
                };
                // RGB24 takes three bytes per pixel in rows from the bottom up: x = 1, y = 2
                // starts at (2 * 4000 + 1) * 3 = 24003.
                int i = (y * 4000 + x) * 3;
                (raw[i], raw[i + 1], raw[i + 2]) = (c.R, c.G, c.B);
            }
        string input = folder.PathOf("photo.jpg"), sheet = folder.PathOf("photo.png");
        File.WriteAllBytes(input, photo.EncodeToJPG(95));

        Assert.Equal("extracted", Run(false, (input, sheet))[input]);

        var picture = Read(sheet);
        Assert.Equal((256, 256), (picture.Width, picture.Height));
        // JPEG and scaling shift colours slightly, so the checks use thresholds, at points well
        // away from the quarter borders at 128.
        Assert.True(picture.GetPixel(60, 60).R > 200 && picture.GetPixel(60, 60).B < 60);       // bottom-left red
        Assert.True(picture.GetPixel(196, 60).G > 200 && picture.GetPixel(196, 60).R < 60);     // bottom-right green
        Assert.True(picture.GetPixel(60, 196).B > 200 && picture.GetPixel(60, 196).R < 60);     // top-left blue
        Assert.True(picture.GetPixel(196, 196) is { R: > 200, G: > 200, B: > 200 });
    }

    /// <summary>
    /// 16385 by 2 is only 32770 pixels, so its width alone refuses it. 10001 by 10001 has shorter
    /// sides and is refused for its 100020001 pixels.
    /// </summary>
    [Theory]
    [InlineData("not a picture", 0, 0)]
    [InlineData("too wide", 16385, 2)]
    [InlineData("too many pixels", 10001, 10001)]
    public void Photos_that_cannot_be_made_keep_their_old_sheet(string _, int width, int height)
    {
        using var log = new LogCapture();
        string input = folder.PathOf("photo.png"), sheet = folder.File("old.png", "old sheet");
        if (width == 0) File.WriteAllText(input, "This is a text file, not a picture.");
        else File.WriteAllBytes(input, PngHeader(width, height));

        Assert.Equal("not", Run(false, (input, sheet))[input]);
        Assert.Equal("old sheet", File.ReadAllText(sheet));
        // The size warning belongs to the two oversized headers only; the text file, marked by
        // width 0, must fail without it.
        Assert.Equal(width > 0, log.Warnings.Any(w => w.Contains("is too large", StringComparison.Ordinal)));
    }

    // A PNG signature and header chunk naming the size: enough for the size check, never decoded.
    static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are the 8-byte signature, the chunk's length and type at 4 bytes each, 13 bytes
        // of header data and a 4-byte checksum. PNG stores width at offset 16 and height at 20,
        // both big-endian; the last nine bytes stay zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
