using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.UI.Binding;

/// <summary>
/// A component that shows one property in one UI element: it looks the property up by id in its
/// context when it starts, follows its change event and rewrites the element on every change.
/// Inside a row view it follows the view's row: given another row, it rebinds.
/// </summary>
public abstract class BaseBinding : Behaviour
{
    protected BaseProperty? property;

    /// <summary>The context to look in; when unset, the nearest row view above is used.</summary>
    public BindingBehaviourTarget? context;

    /// <summary>The id of the property to show.</summary>
    public int propertyId;

    private ListElementBehaviourContext? elementContext;

    /// <summary>Start step: finds the context and the property, binds and shows the value once.</summary>
    protected override void OnFirstFrame()
    {
        if (!context.IsAlive()) context = Object.FindInParents<ListElementBehaviourContext>();
        Initialise();
        if (context is ListElementBehaviourContext row)
        {
            row.OnDataChanged += Rebind;
            elementContext = row;
        }
    }

    private void Initialise()
    {
        Init();
        Bind();
        if (property is not null) OnUpdateValue();
    }

    private void Rebind()
    {
        Unbind();
        Initialise();
    }

    /// <summary>Looks the property up in the context and stores the result.</summary>
    public BaseProperty? FindProperty()
    {
        BaseProperty? found = null;
        if (context is not null && context.GetProperty(propertyId) is { } p && IsPropertyValid(p)) found = p;
        property = found;
        return found;
    }

    protected void Init() => FindProperty();

    protected void Bind()
    {
        if (property is not null) property.OnValueChanged += OnValueChanged;
    }

    protected void Unbind()
    {
        if (property is not null) property.OnValueChanged -= OnValueChanged;
    }

    /// <summary>Shows the value when a property is bound.</summary>
    protected void UpdateValue()
    {
        if (property is not null) OnUpdateValue();
    }

    /// <summary>The change handler.</summary>
    protected virtual void OnValueChanged()
    {
        if (property is not null) OnUpdateValue();
    }

    /// <summary>Writes the property's value into the element; every concrete binding overrides it.</summary>
    protected virtual void OnUpdateValue() { }

    /// <summary>Whether a found property is one this binding can show.</summary>
    public virtual bool IsPropertyValid(BaseProperty? candidate) => candidate is not null;

    /// <summary>Destruction work of a subclass; runs before the binding lets go of its property.</summary>
    protected virtual void OnBindingDestroyed() { }

    protected sealed override void OnDestroyed()
    {
        try { OnBindingDestroyed(); }
        finally
        {
            Unbind();
            if (elementContext is not null) elementContext.OnDataChanged -= Rebind;
        }
    }
}

/// <summary>A binding that shows one property class (or a class derived from it).</summary>
public abstract class BaseBinding<T> : BaseBinding where T : BaseProperty
{
    /// <summary>The bound property as a T, or none.</summary>
    protected new T? property => base.property as T;

    public override bool IsPropertyValid(BaseProperty? candidate) => candidate is T;
}
