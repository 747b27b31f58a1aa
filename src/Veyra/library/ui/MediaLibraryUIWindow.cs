/*
 * Shows the library controller's current folder as pages of tiles and turns clicks into controller
 * calls. Init binds the window to one controller once, and from then on the controller's events
 * drive it: a load start puts up the loader, a load finish runs ReloadItems, and a path change
 * updates the history. ReloadItems is the hub, which clamps currentPage, fetches that page into
 * Media, rebuilds itemList and starts the routine that lays the tiles out. Folder navigation only
 * asks the controller to switch; a new history entry is made when the controller's path event
 * comes back.
 */
using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Sources.Sheets;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>
/// The library's paged tile grid of the folder shown, with its folder history (back, next, up), tile actions by
/// state, the loader while a folder is scanned and the empty-library banner. Pointer input stops while a modal
/// dialog has the focus.
/// </summary>
public class MediaLibraryUIWindow : UICurvedWindowContext, IFadeableUI
{
    public const int ItemListId = 0;
    public ListProperty itemList = new(ItemListId);
    public const int PagesPanelVisibleId = 1;
    public BoolProperty pagesPanelVisible = new(PagesPanelVisibleId);
    public BoolProperty prevButtonEnabled = new(2);
    public BoolProperty nextButtonEnabled = new(3);
    public const int PagesKeyId = 4;
    public StringProperty pagesKey = new(PagesKeyId);
    public const int PagesFormatId = 5;
    public StringProperty pagesFormat = new(PagesFormatId);

    public int itemsPerPage = 9;
    /// <summary>
    /// Zero-based; the pager text shows it plus one. ReloadItems pulls it back when it lies past
    /// the last page.
    /// </summary>
    public int currentPage;
    public List<string> history = [];
    /// <summary>
    /// Position in history of the folder shown. Entries after it are the ones the next button can
    /// reach.
    /// </summary>
    public int currentHistoryIndex;
    /// <summary>
    /// The entries of the page on screen, as last fetched by ReloadItems. Item updates are matched
    /// against it by reference.
    /// </summary>
    public MediaLibraryItem[]? Media;
    public bool bInit;
    /// <summary>
    /// A layout pass prepared while the window was inactive, kept until OnEnabled can start it. The
    /// pass sets this back to null when it ends.
    /// </summary>
    IEnumerator? deferredGridUpdate;

    /// <summary>Raised with the new path after every path change the library reports.</summary>
    public event Action<string>? OnPathChanged;
    public event Action<bool>? OnCanMassImportChanged;

    public UIController? ui;
    public SceneObject? noDownloadsBanner;
    public SceneObject? contentObject;
    public SceneObject? loaderObject;
    /// <summary>The loader's count of files done of files listed.</summary>
    public Text? loaderText;
    public FavoritesPanelUI? favoritesPanel;
    public GridLayoutGroup? gridLayout;
    public CanvasGroup? interactivity;
    public ThumbsExtractor? thumbsExtractor;
    MediaLibraryController? controller;
    /// <summary>
    /// Keeps the item update subscription single: Hide drops it and OnEnabled takes it up again,
    /// while the other controller events stay subscribed from Init to OnDestroyed.
    /// </summary>
    bool listeningToItems;

    public static readonly string[] permissionNames = [Permissions.ReadExternalStorage];

    /// <summary>The library's folder.</summary>
    public string CurrentPath => controller?.CurrentPath ?? "";

    /// <summary>The library this window shows.</summary>
    public MediaLibraryController? Controller => controller;

    /// <summary>
    /// A null controller leaves the window unbound, so a later call can try again; after one
    /// success further calls do nothing, which keeps the handlers from being added twice.
    /// </summary>
    public void Init(MediaLibraryController? libraryController)
    {
        if (libraryController == null || bInit) return;
        controller = libraryController;
        ListenToItems();
        controller.OnStartLoading += OnLibraryLoadStart;
        controller.OnFinishLoading += OnLibraryLoadFinish;
        controller.OnAllItemsLoaded += AllItemsLoaded;
        controller.OnError += OnLibraryError;
        controller.OnPathChanged += PathChangedHandler;
        itemList.OnClick += OnItemFirstClickHandler;
        noDownloadsBanner?.SetActive(false);
        history.Clear();
        // Seeds the history with the folder already open, so that Shown has a value and a path
        // event for that same folder adds no second entry.
        history.Add(controller.CurrentPath);
        pagesKey.value = "library.of";
        bInit = true;
    }

