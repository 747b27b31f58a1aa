using System.Globalization;

namespace Veyra.UI.L10n;

/// <summary>Device languages that a language record can serve.</summary>
public enum SystemLanguage
{
    Unknown, English, German, Russian, French, Spanish, Italian, Portuguese, Polish, Ukrainian,
    Chinese, Japanese, Korean, Turkish, Dutch, Czech,
}

/// <summary>The device language of this desktop session, from the locale variables or the process culture.</summary>
public static class DeviceLanguage
{
    static readonly Dictionary<string, SystemLanguage> byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = SystemLanguage.English, ["de"] = SystemLanguage.German, ["ru"] = SystemLanguage.Russian,
        ["fr"] = SystemLanguage.French, ["es"] = SystemLanguage.Spanish, ["it"] = SystemLanguage.Italian,
        ["pt"] = SystemLanguage.Portuguese, ["pl"] = SystemLanguage.Polish, ["uk"] = SystemLanguage.Ukrainian,
        ["zh"] = SystemLanguage.Chinese, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["tr"] = SystemLanguage.Turkish, ["nl"] = SystemLanguage.Dutch, ["cs"] = SystemLanguage.Czech,
    };

    /// <summary>The language of LC_ALL, LC_MESSAGES or LANG (first one set), else of the process's UI culture.</summary>
    public static SystemLanguage Current
    {
        get
        {
            foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            {
                var value = Environment.GetEnvironmentVariable(name);
                if (!string.IsNullOrEmpty(value))
                    return FromLocaleName(value);
            }
            return FromLocaleName(CultureInfo.CurrentUICulture.Name);
        }
    }

    /// <summary>The language of a POSIX or .NET locale name such as "de_DE.UTF-8" or "pt-BR"; "C" and unknown names give Unknown.</summary>
    public static SystemLanguage FromLocaleName(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
            return SystemLanguage.Unknown;
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        var code = end < 0 ? locale : locale[..end];
        return byIsoCode.GetValueOrDefault(code, SystemLanguage.Unknown);
    }
}
