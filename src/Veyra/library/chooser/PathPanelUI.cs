/*
 * Shows the current path as text and as a row of buttons that jump to any folder above it. Build
 * replaces the buttons on each folder change, and a click travels from the button through
 * OnPathButtonClickHandler to OnPathChanged, where the dialog opens that folder.
 */
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Veyra.UI.Widgets;

namespace Veyra.Library.Chooser;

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
        // DestroyNow also detaches the old buttons, so they take no room beside the new ones in
        // this frame's layout.
        foreach (var button in buttonsList ?? []) PathButtonUI.DestroyNow(button.Object);
        buttonsList ??= [];
        buttonsList.Clear();
        if (pathText != null) pathText.text = path;
        var chain = new List<string>();
        // Walks upwards until Parent is null at the root, then reverses: "/home/ann" is collected
        // as "/home/ann", "/home", "/" and shown from "/" onwards.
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
        // The root has an empty file name and is titled with its path instead.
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
