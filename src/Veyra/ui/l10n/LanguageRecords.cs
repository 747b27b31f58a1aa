using System.Text.Json;
using Stage.Core;

namespace Veyra.UI.L10n;

/// <summary>The language records read from the data folder: the base record of keys and the selectable languages.</summary>
public sealed record LanguageSet(Localization? BaseLocalization, Localization[] Localizations, bool UseBaseLocale);

/// <summary>
/// Reads the language records: "languages.json" names the languages in display order and the one whose keys
/// define the base record; each language is "{localeName}.json" with its device language, fonts and texts by key.
/// </summary>
public static class LanguageRecords
{
    /// <summary>Locale name of the base record, whose items are the keys themselves.</summary>
    public const string BaseLocaleName = "keys";

    static readonly JsonDocumentOptions reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The folder of the language files shipped with the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "data", "l10n");

    /// <summary>
    /// Reads the records of a folder. A missing or broken list gives no base record; a missing or broken
    /// language file is left out with a warning.
    /// </summary>
    public static LanguageSet Load(string folder)
    {
        var listPath = Path.Combine(folder, "languages.json");
        string keysFrom;
        bool useBaseLocale;
        List<string> names;
        try
        {
            using var list = JsonDocument.Parse(File.ReadAllText(listPath), reading);
            var root = list.RootElement;
            keysFrom = root.GetProperty("keysFrom").GetString() ?? "";
            useBaseLocale = root.TryGetProperty("useBaseLocale", out var b) && b.ValueKind == JsonValueKind.True;
            names = [.. root.GetProperty("languages").EnumerateArray().Select(e => e.GetString() ?? "")];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Language list {listPath} could not be read: {e.Message}");
            return new LanguageSet(null, [], false);
        }

        var files = new Dictionary<string, LanguageFile>();
        foreach (var name in names.Append(keysFrom).Distinct())
            if (TryReadLanguage(folder, name, out var file))
                files[name] = file;

        if (!files.TryGetValue(keysFrom, out var keySource))
        {
            Log.Warning($"Language list {listPath}: the key language '{keysFrom}' could not be read");
            return new LanguageSet(null, [], false);
        }
        var keys = keySource.Texts.Keys.ToArray();
        // The base record takes the key language's fonts, so languages without fonts of their own fall back to them.
        var baseRecord = new Localization
        {
            localeName = BaseLocaleName, items = keys, fontFile = keySource.Font, boldFontFile = keySource.BoldFont,
            font = LocaleFonts.Find(keySource.Font), boldFont = LocaleFonts.Find(keySource.BoldFont),
        };
        var records = names.Where(files.ContainsKey).Select(n => files[n].ToRecord(keys)).ToArray();
        return new LanguageSet(baseRecord, records, useBaseLocale);
    }

    static bool TryReadLanguage(string folder, string name, out LanguageFile file)
    {
        file = default!;
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.StartsWith('.'))
        {
            Log.Warning($"Language list: '{name}' is not a language file name");
            return false;
        }
        var path = Path.Combine(folder, name + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), reading);
            var root = doc.RootElement;
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.GetProperty("texts").EnumerateObject())
                texts.TryAdd(p.Name, p.Value.GetString() ?? "");
            file = new LanguageFile(
                Text(root, "localeName") is { Length: > 0 } locale ? locale : name,
                Enum.TryParse<SystemLanguage>(Text(root, "systemLanguage"), out var language) ? language : SystemLanguage.Unknown,
                Text(root, "font"), Text(root, "boldFont"), texts);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Language file {path} could not be read: {e.Message}");
            return false;
        }
    }

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    sealed record LanguageFile(string LocaleName, SystemLanguage Language, string Font, string BoldFont, Dictionary<string, string> Texts)
    {
        public Localization ToRecord(string[] keys) => new()
        {
            localeName = LocaleName,
            systemLanguage = Language,
            fontFile = Font,
            boldFontFile = BoldFont,
            font = LocaleFonts.Find(Font),
            boldFont = LocaleFonts.Find(BoldFont),
            items = [.. keys.Select(k => Texts.TryGetValue(k, out var t) ? t : null)],
        };
    }
}
