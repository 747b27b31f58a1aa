/*
 * Runs one opening of the chooser from Show to OK or Cancel. Show resets the selection, history
 * and callbacks, then opens the start folder; clicks in the three panels arrive through
 * OnPathChangedWithNextReset, which cuts the forward history before OnPathChanged adds the new
 * folder. Back and next only move currentHistoryIndex and redraw, without adding entries. OK hands
 * the result to the callback and Hide then drops both callbacks, so they must be invoked before
 * it.
 */
using Stage.Core;
using Stage.UI.Widgets;
using Veyra.Core.Util;
using Veyra.Playback.Controls;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Library.Chooser;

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
    /// <summary>
    /// Kept apart from currentPath because back and next can step onto a folder that has since been
    /// removed: the index moves, but the display, and so this field, stays on the last folder
    /// drawn.
    /// </summary>
    string? shownFolder;

    /// <summary>Where every opening starts; tests point it at a folder of their own.</summary>
    internal Func<string> StartFolder { get; set; } = PathsHelper.GetUserRootFolder;

    /// <summary>The history entry at the current position; none while the history is empty.</summary>
    public string? currentPath => currentHistoryIndex >= 0 && currentHistoryIndex < history.Count ? history[currentHistoryIndex] : null;

    /// <summary>The folder whose entries are on display.</summary>
    public string? ShownFolder => shownFolder;

    /// <summary>
    /// Sets the pattern first, because the other overload already lists the start folder with it.
    /// </summary>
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

    /// <summary>
    /// The mode has to be stored before OnFileSelected(""), which acts on it: in file mode that
    /// clears the last pick and disables OK, in folder mode it enables OK. The history is emptied
    /// before the start folder becomes its first entry.
    /// </summary>
    public void Show(SelectionMode mode, Action<string>? okCallback, Action? cancelCallback)
    {
        // The template sets the panel fields after adding this component, so wiring waits for the
        // first opening; bInit keeps later openings from subscribing the handlers again, which
        // would run them twice per click.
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
            // Must follow the skin assignment, since the buttons take their icons from it while
            // being built. It runs once per dialog, so later openings show the same side panel.
            specialFolders.Build();
        }
        bInit = true;
    }

    protected override void OnDestroyed()
    {
        if (pathPanel != null) pathPanel.OnPathChanged -= OnPathChangedWithNextReset;
        if (folderView != null) folderView.OnPathChanged -= OnPathChangedWithNextReset;
    }

    /// <summary>
    /// In folder mode the path is ignored and OK stays available; in file mode an empty path means
    /// no selection.
    /// </summary>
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

    /// <summary>
    /// With history A, B, C and the index at A, opening D removes B and C, then appends D: the
    /// history becomes A, D with the index at 1. At the last entry nothing is cut.
    /// </summary>
    public void OnPathChangedWithNextReset(string path)
    {
        if (currentHistoryIndex < history.Count - 1) history.RemoveRange(currentHistoryIndex + 1, history.Count - currentHistoryIndex - 1);
        OnFileSelected("");
        OnPathChanged(path);
    }

    void OnPathChanged(string path)
    {
        // A folder that no longer exists, or a path to a file, leaves the history and the display
        // untouched.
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
        // The trailing separator is trimmed because GetParent("/a/b/") would return "/a/b", the
        // same folder again. At a root the parent is null and nothing happens.
        var parent = Directory.GetParent(Path.TrimEndingDirectorySeparator(currentPath));
        if (parent is { Exists: true }) OnPathChanged(parent.FullName);
    }

    public void OnNavigationBackClickHandler()
    {
        if (history.Count == 0) return;
        // At the first entry the index stays put and the same folder is drawn again, which also
        // rereads its contents.
        if (currentHistoryIndex > 0) currentHistoryIndex--;
        ShowCurrentWhenItExists();
    }

    public void OnNavigationNextClickHandler()
    {
        if (history.Count == 0) return;
        if (currentHistoryIndex < history.Count - 1) currentHistoryIndex++;
        ShowCurrentWhenItExists();
    }

    /// <summary>
    /// Calls ShowFolder directly rather than OnPathChanged, so stepping through the history doesn't
    /// lengthen it.
    /// </summary>
    void ShowCurrentWhenItExists()
    {
        if (currentPath is { } path && Directory.Exists(path)) ShowFolder(path);
    }

    /// <summary>The picked file, or in folder mode the folder on display (never a removed one stepped onto).</summary>
    public void OnOkClickHandler()
    {
        if (currentPath == null) return;
        // Folder mode takes shownFolder rather than currentPath, so the result matches the entries
        // the user sees.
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

    /// <summary>
    /// Callbacks are dropped on every close, so a closed dialog keeps no reference to its last
    /// caller and can't report to it.
    /// </summary>
    public override void Hide()
    {
        _okCallback = null;
        _cancelCallback = null;
        base.Hide();
    }
}
