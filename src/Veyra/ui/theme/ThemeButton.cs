using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Veyra.UI.Theme;

/// <summary>Colours a button's normal, hover, press and disabled look from the theme, and its text and icon.</summary>
public sealed class ThemeButton : ThemeBaseElement
{
    public Button? button;
    /// <summary>The button always shows the selection colour.</summary>
    public bool bAlwaysSelected;
    /// <summary>Only hover and press take the selection colour; the normal colour stays as set.</summary>
    public bool bOnlySelectionTheme;
    public Text? text;
    public Image? icon;

    public override void ApplyTheme(ColorTheme theme)
    {
        if (button is not null)
        {
            var block = button.Colors;
            if (bAlwaysSelected)
                (block.NormalColor, block.HighlightedColor, block.PressedColor) = (theme.selectionColor, theme.selectionColor, theme.selectionColor);
            else if (bOnlySelectionTheme)
                (block.HighlightedColor, block.PressedColor) = (theme.selectionColor, theme.selectionColor);
            else
                (block.NormalColor, block.HighlightedColor, block.PressedColor) = (theme.itemBackColor, theme.hoverColor, theme.hoverColor);
            block.DisabledColor = theme.disabledColor;
            button.Colors = block;
        }
        if (text is not null) text.Color = theme.fontColor;
        if (icon is not null) icon.Color = theme.iconColor;
    }
}
