/*
 * Keeps a row button's background in step with two inputs, the theme last applied and whether the
 * pointer is over it. ApplyTheme and the two pointer handlers store their input and then call
 * Recolour, the one place that writes the colour, so the calls may come in any order.
 */
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Veyra.UI.Theme;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Library.Downloads;

/// <summary>The hover colour of a row button: the theme's hover colour under the pointer, transparent otherwise.</summary>
public class DownloadItemButtonTheme : ThemeBaseElement, IPointerEnterHandler, IPointerExitHandler
{
    public Image? background;
    public Image? icon;
    public Text? text;
    public ColorTheme? lastLoadedTheme;
    public bool hovered;

    public override void ApplyTheme(ColorTheme theme)
    {
        lastLoadedTheme = theme;
        Recolour();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        Recolour();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        Recolour();
    }

    void Recolour()
    {
        // Before a theme has arrived the background stays transparent even under the pointer.
        if (background != null)
            background.Color = hovered && lastLoadedTheme != null ? lastLoadedTheme.hoverColor : new Color(0, 0, 0, 0);
    }
}
