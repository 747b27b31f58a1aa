/*
 * Fills the side panel with shortcuts to user folders and drives. Build reads both lists through
 * replaceable functions, passes them to TryAddPathButton, which skips what can't be opened, and
 * sizes the content. Clicks leave through OnPathChanged with the button's path, and the dialog
 * treats them like any other folder change. The skin should be set before Build, as icons are
 * looked up while buttons are created.
 */
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Veyra.Core.Util;

namespace Veyra.Library.Chooser;

/// <summary>The side panel: the user folders (the library first) and the drives that can be opened.</summary>
public class SpecialFoldersPanelUI : Behaviour
{
    public RectTransform? contentPanelRect;
    public ObjectTemplate? folderButtonTemplate;
    public float itemHeight = 30;
    public List<PathButtonUI>? buttonsList;
    public event Action<string>? OnPathChanged;
    public FileDialogSkin? skin;

    /// <summary>
    /// These three functions are the panel's only sources of folders, drives and status; a null
    /// list from either of the first two counts as empty.
    /// </summary>
    internal Func<OrderedDictionary<string, string>?> UserFolders { get; set; } = PathsHelper.GetUserFolders;
    internal Func<OrderedDictionary<string, string>?> Drives { get; set; } = PathsHelper.GetDrives;
    internal Func<string, StorageHelper.DirectoryStatus> StatusOf { get; set; } = StorageHelper.GetDirectoryStatus;

    public void Build()
    {
        foreach (var button in buttonsList ?? []) PathButtonUI.DestroyNow(button.Object);
        buttonsList ??= [];
        buttonsList.Clear();
        // User folders are added before the drives, and the order of both lists is the order on
        // screen.
        foreach (var (key, path) in UserFolders() ?? []) TryAddPathButton(path, key, ChooseSkinIconByPath(path));
        var drives = Drives() ?? [];
        foreach (var (key, path) in drives) TryAddPathButton(path, key, skin?.driveIcon);
        // The height comes from the drives returned plus three fixed rows, not from the buttons
        // added: 2 drives give 30 * (2 + 3) = 150.
        contentPanelRect?.SetSizeWithCurrentAnchors(Axis.Vertical, itemHeight * (drives.Count + 3));
    }

    /// <summary>
    /// Returns false without adding a button when the status is anything but Ok, for example for a
    /// missing folder.
    /// </summary>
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

    /// <summary>
    /// Looks for the words anywhere in the path, ignoring case, and the first match wins:
    /// "/home/ann/Documents/Downloads" gets the documents icon. Paths with none of them get the
    /// plain folder icon.
    /// </summary>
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
