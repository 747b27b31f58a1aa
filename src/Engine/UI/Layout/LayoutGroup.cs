/*
 * Shared base of the layout groups, and the row and column groups built on it.
 * CalculateLayoutInputHorizontal collects the participating children, the calculate methods total
 * their sizes per axis, and the SetLayout methods read those totals back to divide the real
 * rectangle. The order therefore matters: horizontal calculation first, and an axis calculated
 * before it is set. Rows and columns share one algorithm, which sums sizes along the group's
 * direction and takes the largest across it. Property changes, enabling and disabling mark the
 * rectangle with UISystem for a new layout.
 */
using Stage.Core;
using Stage.Mathematics;

namespace Stage.UI.Layout;

/// <summary>The common part of layout groups: padding, child alignment, the children that take part, and their sizes.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Indexed by axis, 0 for width and 1 for height. SetLayoutInputForAxis fills them, and they
    /// stay valid until the next calculation of that axis.
    /// </summary>
    private readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    private RectOffset padding = new();
    private TextAnchor childAlignment;
    /// <summary>
    /// In transform order, which is also the layout order. Rebuilt only in the horizontal
    /// calculation and reused by the later passes.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get => padding; set { padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; SetDirty(); } } }

    /// <summary>
    /// A hard cast, so it throws on a plain transform, whereas SetDirty and OnDisabled test the
    /// type and do nothing.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Collects the active children that do not ignore layout; called at the start of each horizontal pass.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        Children.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform c || !c.Object.ActiveInHierarchy) continue;
            var ignored = false;
            // One active ignorer that says yes is enough to leave the child out; a disabled one
            // has no say.
            foreach (var g in c.Object.Each<ILayoutIgnorer>())
                if (g is Behaviour { IsActiveAndEnabled: true } && g.IgnoreLayout) ignored = true;
            if (!ignored) Children.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => totalMin[0];
    public float PreferredWidth => totalPreferred[0];
    public float FlexibleWidth => totalFlexible[0];
    public float MinHeight => totalMin[1];
    public float PreferredHeight => totalPreferred[1];
    public float FlexibleHeight => totalFlexible[1];
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min; totalPreferred[axis] = preferred; totalFlexible[axis] = flexible;
    }

    /// <summary>0 at the start (left or top), 0.5 centre, 1 end.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>The offset from the left or top edge that places content of a given size by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Padding is added first so that only truly free space is shared out. With a width of 500,
        // padding of 10 on both sides and content of 300, the surplus is 180; centred, the offset
        // is 10 + 90 = 100. Content that is too large gives a negative surplus, which moves
        // centred or end-aligned content back past the start padding.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = RectTransform.Rect.Size[axis];
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis from the left (x) or top (y) edge, setting its size too.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) => child.SetLayoutAxis(axis, pos, size);

    /// <summary>Places a child along an axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) => child.SetLayoutAxis(axis, pos, child.SizeDelta[axis]);

    /// <summary>Asks for the group to be laid out again.</summary>
    protected void SetDirty()
    {
        if (Transform is RectTransform r && IsActiveAndEnabled) UISystem.Current.MarkLayout(r);
    }

    protected override void OnEnabled() => SetDirty();
    protected override void OnDisabled()
    {
        // Unlike SetDirty this skips the active check, so that the request still goes out while
        // the component is being disabled.
        if (Transform is RectTransform r) UISystem.Current.MarkLayout(r);
    }
}

/// <summary>Lays children out in one row or column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool forceExpandWidth = true, forceExpandHeight = true, controlWidth = true, controlHeight = true;

    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => forceExpandWidth; set { forceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => forceExpandHeight; set { forceExpandHeight = value; SetDirty(); } }
    /// <summary>Whether the group sets its children's widths (otherwise it only places them).</summary>
    public bool ControlChildWidth { get => controlWidth; set { controlWidth = value; SetDirty(); } }
    public bool ControlChildHeight { get => controlHeight; set { controlHeight = value; SetDirty(); } }

    /// <summary>
    /// Totals the children's sizes on one axis and stores them as the group's own. isVertical tells
    /// the direction of the group, not the axis being measured.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the measured axis crosses the group's direction: height for a row, width for a
        // column.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the group the children lie side by side, so the largest one decides.
                // Padding is included in the comparison because the totals start from it.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Along the group sizes add up, with one spacing too many that is removed after
                // the loop. Padding 20, children of 100 and 50 and spacing 10 give 190, then 180.
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && Children.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        // Keeps preferred from falling below minimum, which SetChildrenAlongAxis relies on when it
        // interpolates between the two totals.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children on one axis, and sizes them if the group controls that axis. Along the
    /// group it uses the totals from CalcAlongAxis, so that must have run for the same axis with
    /// the same children.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Rect.Size[axis];
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in Children)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // The child takes the inner space, but no less than its minimum and no more than
                // its preferred size unless it is flexible. With size 200 and inner space 180, a
                // child with minimum 50 and preferred 100 gets 100, or 180 if flexible.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                // A child that keeps its own size is aligned inside its slot: a width of 60 in a
                // slot of 180, centred, starts 60 further in.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        // Space beyond the preferred total either moves the whole block by the alignment, if no
        // child is flexible, or is shared by flexible weight. A surplus of 100 over a total weight
        // of 2 gives 50 per unit.
        if (surplus > 0)
        {
            // The stored total contains the padding and GetStartOffset adds it again, so it is
            // taken off here.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred. Totals of 100 and 200 in a size of 150
        // give 0.5, so a child with 40 and 80 gets 60. Below the minimum total it stays 0 and the
        // children run past the edge. The test for equal totals avoids dividing by zero.
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathx.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        foreach (var child in Children)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = Mathx.Lerp(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            // Advances by the slot and not by the child's own size, so children that keep their
            // size still sit in evenly computed slots.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// Used for both measuring and placing, so the two agree on a child's sizes. Without control,
    /// the current SizeDelta serves as both minimum and preferred.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        // Expanding raises the weight to at least 1 and keeps larger ones, so weights 0 and 3
        // become 1 and 3. It also applies without control, where the slot grows but the child does
        // not.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Lays children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call must come first, because it fills the child list that CalcAlongAxis walks
    /// through.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    /// <summary>
    /// Height is the stacking axis here, so this call distributes space among the children, while
    /// the horizontal pass fits them one by one to the width.
    /// </summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
