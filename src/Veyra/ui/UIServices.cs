using Stage.Core;
using Veyra.UI.L10n;
using Veyra.UI.Theme;

namespace Veyra.UI;

/// <summary>
/// The interface's process-wide services, read from the data files: the language controller and the colour
/// theme controller. Both must exist before the first localized or themed component is created.
/// </summary>
public static class UIServices
{
    /// <summary>The services made, for the scene's other objects to reference.</summary>
    public sealed record Made(LocalizationController Languages, ColorThemeController Themes);

    /// <summary>Adds both controllers to the scene being built, configured from the language and theme folders.</summary>
    public static Made Build(SceneBuilder scene, string? languageFolder = null, string? themeFolder = null)
    {
        var set = LanguageRecords.Load(languageFolder ?? LanguageRecords.DefaultFolder);
        var themes = ThemeRecords.Load(themeFolder ?? ThemeRecords.DefaultFolder);
        var languages = scene.Add<LocalizationController>(scene.Object("Localization"), c => c.Configure(set));
        var colors = scene.Add<ColorThemeController>(scene.Object("Color Themes"), c => c.themes = themes);
        return new Made(languages, colors);
    }
}
