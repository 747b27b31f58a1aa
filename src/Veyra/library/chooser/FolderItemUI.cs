using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Veyra.Playback.Controls;
using Veyra.UI.Widgets;

namespace Veyra.Library.Chooser;

/// <summary>One entry of the chooser's grid: a subfolder or a file.</summary>
public class FolderItemUI : Behaviour
{
    public PlayerUIHider? hider;
    public LimitedText? buttonTitle;
    public Image? icon;
    public Image? selection;
    /// <summary>Raised with the entry when it is clicked.</summary>
    public event Action<FolderItemUI>? OnClick;
    public string path = "";
    public bool isFile;

    public void SetTitle(string title)
    {
        if (buttonTitle != null) buttonTitle.text = title;
    }

    public void SetIcon(Sprite? sprite)
    {
        if (icon != null) icon.Sprite = sprite;
    }

    public void SetSelection(bool selected) => selection?.Object.SetActive(selected);

    /// <summary>Tags the entry and its direct children; the tag tells the gaze pointer whether dwell may select it.</summary>
    public void SetTag(string tag)
    {
        Object.Tag = tag;
        foreach (var child in Transform.Children) child.Object.Tag = tag;
    }

    /// <summary>The entry's button calls this; a disabled entry (a file in folder mode) still reports its path.</summary>
    public void OnClickHandler() => OnClick?.Invoke(this);

    protected override void OnEnabled()
    {
        if (hider != null) hider.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (hider != null) hider.Enabled = false;
    }
}
