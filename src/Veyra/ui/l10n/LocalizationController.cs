using Stage.Core;
using Stage.Services;
using Veyra.Core.Util;

namespace Veyra.UI.L10n;

/// <summary>
/// The process-wide language service: holds the language records, picks the language at start (the stored
/// choice, or the device language on the first run), switches languages and tells the interface to re-render.
/// </summary>
public sealed class LocalizationController : Behaviour
{
    /// <summary>Preference key of the chosen language's locale name.</summary>
    public const string LocalePref = "locale";

    /// <summary>The base record that defines the keys.</summary>
    public Localization? baseLocalization;

    /// <summary>The selectable languages in display order; the first is the first-run fallback.</summary>
    public Localization[] localizations = [];

    /// <summary>The key whose translation is a language's readable name.</summary>
    public string languageNameKey = "lang.name";

    private Localization? currentLocalization;

    /// <summary>Whether the base record itself is offered as a language.</summary>
    public bool useBaseLocale;

    /// <summary>The first controller created in the current world, until it is destroyed.</summary>
    public static LocalizationController? instance { get => WorldSingleton<LocalizationController>.Value; private set => WorldSingleton<LocalizationController>.Value = value; }

    /// <summary>Raised after a language has been loaded.</summary>
    public event Action? OnLocalizationLoad;

    /// <summary>The device language used on the first run; replaceable for tests.</summary>
    public Func<SystemLanguage> deviceLanguage = () => DeviceLanguage.Current;

    /// <summary>Fills the records from a language set read from the data folder.</summary>
    public void Configure(LanguageSet set)
    {
        baseLocalization = set.BaseLocalization;
        localizations = set.Localizations;
        useBaseLocale = set.UseBaseLocale;
    }

    protected override void OnCreate()
    {
        if (!WorldSingleton.Claim(this, instance)) return;
        instance = this;

        if (baseLocalization is null)
        {
            Log.Warning("LocalizationController: base locale is not assigned!");
            return;
        }
        if (!Prefs.HasKey(LocalePref))
        {
            LoadFirstRunChoice();
            return;
        }
        var stored = Prefs.GetString(LocalePref, "en");
        if (LoadLocalization(stored)) return;
        // Without a language every text would show as its key.
        Log.Warning($"LocalizationController: no language has the stored locale '{stored}'; the first-run choice is loaded");
        LoadFirstRunChoice();
    }

    // The device language when a record has it, else the first record.
    private void LoadFirstRunChoice()
    {
        var device = deviceLanguage();
        Load(localizations.FirstOrDefault(l => l.systemLanguage == device) ?? localizations.FirstOrDefault());
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Loads the language of that locale name; false, and nothing changes, when there is none.</summary>
    public bool LoadLocalization(string languageKey)
    {
        if (useBaseLocale && baseLocalization?.localeName == languageKey)
        {
            Load(baseLocalization);
            return true;
        }
        var record = localizations.FirstOrDefault(l => l.localeName == languageKey);
        if (record is null)
            return false;
        Load(record);
        return true;
    }

    /// <summary>Loads the language after the current one; after the last one (or from the base record) the base record.</summary>
    public void LoadNextLocalization()
    {
        int i = currentLocalization is null ? -1 : Array.IndexOf(localizations, currentLocalization);
        Load(i >= 0 && i + 1 < localizations.Length ? localizations[i + 1] : baseLocalization);
    }

    private void Load(Localization? record)
    {
        currentLocalization = record;
        if (record is null)
            return;
        Prefs.SetString(LocalePref, record.localeName);
        Prefs.Save();
        OnLocalizationLoad.TryInvoke();
    }

    /// <summary>The key's text in the current language.</summary>
    public string Translate(string key) => Translate(currentLocalization, key);

    /// <summary>
    /// The key's text in the given record: the key itself when the record, the key or the text is missing. The empty
    /// key is the empty text: a text whose key comes later (through a binding) or that has nothing to say asks for it.
    /// </summary>
    public string Translate(Localization? record, string key)
    {
        if (key.Length == 0)
            return "";
        if (record is null)
        {
            Log.Warning("LocalizationController: currentLocalization or baseLocalization is null!");
            return key;
        }
        int position = baseLocalization is null ? -1 : Array.IndexOf(baseLocalization.items, key);
        if (position < 0)
        {
            Log.Warning($"LocalizationController: can't find key {key}");
            return key;
        }
        // A shorter record, or a language file without this text: the key shows, which is expected while translating.
        return position < record.items.Length && record.items[position] is { } text ? text : key;
    }

    /// <summary>The current language's bold or regular font, else the base record's, else none.</summary>
    public Stage.UI.Typography.Font? GetFont(bool bold)
    {
        var own = bold ? currentLocalization?.boldFont : currentLocalization?.font;
        return own ?? (bold ? baseLocalization?.boldFont : baseLocalization?.font);
    }

    /// <summary>Locale names with readable names, in display order (the base record first, as "keys", when offered).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> GetLanguages()
    {
        var result = new List<KeyValuePair<string, string>>();
        if (useBaseLocale && baseLocalization is not null)
            result.Add(new(baseLocalization.localeName, "keys"));
        foreach (var record in localizations)
        {
            var name = Translate(record, languageNameKey);
            result.Add(new(record.localeName, name == languageNameKey ? record.localeName : name));
        }
        return result;
    }

    /// <summary>The readable name of a language.</summary>
    public string GetLanguageName(Localization record) => Translate(record, languageNameKey);

    /// <summary>The readable name of the current language.</summary>
    public string GetCurrentLanguageReadableName() => Translate(currentLocalization, languageNameKey);

    /// <summary>The current language's locale name, or the empty text when none is loaded.</summary>
    public string GetCurrentLanguageKeyName() => currentLocalization?.localeName ?? "";

    /// <summary>The loaded language, none until one is loaded.</summary>
    public Localization? CurrentLocalization => currentLocalization;
}
