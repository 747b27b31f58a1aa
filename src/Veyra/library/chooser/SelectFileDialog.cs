using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.Core.Util;
using Veyra.Playback.Controls;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Widgets;

namespace Veyra.Library.Chooser;

/// <summary>A path button of the path bar or the side panel.</summary>
public class PathButtonUI : Behaviour
{
    public LimitedText? buttonTitle;
    public Image? buttonIcon;
    public Image? selectedImage;
    public event Action<string>? OnClick;
    public string path = "";

    public void SetTitle(string title)
    {
        if (buttonTitle != null) buttonTitle.text = title;
    }

    /// <summary>Shows the icon image only when an icon is given.</summary>
    public void SetIcon(Sprite? icon)
    {
        if (buttonIcon == null) return;
        buttonIcon.Object.SetActive(icon != null);
        buttonIcon.Sprite = icon;
        buttonIcon.PreserveAspect = true;
    }

    public void SetSelected(bool selected) => selectedImage?.Object.SetActive(selected);

    public void OnClickHandler() => OnClick?.Invoke(path);

    /// <summary>Takes a button off its panel at once (out of this frame's layout); the object goes at the end of the frame.</summary>
    internal static void DestroyNow(SceneObject o)
    {
        o.SetActive(false);
        o.Transform.SetParent(null);
        SceneObject.Destroy(o);
    }
}

/// <summary>The side panel: the user folders (the library first) and the drives that can be opened.</summary>
public class SpecialFoldersPanelUI : Behaviour
{
    public RectTransform? contentPanelRect;
    public ObjectTemplate? folderButtonTemplate;
    public float itemHeight = 30;
    public List<PathButtonUI>? buttonsList;
    public event Action<string>? OnPathChanged;
    public FileDialogSkin? skin;

    internal Func<OrderedDictionary<string, string>?> UserFolders { get; set; } = PathsHelper.GetUserFolders;
    internal Func<OrderedDictionary<string, string>?> Drives { get; set; } = PathsHelper.GetDrives;
    internal Func<string, StorageHelper.DirectoryStatus> StatusOf { get; set; } = StorageHelper.GetDirectoryStatus;

    public void Build()
    {
        foreach (var button in buttonsList ?? []) PathButtonUI.DestroyNow(button.Object);
        buttonsList ??= [];
        buttonsList.Clear();
        foreach (var (key, path) in UserFolders() ?? []) TryAddPathButton(path, key, ChooseSkinIconByPath(path));
        var drives = Drives() ?? [];
        foreach (var (key, path) in drives) TryAddPathButton(path, key, skin?.driveIcon);
        contentPanelRect?.SetSizeWithCurrentAnchors(Axis.Vertical, itemHeight * (drives.Count + 3));
    }

    public bool TryAddPathButton(string path, string title, Sprite? icon)
    {
        if (StatusOf(path) != StorageHelper.DirectoryStatus.Ok) return false;
        AddPathButton(path, title, icon);
        return true;
    }

    public void AddPathButton(string path, string title, Sprite? icon)
    {
        if (folderButtonTemplate == null) return;
        var button = SceneObject.Instantiate(folderButtonTemplate, contentPanelRect, worldPositionStays: false).Get<PathButtonUI>();
        if (button == null) return;
        button.SetTitle(title);
        button.path = path;
        button.SetIcon(icon);
        button.OnClick += OnPathButtonClickHandler;
        buttonsList!.Add(button);
    }

    public Sprite? ChooseSkinIconByPath(string path)
    {
        string lower = path.ToLowerInvariant();
        if (lower.Contains("desktop")) return skin?.desktopIcon;
        if (lower.Contains("document")) return skin?.documentsIcon;
        if (lower.Contains("download")) return skin?.downloadsIcon;
        return skin?.folderIcon;
    }

    public void OnPathButtonClickHandler(string path)
    {
        Log.Info(path);
        OnPathChanged?.Invoke(path);
    }
}

/// <summary>The path bar: one button per folder from the root down to the current one.</summary>
public class PathPanelUI : Behaviour
{
    public LimitedText? pathText;
    public RectTransform? pathPanelRect;
    public ObjectTemplate? subfolderButtonTemplate;
    public List<PathButtonUI>? buttonsList;
    public event Action<string>? OnPathChanged;

    public void Build(string path)
    {
        foreach (var button in buttonsList ?? []) PathButtonUI.DestroyNow(button.Object);
        buttonsList ??= [];
        buttonsList.Clear();
        if (pathText != null) pathText.text = path;
        var chain = new List<string>();
        for (var folder = new DirectoryInfo(path); folder != null; folder = folder.Parent) chain.Add(folder.FullName);
        chain.Reverse();
        foreach (string folder in chain) AddPathButton(folder, null);
    }

    public void AddPathButton(string path, Sprite? icon)
    {
        if (subfolderButtonTemplate == null) return;
        var button = SceneObject.Instantiate(subfolderButtonTemplate, pathPanelRect, worldPositionStays: false).Get<PathButtonUI>();
        if (button == null) return;
        string title = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        button.SetTitle(title.Length == 0 ? path : title);
        button.path = path;
        button.SetIcon(icon);
        button.OnClick += OnPathButtonClickHandler;
        buttonsList!.Add(button);
    }

    public void OnPathButtonClickHandler(string path)
    {
        Log.Info(path);
        OnPathChanged?.Invoke(path);
    }
}

/// <summary>
/// The modal chooser of one file or one folder: path bar, side panel, the grid of the folder, back, next and up,
/// OK and Cancel, and the history of the folders visited in this opening.
/// </summary>
public class SelectFileDialog : UIWindow, IFileChooser
{
    public enum SelectionMode { SingleFile = 0, Folder = 1 }

