/*
 * Two ways to colour a toggle from the theme and its value. ThemeToggle stores the theme's two
 * font colours and picks one at each value change, while its icon follows the theme alone.
 * HalfThemeToggle paints text and icon together through Recolour, using a theme colour only when
 * the toggle is on.
 */
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Veyra.UI.Theme;

/// <summary>Colours a toggle's check mark with the selection colour and its text by its value.</summary>
public class ThemeToggle : ThemeBaseElement
{
    public Toggle? toggle;
    public Text? text;
    public Image? icon;
    public Color selectionFontColor, fontColor;

    protected override void OnFirstFrame()
    {
        toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroyed()
    {
        toggle?.OnValueChanged.RemoveListener(OnValueChanged);
        base.OnDestroyed();
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        if (toggle is not null)
        {
            if (toggle.Checkmark is { } check) check.Color = theme.selectionColor;
            fontColor = theme.fontColor;
            selectionFontColor = theme.selectionFontColor;
            // The value handler runs only when the toggle changes, so a new theme has to repaint
            // the text itself.
            if (text is not null) text.Color = toggle.IsOn ? selectionFontColor : fontColor;
        }
        if (icon is not null) icon.Color = theme.iconColor;
    }

    protected virtual void OnValueChanged(bool isOn)
    {
        if (text is not null) text.Color = isOn ? selectionFontColor : fontColor;
    }
}

/// <summary>A toggle whose text and icon take the theme's icon colour when on and keep their own colour when off.</summary>
public sealed class HalfThemeToggle : ThemeToggle
{
    public Color selectedFontColor;
    public Color normalFontColor;

    protected override void OnCreate()
    {
        // Has to be read before Recolour paints over it, or the off colour would be lost. The
        // text's colour wins over the icon's, and opaque black serves when there is neither.
        normalFontColor = text?.Color ?? icon?.Color ?? new Color(0, 0, 0, 1);
        toggle?.OnValueChanged.AddListener(Recolour);
        if (toggle is not null) Recolour(toggle.IsOn);
        base.OnCreate();
    }

    // Subscribed at creation instead of on the first frame.
    protected override void OnFirstFrame() { }

    protected override void OnDestroyed()
    {
        toggle?.OnValueChanged.RemoveListener(Recolour);
        // The parent's OnDestroyed is not called; the handler it removes is one this class does
        // not add, as its OnFirstFrame is empty.
        DropThemeSubscription();
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        if (toggle is null)
            return;
        if (toggle.Checkmark is { } check) check.Color = theme.selectionColor;
        selectedFontColor = theme.iconColor;
        Recolour(toggle.IsOn);
    }

    private void Recolour(bool isOn)
    {
        var c = isOn ? selectedFontColor : normalFontColor;
        if (text is not null) text.Color = c;
        if (icon is not null) icon.Color = c;
    }
}
