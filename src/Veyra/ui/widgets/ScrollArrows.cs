using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Theme;

namespace Veyra.UI.Widgets;

/// <summary>
/// Puts the up and down scroll arrows on a list's scroll view: each shows only where the list can scroll that way,
/// and scrolls it while held.
/// </summary>
public static class ScrollArrows
{
    /// <summary>The side of an arrow, in the list's canvas units.</summary>
    public const float Size = 28;

    /// <summary>Adds the arrows inside the scroll view's top and bottom edges; returns the component that drives them.</summary>
    public static ShadowScrollUI Add(SceneBuilder b, ScrollRect scroll)
    {
        var up = ShapeIcons.Draw("icon scroll up", 32, p => ShapeIcons.Triangle(p, new(-0.7f, -0.35f), new(0.7f, -0.35f), new(0, 0.45f)));
        var down = ShapeIcons.Draw("icon scroll down", 32, p => ShapeIcons.Triangle(p, new(-0.7f, 0.35f), new(0.7f, 0.35f), new(0, -0.45f)));
        var shadow = b.Add<ShadowScrollUI>(scroll.Object, s => s.scrollRect = scroll);
        var upArrow = Arrow(b, scroll, "Scroll Up", up, 1, shadow.StartScrollUp, shadow.EndScrollUp);
        var downArrow = Arrow(b, scroll, "Scroll Down", down, 0, shadow.StartScrollDown, shadow.EndScrollDown);
        (shadow.upScroll, shadow.downScroll) = (upArrow, downArrow);
        return shadow;
    }

    // On the viewport's own rectangle, after the content, so it draws over the rows and takes the pointer first.
    static SceneObject Arrow(SceneBuilder b, ScrollRect scroll, string name, Stage.Rendering.Sprite sprite, float edge, Action press, Action release)
    {
        var o = b.Object<RectTransform>(name, scroll.Transform);
        var r = o.RectTransform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, edge);
        r.Pivot = new Vector2(0.5f, edge);
        r.SizeDelta = new Vector2(Size * 3, Size);
        r.AnchoredPosition = Vector2.Zero;
        var back = b.Add<Image>(o, i => i.Color = new Color(0, 0, 0, 0.55f));
        var icon = b.Add<Image>(b.Panel("Icon", o.Transform, new Vector2(Size)), i => (i.Sprite, i.RaycastTarget) = (sprite, false));
        b.Add<ThemeElement>(icon.Object, e => e.icon = icon);
        b.Add<Button>(o, x => x.TargetGraphic = back);
        var relay = b.Add<PressRelay>(o);
        relay.OnPress += press;
        relay.OnRelease += release;
        o.SetActive(false);
        return o;
    }
}
