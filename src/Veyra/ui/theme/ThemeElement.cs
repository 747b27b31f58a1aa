using Stage.UI;
using Stage.UI.Typography;

namespace Veyra.UI.Theme;

/// <summary>Colours up to six parts of a panel from the theme: backgrounds, selection, hover, icon and text.</summary>
public class ThemeElement : ThemeBaseElement
{
    public Image? windowBack, itemBack, itemSelection, itemHover, icon;
    public Text? text;

    public override void ApplyTheme(ColorTheme theme)
    {
        if (windowBack is not null) windowBack.Color = theme.windowBackColor;
        if (itemBack is not null) itemBack.Color = theme.itemBackColor;
        if (icon is not null) icon.Color = theme.iconColor;
        if (itemSelection is not null) itemSelection.Color = theme.selectionColor;
        if (text is not null) text.Color = theme.fontColor;
        if (itemHover is not null) itemHover.Color = theme.hoverColor;
    }
}

/// <summary>Colours groups of graphics, each group with the theme colour of its id.</summary>
public sealed class ThemeMassElement : ThemeBaseElement
{
    /// <summary>Graphics that take one theme colour.</summary>
    public struct ElementsGroup
    {
        public ColorTheme.ColorId id;
        public Graphic?[]? graphics;
    }

    public ElementsGroup[]? elementsGroups;

    public override void ApplyTheme(ColorTheme theme)
    {
        foreach (var group in elementsGroups ?? [])
            foreach (var graphic in group.graphics ?? [])
                if (graphic is not null)
                    graphic.Color = theme.GetColorById(group.id);
    }
}

/// <summary>Colours a renderer (a sprite in the room) with the theme's selection colour.</summary>
public sealed class ColorThemeSprite : ThemeBaseElement
{
    public Stage.Rendering.Renderer? spriteRenderer;

    public override void ApplyTheme(ColorTheme theme)
    {
        if (spriteRenderer?.Material is { } material)
            material.Color = theme.selectionColor;
    }
}
