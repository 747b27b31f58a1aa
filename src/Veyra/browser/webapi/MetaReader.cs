using System.Globalization;
using System.Reflection;
using Stage.Core;

namespace Veyra.Browser.WebApi;

/// <summary>
/// The key=value pairs of one meta tag's content. A content that cannot be read gives an invalid reader whose
/// getters answer as for a missing key and whose record reads fail.
/// </summary>
public sealed class MetaReader
{
    private readonly Dictionary<string, string>? pairs;

    /// <summary>The reader of empty content.</summary>
    public static readonly MetaReader Empty = new("");

    public MetaReader(string? rawMetaStr)
    {
        if (string.IsNullOrEmpty(rawMetaStr))
        {
            isEmpty = true;
            pairs = [];
            return;
        }
        try
        {
            pairs = VeyraAPIHelper.ParseVeyraHTMLMeta(rawMetaStr);
        }
        catch (FormatException e)
        {
            Log.Warning("Meta content parsing error: " + e.Message);
        }
    }

    /// <summary>The content was empty.</summary>
    public bool isEmpty { get; }

    /// <summary>The content parsed (empty content included).</summary>
    public bool IsValid => pairs is not null;

    /// <summary>The reader of the first tag of exactly that name, else <see cref="Empty"/>.</summary>
    public static MetaReader FindMeta(IReadOnlyList<HtmlMeta>? metadata, string metaName)
    {
        foreach (var meta in metadata ?? [])
            if (string.Equals(meta.name, metaName, StringComparison.Ordinal))
                return new MetaReader(meta.content);
        return Empty;
    }

    /// <summary>One reader per tag of exactly that name, in page order.</summary>
    public static MetaReader[] FindMetas(IReadOnlyList<HtmlMeta>? metadata, string metaName)
        => (metadata ?? []).Where(m => string.Equals(m.name, metaName, StringComparison.Ordinal)).Select(m => new MetaReader(m.content)).ToArray();

    public bool Has(string key) => pairs?.ContainsKey(key) ?? false;

    public bool TryGet(string key, out string value)
    {
        value = "";
        return pairs is not null && pairs.TryGetValue(key, out value!);
    }

    public string? Get(string key) => TryGet(key, out var value) ? value : null;

    public string? this[string key] => Get(key);

    public int GetInt(string key)
        => TryGet(key, out var value) && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;

    public float GetFloat(string key)
        => TryGet(key, out var value) && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0;

    public bool GetBool(string key) => Get(key)?.ToLowerInvariant() is "1" or "true" or "yes";

    /// <summary>The record of the first tag of that name; false and the zero record when it is missing, empty or unreadable.</summary>
    public static bool TryGetFirstAs<T>(IReadOnlyList<HtmlMeta>? metadata, string metaName, out T record) where T : new()
    {
        record = new T();
        var reader = FindMeta(metadata, metaName);
        if (reader.isEmpty)
            return false;
        try
        {
            record = DeserializeAs<T>(reader);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The records of every tag of that name, in page order; an empty content gives a zero record.</summary>
    /// <exception cref="FormatException">A tag cannot be read.</exception>
    public static List<T> GetAllAs<T>(IReadOnlyList<HtmlMeta>? metadata, string metaName) where T : new()
        => FindMetas(metadata, metaName).Select(DeserializeAs<T>).ToList();

    /// <summary>
    /// A record filled by member name from the pairs: ints and floats read as numbers (0 when unreadable), bools
    /// as for <see cref="GetBool"/>, texts as written (absent when missing); members of other kinds stay zero.
    /// </summary>
    /// <exception cref="FormatException">The reader is invalid.</exception>
    public static T DeserializeAs<T>(MetaReader reader) where T : new()
    {
        if (!reader.IsValid)
            throw new FormatException("the meta content could not be read");
        object boxed = new T();
        foreach (var member in MembersOf(typeof(T)))
        {
            object? value = member.Type switch
            {
                var t when t == typeof(int) => reader.GetInt(member.Name),
                var t when t == typeof(float) => reader.GetFloat(member.Name),
                var t when t == typeof(bool) => reader.GetBool(member.Name),
                var t when t == typeof(string) => reader.Get(member.Name),
                _ => null,
            };
            if (value is not null || member.Type == typeof(string))
                member.Set(boxed, value);
        }
        return (T)boxed;
    }

    private readonly record struct Member(string Name, Type Type, Action<object, object?> Set);

    private static IEnumerable<Member> MembersOf(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!field.IsInitOnly)
                yield return new Member(field.Name, field.FieldType, field.SetValue);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.CanWrite && property.GetIndexParameters().Length == 0)
                yield return new Member(property.Name, property.PropertyType, property.SetValue);
    }
}
