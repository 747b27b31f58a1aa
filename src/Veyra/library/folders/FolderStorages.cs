using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Veyra.Core.Util;
using Veyra.Library.Watchers;

namespace Veyra.Library.Folders;

/// <summary>The mounted drives, kept current by a drive watcher on the same object; it has no path of its own.</summary>
public class LocalDrivesStorage : BasicStorage
{
    public OrderedDictionary<string, string> lastLoadedDrives = new();

    /// <summary>Where the watcher takes the drive list from; tests point it at a fixture mount root.</summary>
    internal Func<OrderedDictionary<string, string>?>? ListDrives { get; set; }
    /// <summary>The watcher's pause; tests shorten it.</summary>
    internal int? IntervalMs { get; set; }

    protected override void OnFirstFrame()
    {
        var observer = Object.Add<DrivesObserver>();
        if (ListDrives != null) observer.ListDrives = ListDrives;
        if (IntervalMs is { } ms) observer.IntervalMs = ms;
        observer.OnDrivesChanged += OnDrivesChanged;
    }

    public void OnDrivesChanged(OrderedDictionary<string, string> drives)
    {
        lastLoadedDrives = drives;
        UpdateDirectory();
    }

    public override void SetPath(string path) { }

    public override void UpdateDirectory()
    {
        RaiseLoadStarted();
        itemsInfos.Clear();
        foreach (var (name, path) in lastLoadedDrives) itemsInfos.Add(new BasicFileInfo(name, path, true));
        RaiseLoadFinished();
    }
}

/// <summary>The user's own folders (Documents, Download, Movies, Pictures), listed once on the first frame.</summary>
public class UserPathsStorage : BasicStorage
{
    /// <summary>Where the folders come from; the user folders without the library root unless a test says otherwise.</summary>
    internal Func<OrderedDictionary<string, string>?> UserFolders { get; set; } = DesktopUserFolders;

    static OrderedDictionary<string, string>? DesktopUserFolders()
    {
        var folders = PathsHelper.GetUserFolders();
        folders?.Remove(PathsHelper.MediaLibraryPath);
        return folders;
    }

    protected override void OnFirstFrame() => UpdateDirectory();

    public override void SetPath(string path) { }

    public override void UpdateDirectory()
    {
        RaiseLoadStarted();
        itemsInfos.Clear();
        foreach (var (name, path) in UserFolders() ?? []) itemsInfos.Add(new BasicFileInfo(name, path, true));
        RaiseLoadFinished();
    }
}

/// <summary>The folders listed in an XML array of paths (the favourites file); its path is the file's.</summary>
public class XMLStorage : BasicStorage
{
    public override void UpdateDirectory()
    {
        RaiseLoadStarted();
        itemsInfos.Clear();
        try
        {
            foreach (string path in StringListFile.Read(currentPath)) itemsInfos.Add(new BasicFileInfo(path, path, true));
        }
        catch (Exception e)
        {
            itemsInfos.Clear();
            Log.Warning(string.Format("{0} : {1}", e.Source, e.Message));
        }
        RaiseLoadFinished();
    }
}

/// <summary>A user folder's item: its name and an icon chosen by that name.</summary>
public class UserPathsFolderItemView : BasicFolderItemView
{
    public Image? iconImage;
    public Sprite? dowloadsSprite;
    public Sprite? documentsSprite;
    public Sprite? desktopSprite;
    public Sprite? folderSprite;

    public override void OnChange()
    {
        base.OnChange();
        if (iconImage != null && folderItem != null) iconImage.Sprite = ChooseIconByPath(folderItem.Info.shortName ?? "");
    }

    public Sprite? ChooseIconByPath(string path)
    {
        string lower = path.ToLowerInvariant();
        if (lower.Contains("desktop")) return desktopSprite;
        if (lower.Contains("document")) return documentsSprite;
        if (lower.Contains("download")) return dowloadsSprite;
        return folderSprite;
    }
}
