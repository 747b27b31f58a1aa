/*
 * Checks how a site's colour theme reaches the UI and how the address of its manifest is formed,
 * fetched and kept. The tests visit pages through one browser on a fake engine, then read the
 * theme controller's current theme or the state of the manifest processor. A theme can come from
 * the page's meta tag or from the manifest, while the user's own choice stays in Prefs and returns
 * when no site theme applies. The controller has to exist before the visit, since without one the
 * site's theme only leaves a warning in the log.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.Services;
using Veyra.Browser.Site;
using Veyra.Tests.Browser.Render;
using Veyra.UI.Theme;

namespace Veyra.Tests.Browser.Site;

public sealed class SiteThemeAndManifestTests : IDisposable
{
    private readonly BrowserOnFakeEngine browser = new();

    public void Dispose() => browser.Dispose();

    private static ColorTheme Theme(string name) => new()
    {
        themeName = name, windowBackColor = Color.Black, fontColor = Color.White, itemBackColor = Color.Black, iconColor = Color.White,
        selectionColor = Color.White, hoverColor = Color.White, disabledColor = Color.White, warningColor = Color.White, selectionFontColor = Color.White,
    };

    /// <summary>
    /// The object stays inactive until the theme list is filled, so the controller wakes with all
    /// four names ready to be looked up.
    /// </summary>
    private ColorThemeController Themes()
    {
        var o = new SceneObject("themes");
        o.SetActive(false);
        var c = o.Add<ColorThemeController>();
        c.themes = [Theme("dark_yellow"), Theme("light_blue"), Theme("site_red"), Theme("site_green")];
        o.SetActive(true);
        return c;
    }

    private const string Api = """<meta name="dozadoz-api" content="version=116">""";

    [Fact]
    public void A_sites_theme_recolours_the_ui_while_it_is_shown_and_the_users_stored_theme_comes_back_after()
    {
        var themes = Themes();
        themes.LoadThemeByName("light_blue");
        var seen = new List<string>();
        // Subscribed after the user's theme is loaded, so the list records only the changes that
        // the visits cause and starts with site_green.
        themes.OnThemeLoad += t => seen.Add(t.themeName);
        browser.Manifest = """{"color_theme":{"name":"site_green"}}""";

        browser.Visit(browser.Page("/a"));
        Assert.Equal("site_green", themes.currentTheme!.themeName);

        // The manifest still names site_green, so getting site_red here shows that the page's own
        // meta tag wins over the manifest.
        browser.Visit(browser.Page("/b"), Api + """<meta name="dozadoz-theme" content="name=site_red">""");
        Assert.Equal("site_red", themes.currentTheme!.themeName);
        // Read while site_red is on show: a site theme must not overwrite the stored choice, or
        // there would be nothing to go back to.
        Assert.Equal("light_blue", Prefs.GetString(ColorThemeController.ThemePref, ""));

        browser.Manifest = "";
        // With no theme tag on the page and an empty manifest for this host, no site theme is left
        // and the stored one is loaded.
        browser.Visit("http://localhost:" + browser.Site.Port + "/c");
        Assert.Equal("light_blue", themes.currentTheme!.themeName);
        Assert.Equal(["site_green", "site_red", "light_blue"], seen);
        Assert.Equal("light_blue", Prefs.GetString(ColorThemeController.ThemePref, ""));
    }

    [Fact]
    public void Putting_the_browser_away_brings_the_users_theme_back_and_showing_it_again_the_sites()
    {
        var themes = Themes();
        themes.LoadThemeByName("light_blue");
        browser.Visit(browser.Page("/a"), Api + """<meta name="dozadoz-theme" content="name=site_red">""");
        Assert.Equal("site_red", themes.currentTheme!.themeName);

        // Only the active state changes from here on, with no new visit, so the site's theme has
        // to be remembered while the browser is hidden.
        browser.Model.Object.SetActive(false);
        Assert.Equal("light_blue", themes.currentTheme!.themeName);
        browser.Model.Object.SetActive(true);
        Assert.Equal("site_red", themes.currentTheme!.themeName);
    }

    [Fact]
    public void Without_a_theme_controller_a_site_theme_is_a_warning()
    {
        var controller = new SceneObject("t").Add<SiteThemeController>();
        controller.ProceedColorTheme(new Veyra.Browser.WebApi.SiteColorTheme { name = "site_red" });

        Assert.Contains(browser.Log.Warnings, w => w == "ColorThemeController not found. Site theme 'site_red' ignored.");
    }

    /// <summary>
    /// Pairs of page address and expected manifest address, where an empty string means that none
    /// is asked for. The port is kept, path and query are dropped, and an upper-case scheme comes
    /// out in lower case.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { "http://site.test/watch?v=1", "http://site.test/dozadoz.json" },
        { "https://site.test:8443/a", "https://site.test:8443/dozadoz.json" },
        { "HTTPS://site.test/", "https://site.test/dozadoz.json" },
        { "about:blank", "" },
        { "file:///home/user/page.html", "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_manifest_is_asked_with_the_pages_scheme_and_only_for_web_pages(string page, string manifest)
    {
        string scheme = SiteManifestProcessor.SchemeOf(page);
        // The host part and the scheme go in separately: site.test:8443/a with https gives
        // dozadoz.json at the root of site.test:8443. An empty scheme skips the call, as for
        // about: and file: pages.
        string asked = scheme.Length == 0 ? "" : SiteManifestProcessor.BuildManifestPath(Veyra.Core.Util.DomainResolver.RemoveScheme(page), scheme);
        Assert.Equal(manifest, asked);
    }

    [Fact]
    public void The_same_host_over_another_scheme_is_fetched_again_and_a_non_web_page_settles_at_once()
    {
        using var refusing = new TestSupport.RefusingPort();
        int port = refusing.Port;
        browser.Start($"http://127.0.0.1:{port}/one");
        browser.WaitForManifest();
        browser.Start($"http://127.0.0.1:{port}/two");
        // Asserted without waiting: the second page has the same scheme, host and port, so the
        // settled result of the first is kept, although that load brought no content.
        Assert.True(browser.Manifests.IsManifestLoaded);

        browser.Start($"https://127.0.0.1:{port}/three");
        Assert.False(browser.Manifests.IsManifestLoaded);
        browser.WaitForManifest();
        // Distinct removes repeated log lines, so this proves which addresses were asked for and
        // not how often. The page named two adds no address of its own.
        var asked = browser.Log.Of(LogType.Log).Where(l => l.StartsWith("FileCacher: Load from cache or download", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal([$"FileCacher: Load from cache or download \"http://127.0.0.1:{port}/dozadoz.json\"", $"FileCacher: Load from cache or download \"https://127.0.0.1:{port}/dozadoz.json\""], asked);
        Assert.Null(browser.Manifests.Manifest.layouts);

        browser.Start("about:blank");
        Assert.True(browser.Manifests.IsManifestLoaded);
    }
}
