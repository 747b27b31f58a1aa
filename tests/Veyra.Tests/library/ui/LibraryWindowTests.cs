/*
 * Drives the library window, its path header, favourites, quick access panel and warning dialog
 * through their click handlers, without drawing. The constructor builds one tab on a library rig
 * and wires the window to a UI controller; each test then makes folders on disk, shows one, and
 * reads the bound values. Loading is asynchronous, so a path change is followed by the rig's
 * Finish before results are read, and often by a world step. Several tests turn state into a short
 * string, so one comparison covers all of it.
 */
using Stage.Core;
using TestSupport;
using Veyra.Library;
using Veyra.Library.UI;
using Veyra.Session;
using Veyra.Shell;
using Veyra.Tests.Fixtures;
using Veyra.UI.L10n;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Tests.Library.UI;

public sealed class LibraryWindowTests : IDisposable
{
    readonly LibraryRig rig = new();
    readonly MediaLibraryUIWindow window;
    readonly MediaUIWindow header;
    readonly FavoritesPanelUI favorites;
    readonly QuickAccessPanel quick;
    readonly WarningDialogUIWindow dialog;
    readonly UIController ui;

    /// <summary>
    /// The rig comes first, since the tab works on its library. Page size, controller and the list
    /// of fadeable windows are set before the step, so the first frame already runs with them.
    /// </summary>
    public LibraryWindowTests()
    {
        ShippedLanguages.InEnglish();
        rig.Init();
        dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        ui = new SceneObject("UI").Add<UIController>();
        ui.warningDialog = dialog;
        var tab = SceneObject.Instantiate(MediaLibraryTab.Template);
        window = tab.GetInChildren<MediaLibraryUIWindow>()!;
        // The paging rule at the window's own default; the tab shows fewer, larger tiles (its own test).
        window.itemsPerPage = 9;
        header = tab.GetInChildren<MediaUIWindow>()!;
        favorites = tab.GetInChildren<FavoritesPanelUI>()!;
        quick = tab.GetInChildren<QuickAccessPanel>()!;
        window.ui = ui;
        ui.fadeableUIs = [window];
        rig.World.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Makes a folder with files named 00.mp4, 01.mp4 and so on, and returns its path. The two
    /// digits keep the names in numeric order when sorted as text; zero files gives an empty
    /// folder.
    /// </summary>
    string Folder(int files, string name = "shown")
    {
        var folder = rig.Dir.Folder(name);
        for (int i = 0; i < files; i++) rig.Dir.File($"{name}/{i:D2}.mp4");
        return folder;
    }

    /// <summary>
    /// Opens a folder the way a path change does, waits for the library to finish loading, and then
    /// gives the window one step to catch up.
    /// </summary>
    void Show(string folder)
    {
        window.OnPathChangedWithNextReset(folder);
        rig.Finish();
        rig.World.Step();
    }

    /// <summary>
    /// Sums up the paging in one string. "1 {0} 2 [False True] 9 tiles" means page one of two, with
    /// only the next button enabled.
    /// </summary>
    string Pages() => window.pagesPanelVisible.value
        ? $"{window.pagesFormat.value} [{window.prevButtonEnabled.value} {window.nextButtonEnabled.value}] {window.itemList.count} tiles"
        : $"hidden, {window.itemList.count} tiles";

    MediaLibraryListElementContext Tile(int i) => (MediaLibraryListElementContext)window.itemList[i]!;

    /// <summary>
    /// With nine tiles a page, nine entries still fit on one and the page panel stays hidden; the
    /// tenth brings it up. The banner shows for an empty folder only.
    /// </summary>
    [Theory]
    [InlineData(0, "hidden, 0 tiles", true)]
    [InlineData(9, "hidden, 9 tiles", false)]
    [InlineData(10, "1 {0} 2 [False True] 9 tiles", false)]
    public void Pages_count_the_entries_of_the_folder_shown(int files, string pages, bool banner)
    {
        rig.Dir.File("elsewhere.mp4");
        // A file opened from another folder must not be counted among the entries of the folder
        // shown next.
        rig.Library.OpenMedia(rig.Dir.PathOf("elsewhere.mp4"));
        Show(Folder(files));

        Assert.Equal(pages, Pages());
        Assert.Equal(banner, window.noDownloadsBanner!.ActiveSelf);
        Assert.Equal("library.of", window.pagesKey.value);
    }

    [Fact]
    public void A_tab_shown_for_the_first_time_lays_its_tiles_out_in_the_grid()
    {
        Show(Folder(3));
        var hidden = new SceneObject("hidden screen");
        hidden.SetActive(false);
        // Created under an inactive parent, so the step below passes while this tab is still
        // hidden and its first activation comes from the routine.
        var second = SceneObject.Instantiate(MediaLibraryTab.Template, hidden.Transform).GetInChildren<MediaLibraryUIWindow>(includeInactive: true)!;
        rig.World.Step();

        // Shown in the middle of a frame, as a click on the screen's tab does.
        rig.Library.StartRoutine(ShowDuringAFrame(hidden));
        List<System.Numerics.Vector2> Tiles() => second.contentObject!.Transform.Children.Where(c => c.Object.ActiveSelf)
            .Select(c => ((Stage.UI.RectTransform)c).AnchoredPosition).ToList();
        // The folder's items come from a worker: real time, which a busy machine stretches.
        rig.World.StepUntil(() => Tiles().Count == 3);
        rig.World.StepFor(0.2);

        var tiles = Tiles();
        Assert.Equal(3, tiles.Count);
        // Tiles that the grid had not placed would share a position, so three distinct ones show
        // that the layout ran.
        Assert.Equal(3, tiles.Distinct().Count());
    }

    /// <summary>
    /// Waits one frame first, so that the activation falls inside a running frame and not between
    /// two steps.
    /// </summary>
    static System.Collections.IEnumerator ShowDuringAFrame(SceneObject screen)
    {
        yield return null;
        screen.SetActive(true);
    }

    [Fact]
    public void The_second_page_holds_the_tenth_entry_and_deleting_it_drops_the_page()
    {
        Show(Folder(10));
        window.OnNextPageClickHandler();
        Assert.Equal("2 {0} 2 [True False] 1 tiles", Pages());

        // The second button only asks; the file goes when the dialog's active button is clicked.
        // That leaves nine entries, so the second page disappears and the window returns to page
        // index 0.
        window.OnItemSecondClickHandler(Tile(0));
        Assert.Equal(LC.TR("library.deletevideo"), dialog.headerText.value);
        dialog.ActiveButtonClickHandler();
        rig.Finish();

        Assert.Equal((0, "hidden, 9 tiles"), (window.currentPage, Pages()));
        Assert.False(File.Exists(rig.Dir.PathOf("shown/09.mp4")));
    }

    /// <summary>
    /// The list is rotated to start at page times nine: page 2 of 20 entries starts at 18, runs to
    /// 19, then goes on from 00 to 17. Each entry comes up once.
    /// </summary>
    [Theory]
    [InlineData(0, "00 01 02 03 04 05 06 07 08 09 10 11 12 13 14 15 16 17 18 19")]
    [InlineData(1, "09 10 11 12 13 14 15 16 17 18 19 00 01 02 03 04 05 06 07 08")]
    [InlineData(2, "18 19 00 01 02 03 04 05 06 07 08 09 10 11 12 13 14 15 16 17")]
    public void Entries_are_met_from_the_page_shown_on_then_from_the_first_page(int page, string order)
    {
        Show(Folder(20));
        for (int i = 0; i < page; i++) window.OnNextPageClickHandler();

        Assert.Equal(order, string.Join(" ", window.SeenOrder().Select(i => Path.GetFileNameWithoutExtension(i.localPath))));
    }

    /// <summary>
    /// The flag picks the tile's first or second button. Where the second one would delete or
    /// cancel, the outcome is a question.
    /// </summary>
    [Theory]
    [InlineData(State.Loading, true, "nothing")]
    [InlineData(State.Paused, false, "asks")]
    [InlineData(State.Error, false, "asks")]
    [InlineData(State.OnStorage, true, "plays")]
    [InlineData(State.ThumbError, false, "asks")]
    [InlineData(State.CanBeRestored, true, "restored")]
    [InlineData(State.Deleted, false, "nothing")]
    [InlineData(State.Folder, true, "opens")]
    public void A_tile_click_acts_by_state_and_every_deletion_asks_first(State state, bool first, string outcome)
    {
        var folder = Folder(1);
        rig.Dir.Folder("shown/sub");
        Show(folder);
        var item = rig.Library.GetVisibleItems(0, -1)!.Single(i => i.state != State.Folder);
        var sub = rig.Library.GetVisibleItems(0, -1)!.Single(i => i.state == State.Folder);
        var target = state == State.Folder ? sub : item;
        // Only the item's state is forced; the file on disk stays as it was, which lets the last
        // check look for it after each case.
        target.state = state;

        window.ClickOnItem(target, first);
        rig.World.Step();

        // The outcome is read from its traces: an open dialog, a changed path, a log line, or a
        // state that moved from CanBeRestored to OnStorage. "nothing" means that none of these was
        // found.
        string seen = dialog.IsOpen ? "asks"
            : rig.Library.CurrentPath.EndsWith("sub") ? "opens"
            : rig.Log.Of(LogType.Log).Contains("OpenMedia: " + item.localPath) ? "plays"
            : item.state == State.OnStorage && state == State.CanBeRestored ? "restored"
            : "nothing";
        Assert.Equal(outcome, seen);
        Assert.True(File.Exists(item.localPath));
    }

    [Fact]
    public void Under_a_modal_dialog_the_window_takes_no_pointer_input()
    {
        // While the dialog has the focus, both flags go off for the window, and they come back
        // when it is lost.
        ui.OnModalEnterFocus(dialog);
        Assert.Equal((false, false), (window.interactivity!.Interactable, window.interactivity.BlocksRaycasts));
        ui.OnModalLostFocus(dialog);
        Assert.Equal((true, true), (window.interactivity.Interactable, window.interactivity.BlocksRaycasts));
    }

    [Fact]
    public void History_drops_forward_entries_on_a_new_folder_and_up_keeps_them()
    {
        var a = Folder(0, "a");
        var b = rig.Dir.Folder("a/b");
        var c = rig.Dir.Folder("c");
        Show(a);
        Show(b);
        // History is root, a, b at this point. Two steps back lead to root, so opening c cuts off
        // a and b and leaves root, c.
        window.OnNavigationBackClickHandler();
        rig.Finish();
        window.OnNavigationBackClickHandler();
        rig.Finish();
        Show(c);
        Assert.Equal([rig.Root, c], window.history);

        // Going up adds the parent as a new entry instead of cutting the list.
        window.OnNavigationUpClickHandler();
        rig.Finish();
        Assert.Equal([rig.Root, c, rig.Dir.Path], window.history);
        // The entry just before the current one is now missing on disk, and that alone rules out
        // going back, although root is still there.
        Directory.Delete(c);
        Assert.False(window.CanGoBack());
    }

    [Fact]
    public void Favourites_are_stored_as_a_string_array_and_the_root_is_always_one()
    {
        var a = Folder(0, "A");
        var b = Folder(0, "B");

        // The root already counts as a favourite, so adding it just logs a message, and it is not
        // written to the file.
        favorites.AddFavorite(rig.Root);
        favorites.AddFavorite(a);
        favorites.AddFavorite(b);
        rig.World.Step();
        // Read before b is left as the only entry, so the pattern below sees both folders.
        string xml = File.ReadAllText(FavoritesPanelUI.FavoritesPath);
        favorites.OnFavoriteDeleteClickHandler(a);
        rig.World.Step();

        Assert.Contains("Already added!", rig.Log.Of(LogType.Log));
        Assert.Matches($"^<\\?xml version=\"1.0\" encoding=\"utf-8\"\\?><ArrayOfString [^>]*><string>{a}</string><string>{b}</string></ArrayOfString>$", xml);
        Assert.Equal([b], Veyra.Library.Folders.StringListFile.Read(FavoritesPanelUI.FavoritesPath));
        Assert.Equal(["B"], quick.favsView is Veyra.Library.Folders.GridFolderView g ? g.folderItemsList.Select(i => i.Info.shortName) : []);
        Assert.True(favorites.IsFavoriteExist(rig.Root));
    }

    [Fact]
    public void A_failed_favourites_write_leaves_the_list_as_it_was()
    {
        var a = Folder(0, "A");
        favorites.AddFavorite(a);
        File.Delete(FavoritesPanelUI.FavoritesPath);
        // A directory in the file's place makes the next write fail. The list in memory must then
        // still hold a alone, in step with what was last stored.
        Directory.CreateDirectory(FavoritesPanelUI.FavoritesPath);

        favorites.AddFavorite(Folder(0, "B"));

        Assert.Equal([a], favorites.favorites);
        Assert.Contains(rig.Log.Warnings, w => w.Contains("favorites.xml"));
    }

    [Fact]
    public void A_window_shown_again_after_hiding_follows_single_item_updates_again()
    {
        Show(Folder(1));
        var item = Tile(0).MediaLibraryItem!;
        window.Hide();
        window.Object.SetActive(false);
        window.Object.SetActive(true);

        // The state is set directly and then announced through the library. A window that had not
        // subscribed again after being hidden would keep the old text.
        item.state = State.Error;
        rig.Library.OnItemUpdate(item);

        Assert.Equal(LC.TR("library.item.load.failed"), Tile(0).description.value);
    }

    [Fact]
    public void A_bad_favourites_file_gives_an_empty_list_with_a_warning()
    {
        // The closing tag of the root element is missing, so parsing fails. The entry that comes
        // before the error is not kept.
        File.WriteAllText(FavoritesPanelUI.FavoritesPath, "<ArrayOfString><string>/a</string>");

        favorites.Initialize();

        Assert.Empty(favorites.favorites!);
        Assert.Contains(rig.Log.Warnings, w => w.Contains(" : "));
    }

    [Fact]
    public void A_quick_access_entry_opens_its_folder_and_is_then_the_only_one_selected()
    {
        var users = (Veyra.Library.Folders.GridFolderView)quick.folderViews[0];
        var entry = users.folderItemsList[1];
        string path = entry.Info.fullName;

        ((Component)entry).Object.Get<Veyra.Library.Folders.UserPathsFolderItemView>()!.OnClick("open");

        Assert.Equal(path, rig.Library.CurrentPath);
        // Selection is exclusive across the panel: the second user folder is marked, and the media
        // entry has to give up its mark.
        Assert.Equal([false, true, false, false], users.folderItemsList.Select(i => i.State == Veyra.Library.Folders.FolderItemState.Selected));
        Assert.Equal(Veyra.Library.Folders.FolderItemState.Default, quick.mediaItem!.State);

        quick.OpenMedia();
        Assert.Equal(rig.Root, rig.Library.CurrentPath);
        Assert.All(users.folderItemsList, i => Assert.Equal(Veyra.Library.Folders.FolderItemState.Default, i.State));
        Assert.Equal(Veyra.Library.Folders.FolderItemState.Selected, quick.mediaItem.State);

        // A path change from outside the panel clears the media mark as well.
        window.OnPathChangedWithNextReset(rig.Dir.Folder("elsewhere"));
        Assert.Equal(Veyra.Library.Folders.FolderItemState.Default, quick.mediaItem.State);
    }

    [Theory]
    [InlineData("/", "/:0*")]
    [InlineData("/storage/emulated/0/Movies", "/:0 storage:1 emulated:2 0:3 Movies:4*")]
    public void The_header_shows_a_segment_per_folder(string path, string segments)
    {
        // Splitting the long path gives an empty first part, shown as "/" with id 0; the other ids
        // are positions in that array. The star marks the last segment.
        header.pathArray = [];
        if (path == "/") header.SetPath(path);
        else
        {
            header.pathArray = path.Split('/');
            header.CreatePathList(path);
        }

        Assert.Equal(segments, string.Join(" ", header.pathList.value.Cast<PathListElementContext>().Select(r => $"{r.title.value}:{r.id}{(r.isLast.value ? "*" : "")}")));
    }

    [Fact]
    public void A_header_shown_under_a_hidden_menu_sets_its_path_up_once_the_menu_opens()
    {
        var menu = header.Object.Transform.Parent!.Object;
        // While the parent is inactive, Show leaves the path unset. The setup finishes some steps
        // after the menu is activated, so the test waits for it.
        menu.SetActive(false);

        header.Show();
        Assert.Empty(header.pathArray);
        menu.SetActive(true);

        Assert.True(rig.World.StepUntil(() => header.pathArray.Length > 0));
        Assert.Equal(rig.Root.Split('/'), header.pathArray);
        Assert.False(header.initialization);
    }

    [Fact]
    public void A_cropped_path_maps_its_segments_from_the_end_and_a_click_opens_that_folder()
    {
        header.pathArray = "/storage/emulated/0/Movies".Split('/');
        // Two visible segments stand for the last two of five parts, so they get the ids 3 and 4.
        // The click joins the full array up to its id, which opens the real folder although the
        // label is cropped.
        header.CreatePathList("...0/Movies");
        var rows = header.pathList.value.Cast<PathListElementContext>().ToList();
        Assert.Equal(["...0:3", "Movies:4"], rows.Select(r => $"{r.title.value}:{r.id}"));

        rows[0].Click();

        Assert.Equal("/storage/emulated/0", rig.Library.CurrentPath);
    }

    /// <summary>
    /// Durations are seconds: 3725 is 1:02:05, and hours are left out below one hour. Sizes are
    /// rounded, so one byte under 1 &lt;&lt; 20 reads 1024 KB. Exactly 1 &lt;&lt; 20 reads 1 MB,
    /// while exactly 1 &lt;&lt; 30 still reads 1024 MB.
    /// </summary>
    [Theory]
    [InlineData(State.OnStorage, 3UL << 30, 3725, "1:02:05  \u2022  3 GB", "Play", "Delete", true)]
    [InlineData(State.OnStorage, 1024UL << 20, 65, "1:05  \u2022  1024 MB", "Play", "Delete", true)]
    [InlineData(State.ThumbLoad, 1UL << 20, 0, "0:00  \u2022  1 MB", "Play", "Delete", true)]
    [InlineData(State.OnStorage, 62UL << 10, 0, "0:00  \u2022  62 KB", "Play", "Delete", true)]
    [InlineData(State.OnStorage, (1UL << 20) - 1, 0, "0:00  \u2022  1024 KB", "Play", "Delete", true)]
    [InlineData(State.OnStorage, 500UL, 0, "0:00  \u2022  500 B", "Play", "Delete", true)]
    [InlineData(State.OnStorageDefault, 0UL, 0, "", "Import", "", false)]
    [InlineData(State.Deleted, 0UL, 0, "File was deleted", "Restore", "", false)]
    [InlineData(State.Error, 0UL, 0, "Loading failed", "Retry", "Cancel", true)]
    [InlineData(State.Folder, 0UL, 0, "", "Open", "", false)]
    public void A_tile_reads_by_state(State state, ulong size, int duration, string description, string first, string second, bool secondVisible)
    {
        var row = new MediaLibraryListElementContext();
        row.Init(new MediaLibraryItem { title = "Harbour", state = state, size = size, duration = duration });

        // The second button's text may be null where the button is hidden, so it is compared as an
        // empty string.
        Assert.Equal((description, first, second, secondVisible), (row.description.value, row.firstButtonText.value, row.secondButtonText.value ?? "", row.secondButtonVisible.value));
    }
}