    public PathPanelUI? pathPanel;
    public FolderViewUI? folderView;
    public SpecialFoldersPanelUI? specialFolders;
    public FileDialogSkin? skin;
    public LocalazableUIText? titleLabel, okButtonLabel, cancelButtonLabel;
    public Button? buttonOk;
    public string filesPattern = "*.mp4";
    public Action<string>? _okCallback;
    public Action? _cancelCallback;
    public List<string> history = [];
    public int currentHistoryIndex;
    public bool bInit;
    public SelectionMode selectionMode = SelectionMode.SingleFile;
    public string? selectedFile;
    string? shownFolder;

    /// <summary>Where every opening starts; tests point it at a folder of their own.</summary>
    internal Func<string> StartFolder { get; set; } = PathsHelper.GetUserRootFolder;

    /// <summary>The history entry at the current position; none while the history is empty.</summary>
    public string? currentPath => currentHistoryIndex >= 0 && currentHistoryIndex < history.Count ? history[currentHistoryIndex] : null;

    /// <summary>The folder whose entries are on display.</summary>
    public string? ShownFolder => shownFolder;

    public void Show(string titleKey, string okKey, string cancelKey, string filesPattern, SelectionMode mode,
        Action<string>? okCallback, Action? cancelCallback)
    {
        this.filesPattern = filesPattern;
        titleLabel?.SetKey(titleKey);
        okButtonLabel?.SetKey(okKey);
        cancelButtonLabel?.SetKey(cancelKey);
        Show(mode, okCallback, cancelCallback);
    }

    /// <summary>The subtitle windows' request: one file of the pattern, no cancel callback.</summary>
    void IFileChooser.Show(string titleKey, string okKey, string cancelKey, string pattern, Action<string> onOk) =>
        Show(titleKey, okKey, cancelKey, pattern, SelectionMode.SingleFile, onOk, null);

    public void Show(SelectionMode mode, Action<string>? okCallback, Action? cancelCallback)
    {
        if (!bInit) Wire();
        selectionMode = mode;
        if (folderView != null) folderView.bUseFileSelection = mode == SelectionMode.SingleFile;
        OnFileSelected("");
        history.Clear();
        currentHistoryIndex = 0;
        shownFolder = null;
        _okCallback = okCallback;
        _cancelCallback = cancelCallback;
        Show();
        OnPathChanged(StartFolder());
    }

    void Wire()
    {
        if (folderView != null)
        {
            folderView.OnPathChanged += OnPathChangedWithNextReset;
            folderView.OnFileSelected += OnFileSelected;
            folderView.skin = skin;
        }
        if (pathPanel != null) pathPanel.OnPathChanged += OnPathChangedWithNextReset;
        if (specialFolders != null)
        {
            specialFolders.OnPathChanged += OnPathChangedWithNextReset;
            specialFolders.skin = skin;
            specialFolders.Build();
        }
        bInit = true;
    }

    protected override void OnDestroyed()
    {
        if (pathPanel != null) pathPanel.OnPathChanged -= OnPathChangedWithNextReset;
        if (folderView != null) folderView.OnPathChanged -= OnPathChangedWithNextReset;
    }

    public void OnFileSelected(string path)
    {
        if (selectionMode == SelectionMode.Folder)
        {
            SetOk(true);
            return;
        }
        selectedFile = path;
        SetOk(!string.IsNullOrEmpty(path));
    }

    void SetOk(bool on)
    {
        if (buttonOk != null) buttonOk.Interactable = on;
    }

    /// <summary>Whether OK can be pressed now.</summary>
    public bool IsOkEnabled => buttonOk?.Interactable ?? false;

    public void OnPathChangedWithNextReset(string path)
    {
        if (currentHistoryIndex < history.Count - 1) history.RemoveRange(currentHistoryIndex + 1, history.Count - currentHistoryIndex - 1);
        OnFileSelected("");
        OnPathChanged(path);
    }

    void OnPathChanged(string path)
    {
        if (!Directory.Exists(path)) return;
        history.Add(path);
        currentHistoryIndex = history.Count - 1;
        ShowFolder(path);
    }

    void ShowFolder(string path)
    {
        shownFolder = path;
        pathPanel?.Build(path);
        folderView?.Build(path, filesPattern);
    }

    public void OnNavigationUpClickHandler()
    {
        if (currentPath == null) return;
        var parent = Directory.GetParent(Path.TrimEndingDirectorySeparator(currentPath));
        if (parent is { Exists: true }) OnPathChanged(parent.FullName);
    }

    public void OnNavigationBackClickHandler()
    {
        if (history.Count == 0) return;
        if (currentHistoryIndex > 0) currentHistoryIndex--;
        ShowCurrentWhenItExists();
    }

    public void OnNavigationNextClickHandler()
    {
        if (history.Count == 0) return;
        if (currentHistoryIndex < history.Count - 1) currentHistoryIndex++;
        ShowCurrentWhenItExists();
    }

    void ShowCurrentWhenItExists()
    {
        if (currentPath is { } path && Directory.Exists(path)) ShowFolder(path);
    }

    /// <summary>The picked file, or in folder mode the folder on display (never a removed one stepped onto).</summary>
    public void OnOkClickHandler()
    {
        if (currentPath == null) return;
        string? result = selectionMode == SelectionMode.SingleFile ? selectedFile : shownFolder;
        if (_okCallback != null) _okCallback(result ?? "");
        else Log.Info("_okCallback is null!");
        Hide();
    }

    public void OnCancelClickHandler()
    {
        _cancelCallback?.Invoke();
        Hide();
    }

    public override void Hide()
    {
        _okCallback = null;
        _cancelCallback = null;
        base.Hide();
    }
}
