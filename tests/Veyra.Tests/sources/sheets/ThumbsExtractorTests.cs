using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Library;
using Veyra.Sources.Sheets;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Library;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Sources.Sheets;

public sealed class ThumbsExtractorTests : IDisposable
{
    readonly TempFolder folder = new();
    World? world;
    MediaLibraryController library = null!;
    StorageController storage = null!;
    ThumbsExtractor thumbs = null!;
    readonly List<string> updates = [];

    void Make(World made)
    {
        world = made;
        var o = new SceneObject("Media Library");
        storage = o.Add<StorageController>();
        library = o.Add<MediaLibraryController>();
        library.storageController = storage;
        library.OnItemUpdateEvent += i => updates.Add($"{i.name} {i.state}");
        thumbs = new SceneObject("Thumbs").Add<ThumbsExtractor>();
        thumbs.Init();
    }

    FakeFrameExtractor WithFakeExtractor()
    {
        var fake = new FakeFrameExtractor();
        var made = TestWorld.Create();
        made.SetService<IFrameExtractorWorkers>(fake);
        Make(made);
        return fake;
    }

    World World => world!;

    public void Dispose()
    {
        world?.Dispose();
        folder.Dispose();
    }

    MediaLibraryItem Item(string name, string? source = null, bool icon = false, bool isFolder = false)
    {
        string path = folder.PathOf(name);
        if (source != null) File.Copy(source, path);
        var item = library.AddFile(path);
        item.metaFileName = folder.PathOf(name + ".veyra");
        if (icon) item.iconSprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.Zero);
        if (isFolder) item.state = MediaLibraryItem.State.Folder;
        return item;
    }

    [Fact]
    public void A_scan_starts_one_batch_for_the_items_without_icons_and_announces_each()
    {
        var worker = WithFakeExtractor();
        var a = Item("a.mp4");
        Item("b.mp4");
        Item("c.mp4", icon: true);
        Item("films", isFolder: true);
        storage.allItemsLoaded = true;

        thumbs.OnAllItemsLoaded();
        Assert.True(World.StepUntil(() => updates.Count == 1));
        worker.Answer("JAVA_FileExtracted", a.localPath!);
        World.Step();

        Assert.Equal(["Stop", "Extract b.mp4,a.mp4 -> b.mp4.veyra.png,a.mp4.veyra.png 4 4 6 4"], worker.Calls);
        // a has no sheet file: the reload saves it at once, twice announced; then b is announced.
        Assert.Equal(["a.mp4 ThumbLoad", "a.mp4 OnStorage", "a.mp4 OnStorage", "b.mp4 ThumbLoad"], updates);
    }

    [Fact]
    public void The_items_the_window_lists_come_first_in_its_order_and_the_rest_after_in_library_order()
    {
        var worker = WithFakeExtractor();
        var a = Item("a.mp4");
        Item("b.mp4");
        var c = Item("c.mp4");
        var d = Item("d.mp4", icon: true);
        Item("e.mp4");
        storage.allItemsLoaded = true;

        thumbs.OnAllItemsLoaded([d, c, a]);
        Assert.True(World.StepUntil(() => updates.Count == 1));

        // Request order c, a, b, e (d has its icon), sent last first.
        Assert.Equal("Extract e.mp4,b.mp4,a.mp4,c.mp4 -> e.mp4.veyra.png,b.mp4.veyra.png,a.mp4.veyra.png,c.mp4.veyra.png 4 4 6 4", worker.Calls[^1]);
        Assert.Equal("c.mp4 ThumbLoad", updates[0]);
    }

    [Fact]
    public void A_request_for_the_file_the_batch_is_working_on_follows_it_with_its_progress_instead_of_starting_it_again()
    {
        var worker = WithFakeExtractor();
        var a = Item("a.mp4");
        Item("b.mp4");
        storage.allItemsLoaded = true;
        thumbs.OnAllItemsLoaded();
        Assert.True(World.StepUntil(() => updates.Count == 1));
        var done = new List<string>();
        var shares = new List<float>();

        thumbs.ExtractThumbs(a, done.Add, shares.Add);
        worker.Answer("JAVA_FileProgress", a.localPath!, 0.5f);
        worker.Answer("JAVA_FileProgress", a.localPath!, 1);
        worker.Answer("JAVA_FileExtracted", a.localPath!);
        World.Step();

        Assert.Equal(["Stop", "Extract b.mp4,a.mp4 -> b.mp4.veyra.png,a.mp4.veyra.png 4 4 6 4"], worker.Calls);
        Assert.Equal([0.5f, 1f], shares);
        Assert.Equal([a.localPath!], done);
    }

    [Fact]
    public void A_request_made_as_the_batch_before_it_ends_hears_only_of_its_own_file()
    {
        var worker = WithFakeExtractor();
        var a = Item("a.mp4");
        var b = Item("b.mp4");
        storage.allItemsLoaded = true;
        thumbs.OnAllItemsLoaded();
        Assert.True(World.StepUntil(() => updates.Count == 1));
        var done = new List<string>();

        // The next file's request, then the last answer of the batch that was at work on another file.
        thumbs.ExtractThumbs(b, done.Add);
        worker.Answer("JAVA_FileExtracted", a.localPath!);
        World.Step();
        Assert.Empty(done);

        worker.Answer("JAVA_FileExtracted", b.localPath!);
        World.Step();
        Assert.Equal([b.localPath!], done);
    }

    [Fact]
    public void A_failed_file_runs_the_callback_before_it_shows_the_error()
    {
        var worker = WithFakeExtractor();
        var a = Item("a.mp4");
        storage.allItemsLoaded = true;
        thumbs.OnAllItemsLoaded();
        Assert.True(World.StepUntil(() => updates.Count == 1));
        thumbs.ExtractAllThumbs(p => updates.Add("callback " + Path.GetFileName(p)));
        Assert.True(World.StepUntil(() => updates.Count == 2));

        worker.Answer("JAVA_FileNotExtracted", a.localPath!);
        World.Step();

        Assert.Equal(["a.mp4 ThumbLoad", "a.mp4 ThumbLoad", "callback a.mp4", "a.mp4 ThumbError"], updates);
        Assert.Equal(MediaLibraryItem.State.ThumbError, a.state);
    }

    [Theory]
    [InlineData("every item has an icon", true)]
    [InlineData("the scan has not finished", false)]
    public void With_nothing_to_do_the_extraction_stops(string _, bool loaded)
    {
        var worker = WithFakeExtractor();
        Item("a.mp4", icon: loaded);
        storage.allItemsLoaded = loaded;

        thumbs.OnAllItemsLoaded();
        World.StepFor(0.2);

        Assert.Equal(["Stop"], worker.Calls);
        Assert.Empty(updates);
    }

    [Fact]
    public void Extracted_items_get_their_icon_cell_and_preview()
    {
        Make(DesktopTestWorld.Create());
        string clip = MediaFixtures.Get(MediaFixtures.Clip);
        var a = Item("a.mp4", clip);
        var b = Item("b.mp4", clip);
        storage.allItemsLoaded = true;
        // Shown tiles: their sheets are read back as soon as they are made.
        library.ShowPictures([a, b]);

        thumbs.OnAllItemsLoaded();

        Assert.True(World.StepUntil(() => a.previewSprite != null && b.previewSprite != null && updates.Count == 6, 60), string.Join("; ", updates));
        foreach (var item in new[] { a, b })
        {
            Assert.Equal(new Rect(0, 256, 256, 256), item.iconSprite!.Rect);
            // The texture keeps no CPU copy; the cell is read from the sheet it was made from.
            var sheet = new Texture2D(1, 1);
            Assert.True(sheet.LoadImage(File.ReadAllBytes(item.metaFileName + ".png")));
            var cell = new Texture2D(256, 256);
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++) cell.SetPixel(x, y, sheet.GetPixel(x, 256 + y));
            int expected = (int)Math.Ceiling(9 * 4.0 / 18 * MediaFixtures.Fps);
            Assert.InRange(MediaFixtures.ReadFrameNumber(cell), expected - 1, expected + 1);
            Assert.Equal((4, 4, MediaLibraryItem.State.OnStorage), (item.iconCols, item.iconRows, item.state));
        }
        foreach (string name in new[] { "a.mp4", "b.mp4" })
            Assert.Equal([$"{name} ThumbLoad", $"{name} OnStorage", $"{name} OnStorage"], updates.Where(u => u.StartsWith(name, StringComparison.Ordinal)));
    }

    [Fact]
    public void While_a_batch_makes_every_sheet_only_the_shown_page_holds_pictures_and_a_page_shown_later_reads_its_own()
    {
        var worker = WithFakeExtractor();
        var items = Enumerable.Range(0, 40).Select(i => Item($"clip{i:00}.mp4")).ToList();
        List<MediaLibraryItem> first = [.. items.Take(8)], second = [.. items.Skip(8).Take(8)];
        storage.allItemsLoaded = true;
        library.ShowPictures(first);
        thumbs.OnAllItemsLoaded(first);
        Assert.True(World.StepUntil(() => updates.Count > 0));

        int most = 0;
        foreach (var item in items)
        {
            File.WriteAllBytes(item.metaFileName + ".png", LibraryRig.Sheet());
            worker.Answer("JAVA_FileExtracted", item.localPath!);
            World.Step();
            most = Math.Max(most, library.PicturedCount);
        }
        Assert.True(World.StepUntil(() =>
        {
            most = Math.Max(most, library.PicturedCount);
            return library.PicturedCount == first.Count && first.All(i => i.iconSprite != null);
        }));

        Assert.Equal(first.Count, most);
        Assert.All(items, i => Assert.True(i.HasIcon && i.state == MediaLibraryItem.State.OnStorage));
        Assert.All(items.Skip(first.Count), i => Assert.Null(i.iconTexture));
        // A tile only draws its sheet: the CPU copy goes once the picture is uploaded.
        Assert.All(first, i => Assert.False(i.iconTexture!.IsReadable));

        var held = first.Select(i => i.iconTexture!).ToList();
        library.ShowPictures(second);
        Assert.True(World.StepUntil(() => library.PicturedCount == second.Count && second.All(i => i.iconSprite != null)));
        Assert.All(first, i => Assert.Null(i.iconSprite));
        Assert.All(held, t => Assert.True(t.IsDestroyed));
    }
}
