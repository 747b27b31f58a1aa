using Stage.Core;
using Veyra.Library;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Tests.Library;

public class MediaLibraryControllerTests
{
    [Theory]
    [InlineData(5, 100, "5 6 7")]
    [InlineData(20, 1, "7")]
    [InlineData(0, 0, "0")]
    [InlineData(-3, 2, "0 1")]
    [InlineData(0, -1, "0 1 2 3 4 5 6 7")]
    public void A_range_of_entries_is_clamped_into_the_list(int index, int count, string ids)
    {
        using var rig = new LibraryRig();
        for (int i = 0; i < 8; i++) rig.Library.CreateNewItem();

        Assert.Equal(ids, string.Join(" ", rig.Library.GetItems(index, count)!.Select(i => i.id)));
    }

    [Fact]
    public void The_warning_for_an_address_without_an_item_keeps_its_secrets_out()
    {
        using var rig = new LibraryRig();
        Assert.Null(rig.Library.FindItem("https://user:password@cdn.test/v.mp4?token=T1&sig=S1"));
        var warning = Assert.Single(rig.Log.Of(LogType.Warning), w => w.Contains("can't find item", StringComparison.Ordinal));
        Assert.Equal("MediaLibraryController: can't find item with local path=https://***@cdn.test/v.mp4?token=***&sig=***", warning);
    }

    [Fact]
    public void Next_and_previous_skip_folders_and_entries_of_other_folders_and_wrap()
    {
        using var rig = new LibraryRig();
        string[] paths = ["/m/Sub", "/m/a.mp4", "/other/x.mp4", "/m/b.mp4", "/m/c.mp4"];
        foreach (var p in paths)
            rig.Library.AddNewItem(new MediaLibraryItem { localPath = p, state = p.EndsWith("Sub") ? State.Folder : State.OnStorage });

        string Next(int id) => rig.Library.GetNextItem(id)!.localPath!;
        string Previous(int id) => rig.Library.GetPreviousItem(id)!.localPath!;

        Assert.Equal(["/m/b.mp4", "/m/c.mp4", "/m/a.mp4"], new[] { Next(1), Next(3), Next(4) });
        Assert.Equal(["/m/c.mp4", "/m/a.mp4"], new[] { Previous(1), Previous(3) });
        Assert.Equal("/other/x.mp4", Next(2));
        Assert.Null(rig.Library.GetNextItem(5));
    }

    [Fact]
    public void Opening_a_file_twice_reuses_its_entry()
    {
        using var rig = new LibraryRig();
        var clip = rig.Dir.File("elsewhere/clip.mp4");

        rig.Library.OpenMedia(clip);
        Assert.True(rig.World.StepUntil(() => rig.Library.TotalItemsCount() == 1 && rig.Storage.SingleLoadsRunning == 0));
        rig.Library.OpenMedia(clip);
        rig.World.StepFor(0.1);

        Assert.Equal(1, rig.Library.TotalItemsCount());
        Assert.Equal(2, rig.Log.Of(Stage.Core.LogType.Log).Count(l => l == "OpenMedia: " + clip));
    }

    [Fact]
    public void Opening_a_path_answers_with_its_entry_and_a_file_gone_since_with_none_without_telling_anybody_else()
    {
        using var rig = new LibraryRig();
        var clip = rig.Dir.File("elsewhere/clip.mp4");
        var answered = new List<string>();
        var told = new List<MediaLibraryItem>();
        rig.Library.OnMediaOpened += told.Add;

        var loaded = rig.Library.OpenMedia(clip).Then(i => answered.Add("loaded " + i.localPath));
        Assert.True(rig.World.StepUntil(() => loaded.IsDone));
        // The entry is known now: the answer is there at once, and a late listener hears it at once.
        var known = rig.Library.OpenMedia(clip);
        Assert.Same(loaded.Item, known.Item);
        known.Then(i => answered.Add("known " + i.localPath));
        File.Delete(clip);
        var gone = rig.Library.OpenMedia(clip).Then(i => answered.Add("gone " + i.localPath));

        Assert.Equal((true, null), (gone.IsDone, gone.Item));
        Assert.Equal(["loaded " + clip, "known " + clip], answered);
        Assert.Empty(told);
    }

    [Fact]
    public void A_file_of_the_library_opened_during_the_first_scan_plays_the_one_entry_its_tile_shows()
    {
        using var rig = new LibraryRig();
        var clip = rig.Dir.File("data/clip.mp4");

        rig.Library.Init();
        rig.Library.OpenMedia(clip);
        rig.Finish();
        Assert.True(rig.World.StepUntil(() => rig.Log.Of(Stage.Core.LogType.Log).Contains("OpenMedia: " + clip) && rig.Storage.SingleLoadsRunning == 0));
        rig.World.StepFor(0.1);

        var entry = Assert.Single(rig.Library.GetItems()!, i => i.localPath == clip);
        Assert.Same(entry, rig.Library.Playing);
        Assert.Same(entry, Assert.Single(rig.Library.GetVisibleItems(0, -1)!));
    }

