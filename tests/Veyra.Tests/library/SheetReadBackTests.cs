/*
 * Runs the media library controller against sheet files on disk and checks what comes back on the
 * item. A sheet is a PNG named after the item's metadata file plus ".png"; a reload reads it,
 * fills the icon and preview, then runs a callback. The result arrives over later frames, so tests
 * step the world until the callback has run before they look at the item. Each test has its own
 * world and temporary folder.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Library;

namespace Veyra.Tests.Library;

public sealed class SheetReadBackTests : IDisposable
{
    readonly World world = TestWorld.Create();
    readonly TempFolder folder = new();
    readonly MediaLibraryController library;
    readonly List<MediaLibraryItem> updates = [];

    public SheetReadBackTests()
    {
        var o = new SceneObject("Media Library");
        var storage = o.Add<StorageController>();
        library = o.Add<MediaLibraryController>();
        library.storageController = storage;
        // Records each announced item in order, so a test can compare both the number of
        // announcements and the item they carry.
        library.OnItemUpdateEvent += updates.Add;
    }

    MediaLibraryItem Add(string path) =>
        library.AddNewItem(new MediaLibraryItem { localPath = path, state = MediaLibraryItem.State.OnStorage });

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void An_empty_library_gives_no_items_and_is_not_loaded()
    {
        Assert.Null(library.GetItems());
        Assert.False(library.IsAllItemsLoaded());
    }

    [Fact]
    public void A_sheet_becomes_the_icon_cell_and_the_preview()
    {
        var item = Add(folder.PathOf("clip.mp4"));
        item.metaFileName = folder.PathOf("clip.veyra");
        var sheet = new Texture2D(1024, 1024, TextureFormat.RGB24);
        // Paints just the cell at x 0 to 255 and y 256 to 511. It is the one expected as the icon,
        // so a wrong row or column would miss the colour.
        for (int y = 256; y < 512; y++)
            for (int x = 0; x < 256; x++) sheet.SetPixel(x, y, new Color32(200, 10, 10));
        File.WriteAllBytes(item.metaFileName + ".png", sheet.EncodeToPNG());
        bool called = false;
        // A reader of the pixels (stereo detection) is waiting, so the sheet keeps its CPU copy.
        item.SheetPixelsWanted = true;

        library.ReloadItemThumb(item, () => called = true);

        Assert.True(world.StepUntil(() => called));
        // The sheet is 1024 wide with 256-pixel cells, which makes 4 columns and 4 rows. Pixel
        // (100, 300) lies inside the painted cell, so its red of 200 shows that the file's pixels
        // arrived the right way up.
        Assert.Equal(new Rect(0, 256, 256, 256), item.iconSprite!.Rect);
        Assert.Equal(200, item.iconTexture!.GetPixel(100, 300).R);
        Assert.Equal(new Rect(0, 0, 1024, 1024), item.previewSprite!.Rect);
        Assert.Equal((4, 4, MediaLibraryItem.State.OnStorage), (item.iconCols, item.iconRows, item.state));
        Assert.Equal([item, item], updates);

        // Read again with nobody waiting for its pixels: the picture lives on the GPU only.
        item.SheetPixelsWanted = false;
        called = false;
        library.ReloadItemThumb(item, () => called = true);
        Assert.True(world.StepUntil(() => called));
        Assert.False(item.iconTexture!.IsReadable);
    }

    [Theory]
    [InlineData("no sheet", null)]
    [InlineData("not a picture", "text")]
    public void Without_a_readable_sheet_the_item_is_still_saved_and_announced_twice(string _, string? content)
    {
        var item = Add(folder.PathOf("clip.mp4"));
        item.metaFileName = folder.PathOf("clip.veyra");
        item.state = MediaLibraryItem.State.ThumbLoad;
        // With null content no file is written at all, while "text" leaves a file that exists but
        // can't be decoded. Both must end the same way: no sprite, the state back at OnStorage and
        // the callback run.
        if (content != null) File.WriteAllText(item.metaFileName + ".png", content);
        bool called = false;

        // This overload takes a path and finds the item by its localPath, which is why the item is
        // added to the library first.
        library.ReloadItemThumb(item.localPath!, () => called = true);

        Assert.True(world.StepUntil(() => called));
        Assert.Null(item.iconSprite);
        Assert.Equal(MediaLibraryItem.State.OnStorage, item.state);
        Assert.Equal([item, item], updates);
    }

    [Fact]
    public void A_path_no_item_has_reloads_nothing_and_warns()
    {
        using var log = new LogCapture();
        bool called = false;

        library.ReloadItemThumb(folder.PathOf("none.mp4"), () => called = true);
        // Gives a callback that was queued by mistake one frame to run before the check that it
        // was not called.
        world.Step();

        Assert.False(called);
        Assert.Contains(log.Warnings, w => w.StartsWith("MediaLibraryController: can't find item with local path=", StringComparison.Ordinal));
    }
}
