using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Stage.Core;

namespace Stage.Json;

/// <summary>
/// JSON of plain records: public fields (and non-public ones marked [Serialized]) in declaration order,
/// nested records, arrays and List&lt;T&gt;, enumerations as numbers. Missing keys keep what the record holds,
/// unknown keys are ignored.
/// </summary>
public static class JsonRecord
{
    const int MaxDepth = 64;

    static readonly JsonWriterOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };
    static readonly JsonWriterOptions pretty = compact with { Indented = true, IndentSize = 4 };
    static readonly JsonDocumentOptions reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth };

    /// <summary>The record as one JSON object, compact or indented by four spaces.</summary>
    /// <exception cref="ArgumentException">The value is a number, text, list or other value that is not a record.</exception>
    public static string ToJson(object record, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = ValueShape.Of(record.GetType());
        if (shape is not { Kind: ValueKind.Record })
            throw new ArgumentException($"{record.GetType().Name} is not a plain record", nameof(record));
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, pretty ? JsonRecord.pretty : compact))
            WriteValue(writer, shape, record, 0);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A new record filled from the JSON object; an empty text gives the new record unchanged.</summary>
    /// <exception cref="JsonException">The text is not well-formed JSON or not an object.</exception>
    public static T FromJson<T>(string json) where T : new()
    {
        object target = new T();
        FromJsonOverwrite(json, target);
        return (T)target;
    }

    /// <summary>Fills an existing record from the JSON object: fields whose keys are missing keep their values.</summary>
    /// <remarks>A struct must be passed boxed; the box is filled.</remarks>
    /// <exception cref="JsonException">The text is not well-formed JSON or not an object.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var shape = ValueShape.Of(target.GetType());
        if (shape is not { Kind: ValueKind.Record })
            throw new ArgumentException($"{target.GetType().Name} is not a plain record", nameof(target));
        if (string.IsNullOrWhiteSpace(json)) return;
        using var document = JsonDocument.Parse(json, reading);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"JSON text is a {document.RootElement.ValueKind}, not an object");
        FillRecord(document.RootElement, shape, target);
    }

    /// <summary>Like FromJson, but bad JSON gives false, a warning and a new record instead of an exception.</summary>
    public static bool TryFromJson<T>(string? json, out T record) where T : new()
    {
        try
        {
            record = FromJson<T>(json ?? "");
            return true;
        }
        catch (JsonException e)
        {
            Log.Warning($"Unreadable JSON for {typeof(T).Name}: {e.Message}");
            record = new T();
            return false;
        }
    }

    static void WriteValue(Utf8JsonWriter writer, ValueShape shape, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"Records nested deeper than {MaxDepth} levels (a cycle?)");
        switch (shape.Kind)
        {
            case ValueKind.Boolean: writer.WriteBooleanValue((bool)value!); break;
            case ValueKind.Text: writer.WriteStringValue((string?)value ?? ""); break;
            case ValueKind.Integer: WriteInteger(writer, value!); break;
            case ValueKind.Enumeration: WriteInteger(writer, Convert.ChangeType(value!, Enum.GetUnderlyingType(shape.Type), CultureInfo.InvariantCulture)); break;
            case ValueKind.Floating: WriteFloating(writer, value!); break;
            case ValueKind.Array:
            case ValueKind.List:
                writer.WriteStartArray();
                if (value is IList items)
                    foreach (var item in items) WriteValue(writer, shape.Element!, item, depth + 1);
                writer.WriteEndArray();
                break;
            case ValueKind.Record:
                // A missing nested record is written as a fresh one, the way it reads back.
                value ??= shape.CreateDefault();
                writer.WriteStartObject();
                foreach (var field in shape.Fields)
                {
                    writer.WritePropertyName(field.Name);
                    WriteValue(writer, field.Shape, field.Info.GetValue(value), depth + 1);
                }
                writer.WriteEndObject();
                break;
        }
    }

    static void WriteInteger(Utf8JsonWriter writer, object value)
    {
        if (value is ulong u) writer.WriteNumberValue(u);
        else writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    static void WriteFloating(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case decimal m: writer.WriteNumberValue(m); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            // JSON has no literal for these; they are written as the named texts that reading accepts.
            default: writer.WriteStringValue(Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    static void FillRecord(JsonElement json, ValueShape shape, object target)
    {
        foreach (var property in json.EnumerateObject())
        {
            var field = FindField(shape, property.Name);
            if (field is null) continue;
            var current = field.Info.GetValue(target);
            if (TryRead(property.Value, field.Shape, current, out var value)) field.Info.SetValue(target, value);
        }
    }

    static RecordField? FindField(ValueShape shape, string name)
    {
        foreach (var field in shape.Fields)
            if (field.Name == name) return field;
        return null;
    }

    /// <summary>Reads one value; false when the JSON value does not fit the field, which then stays as it is.</summary>
    static bool TryRead(JsonElement json, ValueShape shape, object? current, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null gives what writing a missing value gives: an empty text, list or record. Numbers stay.
            if (shape.Kind is ValueKind.Text or ValueKind.Array or ValueKind.List or ValueKind.Record) { value = shape.CreateDefault(); return true; }
            return false;
        }
        switch (shape.Kind)
        {
            case ValueKind.Boolean:
                if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = json.GetBoolean();
                return true;
            case ValueKind.Text:
                if (json.ValueKind != JsonValueKind.String) return false;
                value = json.GetString();
                return true;
            case ValueKind.Integer:
                return TryReadInteger(json, shape.Type, out value);
            case ValueKind.Enumeration:
                if (json.ValueKind == JsonValueKind.String)
                {
                    if (!Enum.TryParse(shape.Type, json.GetString(), ignoreCase: false, out var named) || !Enum.IsDefined(shape.Type, named)) return false;
                    value = named;
                    return true;
                }
                if (!TryReadInteger(json, Enum.GetUnderlyingType(shape.Type), out var number)) return false;
                value = Enum.ToObject(shape.Type, number!);
                return true;
            case ValueKind.Floating:
                return TryReadFloating(json, shape.Type, out value);
            case ValueKind.Array:
            case ValueKind.List:
                if (json.ValueKind != JsonValueKind.Array) return false;
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(shape.Element!.Type))!;
                foreach (var item in json.EnumerateArray())
                    list.Add(TryRead(item, shape.Element, null, out var element) ? element : shape.Element.CreateDefault());
                if (shape.Kind == ValueKind.List) { value = list; return true; }
                var array = Array.CreateInstance(shape.Element.Type, list.Count);
                list.CopyTo(array, 0);
                value = array;
                return true;
            case ValueKind.Record:
                if (json.ValueKind != JsonValueKind.Object) return false;
                // Filled in place, so that keys missing from the nested object keep the nested record's values.
                var record = current ?? shape.CreateDefault()!;
                FillRecord(json, shape, record);
                value = record;
                return true;
        }
        return false;
    }

    static bool TryReadInteger(JsonElement json, Type type, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Number) return false;
        if (type == typeof(ulong))
        {
            if (json.TryGetUInt64(out var u)) { value = u; return true; }
        }
        else if (json.TryGetInt64(out var l))
        {
            return TryNarrow(l, type, out value);
        }
        // Also accepts whole numbers written with a fraction or exponent (5.0, 1e3).
        if (!json.TryGetDouble(out var d) || d != Math.Floor(d)) return false;
        if (type == typeof(ulong)) { if (d < 0 || d >= 18446744073709551616d) return false; value = (ulong)d; return true; }
        if (d < long.MinValue || d >= 9223372036854775808d) return false;
        return TryNarrow((long)d, type, out value);
    }

    static bool TryNarrow(long number, Type type, out object? value)
    {
        value = null;
        try
        {
            value = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    static bool TryReadFloating(JsonElement json, Type type, out object? value)
    {
        value = null;
        double d;
        if (json.ValueKind == JsonValueKind.Number)
        {
            if (type == typeof(decimal)) { if (!json.TryGetDecimal(out var m)) return false; value = m; return true; }
            if (!json.TryGetDouble(out d)) return false;
        }
        else if (json.ValueKind == JsonValueKind.String && json.GetString() is "NaN" or "Infinity" or "-Infinity" && type != typeof(decimal))
        {
            d = double.Parse(json.GetString()!, CultureInfo.InvariantCulture);
        }
        else return false;
        value = type == typeof(float) ? (object)(float)d : d;
        return true;
    }
}
