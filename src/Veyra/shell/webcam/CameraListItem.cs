/*
 * Shows a camera's title on a background whose colour marks selection, and passes clicks to the
 * OnClickAction set by its owner. Colours come from ColorThemeController, at creation and again on
 * each theme load until the row is destroyed. Selection has no field of its own: it is read back
 * from the background colour.
 */
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Theme;

namespace Veyra.Shell.Webcam;

/// <summary>A row of <see cref="CameraListUI"/>: a themed, selectable title.</summary>
public class CameraListItem : Selectable, IPointerClickHandler
{
    public delegate void CameraListItemAction(CameraListItem item);

    public Text? titleText;
    public Image? backgroundImage;
    public Color normalColor, selectedColor = new(0.2f, 0.45f, 0.9f, 1);
    public CameraListItemAction? OnClickAction;
    public string? deviceName;

    protected override void OnCreate()
    {
        if (ColorThemeController.instance is { } themes)
        {
            // The event reports later loads, so a theme that is already current has to be applied
            // here.
            if (themes.currentTheme is { } theme) ApplyTheme(theme);
            themes.OnThemeLoad += ApplyTheme;
        }
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (ColorThemeController.instance is { } themes) themes.OnThemeLoad -= ApplyTheme;
        base.OnDestroyed();
    }

    public virtual void ApplyTheme(ColorTheme theme)
    {
        // Read this before selectedColor is replaced; compared with the new colour, a selected row
        // would lose its mark.
        var wasSelected = backgroundImage != null && backgroundImage.Color == selectedColor;
        normalColor = theme.itemBackColor;
        selectedColor = theme.selectionColor;
        if (titleText != null) titleText.Color = theme.fontColor;
        SetSelected(wasSelected);
    }

    public void SetSelected(bool b)
    {
        if (backgroundImage != null) backgroundImage.Color = b ? selectedColor : normalColor;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClickAction?.Invoke(this);

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.Value = text;
    }
}
