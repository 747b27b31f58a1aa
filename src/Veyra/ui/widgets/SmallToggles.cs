using Stage.Core;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Theme;

namespace Veyra.UI.Widgets;

/// <summary>A button with a hover outline and tooltip that can be switched to stay shown.</summary>
public class ToggleableUIButton : Behaviour
{
    public Text? tooltipText;
    public Image? strokeImage;
    public bool bToggleOn;

    /// <summary>Switches the outline on or off for good; it and the tooltip show exactly when on.</summary>
    public void SetToggle(bool bOn)
    {
        bToggleOn = bOn;
        Show(bOn);
    }

    /// <summary>Shows or hides the outline for hover; nothing changes while switched on.</summary>
    public virtual void SetStroke(bool bOn)
    {
        if (!bToggleOn) Show(bOn);
    }

    private void Show(bool shown)
    {
        if (strokeImage is not null) strokeImage.Enabled = shown;
        if (tooltipText is not null) tooltipText.Enabled = shown;
    }

    protected override void OnEnabled() => SetStroke(false);
}

/// <summary>A toggle drawn as one of two icons.</summary>
public sealed class TwoIconsToggle : Behaviour
{
    public Toggle? toggle;
    public Image? onImage, offImage;
    private bool _bValue;

    /// <summary>The toggle's value-change handler: shows the icon of the value.</summary>
    public void OnValueChangedHandler(bool bValue)
    {
        _bValue = bValue;
        if (onImage is not null) onImage.Enabled = bValue;
        if (offImage is not null) offImage.Enabled = !bValue;
    }

    /// <summary>Flips the toggle, which then raises its own value change.</summary>
    public void SwitchToggle()
    {
        if (toggle is not null) toggle.IsOn = !toggle.IsOn;
    }

    /// <summary>The value shown last.</summary>
    public bool Value => _bValue;
}

/// <summary>A round themed toggle that grows under the pointer.</summary>
public sealed class CircleToggleUI : ThemeToggle, IPointerEnterHandler, IPointerExitHandler
{
    public Image? background, itemBack;

    public override void ApplyTheme(ColorTheme theme)
    {
        if (background is not null) background.Color = theme.windowBackColor;
        if (itemBack is not null) itemBack.Color = theme.iconColor;
        base.ApplyTheme(theme);
    }

    public void OnPointerEnter(PointerEventData eventData) => Transform.LocalScale = new System.Numerics.Vector3(1.2f);

    public void OnPointerExit(PointerEventData eventData) => Transform.LocalScale = System.Numerics.Vector3.One;
}

/// <summary>A group that is visible only while the pointer is over it.</summary>
public sealed class HoverableUI : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public CanvasGroup? canvasGroup;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 1;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 0;
    }

    protected override void OnEnabled()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 0;
    }
}
