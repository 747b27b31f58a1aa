using Stage.Core;
using Stage.Rendering;
using Stage.UI;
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
