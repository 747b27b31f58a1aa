/*
 * Holds two independent layout helpers. ShadowScrollUI keeps a hold flag per direction, set and
 * cleared by its Start and End methods; after the updates of each frame it moves the scroll
 * position by those flags, then shows or hides the arrows from the result. ScreenScalerUI sizes
 * its rectangle when enabled and does not follow later screen changes.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Widgets;

namespace Veyra.UI.Widgets;

/// <summary>Scroll arrows that show only where a list can scroll, and scroll it while held.</summary>
public sealed class ShadowScrollUI : Behaviour
{
    public ScrollRect? scrollRect;
    public SceneObject? upScroll, downScroll;
    public bool bScrollUp, bScrollDown;
    private readonly Vector3[] m_Corners = new Vector3[4];

    public void StartScrollUp() => bScrollUp = true;
    public void EndScrollUp() => bScrollUp = false;
    public void StartScrollDown() => bScrollDown = true;
    public void EndScrollDown() => bScrollDown = false;

    protected override void OnEnabled()
    {
        // Position 1 is the top of the list and 0 the bottom, so enabling starts at the top.
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = 1;
    }

    protected override void OnAfterUpdates()
    {
        if (scrollRect?.Content is not { } content) return;
        float contentHeight = LocalHeight(content), viewportHeight = LocalHeight(scrollRect.Viewport);
        if (contentHeight <= viewportHeight)
        {
            upScroll?.SetActive(false);
            downScroll?.SetActive(false);
            return;
        }
        // Scrolls a fraction of the range per second: a viewport of 200 over content of 800 gives
        // 0.25, so a full pass takes 4 seconds.
        float step = viewportHeight / contentHeight * Time.DeltaTime;
        if (bScrollUp) scrollRect.VerticalNormalizedPosition = Math.Clamp(scrollRect.VerticalNormalizedPosition + step, 0, 1);
        if (bScrollDown) scrollRect.VerticalNormalizedPosition = Math.Clamp(scrollRect.VerticalNormalizedPosition - step, 0, 1);
        float position = scrollRect.VerticalNormalizedPosition;
        // The 0.01 margin hides an arrow just before its end is reached exactly.
        upScroll?.SetActive(MathF.Abs(1 - position) >= 0.01f);
        downScroll?.SetActive(MathF.Abs(position) >= 0.01f);
    }

    private float LocalHeight(RectTransform rect)
    {
        // Corners go to world space and back into the rectangle's own, so the height is in its
        // local units.
        rect.GetWorldCorners(m_Corners);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var corner in m_Corners)
        {
            float y = rect.InverseTransformPoint(corner).Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        return high - low;
    }
}

/// <summary>Sizes a rectangle to the screen's aspect ratio at a given height.</summary>
public sealed class ScreenScalerUI : Behaviour
{
    public RectTransform? targetRectTransform;
    public float targetHeight = 1;

    protected override void OnEnabled()
    {
        if (targetRectTransform is null || Screen.Height <= 0) return;
        targetRectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, targetHeight);
        // The float comes first, which avoids integer division: height 2 on a 1600 by 800 screen
        // gives width 4.
        targetRectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, targetHeight * Screen.Width / Screen.Height);
    }
}
