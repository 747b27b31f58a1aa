/*
 * Tests the controller that holds the current language, answers LC.TR and remembers the choice in
 * Prefs. Records are matched by position: a key's index in the base record selects the text in the
 * current language. On activation the controller loads the stored locale, or else picks by device
 * language, or else takes the first record. A test can dispose its world and open another on the
 * same data folder to play a restart. LC.TR takes no controller argument, so tests create one just
 * to have it answer.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.UI.L10n;

namespace Veyra.Tests.UI.L10n;

public sealed class LocalizationControllerTests : IDisposable
{
    readonly TempFolder dataDir = new();
    World world;
    LogCapture log = null!;

    public LocalizationControllerTests()
    {
        world = NewWorld();
    }

    /// <summary>A world on the test's data folder, its log.Warnings captured from here on.</summary>
    World NewWorld()
    {
        var w = TestWorld.Create(new() { LogFile = "", DataPath = dataDir.Path });
        // On the constructor's call there is no capture yet. On a restart the old one ends here,
        // after the new world exists, so warnings from before this point don't reach the new
        // capture.
        log?.Dispose();
        log = new LogCapture();
        return w;
    }

    public void Dispose()
    {
        // The data folder goes last, since the world was opened on it.
        log.Dispose();
        world.Dispose();
        dataDir.Dispose();
    }

    static Localization Record(string locale, SystemLanguage language, params string?[] items) =>
        new() { localeName = locale, systemLanguage = language, items = items };

    /// <summary>
    /// These records are static and shared by the tests of this class, so no test may change them.
    /// Their shapes matter: "twice" stands at positions 2 and 3, German stops after position 2 and
    /// so has nothing for "late.key", and the nameless record has null where the language name
    /// belongs.
    /// </summary>
    static readonly Localization keys = Record("keys", SystemLanguage.Unknown, "lang.name", "common.ok", "twice", "twice", "late.key");
    static readonly Localization english = Record("en", SystemLanguage.English, "English", "OK", "first", "second", "Late");
    static readonly Localization german = Record("de", SystemLanguage.German, "Deutsch", "Gut", "erste");
    static readonly Localization nameless = Record("xx", SystemLanguage.Unknown, null, "ok?");

    /// <summary>
    /// The object stays inactive until the fields are set, because activation picks and loads the
    /// language. The default device language, Russian, isn't among the records, so a plain
    /// Controller() starts in English.
    /// </summary>
    LocalizationController Controller(Func<SystemLanguage>? device = null, bool useBaseLocale = false)
    {
        var o = new SceneObject("l10n");
        o.SetActive(false);
        var c = o.Add<LocalizationController>();
        c.baseLocalization = keys;
        c.localizations = [english, german, nameless];
        c.useBaseLocale = useBaseLocale;
        c.deviceLanguage = device ?? (() => SystemLanguage.Russian);
        o.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData("device language found", SystemLanguage.German, "de")]
    [InlineData("device language not offered: the first record", SystemLanguage.Russian, "en")]
    public void First_run_picks_the_device_language(string name, SystemLanguage device, string expected)
    {
        _ = name;
        var c = Controller(() => device);
        Assert.Equal(expected, c.GetCurrentLanguageKeyName());
        Assert.Equal(expected, Prefs.GetString("locale"));
    }

    /// <summary>
    /// In German "twice" gives "erste", the text at position 2, the first match. "late.key" is at
    /// position 4, beyond German's three items, so the key itself is returned. Only a key absent
    /// from the base record warns.
    /// </summary>
    [Theory]
    [InlineData("text of the current language", "common.ok", "Gut", false)]
    [InlineData("key beyond a shorter record: the key, quietly", "late.key", "late.key", false)]
    [InlineData("key twice in the base record: the first position", "twice", "erste", false)]
    [InlineData("unknown key: the key, with a warning", "no.such.key", "no.such.key", true)]
    [InlineData("the empty key (a text whose key a binding gives later): the empty text, quietly", "", "", false)]
    public void Translates_a_key_into_the_current_language(string name, string key, string expected, bool warns)
    {
        _ = name;
        var c = Controller(() => SystemLanguage.German);
        // Drops whatever start-up logged, so the comparison below sees only the warnings of this
        // one lookup.
        log.Clear();
        Assert.Equal(expected, LC.TR(key));
        Assert.Equal(warns ? ["LocalizationController: can't find key " + key] : [], log.Warnings);
        _ = c;
    }

    [Fact]
    public void Without_a_controller_the_text_is_error() => Assert.Equal("error", LC.TR("common.ok"));

    /// <summary>
    /// The subscriber translates inside the event, so "Gut" proves that the new language is already
    /// in place when the event is raised, and that it is raised within the call.
    /// </summary>
    [Fact]
    public void Switching_renders_every_subscriber_before_returning_and_is_stored()
    {
        var c = Controller();
        var seen = new List<string>();
        c.OnLocalizationLoad += () => seen.Add(LC.TR("common.ok"));
        Assert.True(c.LoadLocalization("de"));
        Assert.Equal(["Gut"], seen);
        Assert.Equal("de", Prefs.GetString("locale"));
    }

    [Fact]
    public void Unknown_language_changes_nothing()
    {
        var c = Controller();
        int raised = 0;
        c.OnLocalizationLoad += () => raised++;
        Assert.False(c.LoadLocalization("fr"));
        Assert.Equal(("en", "en", 0), (c.GetCurrentLanguageKeyName(), Prefs.GetString("locale"), raised));
    }

    /// <summary>
    /// The second controller is told that the device is English; getting "Deutsch" shows that the
    /// stored locale wins over the device language.
    /// </summary>
    [Fact]
    public void Stored_choice_survives_a_restart()
    {
        Controller().LoadLocalization("de");
        world.Dispose();
        world = NewWorld();
        var c = Controller(() => SystemLanguage.English);
        Assert.Equal("Deutsch", c.GetCurrentLanguageReadableName());
    }

    /// <summary>
    /// The stored "fr" must be in Prefs before the controller is activated. The replacement is also
    /// written back, so the next start finds a locale that exists.
    /// </summary>
    [Theory]
    [InlineData("device language found", SystemLanguage.German, "de", "Gut")]
    [InlineData("device language not offered: the first record", SystemLanguage.Russian, "en", "OK")]
    public void A_stored_locale_that_no_language_has_falls_back_to_the_first_run_choice_with_one_warning(string name, SystemLanguage device, string expected, string ok)
    {
        _ = name;
        Prefs.SetString("locale", "fr");
        var c = Controller(() => device);
        Assert.Equal((expected, ok, expected), (c.GetCurrentLanguageKeyName(), LC.TR("common.ok"), Prefs.GetString("locale")));
        Assert.Single(log.Warnings, w => w.Contains("stored locale 'fr'"));
    }

    /// <summary>
    /// The base record comes first when useBaseLocale is on. A record whose name text is null is
    /// listed under its locale, here "xx".
    /// </summary>
    [Fact]
    public void Languages_list_the_base_as_keys_and_nameless_ones_by_locale()
    {
        var c = Controller(useBaseLocale: true);
        Assert.Equal(
            [new("keys", "keys"), new("en", "English"), new("de", "Deutsch"), new("xx", "xx")],
            c.GetLanguages());
    }

    /// <summary>
    /// Starts at English, the fallback for Russian, and goes through the list to the base record,
    /// which is visited here although useBaseLocale is off.
    /// </summary>
    [Fact]
    public void Next_language_wraps_through_the_base_record()
    {
        var c = Controller();
        var visited = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            c.LoadNextLocalization();
            visited.Add(c.GetCurrentLanguageKeyName());
        }
        Assert.Equal(["de", "xx", "keys"], visited);
    }

    /// <summary>
    /// The first controller keeps the static instance; the check for the second's destruction
    /// follows a step.
    /// </summary>
    [Fact]
    public void A_second_controller_destroys_its_object()
    {
        var first = Controller();
        var second = Controller();
        world.Step();
        Assert.Same(first, LocalizationController.instance);
        Assert.True(second.Object.IsDestroyed);
    }

    /// <summary>
    /// Built by hand because Controller() would assign the base record. With no current language,
    /// the key name is the empty string, not null.
    /// </summary>
    [Fact]
    public void No_base_record_warns_and_loads_nothing()
    {
        var o = new SceneObject("l10n");
        o.SetActive(false);
        var c = o.Add<LocalizationController>();
        c.localizations = [english];
        o.SetActive(true);
        Assert.Contains("LocalizationController: base locale is not assigned!", log.Warnings);
        Assert.Equal("", c.GetCurrentLanguageKeyName());
    }
}
