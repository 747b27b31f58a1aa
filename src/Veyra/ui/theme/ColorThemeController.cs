using Stage.Core;
using Stage.Services;
using Veyra.Core.Util;

namespace Veyra.UI.Theme;

/// <summary>
/// The process-wide theme service: holds the themes, loads the stored one at start, switches themes by name
/// and raises <see cref="OnThemeLoad"/> so that every themed component recolours itself.
/// </summary>
public sealed class ColorThemeController : Behaviour
{
    /// <summary>Preference key of the chosen theme's name.</summary>
    public const string ThemePref = "theme";

    /// <summary>The themes; the first is the first-run theme and the fallback for unknown names.</summary>
    public ColorTheme[] themes = [];

    /// <summary>The name used when none is stored and when no theme is loaded.</summary>
    public static readonly string defaultThemeName = "dark_yellow";

    /// <summary>The loaded theme, none until one is loaded.</summary>
    public ColorTheme? currentTheme { get; private set; }

    /// <summary>The first controller created in the current world, until it is destroyed.</summary>
    public static ColorThemeController? instance { get => WorldSingleton<ColorThemeController>.Value; private set => WorldSingleton<ColorThemeController>.Value = value; }

    /// <summary>Raised with the new theme after it became current.</summary>
    public event Action<ColorTheme>? OnThemeLoad;

    protected override void OnCreate()
    {
        if (!WorldSingleton.Claim(this, instance)) return;
        instance = this;

        if (themes.Length == 0 || themes[0] is null)
        {
            Log.Warning("LocalizationController: base theme is not assigned!");
            return;
        }
        if (!Prefs.HasKey(ThemePref))
            LoadTheme(themes[0]);
        else
            LoadThemeByName(Prefs.GetString(ThemePref, defaultThemeName));
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Loads the theme of that exact name, the first theme when none has it; an empty name does nothing.</summary>
    public void LoadThemeByName(string? themeName)
    {
        if (string.IsNullOrEmpty(themeName))
            return;
        LoadTheme(themes.FirstOrDefault(t => t?.themeName == themeName) ?? themes.FirstOrDefault());
    }

    /// <summary>Shows the theme of that exact name (the first theme when none has it) without storing it as the user's choice; an empty name does nothing.</summary>
    public void ApplyThemeByName(string? themeName)
    {
        if (string.IsNullOrEmpty(themeName))
            return;
        LoadTheme(themes.FirstOrDefault(t => t?.themeName == themeName) ?? themes.FirstOrDefault(), store: false);
    }

    /// <summary>Back to the theme the user chose (the first-run theme when none is stored), storing nothing.</summary>
    public void LoadUserTheme()
    {
        var stored = Prefs.HasKey(ThemePref) ? Prefs.GetString(ThemePref, defaultThemeName) : null;
        LoadTheme(themes.FirstOrDefault(t => t?.themeName == stored) ?? themes.FirstOrDefault(), store: false);
    }

    /// <summary>The current theme's name, or the default name when none is loaded.</summary>
    public string GetCurrentThemeName => currentTheme?.themeName ?? defaultThemeName;

    /// <summary>Loads the theme after the current one, the first after the last.</summary>
    internal void LoadNextTheme()
    {
        if (themes.Length == 0)
            return;
        int i = Array.FindIndex(themes, t => t?.themeName == currentTheme?.themeName);
        LoadTheme(themes[(i + 1) % themes.Length]);
    }

    private void LoadTheme(ColorTheme? theme, bool store = true)
    {
        if (theme is null)
        {
            Log.Warning("The theme is null!");
            return;
        }
        if (ReferenceEquals(theme, currentTheme))
            return;
        currentTheme = theme;
        OnThemeLoad.TryInvoke(theme);
        if (!store)
            return;
        // The handlers may have switched the theme again: store the one that is current now.
        Prefs.SetString(ThemePref, currentTheme.themeName);
        Prefs.Save();
    }
}
