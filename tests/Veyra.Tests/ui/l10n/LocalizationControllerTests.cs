using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.UI.L10n;

namespace Veyra.Tests.UI.L10n;

[Collection(Veyra.Tests.UI.UIStatics.Name)]
public sealed class LocalizationControllerTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("veyra-l10n-").FullName;
    readonly List<string> warnings = [];
    World world;

    public LocalizationControllerTests()
    {
        world = NewWorld();
    }

    World NewWorld()
    {
        var w = new World(new WorldOptions { LogToConsole = false, LogFile = "", DataPath = dataDir });
        Log.MessageReceivedThreaded += OnLog;
        return w;
    }

    void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Warning) lock (warnings) warnings.Add(message);
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnLog;
        world.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    static Localization Record(string locale, SystemLanguage language, params string?[] items) =>
        new() { localeName = locale, systemLanguage = language, items = items };

    static readonly Localization keys = Record("keys", SystemLanguage.Unknown, "lang.name", "common.ok", "twice", "twice", "late.key");
    static readonly Localization english = Record("en", SystemLanguage.English, "English", "OK", "first", "second", "Late");
    static readonly Localization german = Record("de", SystemLanguage.German, "Deutsch", "Gut", "erste");
    static readonly Localization nameless = Record("xx", SystemLanguage.Unknown, null, "ok?");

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
    public void FirstRunPicksTheDeviceLanguage(string name, SystemLanguage device, string expected)
    {
        _ = name;
        var c = Controller(() => device);
        Assert.Equal(expected, c.GetCurrentLanguageKeyName());
        Assert.Equal(expected, Prefs.GetString("locale"));
    }

    [Theory]
    [InlineData("text of the current language", "common.ok", "Gut", false)]
    [InlineData("key beyond a shorter record: the key, quietly", "late.key", "late.key", false)]
    [InlineData("key twice in the base record: the first position", "twice", "erste", false)]
    [InlineData("unknown key: the key, with a warning", "no.such.key", "no.such.key", true)]
    public void Translates(string name, string key, string expected, bool warns)
    {
        _ = name;
        var c = Controller(() => SystemLanguage.German);
        warnings.Clear();
        Assert.Equal(expected, LC.TR(key));
        Assert.Equal(warns ? ["LocalizationController: can't find key " + key] : [], warnings);
        _ = c;
    }

    [Fact]
    public void WithoutAControllerTheTextIsError() => Assert.Equal("error", LC.TR("common.ok"));

    [Fact]
    public void SwitchingRendersEverySubscriberBeforeReturningAndIsStored()
    {
        var c = Controller();
        var seen = new List<string>();
        c.OnLocalizationLoad += () => seen.Add(LC.TR("common.ok"));
        Assert.True(c.LoadLocalization("de"));
        Assert.Equal(["Gut"], seen);
        Assert.Equal("de", Prefs.GetString("locale"));
    }

    [Fact]
    public void UnknownLanguageChangesNothing()
    {
        var c = Controller();
        int raised = 0;
        c.OnLocalizationLoad += () => raised++;
        Assert.False(c.LoadLocalization("fr"));
        Assert.Equal(("en", "en", 0), (c.GetCurrentLanguageKeyName(), Prefs.GetString("locale"), raised));
    }

    [Fact]
    public void StoredChoiceSurvivesARestart()
    {
        Controller().LoadLocalization("de");
        world.Dispose();
        world = NewWorld();
        var c = Controller(() => SystemLanguage.English);
        Assert.Equal("Deutsch", c.GetCurrentLanguageReadableName());
    }

    [Theory]
    [InlineData("device language found", SystemLanguage.German, "de", "Gut")]
    [InlineData("device language not offered: the first record", SystemLanguage.Russian, "en", "OK")]
    public void AStoredLocaleThatNoLanguageHasFallsBackToTheFirstRunChoiceWithOneWarning(string name, SystemLanguage device, string expected, string ok)
    {
        _ = name;
        Prefs.SetString("locale", "fr");
        var c = Controller(() => device);
        Assert.Equal((expected, ok, expected), (c.GetCurrentLanguageKeyName(), LC.TR("common.ok"), Prefs.GetString("locale")));
        Assert.Single(warnings, w => w.Contains("stored locale 'fr'"));
    }

    [Fact]
    public void LanguagesListTheBaseAsKeysAndNamelessOnesByLocale()
    {
        var c = Controller(useBaseLocale: true);
        Assert.Equal(
            [new("keys", "keys"), new("en", "English"), new("de", "Deutsch"), new("xx", "xx")],
            c.GetLanguages());
    }

    [Fact]
    public void NextLanguageWrapsThroughTheBaseRecord()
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

    [Fact]
    public void ASecondControllerDestroysItsObject()
    {
        var first = Controller();
        var second = Controller();
        world.Step();
        Assert.Same(first, LocalizationController.instance);
        Assert.True(second.Object.IsDestroyed);
    }

    [Fact]
    public void NoBaseRecordWarnsAndLoadsNothing()
    {
        var o = new SceneObject("l10n");
        o.SetActive(false);
        var c = o.Add<LocalizationController>();
        c.localizations = [english];
        o.SetActive(true);
        Assert.Contains("LocalizationController: base locale is not assigned!", warnings);
        Assert.Equal("", c.GetCurrentLanguageKeyName());
    }
}
