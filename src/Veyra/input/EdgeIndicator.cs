using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Veyra.Input.Pointers;

namespace Veyra.Input;

/// <summary>
/// The edge indicator as a template: a pill on a canvas over the whole view that sits at the view's edge nearest a
/// target out of view (the main menu), and lights up on each click so that a user looking for the menu sees it.
/// </summary>
public static class EdgeIndicator
{
    public static ObjectTemplate Template(Transform target) => new("Edge Indicator", (b, parent) =>
    {
        var root = b.Object<RectTransform>("Edge Indicator", parent);
        b.Add<Canvas>(root, c => (c.Mode, c.SortingOrder) = (CanvasMode.ScreenOverlay, 50));
        var group = b.Add<CanvasGroup>(root, g => (g.Interactable, g.BlocksRaycasts) = (false, false));
        var pill = b.Object<RectTransform>("Pill", root.Transform);
        pill.RectTransform.SizeDelta = new Vector2(90, 26);
        var image = b.Add<Image>(pill, i => (i.Color, i.RaycastTarget) = (new Color(0.25f, 0.45f, 0.85f, 1), false));
        b.Add<PillPointer>(root, p => (p.targetTransform, p.rectTransform, p.image) = (target, pill.RectTransform, image));
        var flash = b.Add<ActivityFlash>(root, f => f.Group = group);
        b.Add<InputActivityHandler>(root).OnActivityEvent.AddListener(flash.Flash);
        return root;
    });
}
