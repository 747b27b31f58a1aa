/*
 * Draws a help tab as selected or not and reports clicks with itself as the argument, so the
 * listener can read its id. The state is not stored separately: the underline's active flag is
 * what selected returns, and ApplyTheme judges it by the text colour.
 */
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Theme;

namespace Veyra.Input.Help;

/// <summary>A tab of the help window: an underline and its text colour show the selection.</summary>
public sealed class HelpTabButtonUI : ThemeBaseElement
{
    public Text? text;
    public Image? bottomLine;
    public Button? button;
    public Color normalColor = new(0.5f, 0.5f, 0.5f, 1), selectedColor = Color.White;
    public event Action<HelpTabButtonUI>? OnClick;
    public int id;

    /// <summary>
    /// Without an underline this is false even after Select.
    /// </summary>
    public bool selected => bottomLine?.Object.ActiveSelf ?? false;

    public void OnClickHandler() => OnClick?.Invoke(this);

    public void Select()
    {
        bottomLine?.Object.SetActive(true);
        if (text is not null) text.Color = selectedColor;
    }

    public void Deselect()
    {
        bottomLine?.Object.SetActive(false);
        if (text is not null) text.Color = normalColor;
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        // Must run before the two colour fields change below, because it recognises a selected tab
        // by its text still having the old selectedColor.
        if (text is not null) text.Color = text.Color == selectedColor ? theme.iconColor : theme.disabledColor;
        normalColor = theme.disabledColor;
        selectedColor = theme.iconColor;
        if (bottomLine is not null) bottomLine.Color = theme.selectionColor;
        if (button is not null) button.Colors = button.Colors with { HighlightedColor = theme.fontColor, PressedColor = theme.fontColor };
    }
}
