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
    /// <summary>The theme last applied; empty while the user's own theme is shown.</summary>
    public string themeName = ColorThemeController.defaultThemeName;

    /// <summary>The theme that another controller can be asked for; the scene's one unless set.</summary>
    public ColorThemeController? themeController;

    public void ProceedColorTheme(SiteColorTheme colorTheme)
    {
        themeName = colorTheme.name ?? "";
        LoadTheme(themeName);
    }

    /// <summary>The theme of that name for now; an empty name returns to the user's theme.</summary>
    public void LoadTheme(string name)
    {
        var controller = themeController.IsAlive() ? themeController : ColorThemeController.instance;
        if (controller is null)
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
