using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.UI;

/// <summary>One of the two axes of a rectangle.</summary>
public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>An edge of a parent rectangle, for placing a child against it.</summary>
public enum Edge { Left, Right, Top, Bottom }

/// <summary>
/// A transform with a rectangle placed inside its parent's rectangle by anchors, a pivot, an anchored
/// position and a size delta. The local position follows from those, so moving the parent's edges
/// moves and stretches the children.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);
    private Vector3 lastLocalPosition;
    private Quaternion lastLocalRotation = Quaternion.Identity;
    private Vector3 lastLocalScale = Vector3.One;
    private bool writing;
    private Rect lastRect = new(float.NaN, 0, 0, 0);
    private Canvas? canvasCache;
    private bool canvasCached;

    /// <summary>Grows by one on every change of this rectangle's size or placement.</summary>
    public int RectVersion { get; private set; }

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Placed(); } } }
    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Placed(); } } }
    /// <summary>The point of the rectangle (0..1) that sits at the anchored position and that it turns around.</summary>
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Placed(); } } }
    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Placed(); } } }
    /// <summary>The size beyond the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Placed(); } } }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Placed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Placed();
        }
    }

    /// <summary>The rectangle in this transform's local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            var p = ParentRect();
            return p.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    private Rect ParentRect() => Parent is RectTransform pr ? pr.Rect : default;

    /// <summary>The nearest canvas at or above this rectangle (its root canvas when canvases nest).</summary>
    public Canvas? Canvas
    {
        get
        {
            if (canvasCached) return canvasCache;
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
                if (t.Object.Get<Canvas>() is { } c) found = c;
            canvasCache = found;
            canvasCached = true;
            return found;
        }
    }

    internal void ForgetCanvas()
    {
        canvasCached = false;
        canvasCache = null;
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform r) r.ForgetCanvas();
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> four)
    {
        if (four.Length < 4) throw new ArgumentException("four corners are needed", nameof(four));
        var r = Rect;
        four[0] = new Vector3(r.XMin, r.YMin, 0);
        four[1] = new Vector3(r.XMin, r.YMax, 0);
        four[2] = new Vector3(r.XMax, r.YMax, 0);
        four[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> four)
    {
        GetLocalCorners(four);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) four[i] = Vector3.Transform(four[i], m);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot in place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect().Size;
        var d = sizeDelta;
        d[i] = size - parentSize[i] * (anchorMax[i] - anchorMin[i]);
        SizeDelta = d;
    }

    /// <summary>Anchors this rectangle to one edge of its parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var a = end ? 1f : 0f;
        var amin = anchorMin; var amax = anchorMax; var ap = anchoredPosition; var sd = sizeDelta;
        amin[axis] = a; amax[axis] = a;
        sd[axis] = size;
        ap[axis] = end ? -inset - size * (1 - pivot[axis]) : inset + size * pivot[axis];
        anchorMin = amin; anchorMax = amax; anchoredPosition = ap; sizeDelta = sd;
        Placed();
    }

    /// <summary>A rectangle placed by the layout: one axis's anchors, position and size at once.</summary>
    internal void SetLayoutAxis(int axis, float inset, float size) =>
        SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, inset, size);

    private Vector2 AnchorReference()
    {
        var p = ParentRect();
        var min = p.Min + p.Size * anchorMin;
        var max = p.Min + p.Size * anchorMax;
        return min + (max - min) * pivot;
    }

    /// <summary>Writes the local position from the anchors; children follow when the rectangle itself changed.</summary>
    private void Placed()
    {
        RectVersion++;
        var target = AnchorReference() + anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            writing = true;
            try { LocalPosition = new Vector3(target.X, target.Y, lp.Z); }
            finally { writing = false; }
        }
        var rect = Rect;
        var resized = rect.Width != lastRect.Width || rect.Height != lastRect.Height;
        if (rect != lastRect)
        {
            lastRect = rect;
            for (var i = 0; i < ChildCount; i++)
                if (GetChild(i) is RectTransform r) r.Placed();
        }
        // Only a new size matters to layout; a move (a scrolled list) only needs a redraw.
        UISystem.RectChanged(this, resized);
    }

    protected override void OnTransformChanged()
    {
        var lp = LocalPosition;
        var local = lp != lastLocalPosition || LocalRotation != lastLocalRotation || LocalScale != lastLocalScale;
        if (!local) return;                                  // a parent moved: the parent reports it
        if (!writing && (lp.X != lastLocalPosition.X || lp.Y != lastLocalPosition.Y))
            anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();   // moved directly
        lastLocalPosition = lp; lastLocalRotation = LocalRotation; lastLocalScale = LocalScale;
        UISystem.RectMoved(this);
    }

    protected override void OnParentChanged()
    {
        ForgetCanvas();
        foreach (var g in Object.GetAll<Graphic>(inChildren: true, includeInactive: true)) g.CanvasChanged();
        Placed();
        UISystem.HierarchyChanged(this);
    }

    protected override void OnChildrenChanged() => UISystem.HierarchyChanged(this);
}