    [Fact]
    public void Deleting_an_entry_of_another_folder_removes_its_own_file_and_sidecar_not_a_namesake_of_the_shown_folder()
    {
        using var rig = new LibraryRig();
        var shown = rig.Dir.Folder("shown");
        var namesake = rig.Dir.File("shown/clip.mp4", "keep me");
        var other = rig.Dir.File("other/clip.mp4", "delete me");
        rig.Init();
        rig.Switch(shown);
        rig.Library.OpenMedia(other);
        Assert.True(rig.World.StepUntil(() => rig.Library.TotalItemsCount() == 2 && rig.Storage.SingleLoadsRunning == 0));
        var entry = rig.Library.GetItems()!.Single(i => i.localPath == other);
        string sidecar = entry.metaFileName!;
        File.WriteAllBytes(sidecar + ".png", [1]);

        rig.Library.DeleteMedia(entry);
        rig.Finish();

        Assert.Equal((true, false, false, true), (File.Exists(namesake), File.Exists(other), File.Exists(sidecar), File.Exists(sidecar + ".png")));
        Assert.Equal([namesake], rig.Library.GetItems()!.Select(i => i.localPath));
        Assert.Equal(0, rig.Library.GetItems()![0].id);
    }

    [Fact]
    public void A_refused_deletion_is_reported_and_the_entry_still_goes_while_two_quick_deletions_both_finish()
    {
        using var rig = new LibraryRig();
        var folder = rig.Dir.Folder("shown");
        rig.Dir.File("shown/a.mp4");
        rig.Dir.File("shown/b.mp4");
        rig.Dir.File("shown/c.mp4");
        rig.Init();
        rig.Switch(folder);
        rig.Storage.DeleteFile = path =>
        {
            if (path.EndsWith("a.mp4")) throw new UnauthorizedAccessException("refused");
            File.Delete(path);
        };
        var items = rig.Library.GetItems()!;
        rig.Events.Clear();

        rig.Library.DeleteMedia(items[0]);
        rig.Library.DeleteMedia(items[1]);
        Assert.True(rig.World.StepUntil(() => rig.Events.Count(e => e == "finish") == 2));

        // The two deletions run side by side, so b's end may come before or after a's error.
        Assert.Equal(["start", "start"], rig.Events.Take(2));
        Assert.Equal(["error Can't delete a.mp4", "finish", "finish"], rig.Events.Skip(2).Order(StringComparer.Ordinal));
        Assert.Equal(["c.mp4:OnStorageDefault"], rig.Visible());
        Assert.Equal((true, false), (File.Exists(rig.Dir.PathOf("shown/a.mp4")), File.Exists(rig.Dir.PathOf("shown/b.mp4"))));
    }

    [Fact]
    public void Saving_an_entry_rewrites_its_sidecar_and_an_entry_without_sidecar_or_name_writes_nothing()
    {
        using var rig = new LibraryRig();
        var folder = rig.Dir.Folder("shown");
        rig.Dir.File("shown/a.mp4");
        rig.Init();
        rig.Switch(folder);
        var item = rig.Library.GetItems()![0];
        var updates = new List<MediaLibraryItem>();
        rig.Library.OnItemUpdateEvent += updates.Add;

        item.lastTime = 42;
        rig.Library.SaveItem(item);
        rig.Library.SaveItem(new MediaLibraryItem());
        Assert.True(rig.World.StepUntil(() => rig.Storage.PendingWrites.IsCompleted));

        var record = SidecarStore.LoadFileInfo(item.metaFileName!)!;
        Assert.Equal((42, 2), (record.lastTime, record.state));
        Assert.Equal(2, updates.Count);
        Assert.Contains(rig.Log.Warnings, w => w.Contains("without a sidecar or a name"));
        Assert.False(File.Exists(rig.Root + "/.veyra"));
    }

    [Fact]
    public void Adding_the_shown_folder_as_a_favourite_does_not_reload_and_a_root_reload_drops_every_entry()
    {
        using var rig = new LibraryRig();
        var sub = rig.Dir.Folder("data/sub");
        rig.Dir.File("data/sub/a.mp4");
        var other = rig.Dir.File("other.mp4");
        rig.Init();
        rig.Switch(sub);
        rig.Library.OpenMedia(other);
        Assert.True(rig.World.StepUntil(() => rig.Library.TotalItemsCount() == 2 && rig.Storage.SingleLoadsRunning == 0));
        rig.Events.Clear();

        rig.Library.AddFavorite(sub);
        rig.World.StepFor(0.05);
        Assert.Empty(rig.Events);

        rig.Switch(rig.Root);
        Assert.Equal(["sub:Folder"], rig.Library.GetItems()!.Select(i => $"{i.title}:{i.state}"));
    }
}
