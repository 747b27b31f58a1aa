using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stage.Json;

/// <summary>How a value of one type is written and read.</summary>
internal enum ValueKind { Boolean, Integer, Floating, Text, Enumeration, Array, List, Record }

/// <summary>The JSON-relevant facts of one type, worked out once and cached.</summary>
internal sealed class ValueShape
{
    static readonly ConcurrentDictionary<Type, ValueShape?> cache = new();
    static readonly Lock gate = new();

    public Type Type { get; }
    public ValueKind Kind { get; }
    /// <summary>The element shape of an array or list.</summary>
    public ValueShape? Element { get; private set; }
    /// <summary>The fields of a record in JSON order: base class fields first, then declaration order.</summary>
    public RecordField[] Fields { get; private set; } = [];

    ValueShape(Type type, ValueKind kind) { Type = type; Kind = kind; }

    /// <summary>The shape of a type, or null when the type has no JSON form (interfaces, delegates, dictionaries ...).</summary>
    public static ValueShape? Of(Type type)
    {
        if (cache.TryGetValue(type, out var known)) return known;
        lock (gate)
        {
            if (cache.TryGetValue(type, out known)) return known;
            // Shapes under construction stay private until all of them are complete, so other threads never see half a shape.
            var building = new Dictionary<Type, ValueShape?>();
            var shape = Build(type, building);
            foreach (var (t, s) in building) cache[t] = s;
            return shape;
        }
    }

    static ValueShape? Lookup(Type type, Dictionary<Type, ValueShape?> building)
    {
        if (cache.TryGetValue(type, out var known)) return known;
        return building.TryGetValue(type, out known) ? known : Build(type, building);
    }

    static ValueShape? Build(Type type, Dictionary<Type, ValueShape?> building)
    {
        var kind = KindOf(type);
        if (kind is null) { building[type] = null; return null; }
        var shape = new ValueShape(type, kind.Value);
        // Registered before the fields are worked out, so that a record that refers to its own type ends.
        building[type] = shape;
        switch (shape.Kind)
        {
            case ValueKind.Array:
                shape.Element = Lookup(type.GetElementType()!, building);
                break;
            case ValueKind.List:
                shape.Element = Lookup(type.GetGenericArguments()[0], building);
                break;
            case ValueKind.Record:
                shape.Fields = FieldsOf(type, building);
                break;
        }
        if (shape.Kind is ValueKind.Array or ValueKind.List && shape.Element is null) { building[type] = null; return null; }
        return shape;
    }

    static ValueKind? KindOf(Type type)
    {
        if (type == typeof(bool)) return ValueKind.Boolean;
        if (type == typeof(string)) return ValueKind.Text;
        if (type.IsEnum) return ValueKind.Enumeration;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return ValueKind.Floating;
        if (type.IsPrimitive) return type == typeof(char) || type == typeof(IntPtr) || type == typeof(UIntPtr) ? null : ValueKind.Integer;
        if (type.IsArray) return type.GetArrayRank() == 1 ? ValueKind.Array : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (type.IsPointer || type.IsByRef || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)) return null;
        if (type.IsValueType) return Nullable.GetUnderlyingType(type) is null ? ValueKind.Record : null;
        if (type.IsClass && type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null)
            return ValueKind.Record;
        return null;
    }

    static RecordField[] FieldsOf(Type type, Dictionary<Type, ValueShape?> building)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        var fields = new List<RecordField>();
        var seen = new HashSet<string>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                if (!IsInJsonForm(field)) continue;
                var shape = Lookup(field.FieldType, building);
                // A derived field that hides a base field of the same name would give the key twice: the first one stays.
                if (shape is null || !seen.Add(field.Name)) continue;
                fields.Add(new RecordField(field, shape));
            }
        }
        return [.. fields];
    }

    static bool IsInJsonForm(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral) return false;
        if (field.IsDefined(typeof(NotSerializedAttribute)) || field.IsDefined(typeof(NonSerializedAttribute))) return false;
        return field.IsPublic || field.IsDefined(typeof(SerializedAttribute));
    }

    /// <summary>A fresh value of this shape: a new record, an empty array or list, the type's zero value.</summary>
    public object? CreateDefault() => Kind switch
    {
        ValueKind.Text => "",
        ValueKind.Array => Array.CreateInstance(Element!.Type, 0),
        ValueKind.List or ValueKind.Record => Activator.CreateInstance(Type, nonPublic: true),
        _ => Activator.CreateInstance(Type),
    };
}

/// <summary>One field of a record's JSON form.</summary>
internal sealed record RecordField(FieldInfo Info, ValueShape Shape)
{
    public string Name => Info.Name;
}
