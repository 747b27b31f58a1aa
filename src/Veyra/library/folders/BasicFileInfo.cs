namespace Veyra.Library.Folders;

/// <summary>Whether a folder item is the selected one.</summary>
public enum FolderItemState { Default = 0, Selected = 1 }

/// <summary>One row of a folder list: a file, a folder, a drive or a path from a list. Assignment copies it.</summary>
public struct BasicFileInfo
{
    public string fullName;
    public string? shortName;
    public string extension;
    public string creationTimeUTC;
    public string writeTimeUTC;
    public long lenght;
    public bool isReadOnly;
    public bool isFolder;
    /// <summary>Named extra values a storage attaches; copies of a row share the map.</summary>
    public Dictionary<string, object?> AdditionalPayload;

    /// <summary>A row of empty texts, zero length, both flags off and a new payload map.</summary>
    public static BasicFileInfo CreateDefault() => new()
    {
        fullName = "", shortName = "", extension = "", creationTimeUTC = "", writeTimeUTC = "",
        AdditionalPayload = [],
    };

    /// <summary>The row of a file on disk.</summary>
    public BasicFileInfo(FileInfo info)
    {
        shortName = info.Name;
        fullName = info.FullName;
        extension = info.Extension;
        lenght = info.Length;
        isReadOnly = info.IsReadOnly;
        creationTimeUTC = info.CreationTimeUtc.ToShortDateString();
        writeTimeUTC = info.LastWriteTimeUtc.ToShortDateString();
        isFolder = false;
        AdditionalPayload = [];
    }

    /// <summary>The row of a folder-like entry; a folder shows the last segment of its name.</summary>
    public BasicFileInfo(string? name, string? path, bool folder)
    {
        shortName = name;
        fullName = string.IsNullOrEmpty(path) ? name ?? "" : path;
        extension = creationTimeUTC = writeTimeUTC = "";
        lenght = 0;
        isReadOnly = false;
        isFolder = folder;
        AdditionalPayload = [];
        if (folder && name != null) shortName = LastSegment(name);
    }

    static string LastSegment(string name)
    {
        string trimmed = name.TrimEnd(':', '/', '\\');
        int cut = trimmed.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? trimmed : trimmed[(cut + 1)..];
    }

    /// <summary>The payload value under the name as a T; T's default when the name is absent.</summary>
    /// <exception cref="InvalidCastException">The stored value is of another type.</exception>
    public readonly T? TryGetPayload<T>(string name)
    {
        if (AdditionalPayload == null || !AdditionalPayload.TryGetValue(name, out object? value)) return default;
        return (T?)value;
    }
}

/// <summary>Owns a path and the rows listed for it.</summary>
public interface IStorage
{
    event Action? OnLoadStarted;
    event Action? OnLoadFinished;
    string Path { get; set; }
    BasicFileInfo[] GetAllItems();
    BasicFileInfo[] GetItems(int index, int count);
}

/// <summary>Turns its storage's load cycle into one content notice.</summary>
public interface IFolder
{
    event Action? OnContentChanged;
    string Path { get; set; }
    BasicFileInfo[] GetContent();
    void DoItemAction(string path, string action);
}

/// <summary>One row and its selection on an item object.</summary>
public interface IFolderItem
{
    event Action? OnChange;
    event Action<string, string>? OnAction;
    BasicFileInfo Info { get; set; }
    FolderItemState State { get; set; }
    void DoAction(string id);
    void Dispose();
}

/// <summary>Shows a folder's rows as item objects and reports actions on them as (view, path, id).</summary>
public interface IFolderView
{
    event Action? OnPathChanged;
    event Action? OnContentChanged;
    event Action<IFolderView, string, string>? OnItemAction;
    string Path { get; set; }
    void DoItemAction(string path, string action);
}

/// <summary>Marks the components that show a folder item.</summary>
public interface IFolderItemView { }
