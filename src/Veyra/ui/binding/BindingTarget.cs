namespace Veyra.UI.Binding;

/// <summary>
/// A plain context (row data): collects its property members when constructed, so properties made
/// in member initialisers are found; one made later needs <see cref="CollectProperties"/>.
/// </summary>
public class BindingTarget : IBindingTarget
{
    private readonly Dictionary<int, BaseProperty> m_properties = new();

    public BindingTarget() { CollectProperties(); }

    /// <summary>Rebuilds the id map from the property members as they stand.</summary>
    public void CollectProperties() => PropertyCollector.Collect(this, m_properties);

    /// <summary>The id map as it stands (no collection).</summary>
    public virtual IReadOnlyDictionary<int, BaseProperty>? GetProperties() => m_properties;

    /// <summary>The property registered under the id, or none.</summary>
    public virtual BaseProperty? GetProperty(int propertyId) => m_properties.GetValueOrDefault(propertyId);
}
