using Stage.Core;
using Veyra.Browser.WebApi;
using Veyra.UI.Theme;

namespace Veyra.Browser.Site;

/// <summary>
/// Recolours the UI with the theme a site names while the site is shown. A site's theme is never stored as the
/// user's choice, and a site that names none brings the user's own theme back.
/// </summary>
public sealed class SiteThemeController : Behaviour
{
    /// <summary>The theme a site last asked for; empty when the last site named none.</summary>
    public string themeName = ColorThemeController.defaultThemeName;

    public void ProceedColorTheme(SiteColorTheme colorTheme)
    {
        themeName = colorTheme.name ?? "";
        LoadTheme(themeName);
    }

    /// <summary>The theme of that name for now; an empty name returns to the user's theme.</summary>
    public void LoadTheme(string name)
    {
        if (ColorThemeController.instance is not { } controller)
        {
            Log.Warning($"ColorThemeController not found. Site theme '{name}' ignored.");
            return;
        }
        if (name.Length == 0)
            controller.LoadUserTheme();
        else
            controller.ApplyThemeByName(name);
    }

    /// <summary>The config of the first "dozadoz-theme" tag, else of the first "dozadoz" tag; none without either.</summary>
    public static MetaConfig? FindMetaConfig(IReadOnlyList<HtmlMeta>? metadata)
    {
        if (MetaReader.TryGetFirstAs<MetaConfig>(metadata, "dozadoz-theme", out var config)
            || MetaReader.TryGetFirstAs(metadata, "dozadoz", out config))
            return config;
        return null;
    }
}