    /// <summary>
    /// Called by Init and again by OnEnabled on the same first show. Without the flag that show
    /// would subscribe twice, each update would refresh its tile twice, and the one removal in Hide
    /// would leave a handler behind.
    /// </summary>
    void ListenToItems()
    {
        if (controller == null || listeningToItems) return;
        controller.OnItemUpdateEvent += OnMediaItemUpdate;
        listeningToItems = true;
    }

    /// <summary>
    /// Mirrors Init. With no controller Init never got through, so there is nothing to remove.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (controller == null) return;
        if (listeningToItems) controller.OnItemUpdateEvent -= OnMediaItemUpdate;
        controller.OnStartLoading -= OnLibraryLoadStart;
        controller.OnFinishLoading -= OnLibraryLoadFinish;
        controller.OnAllItemsLoaded -= AllItemsLoaded;
        controller.OnError -= OnLibraryError;
        controller.OnPathChanged -= PathChangedHandler;
        itemList.OnClick -= OnItemFirstClickHandler;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!bInit) Init(SessionController.instance?.mediaLibraryController ?? Scenes.FindFirst<MediaLibraryController>());
        // Listening again on every show: a hidden window would otherwise never refresh a single tile again.
        ListenToItems();
        // The two load handlers are called by hand to bring the window to its content state with a
        // fresh page, which also catches up on item updates missed while hidden.
        OnLibraryLoadStart();
        OnLibraryLoadFinish();
        controller?.OnMediaLibraryShow();
        AllItemsLoaded();
        Permissions.RequestPermissionsIfNotGranted(permissionNames, null);
        // Runs the pass left from a reload made while inactive. StopAllRoutines first ends a pass
        // that the reload above may have started, so only one of them switches the grid on and
        // off.
        if (deferredGridUpdate != null)
        {
            StopAllRoutines();
            StartRoutine(deferredGridUpdate);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        controller?.OnMediaLibraryHide();
    }

    public override void Hide()
    {
        // Only item updates are dropped. Load and path events still arrive while the window is
        // hidden, so ReloadItems must cope with an inactive object.
        if (controller != null && listeningToItems) controller.OnItemUpdateEvent -= OnMediaItemUpdate;
        listeningToItems = false;
        base.Hide();
    }

    /// <summary>Pages over the entries of the folder shown (not the entries of other folders the list keeps).</summary>
    public int PageCount => controller == null ? 0 : (int)Math.Ceiling(controller.VisibleItemsCount() / (float)itemsPerPage);

    public void ReloadItems()
    {
        if (!bInit) Init(Scenes.FindFirst<MediaLibraryController>());
        if (controller == null) return;
        int count = controller.VisibleItemsCount();
        // The division is done in float so that a part page counts as a page: 20 entries at 9 per
        // page give 2.2, rounded up to 3.
        int pages = (int)Math.Ceiling(count / (float)itemsPerPage);
        // The folder may have shrunk since the last reload. With 10 entries on page index 1,
        // deleting one leaves a single page and the index falls to 0; for an empty folder Math.Max
        // stops it at 0 instead of -1.
        if (currentPage >= pages) currentPage = Math.Max(pages - 1, 0);
        Media = controller.GetVisibleItems(currentPage * itemsPerPage, itemsPerPage);
        itemList.Clear();
        if (Media != null)
            foreach (var item in Media.Take(itemsPerPage))
            {
                // Rows are made anew on each reload, so the second button is hooked up per row
                // here, while the first click arrives through itemList.OnClick, subscribed once in
                // Init.
                var row = itemList.Add<MediaLibraryListElementContext>(r => r.Init(item));
                row.OnSecondButtonClick += OnItemSecondClickHandler;
            }
        noDownloadsBanner?.SetActive(count <= 0);
        // Strictly more than one page: exactly 9 entries at 9 per page show no pager.
        if (count > itemsPerPage)
        {
            pagesPanelVisible.value = true;
            // The middle argument is the text {0} itself, so page index 1 of 3 gives "2 {0} 3",
            // which still holds a placeholder.
            pagesFormat.value = string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", currentPage + 1, "{0}", pages);
            // With 20 entries, page index 1 gives 18 < 20 and the button is on; page index 2 gives
            // 27 and it is off.
            nextButtonEnabled.value = itemsPerPage * (currentPage + 1) < count;
            prevButtonEnabled.value = currentPage > 0;
        }
        else
        {
            pagesPanelVisible.value = false;
        }
        KeepPictures();
        // Calling the iterator runs none of its body yet, so the pass can be started at once or
        // kept for the next show.
        var task = UpdateGridLayoutGroup();
        if (Object.ActiveInHierarchy)
        {
            StopAllRoutines();
            StartRoutine(task);
        }
        else
        {
            deferredGridUpdate = task;
        }
    }

    /// <summary>The entries of the folder shown in the order the user meets them: the page shown, the pages after it, then the ones before.</summary>
    public IReadOnlyList<MediaLibraryItem> SeenOrder()
    {
        var visible = controller?.GetVisibleItems(0, -1) ?? [];
        // Clamped because currentPage may lie past the end before a reload corrects it. On page
        // index 1 of 20 entries the start is 9, giving entries 9 to 19 and then 0 to 8.
        int start = Math.Clamp(currentPage * itemsPerPage, 0, visible.Length);
        return [.. visible.Skip(start), .. visible.Take(start)];
    }

    // Pictures stay with the page shown and its neighbours only; the rest give theirs back.
    void KeepPictures()
    {
        if (controller == null) return;
        // The range starts one page back, except on the first page, which has none before it and
        // so asks for two pages instead of three. At 9 per page, index 0 covers entries 0 to 17
        // and index 2 covers 9 to 35.
        int from = Math.Max(0, (currentPage - 1) * itemsPerPage);
        controller.ShowPictures(controller.GetVisibleItems(from, (currentPage == 0 ? 2 : 3) * itemsPerPage) ?? []);
    }

    /// <summary>Frames the grid layout waits at most for the tiles' views to appear.</summary>
    const int TileViewFrames = 5;

    IEnumerator UpdateGridLayoutGroup()
    {
        if (gridLayout != null) gridLayout.Enabled = true;
        yield return Wait.EndOfFrame;
        // A tab shown for the first time makes the tiles' views on the list binding's first frame, the frame after
        // this one: the layout stays on until they are there, or they would all stay where they were made, one on
        // top of another.
        for (int frame = 0; frame < TileViewFrames && ShownTiles() < itemList.count; frame++)
        {
            // Goes on to the end of the next frame before the tiles are counted again. When the
            // frames run out the layout is finished with whatever tiles exist.
            yield return null;
            yield return Wait.EndOfFrame;
        }
        // Once the grid is off the tiles keep their places. A hovered tile makes itself the last
        // sibling, which a running layout could take for a new order.
        if (gridLayout != null) gridLayout.Enabled = false;
        UpdateCurvedCanvas();
        deferredGridUpdate = null;
    }

    /// <summary>
    /// Without a grid there is nothing to wait for, so it returns the full count and the waiting
    /// loop ends at once.
    /// </summary>
    int ShownTiles() => gridLayout == null ? itemList.count : gridLayout.Transform.Children.Count(c => c.Object.ActiveSelf);

    /// <summary>
    /// Needs no upper check, since ReloadItems brings a page past the end back to the last one.
    /// </summary>
    public void OnNextPageClickHandler()
    {
        currentPage++;
        ReloadItems();
    }

    public void OnPreviousPageClickHandler()
    {
        // ReloadItems corrects only pages past the end, so a negative page has to be stopped here.
        if (currentPage <= 0) return;
        currentPage--;
        ReloadItems();
    }

    public bool CanGoBack() => CanGoToIndex(currentHistoryIndex - 1);
    public bool CanGoForward() => CanGoToIndex(currentHistoryIndex + 1);
    /// <summary>
    /// Looks at the disk on each call, so a folder removed since the visit cannot be reached; it is
    /// not skipped in favour of the entry beyond it.
    /// </summary>
    public bool CanGoToIndex(int index) => index >= 0 && index < history.Count && Directory.Exists(history[index]);

    public bool CanGoUp()
    {
        try
        {
            // The trailing separator must go first, because GetParent of "/a/b/" is "/a/b" and not
            // "/a". A root has no parent and gives false, as does a path that throws.
            return Shown is { } shown && Directory.GetParent(Path.TrimEndingDirectorySeparator(shown)) is { Exists: true };
        }
        catch (Exception)
        {
            return false;
        }
    }

    string? Shown => currentHistoryIndex >= 0 && currentHistoryIndex < history.Count ? history[currentHistoryIndex] : null;

    public void OnNavigationBackClickHandler() => GoToIndex(currentHistoryIndex - 1);
    public void OnNavigationNextClickHandler() => GoToIndex(currentHistoryIndex + 1);

    void GoToIndex(int index)
    {
        if (!CanGoToIndex(index)) return;
        // The index moves before the switch so that PathChangedHandler finds the reported path
        // equal to Shown and adds no entry. In the other order, going back would append a
        // duplicate.
        currentHistoryIndex = index;
        controller?.SwitchPath(history[index]);
    }

    public void OnNavigationUpClickHandler()
    {
        try
        {
            // Going up counts as a new visit: the index is left alone here, and PathChangedHandler
            // appends the parent and moves to it.
            if (Shown is { } shown && Directory.GetParent(Path.TrimEndingDirectorySeparator(shown)) is { Exists: true } parent)
                controller?.SwitchPath(parent.FullName);
        }
        catch (Exception)
        {
            // A path that cannot be parsed has no parent to go to.
        }
    }

    public void OnPathChangedWithNextReset(string path)
    {
        // Drops the forward entries before a new folder is opened. With A, B, C and the index on
        // A, opening D leaves A, and the path event then makes it A, D with the index on D.
        if (currentHistoryIndex < history.Count - 1) history.RemoveRange(currentHistoryIndex + 1, history.Count - currentHistoryIndex - 1);
        controller?.SwitchPath(path);
    }

    public void ChangePath(string path)
    {
        // A path that is not an existing folder is ignored without a message.
        if (Directory.Exists(path)) controller?.SwitchPath(path);
    }

    public void AddFavorite(string path) => controller?.AddFavorite(path);
    public void DeleteFavorite(string path) => controller?.DeleteFavorite(path);

    public void OnAddOrRemoveFavoriteClickHandler()
    {
        if (favoritesPanel == null || Shown is not { } folder) return;
        if (favoritesPanel.IsFavoriteExist(folder)) favoritesPanel.OnFavoriteDeleteClickHandler(folder);
        else favoritesPanel.AddFavorite(folder);
    }

    void PathChangedHandler(string path)
    {
        // Equal paths mean the index was already moved by GoToIndex, so history and page stay as
        // they are. The comparison is ordinal, so paths differing only in case count as different
        // folders.
        if (!string.Equals(path, Shown, StringComparison.Ordinal))
        {
            currentPage = 0;
            history.Add(path);
            currentHistoryIndex = history.Count - 1;
        }
        OnPathChanged?.Invoke(path);
    }

    /// <summary>
    /// The argument is inverted: a faded window lies behind a dialog, so turning the fade on turns
    /// input off.
    /// </summary>
    public void OnFadeEnable() => SetInteractive(false);
    public void OnFadeDisable() => SetInteractive(true);

    void SetInteractive(bool on)
    {
        if (interactivity == null) return;
        interactivity.Interactable = on;
        interactivity.BlocksRaycasts = on;
    }

    public void OnItemFirstClickHandler(ListElementContext row)
    {
        if (row is MediaLibraryListElementContext { MediaLibraryItem: { } item }) ClickOnItem(item, true);
    }

    public void OnItemSecondClickHandler(ListElementContext row)
    {
        if (row is MediaLibraryListElementContext { MediaLibraryItem: { } item }) ClickOnItem(item, false);
    }

    /// <summary>A tile click by the entry's state; every deletion from disk is confirmed first.</summary>
    public void ClickOnItem(MediaLibraryItem? item, bool first)
    {
        if (item == null || controller == null) return;
        switch (item.state)
        {
            case State.Paused or State.Error when !first:
                OnItemDeleteClickHandler(item);
                break;
            case State.OnStorage or State.OnStorageDefault or State.ThumbLoad or State.ThumbError:
                if (first) controller.OpenMedia(item);
                else OnItemDeleteClickHandler(item);
                break;
            case State.CanBeRestored:
                controller.RestoreMedia(item);
                break;
            case State.Folder:
                // Opening a folder from its tile starts a new branch of the history, so the
                // forward entries are cut.
                if (item.localPath != null) OnPathChangedWithNextReset(item.localPath);
                break;
        }
    }

    public void OnItemDeleteClickHandler(MediaLibraryItem item)
    {
        // The dialog owner is looked up on first need and kept. If none is found, no question is
        // asked and nothing is deleted, since DeleteMedia runs only from the confirm callback.
        ui ??= Scenes.FindFirst<UIController>();
        ui?.ShowWarning(UIController.WarningType.DeleteVideo, () => controller?.DeleteMedia(item), null);
    }

    public bool IsItemDisplayed(MediaLibraryItem item) => Media != null && Array.Exists(Media, m => ReferenceEquals(m, item));

    void OnMediaItemUpdate(MediaLibraryItem item)
    {
        // Entries on other pages need no work now, as their tiles are built from the current state
        // when their page is loaded.
        if (!IsItemDisplayed(item)) return;
        itemList.Find<MediaLibraryListElementContext>(r => ReferenceEquals(r?.MediaLibraryItem, item))?.Init(item);
    }

    void OnLibraryLoadStart()
    {
        contentObject?.SetActive(false);
        loaderObject?.SetActive(true);
        pagesPanelVisible.value = false;
    }

    void OnLibraryLoadFinish()
    {
        // Reloads before the content is shown again, so it comes back with the new page; this also
        // restores the pager that the load start hid.
        ReloadItems();
        loaderObject?.SetActive(false);
        contentObject?.SetActive(true);
    }

    protected override void OnFrame()
    {
        // Progress is polled each frame, but only while the loader is up.
        if (loaderText == null || controller == null || loaderObject is not { ActiveSelf: true }) return;
        var (done, listed) = controller.ScanProgress;
        // The pattern comes from the translation. If its placeholders are malformed, the plain
        // form such as "12 / 40" is shown instead of failing each frame.
        try { loaderText.Value = string.Format(CultureInfo.InvariantCulture, LC.TR("library.scan.progress"), done, listed); }
        catch (FormatException) { loaderText.Value = $"{done} / {listed}"; }
    }

    void AllItemsLoaded()
    {
        // Skipped while hidden; OnEnabled calls it again, so the thumbnail extractor then gets the
        // order for the page on view.
        if (!Object.ActiveInHierarchy) return;
        thumbsExtractor ??= Scenes.FindFirst<ThumbsExtractor>();
        thumbsExtractor?.OnAllItemsLoaded(SeenOrder());
    }

    void OnLibraryError(string message)
    {
        ui ??= Scenes.FindFirst<UIController>();
        ui?.ShowWarning(UIController.WarningType.LibraryError, message, null, null, Veyra.Shell.WarningDialogUIWindow.Icon.Error);
    }

    /// <summary>Part of the window's events; nothing raises it.</summary>
    protected void RaiseCanMassImportChanged(bool value) => OnCanMassImportChanged?.Invoke(value);
}
