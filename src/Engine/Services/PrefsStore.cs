using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Stage.Core;

namespace Stage.Services;

/// <summary>
/// The key-value preference store of one world: typed entries (int, float, string) kept in memory and
/// written to one JSON file on Save. The file is replaced atomically; an unreadable file is kept aside
/// as ".bad" and the store starts empty.
/// </summary>
public sealed class PrefsStore
{
    enum EntryType { Int, Float, String }

    readonly record struct Entry(EntryType Type, object Value);

    // What a damaged file's error may quote of it: enough to find the fault, never the whole file.
    const int MaxQuotedLength = 160;

    readonly Lock gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;

    /// <summary>The JSON file the store reads at creation and writes on Save.</summary>
    public string FilePath { get; }

    /// <summary>Opens the store and reads the file when it exists.</summary>
    public PrefsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The int stored under the key; the default when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, EntryType.Int, defaultValue);

    /// <summary>Stores an int under the key, replacing any value of any type.</summary>
    public void SetInt(string key, int value) => Set(key, EntryType.Int, value);

    /// <summary>The float stored under the key; the default when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, EntryType.Float, defaultValue);

    /// <summary>Stores a float under the key, replacing any value of any type.</summary>
    public void SetFloat(string key, float value) => Set(key, EntryType.Float, value);

    /// <summary>The text stored under the key; the default when the key is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, EntryType.String, defaultValue);

    /// <summary>Stores a text under the key, replacing any value of any type; null is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, EntryType.String, value ?? "");

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    /// <summary>Removes the key and its value.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) dirty |= entries.Remove(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= entries.Count > 0;
            entries.Clear();
        }
    }

    /// <summary>Writes the file when something changed since the last save; failures are logged and the changes stay pending.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty) return;
            var temp = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    WriteEntries(stream);
                    stream.Flush(flushToDisk: true);
                }
                // The rename is what makes the write atomic: readers see the old file or the new one, never half of one.
                File.Move(temp, FilePath, overwrite: true);
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences could not be saved to {FilePath}: {e.Message}");
                TryDelete(temp);
            }
        }
    }

    T Get<T>(string key, EntryType type, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.TryGetValue(key, out var entry) && entry.Type == type ? (T)entry.Value : defaultValue;
    }

    void Set(string key, EntryType type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.Type == type && old.Value.Equals(value)) return;
            entries[key] = new Entry(type, value);
            dirty = true;
        }
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be read from {FilePath}: {e.Message}; starting empty");
            return;
        }
        try
        {
            ReadEntries(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            entries.Clear();
            var aside = KeepAside();
            Log.Warning($"Preferences file {FilePath} is damaged ({Shorten(e.Message)}); kept as {aside ?? "(could not be moved)"}, starting empty");
        }
    }

    void ReadEntries(ReadOnlyMemory<byte> bytes)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark, which the JSON reader refuses.
        if (bytes.Span.StartsWith(Utf8ByteOrderMark)) bytes = bytes[Utf8ByteOrderMark.Length..];
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var item = property.Value;
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var type) || !item.TryGetProperty("value", out var value))
                throw new FormatException($"entry \"{property.Name}\" has no type and value");
            entries[property.Name] = type.GetString() switch
            {
                "int" => new Entry(EntryType.Int, value.GetInt32()),
                "float" => new Entry(EntryType.Float, value.ValueKind == JsonValueKind.String
                    ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture) : value.GetSingle()),
                "string" => new Entry(EntryType.String, value.GetString() ?? throw new FormatException($"entry \"{property.Name}\" is null")),
                var other => throw new FormatException($"entry \"{property.Name}\" has the unknown type \"{other}\""),
            };
        }
    }

    void WriteEntries(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        writer.WriteStartObject();
        foreach (var (key, entry) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            switch (entry.Value)
            {
                case int i: writer.WriteString("type", "int"); writer.WriteNumber("value", i); break;
                case float f when float.IsFinite(f): writer.WriteString("type", "float"); writer.WriteNumber("value", f); break;
                case float f: writer.WriteString("type", "float"); writer.WriteString("value", f.ToString(CultureInfo.InvariantCulture)); break;
                case string s: writer.WriteString("type", "string"); writer.WriteString("value", s); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    /// <summary>Moves the damaged file to a free ".bad" name so that nothing of it is lost.</summary>
    string? KeepAside()
    {
        try
        {
            var aside = FilePath + ".bad";
            for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.bad.{n}";
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    static string Shorten(string text)
    {
        if (text.Length <= MaxQuotedLength) return text;
        var end = char.IsHighSurrogate(text[MaxQuotedLength - 1]) ? MaxQuotedLength - 1 : MaxQuotedLength;
        return string.Concat(text.AsSpan(0, end), "…");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
