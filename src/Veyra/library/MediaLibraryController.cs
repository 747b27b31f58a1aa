using System.Collections;
using Stage.Core;
using Veyra.Core.Session;
using Veyra.Core.Startup;

namespace Veyra.Library;

/// <summary>
/// The app's media library as the session and the frame sheets use it: the current list of items, the file opened
/// from a launch argument, the neighbours of an item, the read-back of an item's frame sheet and the item update
/// notice. Folder scans and sidecar files belong to the library's storage, which this build does not have yet:
/// items live for the process.
/// </summary>
public class MediaLibraryController : Behaviour
{
    static bool warnedSidecars;
    readonly List<MediaLibraryItem> items = [];
    bool initialised;

    /// <summary>The session that plays opened files; the process's session when not set.</summary>
    public BaseSessionController? session;

    /// <summary>The library's storage; the one on this object when not set.</summary>
    public StorageController? storageController;

    /// <summary>Raised whenever a library item changes.</summary>
    public MediaLibraryItemAction? OnItemUpdateEvent;

    /// <summary>The folder the library shows.</summary>
    public string currentPath { get; private set; } = "";

    /// <summary>The current list.</summary>
    public IReadOnlyList<MediaLibraryItem> Items => items;

    /// <summary>Once: creates the library folder when missing and makes it the current path.</summary>
    public void Init()
    {
        if (initialised) return;
        initialised = true;
        currentPath = AppController.GenerateAppDirPath();
        try { Directory.CreateDirectory(currentPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"MediaLibraryController: {e.Message}"); }
    }

    /// <summary>Loads the file as a library item, then plays it through the session when the file exists.</summary>
    public void OpenMedia(string path) => StartRoutine(Open(path));

    IEnumerator Open(string path)
    {
        yield return null;
        var item = FindItem(path, quiet: true) ?? Add(path);
        if (!File.Exists(path))
        {
            Log.Warning("MediaLibraryController: no file at " + path);
            yield break;
        }
        (session ?? SessionController.instance)?.PlayLocalVideo(item);
    }

    /// <summary>Adds an item for a file with no settings yet (its display settings are detected when it first plays).</summary>
    public MediaLibraryItem Add(string path)
    {
        var item = new MediaLibraryItem(items.Count, MediaLibraryItem.State.OnStorage)
        {
            localPath = path,
            name = Path.GetFileName(path),
            title = Path.GetFileNameWithoutExtension(path),
            extension = Path.GetExtension(path),
            displayType = "",
            displayRatio = "",
            stereoPacking = "",
            metaFileName = "",
        };
        try { item.size = (ulong)new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { item.size = 0; }
        items.Add(item);
        return item;
    }

    /// <summary>The item of the current list with that local path; none with a warning.</summary>
    public MediaLibraryItem? FindItem(string? localPath) => FindItem(localPath, quiet: false);

    MediaLibraryItem? FindItem(string? localPath, bool quiet)
    {
        var found = items.FirstOrDefault(i => i.localPath == localPath);
        if (found == null && !quiet) Log.Warning("MediaLibraryController: can't find item with local path=" + localPath);
        return found;
    }

    /// <summary>
    /// The whole list when count is -1, else the range from index (clamped into the list) of count entries
    /// (clamped into 1 to what is left); none when the list is empty.
    /// </summary>
    public MediaLibraryItem[]? GetItems(int index, int count)
    {
        if (items.Count == 0) return null;
        if (count == -1) return [.. items];
        int start = Math.Clamp(index, 0, items.Count - 1);
        return items.GetRange(start, Math.Clamp(count, 1, items.Count - start)).ToArray();
    }

    /// <summary><see cref="GetItems(int, int)"/> of the whole list.</summary>
    public MediaLibraryItem[]? GetItems() => GetItems(0, -1);

    /// <summary>Whether the storage's last scan reached its end.</summary>
    public bool IsAllItemsLoaded() => Storage()?.allItemsLoaded ?? false;

    public MediaLibraryItem? GetNextItem(int index) => Neighbour(index, 1);
    public MediaLibraryItem? GetPreviousItem(int index) => Neighbour(index, -1);

    MediaLibraryItem? Neighbour(int index, int step)
    {
        if (index < 0 || index >= items.Count) return null;
        return items[((index + step) % items.Count + items.Count) % items.Count];
    }

    /// <summary>Marks the item stored, rebuilds its icon and raises <see cref="OnItemUpdateEvent"/>.</summary>
    public void SaveItem(MediaLibraryItem item)
    {
        item.state = MediaLibraryItem.State.OnStorage;
        item.RefreshIconSprite();
        if (!warnedSidecars)
        {
            warnedSidecars = true;
            Log.Warning("MediaLibraryController: sidecar files are not built; display settings and resume positions last for this run");
        }
        OnItemUpdateEvent?.Invoke(item);
    }

    /// <summary>Raises <see cref="OnItemUpdateEvent"/> with the item.</summary>
    public void OnItemUpdate(MediaLibraryItem item) => OnItemUpdateEvent?.Invoke(item);

    /// <summary>
    /// Reads the item's frame sheet back into its icon and preview; then, whether or not there was one, saves the
    /// item, raises the update once more and calls back. Nothing for a missing item.
    /// </summary>
    public void ReloadItemThumb(MediaLibraryItem? item, Action? callback)
    {
        if (item != null) StartRoutine(ReloadThumb(item, callback));
    }

    /// <summary><see cref="ReloadItemThumb(MediaLibraryItem?, Action?)"/> of the item with that local path.</summary>
    public void ReloadItemThumb(string path, Action? callback) => ReloadItemThumb(FindItem(path), callback);

    IEnumerator ReloadThumb(MediaLibraryItem item, Action? callback)
    {
        if (Storage() is { } storage && storage.ReloadItemThumb(item, null) is { IsDone: false } reading) yield return reading;
        SaveItem(item);
        OnItemUpdateEvent?.Invoke(item);
        callback?.Invoke();
    }

    StorageController? Storage() => storageController ??= Get<StorageController>();
}
