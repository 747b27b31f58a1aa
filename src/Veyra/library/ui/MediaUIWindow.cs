/*
 * Turns the library's current path into breadcrumb rows and keeps the favourite, up, back and
 * forward states in step with it. Paths arrive from the library's event, from InitPath after the
 * header is shown, or from GoBack and GoForward, and go to SetPath. SetPath stores the full
 * segments in pathArray and hands the text to limitedText, whose finish event leads to
 * CreatePathList. Row ids index pathArray, so a click can rebuild the full folder even from a
 * cropped display.
 */
using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Veyra.Session;
using Veyra.Shell;
using Veyra.UI;
using Veyra.UI.Binding;

namespace Veyra.Library.UI;

/// <summary>
/// The library tab's header: the folder as breadcrumb segments, the up button, the favourite toggle, and back and
/// forward through the library window's history for the main menu.
/// </summary>
public class MediaUIWindow : UIWindowContext, IMainMenuPanel, Veyra.UI.IMainMenuPanelStates, Veyra.UI.IMainMenuPathPanel
{
    public StringProperty title = new(0);
    public BoolProperty canGoUp = new(1);
    public BoolProperty canMassImport = new(2);
    public const int FavoriteIconId = 3;
    public SpriteProperty favoriteIcon = new(FavoriteIconId);
    public BoolProperty canAddFavorite = new(4);
    public const int PathListId = 5;
    public ListProperty pathList = new(PathListId);

    public event Action<bool>? OnCanGoBackChange;
    public event Action<bool>? OnCanGoForwardChange;
    public event Action? OnPathChanged;

    public string[] pathArray = [];
    /// <summary>
    /// True while the path still has to be set up: after a Show under an inactive parent, or from
    /// the start of InitPath until its SetPath has run.
    /// </summary>
    public bool initialization;
    public MediaLibraryUIWindow? mediaLibrary;
    public FavoritesPanelUI? favoritesPanel;
    public LimitedPathText? limitedText;
    public Sprite? addFavorite, removeFavorite;

