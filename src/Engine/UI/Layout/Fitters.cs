/*
 * Two components that resize their own rectangle during layout, one to the size of its content and
 * one to an aspect ratio. Changing a setting, or enabling the component, marks the rectangle with
 * UISystem, provided the component is active and sits on a RectTransform. SetLayoutHorizontal and
 * SetLayoutVertical then write the new size. A side derived from the other one reads the value
 * current at that moment, so the controlling side has to be settled first.
 */
using Stage.Core;

namespace Stage.UI.Layout;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode horizontal, vertical;

    public FitMode Horizontal { get => horizontal; set { horizontal = value; Dirty(); } }
    public FitMode Vertical { get => vertical; set { vertical = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, horizontal);
    public void SetLayoutVertical() => Fit(1, vertical);

    /// <summary>
    /// Axis 0 is width and 1 is height, as in LayoutUtility and the Axis enum. Unconstrained
    /// returns before anything is written, so that axis keeps whatever size it has.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform r) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(r, axis) : LayoutUtility.GetPreferredSize(r, axis);
        r.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    private void Dirty()
    {
        if (Transform is RectTransform r && IsActiveAndEnabled) UISystem.Current.MarkLayout(r);
    }

    protected override void OnEnabled() => Dirty();
}

/// <summary>Keeps its rectangle at an aspect ratio (width / height), from one side or inside or around its parent.</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    private AspectMode mode;
    private float aspectRatio = 1;

    public AspectMode Mode { get => mode; set { mode = value; Dirty(); } }
    /// <summary>
    /// The floor of 0.001 keeps the ratio positive, since the layout methods divide by it.
    /// </summary>
    public float AspectRatio { get => aspectRatio; set { aspectRatio = Math.Max(0.001f, value); Dirty(); } }

    /// <summary>
    /// Besides the width case, this pass handles both parent modes completely, writing width and
    /// height together; SetLayoutVertical then leaves them alone.
    /// </summary>
    public void SetLayoutHorizontal()
    {
        if (Transform is not RectTransform r) return;
        switch (mode)
        {
            case AspectMode.HeightControlsWidth:
                r.SetSizeWithCurrentAnchors(Axis.Horizontal, r.Rect.Height * aspectRatio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when r.Parent is RectTransform p:
            {
                var ps = p.Rect.Size;
                // A parent of zero height counts as not wider, which avoids dividing by zero.
                var parentWider = ps.Y > 0 && ps.X / ps.Y > aspectRatio;
                // For a 200 x 100 parent and ratio 1, the parent is wider: fitting takes the
                // height and gives 100 x 100, enveloping takes the width and gives 200 x 200.
                var byHeight = mode == AspectMode.FitInParent ? parentWider : !parentWider;
                var size = byHeight ? new System.Numerics.Vector2(ps.Y * aspectRatio, ps.Y) : new System.Numerics.Vector2(ps.X, ps.X / aspectRatio);
                r.AnchorMin = System.Numerics.Vector2.Zero;
                r.AnchorMax = System.Numerics.Vector2.One;
                r.AnchoredPosition = System.Numerics.Vector2.Zero;
                // With anchors stretched over the parent, SizeDelta is the difference from the
                // parent's size, so 100 x 100 inside 200 x 100 is stored as (-100, 0).
                r.SizeDelta = size - ps;
                break;
            }
        }
    }

    public void SetLayoutVertical()
    {
        if (mode == AspectMode.WidthControlsHeight && Transform is RectTransform r)
            r.SetSizeWithCurrentAnchors(Axis.Vertical, r.Rect.Width / aspectRatio);
    }

    private void Dirty()
    {
        if (Transform is RectTransform r && IsActiveAndEnabled) UISystem.Current.MarkLayout(r);
    }

    protected override void OnEnabled() => Dirty();
}
