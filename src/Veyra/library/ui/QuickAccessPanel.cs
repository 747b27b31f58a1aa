/*
 * Keeps the favourite folders in a list backed by a file, and drives the shortcut views that open
 * folders in the library. FavoritesPanelUI changes its list, saves it, undoes the change if saving
 * fails, and then has QuickAccessPanel reload its favourites view. An "open" action from a view
 * goes to the library window; the window's OnPathChanged clears the selections and passes the new
 * path to the folder views. Selection therefore comes after navigation.
 */
using Stage.Core;
using Stage.UI;
using Veyra.Core.Util;
using Veyra.Library.Folders;

namespace Veyra.Library.UI;

/// <summary>
/// The favourite folders: kept in memory in the order added, stored in "favorites.xml" in the library folder.
/// The library folder itself always counts as a favourite and is never stored.
/// </summary>
public class FavoritesPanelUI : Behaviour
{
    public const string favoritesFileName = "favorites.xml";
    public QuickAccessPanel? quickAccessPanel;
    public MediaLibraryUIWindow? mediaLibraryUIWindow;
    /// <summary>
    /// Null means not loaded yet, as opposed to an empty list; the methods that need it load it on
    /// demand.
    /// </summary>
    public List<string>? favorites;

    /// <summary>The favourites file.</summary>
    public static string FavoritesPath => PathsHelper.BuildPathForFileInMedia(favoritesFileName);

    protected override void OnFirstFrame() => Initialize();

    public void Initialize()
    {
        favorites = [];
        if (LoadFavorites() is { } stored) favorites.AddRange(stored);
    }

    /// <summary>The stored paths; none for a missing file, and none with a warning for a bad one.</summary>
    public string[]? LoadFavorites()
    {
        string path = FavoritesPath;
        if (!File.Exists(path)) return null;
        try
        {
            return StringListFile.Read(path);
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("{0} : {1}", e.Source, e.Message));
            return null;
        }
    }

    public bool IsFavoriteExist(string path)
    {
        // The header can ask about a path before this component's first frame, so the list is
        // loaded here if needed. AddFavorite relies on this too.
        if (favorites == null) Initialize();
        // Both comparisons are exact and case-sensitive: "/media/a" and "/media/a/" count as
        // different folders.
        return path == PathsHelper.FullMediaLibraryPath || favorites!.Contains(path);
    }

    public void AddFavorite(string path)
    {
        if (IsFavoriteExist(path))
        {
            Log.Info("Already added!");
        }
        else
        {
            mediaLibraryUIWindow?.AddFavorite(path);
            favorites!.Add(path);
            // The new path was appended last, so removing the last entry undoes exactly this
            // addition.
            if (!Save()) favorites.RemoveAt(favorites.Count - 1);
        }
        quickAccessPanel?.UpdateFavourites();
    }

    public void OnFavoriteDeleteClickHandler(string path)
    {
        if (favorites == null) Initialize();
        int index = favorites!.IndexOf(path);
        if (index >= 0) favorites.RemoveAt(index);
        // Putting the path back at its old index keeps the order: if deleting B from A, B, C
        // cannot be saved, B returns to index 1. A path that was not in the list has nothing to
        // restore and takes the else branch.
        if (!Save() && index >= 0) favorites.Insert(index, path);
        else mediaLibraryUIWindow?.DeleteFavorite(path);
        quickAccessPanel?.UpdateFavourites();
    }

    /// <summary>Writes the list; false (and a warning) when the file cannot be written, so the caller can roll back.</summary>
    public bool Save()
    {
        try
        {
            StringListFile.Write(FavoritesPath, [.. favorites ?? []]);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"{e.Message}\n{e.StackTrace}");
            return false;
        }
    }
}

/// <summary>
/// The shortcuts beside the tile grid: the library folder, the user folders and drives, and the favourites.
/// Choosing one switches the library there and leaves that entry the only selected one.
/// </summary>
public class QuickAccessPanel : Behaviour
{
    public const string favoritesFileName = FavoritesPanelUI.favoritesFileName;
    public MediaLibraryUIWindow? mediaLibraryUIWindow;
    public Canvas? curvedSettings;
    public BasicFolderItem? mediaItem;
    public SceneObject[] folderViewObjects = [];
    public IFolderView[] folderViews = [];
    public SceneObject? favsViewObject;
    public IFolderView? favsView;

