using Veyra.Core.Util;

namespace Veyra.UI.Binding;

/// <summary>The untyped root of every bindable value: an id and a change event.</summary>
public class BaseProperty
{
    /// <summary>Raised after the stored value has changed; handlers read the new value themselves.</summary>
    public event Action? OnValueChanged;

    /// <summary>The member name under which a context registered this property (a diagnostic label).</summary>
    public string? instanceName;

    protected int m_id;

    protected BaseProperty(int id) { m_id = id; }

    /// <summary>The id by which contexts find this property.</summary>
    public int id => m_id;

    /// <summary>Raises <see cref="OnValueChanged"/>; no subscribers is not an error.</summary>
    protected void ValueChanged() => OnValueChanged.TryInvoke();

    public override string ToString() => $"{GetType().Name} {m_id} {instanceName}";
}

/// <summary>A bindable value that can show itself as text.</summary>
public abstract class Property : BaseProperty
{
    protected Property(int id) : base(id) { }

    /// <summary>The value's text form; null when the value is none.</summary>
    public abstract string? ValueToString();
}
