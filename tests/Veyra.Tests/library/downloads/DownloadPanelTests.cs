/*
 * Tests the download panel, its rows and the download button, first alone and then against a real
 * manager and a local file server. The row tests turn a made-up DownloadInfo into a row through
 * DownloadStorage and check its texts, icons and actions without any transfer. In the others a
 * click on a row goes through the panel to the manager, whose state shows in the interface after
 * the next world step. To freeze a download midway, the server holds back part two until its gate
 * is released.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.UI;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Library.Folders;
using Veyra.Library.UI;
using Veyra.Tests.Fixtures;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;
using State = Veyra.Library.Downloads.DownloadItemView.DownloadItemState;

namespace Veyra.Tests.Library.Downloads;

public sealed class DownloadPanelTests : IDisposable
{
    readonly LibraryRig rig = new();
    readonly NewDownloadController manager;

    public DownloadPanelTests()
    {
        // The tests compare shown texts word for word, so the language is fixed before any panel
        // or row is created.
        English();
        manager = new SceneObject("Downloads").Add<NewDownloadController>();
    }

    public void Dispose() => rig.Dispose();

    static void English()
    {
        ShippedLanguages.InEnglish();
    }

    DownloadPanel Panel(MediaLibraryUIWindow? library = null)
    {
        var panel = SceneObject.Instantiate(DownloadPanelTemplate.Panel(manager, library)).Get<DownloadPanel>()!;
        // The panel needs a frame before its canvas group and rows can be read.
        rig.World.Step();
        return panel;
    }

    GridFolderView Rows(DownloadPanel panel) => panel.folderViewObjects[0].Get<GridFolderView>()!;

    /// <summary>
    /// Looks the row up again on each call, so a test doesn't hold on to a view that a refresh may
    /// have replaced.
    /// </summary>
    DownloadItemView RowView(DownloadPanel panel, int index) => ((Component)Rows(panel).folderItemsList[index]).Object.Get<DownloadItemView>()!;

    static BasicFileInfo Row(Info.Status status, long size = 0, float progress = 0, string name = "clip", Info.FailCause cause = Info.FailCause.None, long causeStatus = 0)
    {
        // The address carries a user, a password and a query, so the tests can show that none of
        // them reaches the text of a row without a file name.
        var info = new Info { CurrentStatus = status, Url = "https://user:pw@cdn.test/media/clip.mp4?token=abc", FileSize = (ulong)size, FileName = name, FileExtension = ".mp4", Cause = cause, FailStatus = causeStatus };
        var row = DownloadStorage.Row(info);
        // Sets the progress directly in the payload, as the made-up info has received no data from
        // which one could be worked out.
        row.AdditionalPayload["progress"] = progress;
        return row;
    }

    DownloadItemView View(BasicFileInfo row, out List<(string Path, string Id)> actions)
    {
        var o = SceneObject.Instantiate(DownloadPanelTemplate.Row);
        var item = o.Get<BasicFolderItem>()!;
        // A lambda can't capture an out parameter, so the handler fills this local list and the
        // caller gets the same list.
        var seen = new List<(string, string)>();
        item.OnAction += (path, id) => seen.Add((path, id));
        item.Info = row;
        actions = seen;
        return o.Get<DownloadItemView>()!;
    }

    /// <summary>
    /// Only the id "action" is translated by the state of the row; other ids, such as "delete",
    /// pass through unchanged. Each action goes out with the full name of the row, by which the
    /// receiver finds the download.
    /// </summary>
    [Theory]
    [InlineData(Info.Status.InProgress, "action", "pause")]
    [InlineData(Info.Status.Paused, "action", "continue")]
    [InlineData(Info.Status.Failed, "action", "reload")]
    [InlineData(Info.Status.Done, "action", "find")]
    [InlineData(Info.Status.Done, "delete", "delete")]
    [InlineData(Info.Status.InProgress, "other", "other")]
    public void The_state_button_sends_the_action_of_the_row_state(Info.Status status, string clicked, string sent)
    {
        var row = Row(status);
        var view = View(row, out var actions);
        view.OnClick(clicked);
        Assert.Equal([(row.fullName, sent)], actions);
    }

    /// <summary>
    /// Sizes are in units of 1024: 300 &lt;&lt; 20 bytes at 0.5 show "150.0 of 300.0 MB", and 3
    /// &lt;&lt; 30 at a third show "1.0 of 3.0 GB". Exactly 1 &lt;&lt; 30 still reads "1024 MB",
    /// while 2 &lt;&lt; 30 reads "2 GB". An empty name falls back to host and path, and a failed
    /// row adds its cause.
    /// </summary>
    public static TheoryData<Info.Status, long, float, string, Info.FailCause, long, string, string, bool> Shown => new()
    {
        { Info.Status.InProgress, 0, 0, "", Info.FailCause.None, 0, "cdn.test/media/clip.mp4", "0.0 of 0.0 MB", true },
        { Info.Status.InProgress, 300L << 20, 0.5f, "clip", Info.FailCause.None, 0, "clip.mp4", "150.0 of 300.0 MB", true },
        { Info.Status.InProgress, 3L << 30, 1f / 3, "clip", Info.FailCause.None, 0, "clip.mp4", "1.0 of 3.0 GB", true },
        { Info.Status.Paused, 300L << 20, 0.5f, "clip", Info.FailCause.None, 0, "clip.mp4", "Paused", true },
        { Info.Status.Done, 2L << 30, 1, "clip", Info.FailCause.None, 0, "clip.mp4", "2 GB", false },
        { Info.Status.Done, 1L << 30, 1, "clip", Info.FailCause.None, 0, "clip.mp4", "1024 MB", false },
        { Info.Status.Failed, 20L << 20, 0.4f, "clip", Info.FailCause.ServerStatus, 500, "clip.mp4", "Loading failed: the server answered 500", false },
        { Info.Status.Failed, 20L << 20, 0.4f, "clip", Info.FailCause.DiskFull, 0, "clip.mp4", "Loading failed: the disk is full", false },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void A_row_shows_its_name_state_text_icons_and_progress(Info.Status status, long size, float progress, string name, Info.FailCause cause, long causeStatus,
        string shownName, string info, bool progressShown)
    {
        var view = View(Row(status, size, progress, name, cause, causeStatus), out _);
        // The cast works only while both enums give the same number to matching states. Reordering
        // either one breaks it without a compile error.
        var state = (State)(int)status;

        Assert.Equal((shownName, info), (view.textName!.Value, view.textInfo!.Value));
        Assert.Equal(progressShown, view.progressBar!.Object.ActiveSelf);
        Assert.Same(state switch { State.Loading => view.spritePause, State.Pause => view.spriteContinue, State.Fail => view.spriteReload, _ => view.spriteFind }, view.imageActionIcon!.Sprite);
        Assert.Same(state == State.Fail ? view.erorSprite : view.fileSprite, view.icon!.Sprite);
    }

    [Fact]
    public void The_panel_lists_the_downloads_and_find_switches_the_library_to_the_folder_that_then_lists_the_file()
    {
        rig.Init();
        using var server = new RangedFileServer(DownloadRig.Bytes(70_000, 3));
        var other = Directory.CreateDirectory(Path.Combine(rig.Root, "other")).FullName;
        // Moves the library away from the folder the download goes to, so that "find" really has
        // to switch it back.
        rig.Switch(other);
        var window = new SceneObject("Library Window").Add<MediaLibraryUIWindow>();
        window.Init(rig.Library);
        var panel = Panel(window);
        Assert.Equal(0f, panel.canvasGroup!.Alpha);

        manager.DownloadFile(server.Url());
        var info = manager.downloadsList[0];
        // Waits for the task to end as well as for the Done status, so no download work is left
        // running when the row is clicked.
        Assert.True(rig.World.StepUntil(() => info.CurrentStatus == Info.Status.Done && info.RunningTask == null));
        rig.World.Step();
        Assert.Equal(1f, panel.canvasGroup.Alpha);
        var view = RowView(panel, 0);
        // 70,000 bytes are well under one megabyte, so the size shows as "0 MB".
        Assert.Equal(("clip.mp4", "0 MB"), (view.textName!.Value, view.textInfo!.Value));

        view.OnClick("action");
        rig.Finish();
        Assert.Equal(rig.Root, rig.Library.CurrentPath);
        Assert.Contains(rig.Visible(), v => v.StartsWith("clip.mp4:OnStorage", StringComparison.Ordinal));

        // Deleting a finished row removes the entry only. The downloaded file stays in the library
        // folder, and the panel turns invisible again because its list is empty.
        view.OnClick("delete");
        rig.World.Step();
        Assert.False(manager.HasDownloads);
        Assert.Empty(Rows(panel).folderItemsList);
        Assert.True(File.Exists(Path.Combine(rig.Root, "clip.mp4")));
        Assert.Equal(0f, panel.canvasGroup.Alpha);
    }

    [Fact]
    public void Pause_continue_and_clear_go_from_the_rows_to_the_manager()
    {
        using var server = new RangedFileServer(DownloadRig.Bytes(3 * NewDownloadController.downloadBlockSize, 4));
        var gate = server.Trickle(NewDownloadController.downloadBlockSize, 1 << 20);
        var panel = Panel();
        manager.DownloadFile(server.Url());
        var info = manager.downloadsList[0];
        // One part in the file and two part requests mean that part two has been asked for and is
        // being held, so the download can't finish before the clicks.
        Assert.True(rig.World.StepUntil(() => info.PartsInFile == 1 && server.PartRanges.Length == 2));
        rig.World.Step();

        RowView(panel, 0).OnClick("action");
        Assert.Equal(Info.Status.Paused, info.CurrentStatus);
        rig.World.Step();
        Assert.Equal("Paused", RowView(panel, 0).textInfo!.Value);
        RowView(panel, 0).OnClick("action");
        Assert.Equal(Info.Status.InProgress, info.CurrentStatus);

        // Clears while part two is still under way. The gate opens only afterwards, and the
        // temporary file must be gone by then.
        panel.OnClearClick();
        gate.Release(100);
        Assert.False(manager.HasDownloads);
        Assert.False(File.Exists(info.TargetTempPath));
    }

    [Fact]
    public void The_download_button_shows_progress_while_downloads_run_and_goes_with_the_last_download()
    {
        using var server = new RangedFileServer(DownloadRig.Bytes(2 * NewDownloadController.downloadBlockSize, 5));
        var gate = server.Trickle(NewDownloadController.downloadBlockSize, 1 << 20);
        var button = SceneObject.Instantiate(DownloadPanelTemplate.StateButton(manager)).Get<DownloadStateButton>()!;
        rig.World.Step();
        Assert.False(button.buttonObject!.ActiveSelf);

        manager.DownloadFile(server.Url());
        var info = manager.downloadsList[0];
        // With one of two equal blocks in the file and the second held back, the progress is
        // exactly one half, the 0.5 expected of the fill.
        Assert.True(rig.World.StepUntil(() => info.PartsInFile == 1 && server.PartRanges.Length == 2));
        rig.World.Step();
        Assert.Equal((true, true, button.progressSprite), (button.buttonObject.ActiveSelf, button.progressBar!.Object.ActiveSelf, button.icon!.Sprite));
        Assert.Equal(0.5f, button.progressBar.fillImage!.FillAmount, 3);

        gate.Release(100);
        Assert.True(rig.World.StepUntil(() => info.CurrentStatus == Info.Status.Done));
        rig.World.Step();
        // A finished download keeps the button visible, now with the idle icon and no bar; only an
        // empty list hides it.
        Assert.Equal((true, false, button.idleSprite), (button.buttonObject.ActiveSelf, button.progressBar.Object.ActiveSelf, button.icon.Sprite));

        manager.ClearAll();
        rig.World.Step();
        Assert.False(button.buttonObject.ActiveSelf);
    }
}
