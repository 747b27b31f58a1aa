namespace Veyra.UI.Binding;

/// <summary>An owner of bindable properties that answers which property has an id.</summary>
public interface IBindingTarget
{
    /// <summary>The id map as it stands (none for a row view without a row).</summary>
    IReadOnlyDictionary<int, BaseProperty>? GetProperties();

    /// <summary>The property registered under the id, or none.</summary>
    BaseProperty? GetProperty(int propertyId);
}
