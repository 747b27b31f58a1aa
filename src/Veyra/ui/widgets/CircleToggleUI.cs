/*
 * Colours its two images from the theme before the base toggle applies it, and sets its own scale
 * on pointer enter and exit.
 */
using Stage.Core;
using Stage.UI;
using Stage.UI.Events;
using Veyra.UI.Theme;

namespace Veyra.UI.Widgets;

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

    /// <summary>
    /// Sets scale 1 outright, so a different scale given beforehand is not restored after a hover.
    /// </summary>
    public void OnPointerExit(PointerEventData eventData) => Transform.LocalScale = System.Numerics.Vector3.One;
}
