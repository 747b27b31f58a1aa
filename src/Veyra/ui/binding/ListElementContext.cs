using Veyra.Core.Util;

namespace Veyra.UI.Binding;

/// <summary>
/// One row of a <see cref="ListProperty"/>: a plain context with the row's selected flag (id 100)
/// and hover flag (id 101) besides the properties of its subclass.
/// </summary>
public abstract class ListElementContext : BindingTarget, IComparable<ListElementContext>
{
    /// <summary>Raised by <see cref="Click"/>, after the row was selected.</summary>
    public event Action<ListElementContext>? OnClick;
    /// <summary>Raised after the selected flag changed.</summary>
    public event Action<ListElementContext>? OnSelectionChanged;

    private int m_sort;
    public const int SelectedId = 100;
    protected BoolProperty m_selected = new(SelectedId);
    protected BoolProperty m_hover = new(101);

    /// <summary>Ascending by <see cref="sort"/>.</summary>
    public virtual int CompareTo(ListElementContext? other) => other is null ? 1 : sort.CompareTo(other.sort);

    /// <summary>The sort key.</summary>
    public virtual int sort { get => m_sort; set => m_sort = value; }

    /// <summary>Whether the row is selected; writing runs the selection step.</summary>
    public bool selected
    {
        get => m_selected.value;
        set
        {
            if (m_selected.value == value) return;
            m_selected.value = value;
            OnSetSelection();
            OnSelectionChanged.TryInvoke(this);
        }
    }

    /// <summary>Whether the pointer is over the row's view.</summary>
    public bool hover { get => m_hover.value; set => m_hover.value = value; }

    /// <summary>Selects the row, then raises <see cref="OnClick"/>.</summary>
    public virtual void Click()
    {
        selected = true;
        OnClick.TryInvoke(this);
    }

    /// <summary>Runs after the selected flag changed, before <see cref="OnSelectionChanged"/>.</summary>
    protected virtual void OnSetSelection() { }

    /// <summary>Runs when the row view showing this row is destroyed.</summary>
    public virtual void OnDestroy() { }
}
