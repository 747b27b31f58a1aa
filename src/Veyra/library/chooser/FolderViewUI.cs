/*
 * Fills the grid of the chooser with entries for one folder and turns clicks on them into events.
 * Build throws away the previous entries, checks the folder's status, and either shows a message
 * or lists folders and files through AddItemButton, then sizes the scroll content to the rows.
 * Clicks come back through OnFolderItemClickHandler, which picks between OnFileSelected and
 * OnPathChanged. bUseFileSelection has to be set before Build, because entries take their enabled
 * state and tag from it when they are created.
 */
using Stage.Core;
using Stage.UI;
using Veyra.Core.Util;
using Veyra.UI.L10n;

namespace Veyra.Library.Chooser;

/// <summary>The chooser's grid of the current folder: sorted subfolders, then the files matching the masks.</summary>
public class FolderViewUI : Behaviour
{
    public float itemHeight = 30;
    /// <summary>
    /// A float, so that the division in Build keeps its fraction and a partly filled row still
    /// counts as a row.
    /// </summary>
    public float itemCountPerRow = 5;
    public float itemSpacing = 3;
    public RectTransform? contentRect;
    public FolderViewErrorPanelUI? errorPanel;
    public ObjectTemplate? folderItemTemplate;
    public FileDialogSkin? skin;
    /// <summary>A folder entry (or a file that cannot be selected) was clicked.</summary>
    public event Action<string>? OnPathChanged;
    /// <summary>A selectable file entry was clicked.</summary>
    public event Action<string>? OnFileSelected;
    public List<FolderItemUI>? buttonsList;
    public bool bUseFileSelection;

    /// <summary>The status of a folder; tests stand in a refusing one (the test machine runs as root).</summary>
    internal Func<string, StorageHelper.DirectoryStatus> StatusOf { get; set; } = StorageHelper.GetDirectoryStatus;

    /// <summary>Replaces the entries with those of the folder.</summary>
    public void Build(string path, string filePattern)
    {
        // The list is null before the first build, hence the empty fallback; it is emptied even
        // when the new folder can't be read, so no entry of the old folder stays clickable behind
        // the message.
        foreach (var entry in buttonsList ?? []) SceneObject.Destroy(entry.Object);
        buttonsList ??= [];
        buttonsList.Clear();
        int rows = 0;
        var status = StatusOf(path);
        if (status != StorageHelper.DirectoryStatus.Ok)
        {
            errorPanel?.Show(LC.TR(status == StorageHelper.DirectoryStatus.NotExist ? "folder.notexists" : "folder.accessdenied"));
        }
        else
        {
            errorPanel?.Hide();
            // The pattern may hold several masks separated by commas. Files and folders whose
            // names SidecarStore counts as hidden are left out before counting, so they take up no
            // row.
            var files = StorageHelper.GetFilesByMultiPattern(path, filePattern, ',').Where(f => !SidecarStore.IsHiddenName(f)).ToList();
            var folders = PathsHelper.GetDirectories(path).Where(f => !SidecarStore.IsHiddenName(f)).ToList();
            // Ordinal order goes by character code, independent of the culture: "Zoo" comes before
            // "apple".
            files.Sort(StringComparer.Ordinal);
            folders.Sort(StringComparer.Ordinal);
            foreach (string folder in folders) AddItemButton(folder, false);
            foreach (string file in files) AddItemButton(file, true);
            // With 7 folders and 4 files, 11 / 5 = 2.2 rounds up to 3 rows, giving a height of 30
            // * 3 + 3 * 2 = 96 below.
            rows = (int)Math.Ceiling((folders.Count + files.Count) / itemCountPerRow);
        }
        // No rows gives height 0; without that case the spacing term would make it -3.
        contentRect?.SetSizeWithCurrentAnchors(Axis.Vertical, rows == 0 ? 0 : itemHeight * rows + itemSpacing * (rows - 1));
    }

    /// <summary>The content height the last build set.</summary>
    public float ContentHeight => contentRect?.Rect.Height ?? 0;

    /// <summary>
    /// Needs buttonsList to exist, which Build sees to before it adds entries.
    /// </summary>
    public void AddItemButton(string path, bool isFile)
    {
        if (folderItemTemplate == null) return;
        var entry = SceneObject.Instantiate(folderItemTemplate, contentRect, worldPositionStays: false).Get<FolderItemUI>();
        if (entry == null) return;
        string title = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        // A root such as "/" has no file name, so its full path serves as the title.
        entry.SetTitle(title.Length == 0 ? path : title);
        entry.path = path;
        entry.isFile = isFile;
        if (isFile)
        {
            entry.SetIcon(skin?.fileIcon);
            entry.Enabled = bUseFileSelection;
            entry.SetTag(bUseFileSelection ? "SelectableByView" : "Untagged");
        }
        else
        {
            entry.SetIcon(skin?.folderIcon);
            entry.SetTag("SelectableByView");
        }
        entry.SetSelection(false);
        entry.OnClick += OnFolderItemClickHandler;
        buttonsList!.Add(entry);
    }

    /// <summary>
    /// A file clicked while file selection is off goes out through OnPathChanged like a folder;
    /// SelectFileDialog adds no history entry for it, since it is not an existing directory.
    /// </summary>
    public void OnFolderItemClickHandler(FolderItemUI itemUI)
    {
        Log.Info(itemUI.path);
        if (itemUI.isFile && bUseFileSelection)
        {
            foreach (var entry in buttonsList ?? []) entry.SetSelection(false);
            itemUI.SetSelection(true);
            OnFileSelected?.Invoke(itemUI.path);
            return;
        }
        OnPathChanged?.Invoke(itemUI.path);
    }
}
