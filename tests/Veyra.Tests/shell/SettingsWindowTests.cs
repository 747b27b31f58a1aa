/*
 * Checks the settings window and its general page without a graphics window, in worlds made by
 * TestWorld. For the window, a helper wires page infos, a tab strip and a page parent into an
 * inactive object and then activates it; the test steps the world before it reads tabs, pages and
 * the build line. For the general page, small engine and chooser doubles work beside a real
 * LocalizationController, and the test compares the page's shown values with what those hold after
 * good and bad choices. Each test builds and disposes its own world, so no state passes between
 * them.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Stage.UI;
using TestSupport;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.Shell.Settings;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Tests.Shell;

public sealed class SettingsWindowTests
{
    /// <summary>
    /// Builds a page that the window can accept: the UIWindowContext on the root object is what
    /// tells it apart from the windowless template below.
    /// </summary>
    static ObjectTemplate Page(string name) => new(name, (b, parent) =>
    {
        var o = b.Object<RectTransform>(name, parent);
        b.Add<UIWindowContext>(o);
        return o;
    });

    /// <summary>
    /// Throws while it is being built, so the window has to carry on past an exception from a
    /// template.
    /// </summary>
    static readonly ObjectTemplate failing = new("failing", (b, parent) => throw new InvalidOperationException("the page cannot be built"));
    /// <summary>
    /// Builds without error but carries no window component, which is the second way a page can
    /// fail.
    /// </summary>
    static readonly ObjectTemplate windowless = new("windowless", (b, parent) => b.Object<RectTransform>("windowless", parent));

    /// <summary>
    /// Passing no platforms gives an empty array, and pages made that way are expected to show, so
    /// an empty list means no restriction.
    /// </summary>
    static AppSettingsWindow.SettingsPageInfo Info(ObjectTemplate? template, string key, params string[] platforms) =>
        new() { prefab = template, tabTitleLocalizationKey = key, supportedPlatforms = platforms };

    /// <summary>
    /// Returns a world that has not been stepped yet: the caller must step it before reading tabs
    /// or pages, and must dispose it.
    /// </summary>
    static (World world, AppSettingsWindow window, RectTransform strip) Window(params AppSettingsWindow.SettingsPageInfo[] infos)
    {
        var world = TestWorld.Create(new WorldOptions { Version = "1.2.3" });
        world.SetService(DesktopPlatform.Plain);
        var root = SceneObject.CreateUI("settings");
        // Inactive until the fields are assigned, so that the window does not start up with its
        // infos and parents still unset.
        root.SetActive(false);
        var strip = SceneObject.CreateUI("tabs", root.Transform).RectTransform;
        var pages = SceneObject.CreateUI("pages", root.Transform).RectTransform;
        var window = root.Add<AppSettingsWindow>();
        (window.infos, window.pagesParentRectTransform, window.tabsParentRectTransform) = ([.. infos], pages, strip);
        root.SetActive(true);
        return (world, window, strip);
    }

    /// <summary>
    /// Reads each tab out as a tuple in list order, so that one comparison covers ids, titles,
    /// selection and order together.
    /// </summary>
    static List<(uint Id, string Title, bool Selected)> Tabs(AppSettingsWindow w) =>
        Enumerable.Range(0, w.tabsPropertyList.count).Select(i => (SettingsWindowTab)w.tabsPropertyList[i]!).Select(t => (t.id, t.title, t.selected)).ToList();

    [Fact]
    public void Tab_ids_have_no_gaps_over_a_missing_template_another_platform_and_a_failing_page()
    {
        var (world, window, strip) = Window(
            Info(Page("general"), "settings.general"),
            Info(null, "settings.missing"),
            Info(Page("android"), "settings.android", "Android"),
            Info(failing, "settings.failing"),
            Info(windowless, "settings.windowless"),
            Info(Page("linux"), "settings.linux", "Android", "LinuxPlayer"),
            Info(Page("camera"), "settings.camera"));
        using var _ = world;
        using var log = new LogCapture();
        // The capture has to exist before this step, because the step produces the warnings that
        // are counted below.
        world.Step();

        // Of seven infos, four drop out: the null template, the Android-only page, the throwing
        // one and the windowless one. The remaining three get ids 0, 1 and 2 instead of their info
        // positions 0, 5 and 6. The page listing both Android and LinuxPlayer stays, so one
        // matching platform is enough.
        Assert.Equal([(0u, "settings.general", true), (1u, "settings.linux", false), (2u, "settings.camera", false)], Tabs(window));
        Assert.Equal(["general", "linux", "camera"], window.pagesList.Select(p => p.Object.Name));
        Assert.Equal([true, false, false], window.pagesList.Select(p => p.IsVisible()));
        Assert.True(strip.Object.ActiveSelf);
        Assert.Equal(4, log.Warnings.Count);   // message and stack trace of each of the two failing pages
        Assert.Contains("the page cannot be built", log.Warnings);
        // The children are read after one more step; by then the object that the windowless
        // template created under the parent must be gone too.
        world.Step();
        var parent = window.pagesParentRectTransform!;
        Assert.Equal(["general", "linux", "camera"], Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Object.Name));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void The_tab_strip_shows_only_with_more_than_one_page(int pages, bool strip)
    {
        // Each page gets a distinct name and key, p0 with k0, p1 with k1; a count of 0 yields a
        // window with no infos at all.
        var (world, window, tabs) = Window([.. Enumerable.Range(0, pages).Select(i => Info(Page($"p{i}"), $"k{i}"))]);
        using var _ = world;
        world.Step();

        Assert.Equal(strip, tabs.Object.ActiveSelf);
        Assert.Equal(pages, window.tabsPropertyList.count);
        // With no pages FirstOrDefault gives null and the expression falls back to false, which
        // matches pages > 0 being false; otherwise the first page must be showing.
        Assert.Equal(pages > 0, window.pagesList.FirstOrDefault()?.IsVisible() ?? false);
    }

    [Fact]
    public void Selecting_a_tab_shows_its_page_alone_and_a_deselection_changes_nothing()
    {
        var (world, window, _) = Window(Info(Page("a"), "a"), Info(Page("b"), "b"), Info(Page("c"), "c"));
        using var __ = world;
        world.Step();

        // A click goes through the tab itself, while the lines below set the selected property
        // directly; both routes must switch the page.
        window.tabsPropertyList[2]!.Click();
        Assert.Equal([false, false, true], window.pagesList.Select(p => p.IsVisible()));

        var second = window.tabsPropertyList[1]!;
        second.selected = true;
        // Clearing the selection must not hide page b or bring back page c, so the result is the
        // same as after selecting b.
        second.selected = false;
        Assert.Equal([false, true, false], window.pagesList.Select(p => p.IsVisible()));
    }

    [Fact]
    public void The_build_line_carries_the_version_and_the_four_build_fields()
    {
        var (world, window, _) = Window();
        using var _ = world;
        world.Step();
        var d = VeyraBuildInfo.data;
        Assert.Equal($"v 1.2.3 : {d.branch} : {d.commit} : {d.store} : {d.timestamp}", window.appVersion.value);
        Assert.StartsWith("v 1.2.3 : ", window.appVersion.value);
        // The version and four fields joined by " : " split into five pieces; a build field that
        // contained the separator itself would raise the count.
        Assert.Equal(5, window.appVersion.value!.Split(" : ").Length);
    }
}

/// <summary>The general page over the world's language controller and a fake engine store.</summary>
public sealed class GeneralPageTests
{
    /// <summary>
    /// Holds the default engine in memory. The first name is the initial default, so at least one
    /// name must be given.
    /// </summary>
    sealed class Engines(params string[] names) : ISearchEngineSettings
    {
        public string Default = names[0];
        public string GetDefaultSearchEngineName() => Default;
        /// <summary>
        /// An unknown name is ignored without an error, which lets the test make a choice that
        /// fails.
        /// </summary>
        public void SetDefaultSearchEngineName(string name) { if (names.Contains(name)) Default = name; }
    }

    sealed class Chooser : ISearchEngineChooser
    {
        bool visible;
        public event Action<string>? OnSearchEngineSelected;
        /// <summary>
        /// Raises the event as a user's choice would, without touching visibility.
        /// </summary>
        public void Pick(string name) => OnSearchEngineSelected?.Invoke(name);
        public void Show() => visible = true;
        public void Hide() => visible = false;
        public bool IsVisible() => visible;
    }

    /// <summary>
    /// Every record has one item, so the key "lang.name" in the base record and the language's name
    /// in the others share index 0.
    /// </summary>
    static Localization Record(string locale, string name) => new() { localeName = locale, systemLanguage = SystemLanguage.Unknown, items = [name] };

    [Fact]
    public void The_page_shows_what_the_controllers_hold_after_a_choice_also_when_the_choice_failed()
    {
        using var world = TestWorld.Create(new WorldOptions { LogFile = "" });
        var l10n = new SceneObject("l10n");
        // Kept inactive while its records and device language are set, so that the controller
        // starts with them in place.
        l10n.SetActive(false);
        var controller = l10n.Add<LocalizationController>();
        controller.baseLocalization = Record("keys", "lang.name");
        controller.localizations = [Record("en", "English"), Record("de", "Deutsch")];
        controller.deviceLanguage = () => SystemLanguage.English;
        l10n.SetActive(true);
        var o = new SceneObject("general");
        o.SetActive(false);
        var page = o.Add<GeneralPage>();
        var chooser = new Chooser();
        var engines = new Engines("Google", "DuckDuckGo");
        var languages = new SceneObject("languages").Add<LanguageUIWindowContext>();
        (page.languageWindow, page.searchEngineWindow, page.searchEngines) = (languages, chooser, engines);
        o.SetActive(true);
        world.Step();
        // English follows from the device language set above, and Google from being the first
        // engine name.
        Assert.Equal(("English", "Google"), (page.currentLanguage.value, page.currentSearchEngine.value));

        page.OnLanguageClick();
        Assert.True(languages.IsVisible());
        page.OnLanguageSelected("Deutsch", "de");
        Assert.False(languages.IsVisible(), "the language list closes after the choice");
        chooser.Pick("DuckDuckGo");
        Assert.Equal(("Deutsch", "DuckDuckGo"), (page.currentLanguage.value, page.currentSearchEngine.value));

        // Neither choice exists: no record has the locale "tlh", and the engine store ignores
        // "Nowhere". The page must go on showing the held values rather than the names it was
        // handed.
        page.OnLanguageSelected("Klingon", "tlh");
        chooser.Pick("Nowhere");
        Assert.Equal(("Deutsch", "DuckDuckGo"), (page.currentLanguage.value, page.currentSearchEngine.value));

        page.OnSearchEngineClick();
        Assert.True(chooser.IsVisible());
        // The same handler opens and closes the chooser, so a second call hides it again.
        page.OnSearchEngineClick();
        Assert.False(chooser.IsVisible());
        SceneObject.Destroy(l10n);
        world.Step();
    }
}
