using Stage.Core;
using Veyra.Browser.WebApi;
using Veyra.UI.Theme;

namespace Veyra.Browser.Site;

/// <summary>
/// Recolours the UI with the theme a site names while the site is shown. A site's theme is never stored as the
/// user's choice; a site that names none, and the browser put away (another screen of the lobby, the theater
/// room), bring the user's own theme back, and showing the browser again brings back the site's.
/// </summary>
public sealed class SiteThemeController : Behaviour
{
    /// <summary>The theme a site last asked for; empty when the last site named none.</summary>
    public string themeName = ColorThemeController.defaultThemeName;

    private bool shown;

    public void ProceedColorTheme(SiteColorTheme colorTheme)
    {
        themeName = colorTheme.name ?? "";
        LoadTheme(themeName);
    }

    protected override void OnEnabled()
    {
        // Only a site's own theme comes back; the first showing leaves the theme of the start alone.
        if (shown && themeName.Length > 0)
            LoadTheme(themeName);
        shown = true;
    }

    protected override void OnDisabled()
    {
        if (themeName.Length > 0)
            LoadTheme("");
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
