using System.Collections;
using Stage.Core;
using Veyra.Core.Session;
using Veyra.Core.Startup;

namespace Veyra.Library;

/// <summary>
/// The app's media library as the session uses it: the current list of items, the file opened from a launch
/// argument, the neighbours of an item and the item update notice. Folder scans, sidecar files and thumbnails
/// belong to the library's own windows and storage, which this build does not have: items live for the process.
/// </summary>
public class MediaLibraryController : Behaviour
{
    static bool warnedSidecars;
    readonly List<MediaLibraryItem> items = [];
    bool initialised;

    /// <summary>The session that plays opened files; the process's session when not set.</summary>
    public BaseSessionController? session;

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

    public MediaLibraryItem? GetNextItem(int index) => Neighbour(index, 1);
    public MediaLibraryItem? GetPreviousItem(int index) => Neighbour(index, -1);

    MediaLibraryItem? Neighbour(int index, int step)
    {
        if (index < 0 || index >= items.Count) return null;
        return items[((index + step) % items.Count + items.Count) % items.Count];
    }

    /// <summary>Marks the item stored and raises <see cref="OnItemUpdateEvent"/>.</summary>
    public void SaveItem(MediaLibraryItem item)
    {
        item.state = MediaLibraryItem.State.OnStorage;
        if (!warnedSidecars)
        {
            warnedSidecars = true;
            Log.Warning("MediaLibraryController: sidecar files are not built; display settings and resume positions last for this run");
        }
        OnItemUpdateEvent?.Invoke(item);
    }

    /// <summary>Reloads the item's thumbnail (none in this build), then calls back.</summary>
    public void ReloadItemThumb(MediaLibraryItem? item, Action? callback)
    {
        if (item != null) callback?.Invoke();
    }
}
