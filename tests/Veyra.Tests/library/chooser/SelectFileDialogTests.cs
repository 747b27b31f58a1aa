/*
 * Drives the file chooser through its click handlers and checks the folder shown, the history, the
 * OK button and the returned path. Each test opens the dialog on a small temporary tree: R holds A
 * with film.srt and B with other.srt. Clicking an entry changes the folder or the pick, the
 * navigation handlers move through or extend the history, and OK hands a path to the callback that
 * fills the results list. Start folder, user folders, drives and folder status are replaced by
 * delegates, so nothing depends on the machine.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Core.Util;
using Veyra.Library.Chooser;
using Mode = Veyra.Library.Chooser.SelectFileDialog.SelectionMode;

namespace Veyra.Tests.Library.Chooser;

public sealed class SelectFileDialogTests : IDisposable
{
    readonly World world = TestWorld.Create();
    readonly TempFolder dir = new();
    readonly SelectFileDialog dialog;
    readonly List<string> results = [];

    public SelectFileDialogTests()
    {
        dialog = SceneObject.Instantiate(SelectFileDialogTemplate.Template).Get<SelectFileDialog>()!;
        dialog.StartFolder = () => dir.PathOf("R");
        // "Desktop" points to a folder that is never created, so the side panel has one entry to
        // leave out.
        dialog.specialFolders!.UserFolders = () => new OrderedDictionary<string, string>
        {
            ["Media"] = dir.PathOf("R"), ["Desktop"] = dir.PathOf("no desktop"), ["Documents"] = dir.PathOf("R/A"),
        };
        dialog.specialFolders.Drives = () => new OrderedDictionary<string, string> { ["STICK"] = dir.PathOf("R/B") };
        dir.Folder("R/A");
        dir.Folder("R/B");
        dir.File("R/A/film.srt");
        dir.File("R/B/other.srt");
    }

    public void Dispose()
    {
        world.Dispose();
        dir.Dispose();
    }

    string Shown() => Path.GetRelativePath(dir.Path, dialog.ShownFolder!);
    /// <summary>
    /// Writes the history as relative paths with a star behind the current one: "R R/B* R" means
    /// three entries, standing on the second.
    /// </summary>
    string History() => string.Join(" ", dialog.history.Select((h, i) => Path.GetRelativePath(dir.Path, h) + (i == dialog.currentHistoryIndex ? "*" : "")));

    /// <summary>
    /// Single throws when no entry or more than one has the name, so a click on a missing entry
    /// fails the test at once.
    /// </summary>
    FolderItemUI Entry(string name) => dialog.folderView!.buttonsList!.Single(e => Path.GetFileName(e.path) == name);

    void Open(Mode mode) => dialog.Show("filedialog.title.selectfile", "common.ok", "common.cancel", "*.srt", mode, results.Add, null);

    [Fact]
    public void The_history_follows_folder_requests_back_and_up()
    {
        Open(Mode.Folder);
        Entry("A").OnClickHandler();
        dialog.OnNavigationBackClickHandler();
        Assert.Equal("R", Shown());
        // Opening B after stepping back from A replaces the forward part of the history, so A is
        // gone from "R R/B*".
        Entry("B").OnClickHandler();
        Assert.Equal("R R/B*", History());

        // Going up is a new step, not a step back: R is appended behind R/B. Going back afterwards
        // therefore returns to R/B and keeps the last R as forward history.
        dialog.OnNavigationUpClickHandler();
        Assert.Equal("R R/B R*", History());
        dialog.OnNavigationBackClickHandler();

        Assert.Equal(("R/B", "R R/B* R"), (Shown(), History()));
    }

    [Fact]
    public void In_single_file_mode_ok_waits_for_a_file_and_up_keeps_the_pick()
    {
        Open(Mode.SingleFile);
        Assert.False(dialog.IsOkEnabled);
        Entry("A").OnClickHandler();
        Assert.False(dialog.IsOkEnabled);
        Entry("film.srt").OnClickHandler();
        Assert.True(dialog.IsOkEnabled);

        // The view moves up to R, but the picked file stays, so OK returns R/A/film.srt and not
        // something from the folder on display.
        dialog.OnNavigationUpClickHandler();
        dialog.OnOkClickHandler();

        Assert.Equal([dir.PathOf("R/A/film.srt")], results);
        Assert.False(dialog.Object.ActiveSelf);
    }

    [Fact]
    public void In_folder_mode_ok_is_on_and_a_file_click_only_drops_the_forward_history()
    {
        Open(Mode.Folder);
        Assert.True(dialog.IsOkEnabled);
        Entry("A").OnClickHandler();
        dialog.OnNavigationBackClickHandler();

        // The history holds R and R/A here, with R current. A file path in folder mode doesn't
        // change the folder shown, yet it cuts off R/A, leaving "R*".
        dialog.OnPathChangedWithNextReset(dir.PathOf("R/A/film.srt"));

        Assert.Equal(("R", "R*"), (Shown(), History()));
        var folder = Entry("A");
        folder.OnClickHandler();
        var file = Entry("film.srt");
        Assert.Equal(("SelectableByView", "Untagged", false), (folder.Object.Tag, file.Object.Tag, file.Enabled));
    }

    [Fact]
    public void Ok_after_stepping_onto_a_removed_folder_returns_the_folder_on_display()
    {
        Open(Mode.Folder);
        Entry("A").OnClickHandler();
        dialog.OnNavigationBackClickHandler();
        // A is still in the forward history when its folder disappears, so the next step leads to
        // a path that no longer exists. OK then has to return R, which is still on display.
        Directory.Delete(dir.PathOf("R/A"), recursive: true);

        dialog.OnNavigationNextClickHandler();
        dialog.OnOkClickHandler();

        Assert.Equal([dir.PathOf("R")], results);
    }

    [Fact]
    public void Ok_without_a_callback_logs_and_closes()
    {
        using var log = new LogCapture();
        // Both callbacks are null, so OK has nothing to deliver to; it must log that and still
        // close the dialog.
        dialog.Show(Mode.Folder, null, null);

        dialog.OnOkClickHandler();

        Assert.Contains("_okCallback is null!", log.Of(LogType.Log));
        Assert.False(dialog.Object.ActiveSelf);
    }

    [Fact]
    public void The_side_panel_lists_the_folders_that_exist_and_counts_every_drive()
    {
        Open(Mode.Folder);

        Assert.Equal(["Media", "Documents", "STICK"], dialog.specialFolders!.buttonsList!.Select(b => b.buttonTitle!.FullText));
        Assert.Equal(30 * 4, dialog.specialFolders.contentPanelRect!.Rect.Height);
        var bar = dialog.pathPanel!.buttonsList!;
        // The path bar runs from the file system root to the folder shown, so its last button
        // carries the full path of R.
        Assert.Equal(("/", "R", dir.PathOf("R")), (bar[0].buttonTitle!.FullText, bar[^1].buttonTitle!.FullText, bar[^1].path));
    }

    /// <summary>
    /// The numbers fit five entries to a row, with rows 30 high and 3 apart: 7 + 4 = 11 entries
    /// take three rows, 3 * 30 + 2 * 3 = 96, while 3 + 2 = 5 take one row of 30. No entries give a
    /// height of 0.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 96)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 2, 30)]
    public void The_grid_is_as_tall_as_its_rows(int folders, int files, float height)
    {
        for (int i = 0; i < folders; i++) dir.Folder($"G/f{i}");
        for (int i = 0; i < files; i++) dir.File($"G/{i}.srt");
        // Neither of these two may be counted: the text file doesn't match "*.srt", and the other
        // folder's name starts with a dot.
        dir.File("G/skip.txt");
        dir.Folder("G/.hidden");
        dialog.StartFolder = () => dir.PathOf("G");

        Open(Mode.SingleFile);

        Assert.Equal(height, dialog.folderView!.ContentHeight);
        Assert.Equal(folders + files, dialog.folderView.buttonsList!.Count);
        Assert.All(dialog.folderView.buttonsList.Take(folders), e => Assert.False(e.isFile));
    }

    [Theory]
    [InlineData(StorageHelper.DirectoryStatus.NotExist, "folder.notexists")]
    [InlineData(StorageHelper.DirectoryStatus.AccessDenied, "folder.accessdenied")]
    public void A_folder_that_cannot_be_listed_shows_its_message_and_no_entries(StorageHelper.DirectoryStatus status, string key)
    {
        // Forces the status for whatever folder is asked about, so the test needs no folder that
        // is really missing or locked.
        dialog.folderView!.StatusOf = _ => status;

        Open(Mode.Folder);

        Assert.Equal(Veyra.UI.L10n.LC.TR(key), dialog.folderView.errorPanel!.message!.Value);
        Assert.Empty(dialog.folderView.buttonsList!);
        Assert.Equal(0, dialog.folderView.ContentHeight);
    }
}
