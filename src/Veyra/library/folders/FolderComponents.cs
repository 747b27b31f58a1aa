using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.Library.Folders;

/// <summary>A storage of the rows directly inside a folder: files first, then folders, as the file system lists them.</summary>
public class BasicStorage : Behaviour, IStorage
{
    public event Action? OnLoadStarted;
    public event Action? OnLoadFinished;

    public string currentPath = "";
    public List<BasicFileInfo> itemsInfos = [];

    /// <summary>The path; writing a different one lists it.</summary>
    public string Path
    {
        get => currentPath;
        set => SetPath(value);
    }

    /// <summary>Stores and lists a path that differs from the current one; an equal path does nothing.</summary>
    public virtual void SetPath(string path)
    {
        if (string.Equals(path, currentPath, StringComparison.Ordinal)) return;
        currentPath = path;
        UpdateDirectory();
    }

    /// <summary>Lists the folder between the two load notices; a folder that cannot be listed gives no rows.</summary>
    public virtual void UpdateDirectory()
    {
        RaiseLoadStarted();
        itemsInfos.Clear();
        try
        {
            var folder = new DirectoryInfo(currentPath);
            foreach (var file in folder.EnumerateFiles()) itemsInfos.Add(new BasicFileInfo(file));
            foreach (var sub in folder.EnumerateDirectories()) itemsInfos.Add(new BasicFileInfo(sub.FullName, sub.FullName, true));
        }
        catch (Exception e)
        {
            // Caught here so a panel that writes a path is never hit by a folder that went away.
            Log.Warning($"{e.Message}\n{e.StackTrace}");
            itemsInfos.Clear();
        }
        RaiseLoadFinished();
    }

    /// <summary>A new array of all rows.</summary>
    public virtual BasicFileInfo[] GetAllItems() => [.. itemsInfos];

    /// <summary>A new array of the rows from index up to index + count, both clamped to the list.</summary>
    public virtual BasicFileInfo[] GetItems(int index, int count)
    {
        int n = itemsInfos.Count;
        int start = Math.Clamp(index, 0, n), end = (int)Math.Clamp((long)index + count, 0, n);
        return start < end ? itemsInfos.GetRange(start, end - start).ToArray() : [];
    }

    protected void RaiseLoadStarted() => OnLoadStarted?.Invoke();
    protected void RaiseLoadFinished() => OnLoadFinished?.Invoke();
}

/// <summary>The folder on a storage's object: the storage's load finish becomes its content notice.</summary>
public class BasicFolder : Behaviour, IFolder
{
    public event Action? OnContentChanged;
    public IStorage? storage;

    protected override void OnCreate()
    {
        storage ??= Object.Get<IStorage>();
        if (storage == null) return;
        storage.OnLoadStarted += LoadStarted;
        storage.OnLoadFinished += LoadFinished;
    }

    public string Path
    {
        get => GetCurrentPath();
        set => SetDirectory(value);
    }

    public virtual void SetDirectory(string path)
    {
        if (storage != null) storage.Path = path;
    }

    public virtual string GetCurrentPath() => storage?.Path ?? "";

    public BasicFileInfo[] GetContent() => storage?.GetAllItems() ?? [];

    public void DoItemAction(string path, string action) { }

    public virtual void LoadStarted() => Log.Info("LoadStarted");

    public virtual void LoadFinished()
    {
        Log.Info("LoadFinished");
        OnContentChanged?.Invoke();
    }
}

/// <summary>A view of a folder: passes paths down, reports item actions up and announces new content once a frame.</summary>
public class BasicFolderView : Behaviour, IFolderView
{
    public event Action? OnPathChanged;
    public event Action? OnContentChanged;
    public event Action<IFolderView, string, string>? OnItemAction;
    public IFolder? folder;
    public bool shouldSendUpdateNotification;

    protected override void OnCreate()
    {
        folder ??= Object.Get<IFolder>();
        if (folder != null) folder.OnContentChanged += ContentChanged;
    }

    public string Path
    {
        get => GetCurrentPath();
        set => SetPath(value);
    }

    public virtual void SetPath(string path)
    {
        if (folder != null) folder.Path = path;
    }

    public virtual string GetCurrentPath() => folder?.Path ?? "";

    /// <summary>Marks the content notice for the end of the frame.</summary>
    public virtual void ContentChanged() => shouldSendUpdateNotification = true;

    public virtual void DoItemAction(string path, string id) => Log.Info("DoItemAction " + path + " : " + id);

    /// <summary>Every item a view creates reports its actions here.</summary>
    public void ItemActionCalled(string path, string id)
    {
        Log.Info("ItemActionCalled " + path + " : " + id);
        OnItemAction?.Invoke(this, path, id);
    }

    protected override void OnAfterUpdates()
    {
        if (!shouldSendUpdateNotification) return;
        shouldSendUpdateNotification = false;
        OnContentChanged?.Invoke();
    }

    /// <summary>Part of the contract; no view raises it.</summary>
    protected void RaisePathChanged() => OnPathChanged?.Invoke();
}

/// <summary>One row and its selection on an item object.</summary>
public class BasicFolderItem : Behaviour, IFolderItem
{
    public event Action? OnChange;
    public event Action<string, string>? OnAction;
    public FolderItemState state = FolderItemState.Default;
    public BasicFileInfo info = BasicFileInfo.CreateDefault();

    /// <summary>The row; writing raises <see cref="OnChange"/> even when it is unchanged.</summary>
    public BasicFileInfo Info
    {
        get => info;
        set
        {
            info = value;
            OnChange?.Invoke();
        }
    }

    /// <summary>The selection; writing raises <see cref="OnChange"/> even when it is unchanged.</summary>
    public FolderItemState State
    {
        get => state;
        set
        {
            state = value;
            OnChange?.Invoke();
        }
    }

    public void DoAction(string id) => OnAction?.Invoke(info.fullName, id);

    public void Dispose() => SceneObject.Destroy(Object);
}

/// <summary>Shows an item's short name and turns clicks into item actions.</summary>
public class BasicFolderItemView : Behaviour, IFolderItemView
{
    public Text? textName;
    public IFolderItem? folderItem;

    protected override void OnCreate()
    {
        folderItem ??= Object.Get<IFolderItem>();
        if (folderItem != null) folderItem.OnChange += OnChange;
    }

    public virtual void OnChange()
    {
        if (textName != null && folderItem != null) textName.Value = folderItem.Info.shortName ?? "";
    }

    /// <summary>The item template's clickable elements call this with their action id.</summary>
    public void OnClick(string id) => folderItem?.DoAction(id);
}
