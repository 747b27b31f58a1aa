using System.Collections;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Library;

/// <summary>
/// The media library: the folder it shows, the entries of that folder (and of files opened from elsewhere), the
/// scans that fill them through the storage, deletion and restoring, opening a file for playing, and the
/// pictures of the entries on display. Main thread only.
/// </summary>
public class MediaLibraryController : Behaviour
{
    /// <summary>Raised with an item whenever that item changed.</summary>
    public MediaLibraryItemAction? OnItemUpdateEvent;
    /// <summary>A reload or a clear run starts.</summary>
    public Action? OnStartLoading;
    /// <summary>A reload or a clear run has finished.</summary>
    public Action? OnFinishLoading;
    /// <summary>The folder shown changed; carries the new path.</summary>
    public Action<string>? OnPathChanged;
    /// <summary>An error text for the user.</summary>
    public Action<string>? OnError;
    /// <summary>The storage's scan has reached its end.</summary>
    public event Action? OnAllItemsLoaded;
    /// <summary>An entry was opened for playing (its tile was clicked); whoever plays entries listens.</summary>
    public event Action<MediaLibraryItem>? OnMediaOpened;

    /// <summary>The library's storage; found or added on the same object when not set.</summary>
    public StorageController? storageController;
    /// <summary>Init has run.</summary>
    public bool bInit;

    readonly List<MediaLibraryItem> libraryItemsList = [];
    readonly HashSet<MediaLibraryItem> pictured = [];
    readonly HashSet<MediaLibraryItem> picturesLoading = [];
    string currentPath = "";
    Routine? reloadRoutine;
    MediaLibraryItem? playing;

    /// <summary>The media library root.</summary>
    public static string FullMediaLibraryPath => PathsHelper.FullMediaLibraryPath;

    /// <summary>The storage in use.</summary>
    public StorageController Storage => storageController ??=
        Object.Get<StorageController>() ?? AddStorage();

    StorageController AddStorage()
    {
        var storage = Object.Add<StorageController>();
        storage.mediaLibraryController = this;
        return storage;
    }

    /// <summary>The folder shown; writing another value raises <see cref="OnPathChanged"/>.</summary>
    public string CurrentPath
    {
        get => currentPath;
        set
        {
            if (string.Equals(currentPath, value, StringComparison.Ordinal)) return;
            currentPath = value;
            OnPathChanged?.Invoke(value);
        }
    }

    /// <summary>Media files done and listed by the running (or last) scan, for the loader.</summary>
    public (int Done, int Listed) ScanProgress => Storage.Progress;

    /// <summary>Once: creates the root, shows it, wires the storage and scans the root.</summary>
    public void Init()
    {
        if (bInit) return;
        string root = FullMediaLibraryPath;
        StorageController.CreatePathIfNotExist(root);
        CurrentPath = root;
        var storage = Storage;
        storage.mediaLibraryController = this;
        storage.OnItemLoaded += ItemLoaded;
        storage.OnContentChanged += ContentChanged;
        storage.OnAllItemsLoaded += AllItemsLoaded;
        ReloadContent(root);
        bInit = true;
    }

    protected override void OnDestroyed()
    {
        if (storageController == null) return;
        storageController.OnItemLoaded -= ItemLoaded;
        storageController.OnContentChanged -= ContentChanged;
        storageController.OnAllItemsLoaded -= AllItemsLoaded;
    }

    void ItemLoaded(MediaLibraryItem item)
    {
        if (item.globalId != 0) return;
        if (item.state is not (MediaLibraryItem.State.OnStorageDefault or MediaLibraryItem.State.Folder))
            item.state = MediaLibraryItem.State.OnStorage;
        OnItemUpdateEvent?.Invoke(item);
    }

    void ContentChanged()
    {
        Log.Info("Content has been changed!");
        ReloadContent(currentPath);
    }

    void AllItemsLoaded() => OnAllItemsLoaded?.Invoke();

    /// <summary>The whole list when count is -1, else a clamped range of it; none when the list is empty.</summary>
    public MediaLibraryItem[]? GetItems(int index, int count) => Range(libraryItemsList, index, count);

    /// <summary>Every entry; none when the list is empty.</summary>
    public MediaLibraryItem[]? GetItems() => GetItems(0, -1);

    /// <summary>The same range rule over the entries of the folder shown; none when it has none.</summary>
    public MediaLibraryItem[]? GetVisibleItems(int index, int count) => Range(VisibleItems().ToList(), index, count);

