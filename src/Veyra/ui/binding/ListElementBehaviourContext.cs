using Stage.UI.Events;
using Veyra.Core.Util;

namespace Veyra.UI.Binding;

/// <summary>
/// A row view: a scene context that answers property look-ups from the row it shows, so the
/// bindings inside it show that row. Given another row it raises <see cref="OnDataChanged"/> and
/// its bindings rebind.
/// </summary>
public class ListElementBehaviourContext : BindingBehaviourTarget, IComparable<ListElementBehaviourContext>,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Raised whenever the view is given a row.</summary>
    public event Action? OnDataChanged;

    /// <summary>A fallback row used while no row is attached.</summary>
    public ListElementContext? defaultData;

    protected ListElementContext? m_data;

    /// <summary>The row shown, or none.</summary>
    public ListElementContext? data => m_data;

    private ListElementContext? Shown => m_data ?? defaultData;

    /// <summary>The shown row's id map, or none without a row.</summary>
    public override IReadOnlyDictionary<int, BaseProperty>? GetProperties() => Shown?.GetProperties();

    /// <summary>The shown row's property with the id, or none.</summary>
    public override BaseProperty? GetProperty(int propertyId) => Shown?.GetProperty(propertyId);

    /// <summary>Compares the two views' rows by their sort keys.</summary>
    public virtual int CompareTo(ListElementBehaviourContext? other) =>
        (m_data?.sort ?? 0).CompareTo(other?.m_data?.sort ?? 0);

    /// <summary>Pointer entered the view: the row is hovered.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => SetHover(true);

    /// <summary>Pointer left the view.</summary>
    public virtual void OnPointerExit(PointerEventData eventData) => SetHover(false);

    /// <summary>Shows a row: stores it, announces the change, then runs <see cref="OnInit"/>.</summary>
    public void Init(ListElementContext? newData)
    {
        m_data = newData;
        OnDataChange(newData);
        OnInit();
    }

    /// <summary>Runs after every change of row; empty here.</summary>
    protected virtual void OnInit() { }

    /// <summary>Raises <see cref="OnDataChanged"/>; subclasses reading the new row run this too.</summary>
    protected virtual void OnDataChange(ListElementContext? newData) => OnDataChanged.TryInvoke();

    /// <summary>Clicks the shown row (the view's button calls it).</summary>
    public virtual void ButtonClickHandler() => m_data?.Click();

    protected override void OnEnabled() => SetHover(false);
    protected override void OnDisabled() => SetHover(false);

    /// <summary>Destruction step: the row's destruction hook.</summary>
    protected override void OnDestroyed() => m_data?.OnDestroy();

    private void SetHover(bool value)
    {
        if (m_data is not null) m_data.hover = value;
        if (defaultData is not null) defaultData.hover = value;
    }
}
