using Veyra.Core.Util;

namespace Veyra.UI.Binding;

/// <summary>
/// An observable ordered list of rows. Every structural change is announced with its own event so
/// that views touch only the rows concerned; the whole-value change (everything may have changed)
/// is the inherited <see cref="BaseProperty.OnValueChanged"/>. Selection is single unless
/// <see cref="multiSelection"/> is set; the list re-raises its rows' clicks and selection changes.
/// </summary>
public class ListProperty : Property<IReadOnlyList<ListElementContext>>
{
    /// <summary>A row was appended.</summary>
    public event Action<ListElementContext>? OnElementAdded;
    /// <summary>The row at the index was removed.</summary>
    public event Action<int>? OnElementRemoved;
    /// <summary>A view should scroll to the row at the index.</summary>
    public event Action<int>? OnScrollToElement;
    /// <summary>The row at the index was replaced by the given row.</summary>
    public event Action<int, ListElementContext>? OnElementChanged;
    /// <summary>The row at the first index now stands at the second.</summary>
    public event Action<int, int>? OnElementMoved;
    /// <summary>The rows were sorted.</summary>
    public event Action? OnFullReorder;
    /// <summary>A row was clicked.</summary>
    public event Action<ListElementContext>? OnClick;
    /// <summary>A row's selected flag changed.</summary>
    public event Action<ListElementContext>? OnSelectionChanged;

    private bool m_multiSelection;
    private readonly List<ListElementContext> m_elementsData = new();

    public ListProperty(int id) : base(id) { m_value = m_elementsData; }

    /// <summary>When false, selecting a row deselects all others.</summary>
    public bool multiSelection { get => m_multiSelection; set => m_multiSelection = value; }

    /// <summary>The number of rows.</summary>
    public int count => m_elementsData.Count;

    /// <summary>The row at an index (none out of range); writing in range replaces the row.</summary>
    public ListElementContext? this[int index]
    {
        get => InRange(index) ? m_elementsData[index] : null;
        set { if (InRange(index) && value is not null) Replace(index, value); }
    }

    private bool InRange(int index) => index >= 0 && index < m_elementsData.Count;

    /// <summary>The rows themselves, in order (not a copy).</summary>
    protected override IReadOnlyList<ListElementContext> GetValue() => m_elementsData;

    /// <summary>
    /// Whole-value write: when both the old and the new rows are non-empty, the change is announced
    /// row by row (replacements, then appends or removals of the tail); otherwise the list is
    /// cleared, takes the new rows and raises one whole-value change. Not guarded: a write from a
    /// handler runs nested.
    /// </summary>
    protected override void SetValue(IReadOnlyList<ListElementContext> rows)
    {
        var next = new List<ListElementContext>(rows);
        if (m_elementsData.Count > 0 && next.Count > 0)
        {
            for (var i = 0; i < next.Count; i++)
            {
                if (i < m_elementsData.Count) Replace(i, next[i]);
                else Append(next[i]);
            }
            while (m_elementsData.Count > next.Count) RemoveStep(next.Count);
            return;
        }
        ClearStep();
        foreach (var row in next) { m_elementsData.Add(row); Subscribe(row); }
        ValueChanged();
    }

    /// <summary>Appends a row.</summary>
    public void Add(ListElementContext row) => Append(row);

    /// <summary>Makes a new row, lets the initialiser set it up, then appends it.</summary>
    public T Add<T>(Action<T>? initialiser) where T : ListElementContext, new()
    {
        var row = new T();
        initialiser?.Invoke(row);
        Append(row);
        return row;
    }

    /// <summary>Removes the row when it is in the list.</summary>
    public void Remove(ListElementContext row)
    {
        var i = m_elementsData.IndexOf(row);
        if (i >= 0) RemoveStep(i);
    }

    /// <summary>Removes the row at the index when in range.</summary>
    public void RemoveAt(int index)
    {
        if (InRange(index)) RemoveStep(index);
    }

    /// <summary>Removes every accepted row, lowest first, each announced at its index of the moment.</summary>
    public void RemoveAll(Predicate<ListElementContext> predicate)
    {
        foreach (var row in m_elementsData.FindAll(predicate)) RemoveStep(m_elementsData.IndexOf(row));
    }

    /// <summary>Removes every row that is a T and accepted.</summary>
    public void RemoveAll<T>(Predicate<T> predicate) where T : ListElementContext =>
        RemoveAll(r => r is T t && predicate(t));