    /// <summary>Entries of the folder shown.</summary>
    public int VisibleItemsCount() => VisibleItems().Count();

    IEnumerable<MediaLibraryItem> VisibleItems() => libraryItemsList.Where(i => FolderOf(i) == currentPath);

    static string? FolderOf(MediaLibraryItem item) =>
        item.localPath is { } p ? Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(p)) ?? "" : null;

    static MediaLibraryItem[]? Range(List<MediaLibraryItem> list, int index, int count)
    {
        int n = list.Count;
        if (n == 0) return null;
        if (count == -1) return list.ToArray();
        int start = Math.Clamp(index, 0, n - 1);
        return list.GetRange(start, Math.Clamp(count, 1, n - start)).ToArray();
    }

    /// <summary>Entries in the list, visible or not.</summary>
    public int TotalItemsCount() => libraryItemsList.Count;

    /// <summary>Whether the index names an entry.</summary>
    public bool IsItemAvailable(int index) => index >= 0 && index < libraryItemsList.Count;

    /// <summary>The next file of the same folder after the entry at index, wrapping; none outside the list.</summary>
    public MediaLibraryItem? GetNextItem(int index) => Neighbour(index, 1);

    /// <summary>The previous file of the same folder before the entry at index, wrapping; none outside the list.</summary>
    public MediaLibraryItem? GetPreviousItem(int index) => Neighbour(index, -1);

    // Folders and other folders' entries are skipped: the theater's next video is always a file beside this one.
    MediaLibraryItem? Neighbour(int index, int step)
    {
        if (!IsItemAvailable(index)) return null;
        var current = libraryItemsList[index];
        string? folder = FolderOf(current);
        int n = libraryItemsList.Count;
        for (int k = 1; k <= n; k++)
        {
            var candidate = libraryItemsList[((index + step * k) % n + n) % n];
            if (candidate.state != MediaLibraryItem.State.Folder && FolderOf(candidate) == folder) return candidate;
        }
        return null;
    }

    /// <summary>The first entry with the local path; none with a warning.</summary>
    public MediaLibraryItem? FindItem(string? localPath)
    {
        var found = libraryItemsList.Find(i => i.localPath == localPath);
        if (found == null) Log.Warning("MediaLibraryController: can't find item with local path=" + UrlMask.Apply(localPath));
        return found;
    }

    /// <summary>The first entry with the id; none with a warning.</summary>
    public MediaLibraryItem? FindItem(int id)
    {
        var found = libraryItemsList.Find(i => i.id == id);
        if (found == null) Log.Warning("MediaLibraryController: can't find item with id=" + id);
        return found;
    }

    /// <summary>The first entry of a downloaded video and quality; none with a warning.</summary>
    public MediaLibraryItem? FindItemGlobal(uint id, uint qualityId)
    {
        var found = libraryItemsList.Find(i => i.globalId == id && i.qualityId == qualityId);
        if (found == null) Log.Warning("MediaLibraryController: can't find item with global id=" + id);
        return found;
    }

    /// <summary>A new entry in Loading, appended to the list.</summary>
    public MediaLibraryItem CreateNewItem()
    {
        var item = new MediaLibraryItem(CalculateLastIndex(), MediaLibraryItem.State.Loading);
        libraryItemsList.Add(item);
        return item;
    }

    /// <summary>Gives the item the next id and appends it.</summary>
    public MediaLibraryItem AddNewItem(MediaLibraryItem item)
    {
        item.id = CalculateLastIndex();
        libraryItemsList.Add(item);
        return item;
    }

    /// <summary>0 for an empty list, else the last entry's id plus 1.</summary>
    public int CalculateLastIndex() => libraryItemsList.Count == 0 ? 0 : libraryItemsList[^1].id + 1;

    /// <summary>Stores the item: OnStorage, its sidecar rewritten, its icon rebuilt, then the update notice.</summary>
    public void SaveItem(MediaLibraryItem item)
    {
        item.state = MediaLibraryItem.State.OnStorage;
        Storage.SaveMediaFile(item);
        item.RefreshIconSprite();
        OnItemUpdateEvent?.Invoke(item);
    }

    /// <summary>Reloads the item's frame sheet, saves it and announces it twice, then calls back.</summary>
    public void ReloadItemThumb(MediaLibraryItem? item, Action? callback)
    {
        if (item == null) return;
        StartRoutine(ReloadThumb(item, callback));
    }

    /// <summary>
    /// A frame sheet of the entry was written: a shown or playing entry reads it back now; any other keeps it on
    /// storage (saved and announced the same way) until its tile is shown, so a library being filled holds the
    /// pictures of the shown page only.
    /// </summary>
    public void SheetMade(MediaLibraryItem? item)
    {
        if (item == null) return;
        if (IsKept(item) || !File.Exists(item.metaFileName + ".png"))
        {
            ReloadItemThumb(item, null);
            return;
        }
        StorageController.MarkSheetOnStorage(item);
        SaveItem(item);
        OnItemUpdateEvent?.Invoke(item);
    }

    bool IsKept(MediaLibraryItem item) => shown.Contains(item) || playing == item;

    /// <summary>The same for the entry with the local path.</summary>
    public void ReloadItemThumb(string path, Action? callback) => ReloadItemThumb(FindItem(path), callback);

    IEnumerator ReloadThumb(MediaLibraryItem item, Action? callback)
    {
        // A reload that ends at once (no sheet) saves the item in this frame, before the caller goes on.
        if (Storage.StartRoutine(Storage.ReloadItemThumbRoutine(item, null)) is { IsDone: false } reading) yield return reading;
        if (item.iconSprite != null) pictured.Add(item);
        SaveItem(item);
        OnItemUpdateEvent?.Invoke(item);
        callback?.Invoke();
    }

    /// <summary>Plays a file: its entry when it has one, else a new entry loaded from it.</summary>
    /// <remarks>
    /// A file has one entry: what playing it teaches (length, position, screen settings) lands on the entry its tile
    /// shows and its sidecar is written from, never on a second copy that an older copy then writes over. So a file
    /// opened while a folder is being scanned (a start argument, during the first scan) waits for that scan, which may
    /// list it.
    /// </remarks>
    public MediaOpening OpenMedia(string path)
    {
        var opening = new MediaOpening(path);
        StartRoutine(OpenFile(path, opening));
        return opening;
    }

    IEnumerator OpenFile(string path, MediaOpening opening)
    {
        while (reloadRoutine is { IsDone: false }) yield return null;
        if (libraryItemsList.Find(i => i.localPath == path) is { } known)
        {
            opening.Finish(Take(known) ? known : null);
            yield break;
        }
        Storage.LoadSingleMedia(path, item =>
        {
            var one = KeepOne(item);
            opening.Finish(Take(one) ? one : null);
        });
    }

    // A scan that listed the file while it loaded on its own keeps the scan's entry.
    MediaLibraryItem KeepOne(MediaLibraryItem loaded)
    {
        var first = libraryItemsList.Find(i => i.localPath == loaded.localPath);
        if (first == null || first == loaded) return loaded;
        libraryItemsList.Remove(loaded);
        Drop(loaded);
        return first;
    }

    /// <summary>The entry last opened for playing (while the list holds it).</summary>
    internal MediaLibraryItem? Playing => playing;

    /// <summary>Opens the entry for playing when its file exists (logs otherwise) and raises <see cref="OnMediaOpened"/>.</summary>
    public void OpenMedia(MediaLibraryItem item)
    {
        if (Take(item)) OnMediaOpened?.Invoke(item);
    }

    // The entry becomes the one playing when its file exists; false, logged, when it does not.
    bool Take(MediaLibraryItem item)
    {
        Log.Info("OpenMedia: " + item.localPath);
        if (!File.Exists(item.localPath))
        {
            Log.Info("OpenMedia: Unable to find the specified file " + item.localPath);
            return false;
        }
        playing = item;
        // The entry played before keeps its pictures only while its tile is shown.
        KeepPictures();
        return true;
    }

    /// <summary>Marks the entry Deleted and starts a clear run that removes it from disk and from the list.</summary>
    public void DeleteMedia(MediaLibraryItem item)
    {
        Log.Info("DeleteMedia");
        if (libraryItemsList.Contains(item))
        {
            item.state = MediaLibraryItem.State.Deleted;
            OnItemUpdateEvent?.Invoke(item);
        }
        StartRoutine(Clear());
    }

    /// <summary>Turns a restorable entry back into a stored one.</summary>
    public void RestoreMedia(MediaLibraryItem item)
    {
        Log.Info("RestoreMedia");
        if (!libraryItemsList.Contains(item) || item.state != MediaLibraryItem.State.CanBeRestored) return;
        item.state = MediaLibraryItem.State.OnStorage;
        OnItemUpdateEvent?.Invoke(item);
    }

    IEnumerator Clear()
    {
        OnStartLoading?.Invoke();
        int i = 0;
        while (i < libraryItemsList.Count)
        {
            var item = libraryItemsList[i];
            if (item.state != MediaLibraryItem.State.Deleted)
            {
                item.id = i++;
                continue;
            }
            // Taken out first, so a second clear run never meets it while this one waits for the disk.
            libraryItemsList.RemoveAt(i);
            Drop(item);
            var removal = Storage.RemoveMetaAndMedia(item);
            yield return removal;
            if (!removal.Result)
                OnError?.Invoke(string.Format("Can't delete {0}.{1}", item.name, item.extension?.TrimStart('.')));
        }
        OnFinishLoading?.Invoke();
    }

    /// <summary>Restarts the loading of a folder; a running reload is stopped without its finish notice.</summary>
    public void ReloadContent(string path)
    {
        StopRoutine(reloadRoutine);
        Storage.Stop();
        reloadRoutine = StartRoutine(Reload(path));
    }

    IEnumerator Reload(string path)
    {
        OnStartLoading?.Invoke();
        yield return null;
        bool root = path == FullMediaLibraryPath;
        for (int i = libraryItemsList.Count - 1; i >= 0; i--)
        {
            var item = libraryItemsList[i];
            if (!root && item.state == MediaLibraryItem.State.Loading) continue;
            libraryItemsList.RemoveAt(i);
            Drop(item);
        }
        yield return null;
        var storage = Storage;
        storage.Init(path);
        yield return storage.StartRoutine(storage.LoadAllMedia(root));
        yield return null;
        OnFinishLoading?.Invoke();
    }

    /// <summary>Shows the folder, then reloads it.</summary>
    public void SwitchPath(string path)
    {
        CurrentPath = path;
        ReloadContent(path);
    }

    /// <summary>Shows and reloads the folder unless it is already shown.</summary>
    public void AddFavorite(string path)
    {
        if (path == currentPath) return;
        CurrentPath = path;
        ReloadContent(path);
    }

    /// <summary>The storage's last scan reached its end.</summary>
    public bool IsAllItemsLoaded() => Storage.allItemsLoaded;

    public void RaiseError(string text) => OnError?.Invoke(text);
    public void OnItemUpdate(MediaLibraryItem item) => OnItemUpdateEvent?.Invoke(item);
    public void OnSaveItemPart(MediaLibraryItem item) => item.currentPart++;
    public void DeleteFavorite(string path) { }
    public void OnMediaLibraryShow() { }
    public void OnMediaLibraryHide() { }
    public void ImportLocalVideos(List<MediaLibraryItem> items) { }

    /// <summary>
    /// Keeps pictures only for the given entries (the tiles on display and their neighbours) and the playing one:
    /// the others give theirs back, and shown entries with a sheet on storage get theirs loaded.
    /// </summary>
    public void ShowPictures(IEnumerable<MediaLibraryItem> shown)
    {
        this.shown = [.. shown];
        var keep = KeepPictures();
        foreach (var item in keep)
        {
            if (!item.SheetOnStorage || item.iconSprite != null || !picturesLoading.Add(item)) continue;
            var storage = Storage;
            storage.ReloadItemThumb(item, () =>
            {
                picturesLoading.Remove(item);
                if (item.iconSprite == null) return;
                pictured.Add(item);
                // Paged away while the sheet was read: it goes back at once rather than at the next page.
                if (!IsKept(item))
                {
                    ReleasePictures(item);
                    return;
                }
                OnItemUpdateEvent?.Invoke(item);
            });
        }
    }

    // The entries whose tiles were last on display.
    HashSet<MediaLibraryItem> shown = [];

    /// <summary>Gives back the pictures of every entry neither shown nor playing; the entries that keep theirs.</summary>
    HashSet<MediaLibraryItem> KeepPictures()
    {
        var keep = new HashSet<MediaLibraryItem>(shown);
        if (playing != null) keep.Add(playing);
        foreach (var item in pictured.Where(i => !keep.Contains(i)).ToList()) ReleasePictures(item);
        return keep;
    }

    /// <summary>Entries holding a sheet picture now.</summary>
    internal int PicturedCount => pictured.Count;

    void ReleasePictures(MediaLibraryItem item)
    {
        pictured.Remove(item);
        if (!item.newImportUsed) return;
        item.FreeMemory();
        item.iconSprite = null;
        item.previewSprite = null;
        item.iconTexture = null;
    }

    void Drop(MediaLibraryItem item)
    {
        item.FreeMemory();
        pictured.Remove(item);
        shown.Remove(item);
        picturesLoading.Remove(item);
        if (playing == item) playing = null;
    }
}