    static readonly char Separator = Path.DirectorySeparatorChar;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (mediaLibrary != null) mediaLibrary.OnPathChanged += PathChangedHandler;
        if (limitedText != null) limitedText.OnFinishCropText += FinishCropTextHandler;
        pathList.OnSelectionChanged += OnPathElementClicked;
    }

    protected override void OnDestroyed()
    {
        if (mediaLibrary != null) mediaLibrary.OnPathChanged -= PathChangedHandler;
        if (limitedText != null) limitedText.OnFinishCropText -= FinishCropTextHandler;
        pathList.OnSelectionChanged -= OnPathElementClicked;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!initialization) return;
        // InitPath may already be waiting with the flag still true; stopping it first leaves a
        // single routine to set the path.
        StopAllRoutines();
        StartRoutine(InitPath());
    }

    public override void Show()
    {
        base.Show();
        // A header under a hidden menu sets its path up when it is enabled.
        if (Object.ActiveInHierarchy) StartRoutine(InitPath());
        else initialization = true;
    }

    string LibraryPath => mediaLibrary?.Controller?.CurrentPath ?? SessionController.instance?.mediaLibraryController?.CurrentPath ?? "";

    IEnumerator InitPath()
    {
        initialization = true;
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        SetPath(LibraryPath);
        initialization = false;
    }

    public bool CanGoBack() => mediaLibrary?.CanGoBack() ?? false;
    public bool CanGoForward() => mediaLibrary?.CanGoForward() ?? false;

    public void GoBack()
    {
        // The library has to move before LibraryPath is read; the other order would redraw the
        // folder being left.
        mediaLibrary?.OnNavigationBackClickHandler();
        SetPath(LibraryPath);
        OnPathChanged?.Invoke();
    }

    public void GoForward()
    {
        mediaLibrary?.OnNavigationNextClickHandler();
        SetPath(LibraryPath);
        OnPathChanged?.Invoke();
    }

    public void ChangeLocation() { }

    void PathChangedHandler(string path)
    {
        SetPath(path);
        OnPathChanged?.Invoke();
    }

    public void SetPath(string path)
    {
        // Asked with the path as given, before a drive loses its separator below, because
        // favourites are compared as exact text. With no favourites panel the folder counts as
        // addable.
        canAddFavorite.value = !(favoritesPanel?.IsFavoriteExist(path) ?? false);
        try
        {
            pathList.Clear();
            if (!string.IsNullOrEmpty(path))
            {
                // Splitting a lone separator would give two empty segments, so the root is stored
                // as one, and its row is built without the cropping step.
                if (path == Separator.ToString())
                {
                    pathArray = [""];
                    CreatePathList("");
                }
                else
                {
                    // "C:\" becomes "C:", one segment instead of "C:" and an empty one;
                    // OnPathElementClicked puts the separator back.
                    if (path.EndsWith(":" + Separator, StringComparison.Ordinal)) path = path[..^1];
                    pathArray = path.Split(Separator);
                    // pathArray must be set by now: the finish event may come at once, and
                    // CreatePathList derives the row ids from its length.
                    limitedText?.SetText(path);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
        }
        // Outside the try, so the icon and navigation states are refreshed even when building the
        // rows failed.
        favoriteIcon.value = canAddFavorite.value ? addFavorite : removeFavorite;
        OnCanGoBackChange?.Invoke(CanGoBack());
        OnCanGoForwardChange?.Invoke(CanGoForward());
        canGoUp.value = mediaLibrary?.CanGoUp() ?? false;
    }

    void FinishCropTextHandler(string cropPath)
    {
        if (!string.IsNullOrEmpty(cropPath)) CreatePathList(cropPath);
    }

    /// <summary>The segments of a (possibly cropped) path, matched to the full path from its end.</summary>
    public void CreatePathList(string cropPath)
    {
        pathList.Clear();
        try
        {
            var parts = cropPath.Split(Separator);
            if (parts[0].Length == 0) parts[0] = Separator.ToString();
            // Ids are counted from the end: with "/home/me/pics" as 4 segments and a cropped
            // "me/pics" as 2, firstId is 2 and the rows get ids 2 and 3.
            int n = parts.Length, firstId = pathArray.Length - n;
            for (int i = 0; i < n; i++)
            {
                // A for loop shares one i among its closures; without this copy, a callback run
                // after the loop would see n and read past parts.
                int index = i;
                pathList.Add<PathListElementContext>(row => row.Init(firstId + index, parts[index], index == n - 1));
            }
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
        }
    }

    void OnPathElementClicked(ListElementContext row)
    {
        if (!row.selected || row is not PathListElementContext segment) return;
        try
        {
            string target;
            if (segment.id != 0)
            {
                target = string.Join(Separator, pathArray.Take(segment.id + 1));
            }
            else
            {
                // A first segment alone lacks its separator: "" has to become "/" and "C:" has to
                // become "C:\" to name a folder.
                target = pathArray[0];
                if (target.Length == 0 || target.EndsWith(':')) target += Separator;
            }
            mediaLibrary?.OnPathChangedWithNextReset(target);
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
        }
    }

    public void GoUpClick()
    {
        try
        {
            if (pathArray.Length > 1) mediaLibrary?.OnNavigationUpClickHandler();
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
        }
    }

    public void MassImportClick() => Log.Warning("Not supported");

    public void ShowInFolderClick() => SessionController.instance?.ShowInFolder(LibraryPath);

    public void AddOrRemoveFavoriteClick()
    {
        mediaLibrary?.OnAddOrRemoveFavoriteClickHandler();
        // The list is asked again instead of the flag being flipped, so the icon follows what the
        // favourites hold after the toggle.
        canAddFavorite.value = !(favoritesPanel?.IsFavoriteExist(LibraryPath) ?? false);
        favoriteIcon.value = canAddFavorite.value ? addFavorite : removeFavorite;
    }
}
