/*
 * Answers how much room a rectangle wants along an axis by reading the layout elements on its own
 * object, not its children's. The size methods hand one property each to Get, which picks the
 * winner by priority. Nothing is cached, so results are only as fresh as the elements' last
 * calculate calls, which LayoutRebuilder runs before the controllers of the same axis.
 */
using Stage.Core;

namespace Stage.UI.Layout;

/// <summary>The sizes a rectangle asks for, combined from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform r, int axis) => axis == 0 ? GetMinWidth(r) : GetMinHeight(r);
    public static float GetPreferredSize(RectTransform r, int axis) => axis == 0 ? GetPreferredWidth(r) : GetPreferredHeight(r);
    public static float GetFlexibleSize(RectTransform r, int axis) => axis == 0 ? GetFlexibleWidth(r) : GetFlexibleHeight(r);

    public static float GetMinWidth(RectTransform r) => Get(r, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform r) => Get(r, e => e.MinHeight, 0);
    /// <summary>
    /// Minimum and preferred may come from different elements; a minimum of 50 with a preferred 30
    /// gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform r) => MathF.Max(GetMinWidth(r), Get(r, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform r) => MathF.Max(GetMinHeight(r), Get(r, e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform r) => Get(r, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform r) => Get(r, e => e.FlexibleHeight, 0);

    /// <summary>The value of the highest-priority enabled element that sets one (0 or more); the largest among equals.</summary>
    public static float Get(RectTransform r, Func<ILayoutElement, float> property, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var e in r.Object.Each<ILayoutElement>())
        {
            if (e is Behaviour { IsActiveAndEnabled: false }) continue;
            var v = property(e);
            // A negative value leaves the choice to lower priorities: -1 at priority 2, then 40
            // and 60 at priority 1, gives 60.
            if (v < 0) continue;
            var p = e.LayoutPriority;
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
