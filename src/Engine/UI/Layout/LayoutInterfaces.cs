namespace Stage.UI.Layout;

/// <summary>Something that reports the sizes it wants for layout (texts, images, layout elements, groups).</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; called children first, before any width is set.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Computes the vertical sizes; called children first, after all widths are set.</summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among elements of one object, the highest priority with a value (not negative) wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles' sizes during layout.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children (layout groups).</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rectangle (fitters); runs before the groups of its object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Children with this set are left out of their parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Where children sit in a layout group (and where text sits in its box).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Padding on the four sides.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Left, Right, Top, Bottom;
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
