using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Layout;
using Stage.UI.Widgets;
using Veyra.Core.Util;

namespace Veyra.UI.Binding;


/// <summary>
/// A popup list of choices: it fills its list when enabled, sizes itself to its rows (scrolling
/// only when they do not fit) and scrolls to the current choice. It stays inert until the
/// subclass has been handed what it needs and sets <see cref="Inited"/>.
/// </summary>
public abstract class ListUIPanelContext<T> : BindingBehaviourTarget where T : ListElementContext
{
    protected ListProperty list = new(0);

    /// <summary>Raised by <see cref="Close"/>.</summary>
    public event Action? OnClosePanel;
    /// <summary>Raised after a row of class T was chosen.</summary>
    public event Action<T>? OnSelectionChanged;

    /// <summary>The element whose preferred height the panel sets.</summary>
    public LayoutElement? layout;
    public int maxLayoutHeight = 290;
    public ScrollRect? scrollRect;
    public float itemHeight = 40;
    public float padding = 32;
    protected int selectedItemIndex;

    /// <summary>Whether the subclass has finished its set-up.</summary>
    public bool Inited { get; protected set; }

    /// <summary>Asks the owner to close the panel.</summary>
    public void Close() => OnClosePanel.TryInvoke();

    protected override void OnEnabled()
    {
        if (!Inited) return;
        list.OnSelectionChanged += SelectionHandler;
        Open();
    }

    protected override void OnDisabled()
    {
        if (Inited) list.OnSelectionChanged -= SelectionHandler;
    }

    private void Open()
    {
        SetSelectedItemIndex();
        AddItems();
        UpdateContentHeight(list.count);
        StopAllRoutines();
        StartRoutine(DelayedScroll());
    }

    /// <summary>Up to <see cref="maxLayoutHeight"/> the panel is as tall as its rows and does not scroll.</summary>
    protected void UpdateContentHeight(int itemsCount)
    {
        var height = itemHeight * itemsCount + padding;
        var scrolls = height >= maxLayoutHeight;
        if (scrollRect is not null) scrollRect.Enabled = scrolls;
        if (layout is not null) layout.PreferredHeight = scrolls ? maxLayoutHeight : height;
    }

    /// <summary>The vertical scroll position (1 is the top) that brings the chosen row into view.</summary>
    internal static float ScrollPositionFor(int selected, int count)
    {
        var v = Mathx.Clamp01(((float)selected / count + selected) / count);
        return Mathx.Clamp01(1 - v);
    }

    private IEnumerator DelayedScroll()
    {
        yield return Wait.EndOfFrame;
        var n = list.count;
        if (n < 1 || scrollRect is null) yield break;
        scrollRect.VerticalNormalizedPosition = ScrollPositionFor(selectedItemIndex, n);
    }

    private void SelectionHandler(ListElementContext row)
    {
        if (!row.selected || row is not T item) return;
        ChangeSelection(item);
        OnSelectionChanged.TryInvoke(item);
    }

    /// <summary>Sets <see cref="selectedItemIndex"/> to the row of the current choice.</summary>
    protected abstract void SetSelectedItemIndex();
    /// <summary>Fills <see cref="list"/> with the choices.</summary>
    protected abstract void AddItems();
    /// <summary>Applies the choice of a row.</summary>
    protected abstract void ChangeSelection(T item);
}
