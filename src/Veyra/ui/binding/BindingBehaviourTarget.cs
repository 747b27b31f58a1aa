using Stage.Core;

namespace Veyra.UI.Binding;

/// <summary>
/// A context that is a component: the base of data-bound windows and row views. It collects its
/// property members at creation; subclasses with their own creation step call this one first.
/// </summary>
public class BindingBehaviourTarget : Behaviour, IBindingTarget
{
    private readonly Dictionary<int, BaseProperty> m_properties = new();

    /// <summary>Creation step: collects the property members.</summary>
    protected override void OnCreate() => CollectProperties();

    /// <summary>Collects the property members again (after one was replaced).</summary>
    public void Init() => CollectProperties();

    private void CollectProperties() => PropertyCollector.Collect(this, m_properties);

    /// <summary>The id map; collects first when it is still empty.</summary>
    public virtual IReadOnlyDictionary<int, BaseProperty>? GetProperties()
    {
        if (m_properties.Count == 0) CollectProperties();
        return m_properties;
    }

    /// <summary>The property registered under the id, or none; never collects.</summary>
    public virtual BaseProperty? GetProperty(int propertyId) => m_properties.GetValueOrDefault(propertyId);
}
