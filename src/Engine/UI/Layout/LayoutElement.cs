/*
 * Holds sizes set by hand for a rectangle, and a flag that takes it out of its parent's layout.
 * Real changes to a size or to the flag pass through Dirty, which queues the rectangle and its
 * parent for layout. LayoutGroup reads the flag while collecting children and heeds it only while
 * this component is active and enabled.
 */
using Stage.Core;

namespace Stage.UI.Layout;

/// <summary>Overrides the sizes a rectangle reports to its layout group (values below 0 are left unset).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    private bool ignoreLayout;

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    /// <summary>Leaves this rectangle out of its parent's layout group.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set { if (ignoreLayout != value) { ignoreLayout = value; Dirty(); } } }
    public int LayoutPriority { get; set; } = 1;

    /// <summary>
    /// Nothing to calculate: the reported sizes are the stored fields.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Assigning the value already held returns early and so causes no new layout.
    /// </summary>
    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Dirty();
    }

    private void Dirty()
    {
        if (Transform is not RectTransform r || !IsActiveAndEnabled) return;
        var s = UISystem.Current;
        s.MarkLayout(r);
        // The parent is marked too, because its own arrangement can depend on the sizes reported
        // here.
        if (r.Parent is RectTransform p) s.MarkLayout(p);
    }

    protected override void OnEnabled() => Dirty();
    protected override void OnDisabled()
    {
        // Does not go through Dirty, whose active check could stop the request just when the
        // parent has to drop these overrides.
        if (Transform is RectTransform { Parent: RectTransform p }) UISystem.Current.MarkLayout(p);
    }
}
