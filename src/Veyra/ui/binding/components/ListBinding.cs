using System.Numerics;
using Stage.Core;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.Core.Util;

namespace Veyra.UI.Binding.Components;

/// <summary>Where a scrolled-to row lands in the visible area.</summary>
public enum AutoScrollPivotType { LeftOrTop = 0, RightOrBottom = 1, Center = 2 }

/// <summary>
/// Shows a list property as row views under a content rectangle. Views come from a template
/// through a pool; the list's fine-grained events touch only the views concerned, and only a
/// whole-value change re-shows every view. It can scroll a row to the top, middle or bottom.
/// </summary>
public class ListBinding : BaseBinding<ListProperty>
{
    /// <summary>Raised after every change of the number of row views.</summary>
    public event Action? OnElementsCountChanged;

    /// <summary>The template each row view is made from (its root holds the row view).</summary>
    public ObjectTemplate? m_elementPrefab;
    public AutoScrollPivotType m_autoScrollPivot;
    protected readonly List<ListElementBehaviourContext> m_elements = new();
    protected ScrollRect? m_scrollRect;
    protected RectTransform? m_content;
    protected RectTransform? m_viewport;
    protected bool m_scrollVertical, m_scrollHorizontal;
    protected ObjectPool<ListElementBehaviourContext>? objectPool;
    private ListProperty? subscribed;

    /// <summary>The row views shown, in row order.</summary>
    public IReadOnlyList<ListElementBehaviourContext> Elements => m_elements;

    /// <summary>The pool of released views.</summary>
    public ObjectPool<ListElementBehaviourContext>? Pool => objectPool;

    protected override void OnCreate()
    {
        var own = Transform as RectTransform;
        m_scrollRect = Get<ScrollRect>();
        if (m_scrollRect is not null)
        {
            m_content = m_scrollRect.Content ?? own;
            m_viewport = m_scrollRect.Viewport ?? own;
            m_scrollVertical = m_scrollRect.Vertical;
            m_scrollHorizontal = m_scrollRect.Horizontal;
        }
        else
        {
            m_content = own;
            m_viewport = own;
        }
        if (m_elementPrefab is not null) objectPool = new ObjectPool<ListElementBehaviourContext>(m_elementPrefab);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var list = property;
        if (list is null) return;
        list.OnElementAdded += Added;
        list.OnElementRemoved += Removed;
        list.OnElementChanged += Changed;
        list.OnElementMoved += Moved;
        list.OnScrollToElement += ScrollTo;
        list.OnFullReorder += FullReorder;
        subscribed = list;
    }

    protected override void OnBindingDestroyed()
    {
        var list = subscribed;
        if (list is null) return;
        list.OnElementAdded -= Added;
        list.OnElementRemoved -= Removed;
        list.OnElementChanged -= Changed;
        list.OnElementMoved -= Moved;
        list.OnScrollToElement -= ScrollTo;
        list.OnFullReorder -= FullReorder;
    }

    /// <summary>The whole-value change: every view back to the pool, then one view per row.</summary>
    protected override void OnUpdateValue()
    {
        foreach (var view in m_elements) objectPool?.ReleaseObject(view);
        m_elements.Clear();
        OnElementsCountChanged.TryInvoke();
        foreach (var row in property!.value)
            if (Show(row) is { } view) m_elements.Add(view);
        OnElementsCountChanged.TryInvoke();
    }

    private ListElementBehaviourContext? Show(ListElementContext row)
    {
        if (objectPool is null || m_content is null) return null;
        var view = objectPool.GetObject();
        view.Transform.SetParent(m_content, worldPositionStays: false);
        view.Transform.SetAsLastSibling();
        view.Init(row);
        return view;
    }

    private void Added(ListElementContext row)
    {
        if (Show(row) is not { } view) return;
        m_elements.Add(view);
        OnElementsCountChanged.TryInvoke();
    }

    // Indices are the list's own and match the views one to one; a list shown without a row
    // template has no views, so its events find none.
    private bool HasView(int index) => index >= 0 && index < m_elements.Count;

    private void Removed(int index)
    {
        if (!HasView(index)) return;
        var view = m_elements[index];
        m_elements.RemoveAt(index);
        objectPool?.ReleaseObject(view);
        OnElementsCountChanged.TryInvoke();
    }

    private void Changed(int index, ListElementContext row)
    {
        if (HasView(index)) m_elements[index].Init(row);
    }

    private void Moved(int index, int position)
    {
        if (!HasView(index) || !HasView(position)) return;
        var view = m_elements[index];
        m_elements.RemoveAt(index);
        m_elements.Insert(position, view);
        view.Transform.SiblingIndex = position;
    }

    // The views follow the rows' sort keys, also when the list was sorted by a comparison of its own.
    private void FullReorder()
    {
        m_elements.Sort(static (a, b) => a.CompareTo(b));
        for (var i = 0; i < m_elements.Count && i < property!.count; i++) m_elements[i].Transform.SiblingIndex = i;
    }

    private void ScrollTo(int index)
    {
        if (m_scrollRect is null || m_content is null || m_viewport is null) return;
        m_content.AnchoredPosition = ScrollPosition(index);
        m_scrollRect.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// The content's anchored position that brings the row at the index to the chosen place. The
    /// row's reference point and the offset are taken in the viewport's own space, so the result
    /// holds on scaled and rotated world canvases as well.
    /// </summary>
    protected Vector2 ScrollPosition(int index)
    {
        var vertical = m_scrollRect!.Vertical;
        var axis = vertical ? 1 : 0;
        var contentLength = m_content!.Rect.Size[axis];
        var viewRect = m_viewport!.Rect;
        var viewLength = viewRect.Size[axis];
        if (index < 1 || contentLength <= viewLength || index >= m_elements.Count) return Vector2.Zero;

        var (fraction, offset) = m_autoScrollPivot switch
        {
            AutoScrollPivotType.RightOrBottom => (0f, viewLength),
            AutoScrollPivotType.Center => (0.5f, viewLength / 2),
            _ => (1f, 0f),
        };
        var row = (RectTransform)m_elements[index].Transform;
        var rowRect = row.Rect;
        // Vertical lists start at the top: the fraction counts from the row's bottom edge. Horizontal
        // lists start at the left: it counts from the row's right edge, and the offset runs rightwards.
        Vector3 local = vertical
            ? new Vector3(0, rowRect.YMin + fraction * rowRect.Height, 0)
            : new Vector3(rowRect.XMax - fraction * rowRect.Width, 0, 0);
        var e = m_viewport.InverseTransformPoint(row.TransformPoint(local));
        var c = m_viewport.InverseTransformPoint(m_content.Position);
        // Only the scrolling axis moves; the content keeps its place across it.
        var position = m_content.AnchoredPosition;
        if (vertical) position.Y = c.Y - (e.Y + offset);
        else position.X = c.X - (e.X - offset);
        return position;
    }
}
