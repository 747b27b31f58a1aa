using Stage.Core;
using Stage.Mathematics;

namespace Stage.UI;

/// <summary>Fades, disables or lets rays pass through a whole subtree of a canvas at once.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1;

    /// <summary>Multiplies the alpha of every graphic below (nested groups multiply).</summary>
    public float Alpha { get => alpha; set { var v = Mathx.Clamp01(value); if (alpha != v) { alpha = v; Changed(); } } }
    /// <summary>Whether selectables below take input.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether graphics below can be hit by rays.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the chain here: groups above do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }

    private void Changed() => (Transform as RectTransform)?.Canvas?.SetChanged();

    protected override void OnEnabled() => Changed();
    protected override void OnDisabled() => Changed();

    /// <summary>The product of the enabled groups' alphas from a transform up to (and including) the canvas root.</summary>
    internal static float AlphaFor(Transform t, Transform root)
    {
        var a = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.Object.Get<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                a *= g.alpha;
                if (g.IgnoreParentGroups) break;
            }
            if (p == root) break;
        }
        return a;
    }

    /// <summary>Whether the groups above allow interaction (or ray hits) for a transform.</summary>
    internal static bool Allows(Transform t, bool raycasts)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.Object.Get<CanvasGroup>() is not { IsActiveAndEnabled: true } g) continue;
            if (raycasts ? !g.BlocksRaycasts : !g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips the drawing of its children to its rectangle, and their ray hits too.</summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnabled() => (Transform as RectTransform)?.Canvas?.SetChanged();
    protected override void OnDisabled() => (Transform as RectTransform)?.Canvas?.SetChanged();

    /// <summary>Whether a world point (on the canvas) lies inside every active mask above a transform.</summary>
    internal static bool PassesMasks(Transform t, System.Numerics.Vector3 worldPoint)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.Object.Get<RectMask>() is not { IsActiveAndEnabled: true } || p is not RectTransform r) continue;
            var l = r.InverseTransformPoint(worldPoint);
            var rect = r.Rect;
            if (l.X < rect.XMin || l.X > rect.XMax || l.Y < rect.YMin || l.Y > rect.YMax) return false;
        }
        return true;
    }
}
