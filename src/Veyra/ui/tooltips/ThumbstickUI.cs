/*
 * Shows the hint object that matches the meaning of each thumbstick axis. The setters and Show
 * only store a value and call Refresh, which works everything out again from the three fields, so
 * they can be called in any order.
 */
using Stage.Core;
using Stage.UI;

namespace Veyra.UI.Tooltips;

/// <summary>The thumbstick's hints: one horizontal and one vertical meaning.</summary>
public class ThumbstickUI : Behaviour
{
    public ThumbstickVerticalTooltipId verticalId;
    public ThumbstickHorizontlTooltipId horizontalId;
    public Canvas? uiCanvas;
    public TooltipLine? line;
    public SceneObject? verticalArrows, verticalScroll, volumeTooltip, horizontalArrows, horizontalScroll, seekTooltip, cursorTooltip;
    public bool isVisible;

    protected override void OnEnabled() => Refresh();

    public void Show(bool visible)
    {
        isVisible = visible;
        Refresh();
    }

    public void SetHorizontalTooltip(ThumbstickHorizontlTooltipId id)
    {
        horizontalId = id;
        Refresh();
    }

    public void SetVerticalTooltip(ThumbstickVerticalTooltipId id)
    {
        verticalId = id;
        Refresh();
    }

    public void Refresh()
    {
        // Each axis has at most one active object, as all of its objects are compared with the
        // same id.
        verticalArrows?.SetActive(verticalId == ThumbstickVerticalTooltipId.Arrows);
        verticalScroll?.SetActive(verticalId == ThumbstickVerticalTooltipId.Scroll);
        volumeTooltip?.SetActive(verticalId == ThumbstickVerticalTooltipId.Volume);
        horizontalArrows?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.Arrows);
        horizontalScroll?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.Scroll);
        seekTooltip?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.Seek);
        cursorTooltip?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.TextCursor);
        // One axis with a meaning is enough: Volume with a horizontal None shows the canvas, while
        // None on both hides it even when isVisible is true.
        bool on = isVisible && (verticalId != ThumbstickVerticalTooltipId.None || horizontalId != ThumbstickHorizontlTooltipId.None);
        if (uiCanvas != null) uiCanvas.Enabled = on;
        line?.Show(on);
    }
}
