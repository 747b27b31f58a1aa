using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Library;

namespace Veyra.Tests.Library;

public sealed class MediaLibraryControllerTests : IDisposable
{
    readonly World world = TestWorld.Create();
    readonly TempFolder folder = new();
    readonly MediaLibraryController library;
    readonly List<MediaLibraryItem> updates = [];

    public MediaLibraryControllerTests()
    {
        var o = new SceneObject("Media Library");
        var storage = o.Add<StorageController>();
        library = o.Add<MediaLibraryController>();
        library.storageController = storage;
        library.OnItemUpdateEvent += updates.Add;
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(0, -1, 0, 8)]
    [InlineData(5, 100, 5, 3)]
    [InlineData(20, 1, 7, 1)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(-3, 2, 0, 2)]
    public void Items_come_in_clamped_ranges(int index, int count, int firstId, int length)
    {
        for (int i = 0; i < 8; i++) library.Add(folder.PathOf($"{i}.mp4"));

        var got = library.GetItems(index, count)!;

        Assert.Equal(Enumerable.Range(firstId, length), got.Select(i => i.id));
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
        var item = library.Add(folder.PathOf("clip.mp4"));
        item.metaFileName = folder.PathOf("clip.veyra");
        var sheet = new Texture2D(1024, 1024, TextureFormat.RGB24);
        for (int y = 256; y < 512; y++)
            for (int x = 0; x < 256; x++) sheet.SetPixel(x, y, new Color32(200, 10, 10));
        File.WriteAllBytes(item.metaFileName + ".png", sheet.EncodeToPNG());
        bool called = false;

        library.ReloadItemThumb(item, () => called = true);

        Assert.True(world.StepUntil(() => called));
        Assert.Equal(new Rect(0, 256, 256, 256), item.iconSprite!.Rect);
        Assert.Equal(200, item.iconTexture!.GetPixel(100, 300).R);
        Assert.Equal(new Rect(0, 0, 1024, 1024), item.previewSprite!.Rect);
        Assert.Equal((4, 4, MediaLibraryItem.State.OnStorage), (item.iconCols, item.iconRows, item.state));
        Assert.Equal([item, item], updates);
    }

    [Theory]
    [InlineData("no sheet", null)]
    [InlineData("not a picture", "text")]
    public void Without_a_readable_sheet_the_item_is_still_saved_and_announced_twice(string _, string? content)
    {
        var item = library.Add(folder.PathOf("clip.mp4"));
        item.metaFileName = folder.PathOf("clip.veyra");
        item.state = MediaLibraryItem.State.ThumbLoad;
        if (content != null) File.WriteAllText(item.metaFileName + ".png", content);
        bool called = false;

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
        world.Step();

        Assert.False(called);
        Assert.Contains(log.Warnings, w => w.StartsWith("MediaLibraryController: can't find item with local path=", StringComparison.Ordinal));
    }
}