    /// <summary>Replaces all rows with count rows from the factory; one whole-value change.</summary>
    public void Fill(int count, Func<ListElementContext> factory) => Fill(count, _ => factory());

    /// <summary>Replaces all rows with count rows from the factory given each index; one whole-value change.</summary>
    public void Fill(int count, Func<int, ListElementContext> factory)
    {
        ClearStep();
        for (var i = 0; i < count; i++)
        {
            var row = factory(i);
            m_elementsData.Add(row);
            Subscribe(row);
        }
        ValueChanged();
    }

    /// <summary>Replaces all rows with count new T rows passed to the initialiser.</summary>
    public void Fill<T>(int count, Action<T>? initialiser) where T : ListElementContext, new() =>
        Fill(count, _ => { var row = new T(); initialiser?.Invoke(row); return (ListElementContext)row; });

    /// <summary>Replaces all rows with count new T rows passed to the initialiser with their index.</summary>
    public void Fill<T>(int count, Action<T, int>? initialiser) where T : ListElementContext, new() =>
        Fill(count, i => { var row = new T(); initialiser?.Invoke(row, i); return (ListElementContext)row; });

    /// <summary>Moves the row at index to position (counted in the list without it); both must be in range.</summary>
    public void Move(int index, int position)
    {
        if (!InRange(index) || !InRange(position)) return;
        var row = m_elementsData[index];
        m_elementsData.RemoveAt(index);
        m_elementsData.Insert(position, row);
        OnElementMoved.TryInvoke(index, position);
    }

    /// <summary>Moves the row, when in the list, to position.</summary>
    public void Move(ListElementContext row, int position)
    {
        var i = m_elementsData.IndexOf(row);
        if (i >= 0) Move(i, position);
    }

    /// <summary>Asks views to scroll to the row at the index.</summary>
    public void ScrollTo(int index)
    {
        if (InRange(index)) OnScrollToElement.TryInvoke(index);
    }

    /// <summary>Asks views to scroll to the row, when in the list.</summary>
    public void ScrollTo(ListElementContext row)
    {
        var i = m_elementsData.IndexOf(row);
        if (i >= 0) OnScrollToElement.TryInvoke(i);
    }

    /// <summary>Selects or deselects the row at the index.</summary>
    public void Selection(int index, bool selected)
    {
        if (InRange(index)) m_elementsData[index].selected = selected;
    }

    /// <summary>Selects or deselects the row, when in the list.</summary>
    public void Selection(ListElementContext row, bool selected)
    {
        if (m_elementsData.Contains(row)) row.selected = selected;
    }

    /// <summary>Selects or deselects the first accepted row.</summary>
    public void Selection(Predicate<ListElementContext> predicate, bool selected)
    {
        if (Find(predicate) is { } row) row.selected = selected;
    }

    /// <summary>Selects or deselects the first row that is a T and accepted.</summary>
    public void Selection<T>(Predicate<T> predicate, bool selected) where T : ListElementContext
    {
        if (Find<T>(r => r is not null && predicate(r)) is { } row) row.selected = selected;
    }

    /// <summary>Selects or deselects every row in order (with single selection the last one stays selected).</summary>
    public void SelectionAll(bool selected)
    {
        for (var i = 0; i < m_elementsData.Count; i++) m_elementsData[i].selected = selected;
    }

    /// <summary>Calls the action for every row; rows must not be added or removed meanwhile.</summary>
    public void ForEach(Action<ListElementContext> action) => m_elementsData.ForEach(action);

    /// <summary>Calls the action with each row and its index, re-reading the count at each step.</summary>
    public void ForEach(Action<ListElementContext, int> action)
    {
        for (var i = 0; i < m_elementsData.Count; i++) action(m_elementsData[i], i);
    }

    /// <summary>Calls the action for every row as a T (none when it is not one).</summary>
    public void ForEach<T>(Action<T?> action) where T : ListElementContext =>
        m_elementsData.ForEach(r => action(r as T));

    /// <summary>Calls the action with each row as a T (none when not) and its index.</summary>
    public void ForEach<T>(Action<T?, int> action) where T : ListElementContext
    {
        for (var i = 0; i < m_elementsData.Count; i++) action(m_elementsData[i] as T, i);
    }

    /// <summary>The first accepted row, or none.</summary>
    public ListElementContext? Find(Predicate<ListElementContext> predicate) => m_elementsData.Find(predicate);

    /// <summary>The first accepted row as a T; rows that are not a T are offered as none and never returned.</summary>
    public T? Find<T>(Func<T?, bool> predicate) where T : ListElementContext
    {
        foreach (var row in m_elementsData)
            if (predicate(row as T)) return row as T;
        return null;
    }

