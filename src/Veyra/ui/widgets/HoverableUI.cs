/*
 * Sets a canvas group's alpha to 1 on pointer enter and 0 on exit, and to 0 on enable, so a group
 * last left visible starts hidden again.
 */
using Stage.Core;
using Stage.UI;
using Stage.UI.Events;

namespace Veyra.UI.Widgets;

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
