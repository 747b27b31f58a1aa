using System.Collections.Concurrent;
using System.Reflection;
using Veyra.Core.Util;

namespace Veyra.UI.Binding;

/// <summary>
/// Finds a context's property members: the most derived class's fields first in declaration order
/// (any access), then each base class's non-private fields, nearest base first. Only fields whose
/// declared type descends from <see cref="BaseProperty"/> count; the first property of an id wins.
/// </summary>
internal static class PropertyCollector
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    /// <summary>Clears the map and fills it from the target's property members.</summary>
    public static void Collect(object target, Dictionary<int, BaseProperty> map)
    {
        map.Clear();
        foreach (var field in FieldsOf(target.GetType()))
        {
            if (field.GetValue(target) is not BaseProperty property) continue;
            if (map.ContainsKey(property.id)) continue;
            property.instanceName = MemberName(field);
            map.Add(property.id, property);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            // Metadata order is declaration order for the compilers we build with.
            foreach (var f in c.GetFields(declared).OrderBy(f => f.MetadataToken))
            {
                if (c != t && f.IsPrivate) continue;
                if (f.FieldType.GetInitialType() != typeof(BaseProperty)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    // An auto-property's hidden field is named "<Name>k__BackingField"; report the property's name.
    private static string MemberName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf('>') is var end and > 1 ? f.Name[1..end] : f.Name;
}