    protected override void OnCreate()
    {
        // Climbs from this object towards the root and stops at the nearest curved canvas; one
        // assigned beforehand is kept. If none is found, RefreshCurve does nothing.
        for (var t = Transform; t != null && curvedSettings == null; t = t.Parent)
            if (t.Object.Get<Canvas>() is { Shape: CanvasShape.Curved } c) curvedSettings = c;
    }

    protected override void OnFirstFrame()
    {
        folderViews = folderViewObjects.Select(o => o.Get<IFolderView>()).OfType<IFolderView>().ToArray();
        foreach (var view in folderViews)
        {
            view.OnItemAction += OnFolderItemAction;
            view.OnContentChanged += RefreshCurve;
        }
        favsView = favsViewObject?.Get<IFolderView>();
        if (favsView != null)
        {
            favsView.OnItemAction += OnFolderItemAction;
            // This view's path is the favourites file, not a folder, so it is held apart from
            // folderViews, whose paths OnPathChanged overwrites.
            favsView.Path = PathsHelper.BuildPathForFileInMedia(favoritesFileName);
        }
        if (mediaLibraryUIWindow == null) return;
        mediaLibraryUIWindow.OnPathChanged += OnPathChanged;
        // Brings the views to the current folder, since a path set before the subscription raised
        // no event here.
        OnPathChanged(mediaLibraryUIWindow.CurrentPath);
    }

    protected override void OnDestroyed()
    {
        if (mediaLibraryUIWindow != null) mediaLibraryUIWindow.OnPathChanged -= OnPathChanged;
    }

    public void OnPathChanged(string path)
    {
        DeselectAllItemsInAllViews();
        foreach (var view in folderViews) view.Path = path;
    }

    public void OnFolderItemAction(IFolderView view, string path, string id)
    {
        if (id != "open") return;
        // Navigation comes first because OnPathChanged clears the selection in the views; an entry
        // selected before it could be deselected again.
        SetPath(path);
        SelectItemOnlyInOneView(view, path);
    }

    public void OpenMedia()
    {
        mediaLibraryUIWindow?.OnPathChangedWithNextReset(PathsHelper.FullMediaLibraryPath);
        DeselectAllItemsInAllViews();
        SelectMedia(true);
    }

    public void SetPath(string path) => mediaLibraryUIWindow?.OnPathChangedWithNextReset(path);

    public void UpdateFavourites()
    {
        if (favsView != null)
        {
            // The file's path stays the same when its contents change, so Path is moved away and
            // back to give the view a different value each time.
            favsView.Path = "/";
            favsView.Path = PathsHelper.BuildPathForFileInMedia(favoritesFileName);
        }
        // OnFirstFrame hooks OnContentChanged only for the folder views, so the curve is refreshed
        // here for the favourites.
        RefreshCurve();
    }

    void RefreshCurve() => curvedSettings?.SetDirty();

    public void SelectItemOnlyInOneView(IFolderView? targetView, string path)
    {
        // A null target matches no existing view, so all of them are deselected and the final
        // select does nothing; DeselectAllItemsInAllViews relies on this.
        foreach (var view in folderViews)
            if (view != targetView) DeselectAllItemsInView(view);
        if (favsView != targetView) DeselectAllItemsInView(favsView);
        SelectItemInView(targetView, path);
        if (mediaItem != null) mediaItem.State = FolderItemState.Default;
    }

    public void DeselectAllItemsInAllViews() => SelectItemOnlyInOneView(null, "");
    /// <summary>
    /// Deselecting is a "select" with an empty path, so a view has to treat that path as matching
    /// none of its items.
    /// </summary>
    public void DeselectAllItemsInView(IFolderView? view) => SelectItemInView(view, "");
    public void SelectItemInView(IFolderView? view, string path) => view?.DoItemAction(path, "select");

    public void SelectMedia(bool value)
    {
        if (mediaItem != null) mediaItem.State = value ? FolderItemState.Selected : FolderItemState.Default;
    }
}
