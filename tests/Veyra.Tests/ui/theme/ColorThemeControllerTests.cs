/*
 * Tests the controller that holds the current colour theme, stores its name in Prefs and passes
 * the theme to the elements. Activation loads the stored theme or else the first one. Later loads
 * go by name or to the next in turn, raise OnThemeLoad and reach elements through ApplyTheme. A
 * recording element notes the names it is given. Both worlds of a restart test share one data
 * folder, which is how the stored name carries over.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Services;
using Veyra.UI.Theme;

namespace Veyra.Tests.UI.Theme;

public sealed class ColorThemeControllerTests : IDisposable
{
    readonly TempFolder dataDir = new();
    World world;
    LogCapture log;

    public ColorThemeControllerTests()
    {
        world = NewWorld();
        log = new LogCapture();
    }

    World NewWorld() => TestWorld.Create(new() { LogFile = "", DataPath = dataDir.Path });

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
        dataDir.Dispose();
    }

    /// <summary>
    /// Puts the shade into different channels for each slot, so that a lookup returning the wrong
    /// slot gives a visibly different colour; with 0.6 the window back is (0.6, 0, 0) and the font
    /// (0, 0.6, 0).
    /// </summary>
    static ColorTheme Theme(string name, float shade) => new()
    {
        themeName = name,
        windowBackColor = new Color(shade, 0, 0), fontColor = new Color(0, shade, 0), itemBackColor = new Color(0, 0, shade),
        iconColor = new Color(shade, shade, 0), selectionColor = new Color(0, shade, shade), hoverColor = new Color(shade, 0, shade),
        disabledColor = new Color(shade, shade, shade), warningColor = new Color(1, shade, 0), selectionFontColor = new Color(0, 1, shade),
    };

    readonly ColorTheme blue = Theme("light_blue", 0.3f), yellow = Theme("dark_yellow", 0.6f);

    /// <summary>
    /// Themes are assigned while the object is inactive, because activation loads one. Without
    /// arguments it offers blue and then yellow, so blue is the first theme in tests that rely on
    /// the fallback.
    /// </summary>
    ColorThemeController Controller(params ColorTheme[] themes)
    {
        var o = new SceneObject("themes");
        o.SetActive(false);
        var c = o.Add<ColorThemeController>();
        c.themes = themes.Length > 0 ? themes : [blue, yellow];
        o.SetActive(true);
        return c;
    }

    sealed class Recorder : ThemeBaseElement
    {
        public readonly List<string> Applied = [];
        public override void ApplyTheme(ColorTheme theme) => Applied.Add(theme.themeName);
    }

    [Fact]
    public void First_run_loads_the_first_theme_even_when_the_default_names_another()
    {
        var c = Controller();
        Assert.Same(blue, c.currentTheme);
        Assert.Equal("light_blue", Prefs.GetString("theme"));
    }

    /// <summary>
    /// The controller starts on "light_blue". The unknown name raises no event because the fallback
    /// is the theme already loaded. The counter is attached after start-up, so the initial load
    /// isn't counted.
    /// </summary>
    [Theory]
    [InlineData("a known name", "dark_yellow", "dark_yellow", 1)]
    [InlineData("the current name: nothing happens", "light_blue", "light_blue", 0)]
    [InlineData("an empty name: nothing happens", "", "light_blue", 0)]
    [InlineData("an unknown name falls back to the first", "purple", "light_blue", 0)]
    public void Loads_a_theme_by_name(string name, string requested, string expected, int events)
    {
        _ = name;
        var c = Controller();
        int raised = 0;
        c.OnThemeLoad += _ => raised++;
        c.LoadThemeByName(requested);
        Assert.Equal((expected, expected, events), (c.GetCurrentThemeName, Prefs.GetString("theme"), raised));
    }

    /// <summary>
    /// Starts from the second theme, so the fallback is a real change here. What gets stored is the
    /// name of the theme loaded, not the unknown name asked for.
    /// </summary>
    [Fact]
    public void Unknown_name_from_another_theme_stores_the_first_themes_name()
    {
        var c = Controller();
        c.LoadThemeByName("dark_yellow");
        c.LoadThemeByName("purple");
        Assert.Equal(("light_blue", "light_blue"), (c.GetCurrentThemeName, Prefs.GetString("theme")));
    }

    /// <summary>
    /// Blue is first in the list, so getting yellow shows that the stored name was used. The same
    /// theme objects serve both worlds, which is why a reference comparison works.
    /// </summary>
    [Fact]
    public void Stored_theme_survives_a_restart()
    {
        Controller().LoadThemeByName("dark_yellow");
        world.Dispose();
        world = NewWorld();
        Assert.Same(yellow, Controller().currentTheme);
    }

    /// <summary>
    /// The first entry comes from the element's creation, when it takes the current theme; the
    /// second from the change. After destruction and a step, the last load must add nothing.
    /// </summary>
    [Fact]
    public void Elements_follow_every_change_until_destroyed()
    {
        var c = Controller();
        var element = new SceneObject("button").Add<Recorder>();
        c.LoadThemeByName("dark_yellow");
        SceneObject.Destroy(element.Object);
        world.Step();
        c.LoadThemeByName("light_blue");
        Assert.Equal(["light_blue", "dark_yellow"], element.Applied);
    }

    /// <summary>
    /// The order matters: the orphan is made before any controller exists, the early element after
    /// one exists whose only theme is null. The two cases give different warnings, and in neither
    /// is ApplyTheme called.
    /// </summary>
    [Fact]
    public void Elements_without_a_controller_or_theme_warn_and_keep_their_colours()
    {
        var orphan = new SceneObject("orphan").Add<Recorder>();
        Assert.Empty(orphan.Applied);
        Assert.Contains(log.Warnings, w => w.Contains("there is no colour theme controller"));

        var c = Controller([null!]);
        Assert.Contains("LocalizationController: base theme is not assigned!", log.Warnings);
        var early = new SceneObject("early").Add<Recorder>();
        Assert.Empty(early.Applied);
        Assert.Contains(log.Warnings, w => w.Contains("no colour theme is loaded yet"));
        _ = c;
    }

    /// <summary>
    /// With two themes, the second call has to go from the last one back to the first.
    /// </summary>
    [Fact]
    public void Next_theme_wraps()
    {
        var c = Controller();
        c.LoadNextTheme();
        c.LoadNextTheme();
        Assert.Same(blue, c.currentTheme);
    }

    /// <summary>
    /// The three-argument colours in the theme have alpha 1, as the expected values show. Ids
    /// outside the defined range, 9 and -1, give a colour with zero in all four channels, alpha
    /// included, and don't throw.
    /// </summary>
    [Theory]
    [InlineData(ColorTheme.ColorId.WindowBack, 0.6f, 0, 0, 1)]
    [InlineData(ColorTheme.ColorId.Font, 0, 0.6f, 0, 1)]
    [InlineData(ColorTheme.ColorId.SelectionFont, 0, 1, 0.6f, 1)]
    [InlineData((ColorTheme.ColorId)9, 0, 0, 0, 0)]
    [InlineData((ColorTheme.ColorId)(-1), 0, 0, 0, 0)]
    public void Colours_are_found_by_their_id(ColorTheme.ColorId id, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), yellow.GetColorById(id));
}