    /// <summary>A new list of the accepted rows, in order.</summary>
    public List<ListElementContext> FindAll(Predicate<ListElementContext> predicate) => m_elementsData.FindAll(predicate);

    /// <summary>A new list of the rows that are a T and accepted, in order.</summary>
    public List<T> FindAll<T>(Predicate<T> predicate) where T : ListElementContext
    {
        var found = new List<T>();
        foreach (var row in m_elementsData)
            if (row is T t && predicate(t)) found.Add(t);
        return found;
    }

    /// <summary>Whether any row is accepted.</summary>
    public bool Exists(Predicate<ListElementContext> predicate) => m_elementsData.Exists(predicate);

    /// <summary>Whether <see cref="Find{T}"/> returns a row.</summary>
    public bool Exists<T>(Func<T?, bool> predicate) where T : ListElementContext => Find(predicate) is not null;

    /// <summary>The index of the row, or -1.</summary>
    public int IndexOf(ListElementContext row) => m_elementsData.IndexOf(row);

    /// <summary>The index of the first accepted row, or -1.</summary>
    public int IndexOf(Predicate<ListElementContext> predicate) => m_elementsData.FindIndex(predicate);

    /// <summary>The index of the first row that is a T and accepted, or -1.</summary>
    public int IndexOf<T>(Predicate<T> predicate) where T : ListElementContext =>
        m_elementsData.FindIndex(r => r is T t && predicate(t));

    /// <summary>Sorts by the rows' sort keys (equal keys in no defined order), then raises <see cref="OnFullReorder"/>.</summary>
    public void Sort()
    {
        m_elementsData.Sort(static (a, b) => a.CompareTo(b));
        OnFullReorder.TryInvoke();
    }

    /// <summary>Sorts with the comparison, then raises <see cref="OnFullReorder"/>.</summary>
    public void Sort(Comparison<ListElementContext> comparison)
    {
        m_elementsData.Sort(comparison);
        OnFullReorder.TryInvoke();
    }

    /// <summary>The first selected row, or none.</summary>
    public ListElementContext? GetSelected() => m_elementsData.Find(static r => r.selected);

    /// <summary>A new list of the selected rows, in order.</summary>
    public List<ListElementContext> GetSelectedAll() => m_elementsData.FindAll(static r => r.selected);

    /// <summary>The index of the first selected row, or -1.</summary>
    public int GetSelectedIndex() => m_elementsData.FindIndex(static r => r.selected);

    /// <summary>Removes every row and raises the whole-value change; an empty list raises nothing.</summary>
    public void Clear()
    {
        if (m_elementsData.Count == 0) return;
        ClearStep();
        ValueChanged();
    }

    /// <summary>Re-raises a row's click as the list's <see cref="OnClick"/>.</summary>
    public void ClickHandler(ListElementContext row) => OnClick.TryInvoke(row);

    private void Append(ListElementContext row)
    {
        m_elementsData.Add(row);
        Subscribe(row);
        OnElementAdded.TryInvoke(row);
    }

    private void RemoveStep(int index)
    {
        Unsubscribe(m_elementsData[index]);
        m_elementsData.RemoveAt(index);
        OnElementRemoved.TryInvoke(index);
    }

    private void Replace(int index, ListElementContext row)
    {
        var old = m_elementsData[index];
        if (ReferenceEquals(old, row)) return;
        m_elementsData[index] = row;
        Unsubscribe(old);
        Subscribe(row);
        OnElementChanged.TryInvoke(index, row);
    }

    private void ClearStep()
    {
        foreach (var row in m_elementsData) Unsubscribe(row);
        m_elementsData.Clear();
    }

    private void Subscribe(ListElementContext row)
    {
        row.OnSelectionChanged += SelectionHandler;
        row.OnClick += ClickHandler;
    }

    private void Unsubscribe(ListElementContext row)
    {
        row.OnSelectionChanged -= SelectionHandler;
        row.OnClick -= ClickHandler;
    }

    // With single selection the rows that lose the selection are reported first (each re-enters
    // here through its own change), then the row that gained it.
    private void SelectionHandler(ListElementContext row)
    {
        if (!m_multiSelection && row.selected)
            foreach (var other in m_elementsData.ToArray())
                if (!ReferenceEquals(other, row)) other.selected = false;
        OnSelectionChanged.TryInvoke(row);
    }
}
