using System.Text;
using Veyra.Library;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Tests.Library;

public partial class LibraryScanTests
{
    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int creat(byte[] path, int mode);

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int close(int fd);

    [Fact]
    public void A_file_whose_name_is_not_utf8_is_an_entry_that_says_to_rename_it_and_the_others_play()
    {
        using var rig = new LibraryRig();
        var folder = rig.Dir.Folder("shown");
        rig.Dir.File("shown/good.mp4");
        // "bad", two bytes that are no UTF-8, "name.mp4", and the terminating zero.
        byte[] raw = [.. Encoding.UTF8.GetBytes(Path.Combine(folder, "bad")), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("name.mp4"), 0];
        int fd = creat(raw, Convert.ToInt32("644", 8));
        Assert.True(fd >= 0, "the file could not be made");
        Assert.Equal(0, close(fd));

        rig.Init();
        rig.Switch(folder);

        var items = rig.Library.GetVisibleItems(0, -1) ?? [];
        var bad = Assert.Single(items, i => i.localPath!.Contains('\uFFFD'));
        Assert.Equal((State.Error, "library.item.badname"), (bad.state, bad.problem));
        Assert.Contains(items, i => i.title == "good.mp4" && i.state == State.OnStorageDefault);
        Assert.Contains(rig.Log.Of(Stage.Core.LogType.Warning), w => w.Contains("not valid UTF-8", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_scans_sorted_subfolders_first_then_media_by_pattern_without_sheets_or_hidden_names()
    {
        using var rig = new LibraryRig();
        var folder = rig.Dir.Folder("shown");
        rig.Dir.Folder("shown/zeta");
        rig.Dir.Folder("shown/Alpha");
        rig.Dir.Folder("shown/.cache");
        foreach (var name in new[] { "b.mp4", "a.mkv", "c.mp4", "holiday.png", "0123456789abcdef0123456789abcdef.veyra.png", ".hidden.mp4", "notes.txt" })
            rig.Dir.File("shown/" + name);

        rig.Init();
        rig.Switch(folder);

        Assert.Equal(
            ["Alpha:Folder", "zeta:Folder", "b.mp4:OnStorageDefault", "c.mp4:OnStorageDefault", "a.mkv:OnStorageDefault", "holiday.png:OnStorageDefault"],
            rig.Visible());
        Assert.Equal(["path data", "start", "all", "finish", "path shown", "start", "all", "finish"], rig.Events);
        Assert.Equal((4, 4), rig.Library.ScanProgress);
    }

    [Fact]
    public void A_folder_of_many_new_files_scans_them_all_in_listing_order_each_with_its_own_sidecar()
    {
        using var rig = new LibraryRig();
        var folder = rig.Dir.Folder("shown");
        // More files than the scan takes side by side at a time, and not a whole number of such runs.
        var names = Enumerable.Range(0, 75).Select(i => $"clip{i:D3}.mp4").ToList();
        foreach (var name in names.AsEnumerable().Reverse()) rig.Dir.File("shown/" + name, name);

        rig.Init();
        rig.Switch(folder);

        Assert.Equal(names.Select(n => n + ":OnStorageDefault"), rig.Visible());
        var items = rig.Library.GetVisibleItems(0, -1) ?? [];
        Assert.Equal(75, items.Select(i => i.metaFileName).Distinct().Count());
        Assert.All(items, i => Assert.Equal(i.title, SidecarStore.LoadFileInfo(i.metaFileName!)!.title));
        Assert.Equal((75, 75), rig.Library.ScanProgress);
    }

    [Fact]
    public void A_subfolders_file_keeps_its_sidecar_and_default_record_in_the_root()
    {
        using var rig = new LibraryRig();
        var clip = rig.Dir.File("shown/sub/clip.mp4", "12345");

        rig.Init();
        rig.Switch(Path.GetDirectoryName(clip)!);
        var item = rig.Library.FindItem(clip)!;

        Assert.Equal(rig.Root, Path.GetDirectoryName(item.metaFileName));
        var record = SidecarStore.LoadFileInfo(item.metaFileName!)!;
        Assert.Equal(("clip.mp4", "clip", 5UL, 3, 10, 1, 1), (record.title, record.description, record.size, record.state, record.icon_cols, record.icon_rows, record.frameWidth));
        Assert.Equal("", record.displayType);
    }

    [Theory]
    [InlineData("root only", "<MediaFileInfo/>", "clip-title-missing:OnStorage:10x1:null")]
    [InlineData("malformed", "<MediaFileInfo><id>", "clip.mp4:OnStorageDefault:10x1:")]
    [InlineData("with a DTD", "<!DOCTYPE MediaFileInfo [<!ENTITY x \"y\">]><MediaFileInfo><title>&x;</title></MediaFileInfo>", "clip.mp4:OnStorageDefault:10x1:")]
    [InlineData("over 16 MiB", "BIG", "clip.mp4:OnStorageDefault:10x1:")]
    [InlineData("stored", "<MediaFileInfo><title>Harbour</title><state>2</state><icon_cols>-3</icon_cols><icon_rows>7</icon_rows><displayType>360</displayType></MediaFileInfo>", "Harbour:OnStorage:10x7:360")]
    public void An_existing_sidecar_is_read_or_replaced_by_the_default_record(string kind, string xml, string expected)
    {
        using var rig = new LibraryRig();
        var clip = rig.Dir.File("shown/clip.mp4", "data");
        string sidecar = Path.Combine(rig.Root, SidecarStore.GenerateMetafileName(new FileInfo(clip)));
        if (xml == "BIG") File.WriteAllText(sidecar, "<MediaFileInfo><title>" + new string('x', 17 << 20) + "</title></MediaFileInfo>");
        else File.WriteAllText(sidecar, xml, Encoding.UTF8);

        rig.Init();
        rig.Switch(Path.GetDirectoryName(clip)!);
        var item = rig.Library.FindItem(clip)!;

        Assert.True(File.Exists(sidecar), kind);
        Assert.Equal(expected, $"{item.title ?? "clip-title-missing"}:{item.state}:{item.iconCols}x{item.iconRows}:{item.displayType ?? "null"}");
    }

    [Fact]
    public void A_sidecar_name_is_the_md5_of_path_length_and_the_invariant_short_creation_date()
    {
        using var dir = new TestSupport.TempFolder();
        var clip = new FileInfo(dir.File("clip.mp4", "abc"));

        string text = clip.FullName + "3" + clip.CreationTime.ToString("MM/dd/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Veyra.Core.Util.CheckSumHelper.GetMd5Hash(text) + ".veyra", SidecarStore.GenerateMetafileName(clip));
    }

    [Fact]
    public void A_missing_folder_lists_nothing_and_still_ends_while_a_missing_root_is_created()
    {
        using var rig = new LibraryRig();
        Directory.Delete(rig.Root, recursive: true);

        rig.Init();
        Assert.True(Directory.Exists(rig.Root));
        rig.Switch(rig.Dir.PathOf("gone"));

        Assert.Empty(rig.Visible());
        Assert.True(rig.Library.IsAllItemsLoaded());
        Assert.False(Directory.Exists(rig.Dir.PathOf("gone")));
    }

    [Fact]
    public void A_file_added_to_the_shown_folder_appears_after_the_watchers_next_check()
    {
        using var rig = new LibraryRig(watchMs: 30);
        var folder = rig.Dir.Folder("shown");
        rig.Dir.File("shown/a.mp4");
        rig.Init();
        rig.Switch(folder);

        rig.Dir.File("shown/b.mp4");

        Assert.True(rig.World.StepUntil(() => rig.Visible().Length == 2 && rig.Library.IsAllItemsLoaded()));
        Assert.Equal(["a.mp4:OnStorageDefault", "b.mp4:OnStorageDefault"], rig.Visible());
        Assert.Contains("Content has been changed!", rig.Log.Of(Stage.Core.LogType.Log));
    }

    [Fact]
    public void A_scan_cut_off_by_another_folder_leaves_none_of_its_entries()
    {
        using var rig = new LibraryRig();
        var first = rig.Dir.Folder("first");
        for (int i = 0; i < 200; i++) rig.Dir.File($"first/{i:D3}.mp4");
        var second = rig.Dir.Folder("second");
        rig.Dir.File("second/only.mp4");
        rig.Init();

        rig.Library.SwitchPath(first);
        Assert.True(rig.World.StepUntil(() => rig.Library.TotalItemsCount() > 0));
        rig.Switch(second);
        rig.World.StepFor(0.2);

        Assert.Equal(["only.mp4"], rig.Library.GetItems()!.Select(i => i.title));
    }

    [Fact]
    public void A_folder_removed_during_its_scan_still_ends_the_scan()
    {
        using var rig = new LibraryRig();
        var folder = rig.Dir.Folder("going");
        for (int i = 0; i < 300; i++) rig.Dir.File($"going/{i:D3}.mp4");
        rig.Init();

        int finishes = rig.Events.Count(e => e == "finish");
        rig.Library.SwitchPath(folder);
        Assert.True(rig.World.StepUntil(() => rig.Library.TotalItemsCount() > 0));
        Directory.Delete(folder, recursive: true);
        Assert.True(rig.World.StepUntil(() => rig.Events.Count(e => e == "finish") > finishes));

        Assert.True(rig.Library.IsAllItemsLoaded());
        Assert.All(rig.Library.GetItems() ?? [], i => Assert.Contains(i.state, new[] { State.OnStorageDefault, State.Error }));
    }

    [Fact]
    public void An_entry_with_a_sheet_counts_as_having_an_icon_and_holds_its_picture_only_while_shown()
    {
        using var rig = new LibraryRig();
        var clip = rig.Dir.File("shown/clip.mp4");
        File.WriteAllBytes(Path.Combine(rig.Root, SidecarStore.GenerateMetafileName(new FileInfo(clip))) + ".png", LibraryRig.Sheet());
        rig.Init();
        rig.Switch(Path.GetDirectoryName(clip)!);
        var item = rig.Library.FindItem(clip)!;
        Assert.Equal((State.OnStorage, true, null, 4), (item.state, item.HasIcon, item.iconSprite, item.iconCols));

        var updates = new List<MediaLibraryItem>();
        rig.Library.OnItemUpdateEvent += updates.Add;
        rig.Library.ShowPictures([item]);
        Assert.True(rig.World.StepUntil(() => rig.Library.PicturedCount == 1));

        Assert.Equal(new Stage.Mathematics.Rect(0, 256, 256, 256), item.iconSprite!.Rect);
        Assert.Equal(1024, item.previewSprite!.Rect.Width);
        Assert.Equal([item], updates);
        rig.Library.ShowPictures([]);
        Assert.Equal((null, null, true, 0), (item.iconSprite, item.previewSprite, item.HasIcon, rig.Library.PicturedCount));
    }

    [Fact]
    public void A_played_entry_gives_its_pictures_back_when_the_next_file_plays_and_a_sheet_read_again_replaces_them()
    {
        using var rig = new LibraryRig();
        var first = rig.Dir.File("shown/first.mp4");
        var second = rig.Dir.File("shown/second.mp4");
        foreach (var clip in new[] { first, second })
            File.WriteAllBytes(Path.Combine(rig.Root, SidecarStore.GenerateMetafileName(new FileInfo(clip))) + ".png", LibraryRig.Sheet());
        rig.Init();
        rig.Switch(Path.GetDirectoryName(first)!);
        var a = rig.Library.FindItem(first)!;

        // Played while no tile is shown: the timeline's sheet is read after the first play, and again later.
        rig.Library.OpenMedia(a);
        rig.Library.ReloadItemThumb(a, null);
        Assert.True(rig.World.StepUntil(() => a.iconSprite != null));
        var firstPicture = a.iconTexture!;
        rig.Library.ReloadItemThumb(a, null);
        Assert.True(rig.World.StepUntil(() => a.iconTexture != firstPicture && a.iconSprite != null));
        Assert.True(firstPicture.IsDestroyed);

        var held = a.iconTexture!;
        rig.Library.OpenMedia(rig.Library.FindItem(second)!);
        Assert.Equal((null, null, 0), (a.iconSprite, a.previewSprite, rig.Library.PicturedCount));
        Assert.True(held.IsDestroyed);
    }
}
