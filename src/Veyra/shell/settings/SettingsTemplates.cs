/*
 * Describes the settings screen as object templates, whose lambdas create their objects through
 * the scene builder and return the root. Window gives AppSettingsWindow the page list and the two
 * panels that serve as parents for tabs and pages, and lists its tabs with TabRow.
 * GeneralPageTemplate builds its settings with Row, then hands its page the two chooser windows.
 * Bindings carry text, colour and visibility from the contexts to the widgets, and clicks go back
 * to handlers on the contexts. Window, Pages and GeneralPageTemplate are made anew on each read,
 * while TabRow is one shared instance.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Settings;

/// <summary>The settings screen and its general page, built in code for a lobby screen of 1600 x 900 units.</summary>
public static class SettingsTemplates
{
    static readonly Color item = new(0.22f, 0.23f, 0.28f), selected = new(0.25f, 0.45f, 0.85f);

    /// <summary>The pages the desktop's settings screen offers, in tab order.</summary>
    public static List<AppSettingsWindow.SettingsPageInfo> Pages =>
    [
        new() { prefab = GeneralPageTemplate, tabTitleLocalizationKey = "settings.general" },
        new() { prefab = Webcam.WebCam.Page, tabTitleLocalizationKey = "camera.title" },
    ];

    /// <summary>The tab column on the left, the pages to its right, the build line at the bottom.</summary>
    public static ObjectTemplate Window => new("Settings", (b, parent) =>
    {
        var o = b.Fill("Settings", parent!);
        var window = b.Add<AppSettingsWindow>(o, w => w.infos = Pages);
        // Centred at x -620 and 300 wide, the tabs span -770 to -470; the pages below span -440 to
        // 760, which leaves a gap of 30.
        var tabs = b.Panel("Tabs", o.Transform, new Vector2(300, 700), new Vector2(-620, 20));
        b.ListView("Tab List", tabs.Transform, new Vector2(300, 700), window, 0, TabRow, spacing: 6);
        var pages = b.Panel("Pages", o.Transform, new Vector2(1200, 700), new Vector2(160, 20));
        var version = b.Label("Version", o.Transform, "", 22, TextAnchor.MiddleCenter, new Vector2(1500, 40));
        version.RectTransform.AnchoredPosition = new Vector2(0, -405);
        version.Color = new Color(1, 1, 1, 0.6f);
        b.Add<ThemeElement>(version.Object, e => e.text = version);
        b.Bind<TextBinding>(version.Object, window, AppSettingsWindow.AppVersionId);
        (window.tabsParentRectTransform, window.pagesParentRectTransform) = (tabs.RectTransform, pages.RectTransform);
        return o;
    });

    /// <summary>A tab: its localized title on a background that shows the selection.</summary>
    public static readonly ObjectTemplate TabRow = UIBuild.RowTemplate<ListElementBehaviourContext>("Tab", 64, (b, view) =>
    {
        var back = b.Add<Image>(view.Object, i => i.Color = item);
        // The binding's normal colour is the highlight and its inverted one the resting colour, so
        // swapping the pair would light up the unselected tabs.
        b.Bind<ColorBoolBinding>(view.Object, view, ListElementContext.SelectedId, c => (c.m_normalColor, c.m_invertColor) = (selected, item));
        b.Add<Button>(view.Object, x => x.TargetGraphic = back).OnClick.AddListener(view.ButtonClickHandler);
        var title = b.Label("Title", view.Transform, "", 30, TextAnchor.MiddleLeft);
        title.RectTransform.OffsetMin = new Vector2(20, 0);
        // No key is set here, unlike in Row: the title differs per tab and comes from the binding
        // on the same object.
        b.Add<LocalazableUIText>(title.Object);
        b.Bind<LocalizableTextBinding>(title.Object, view, SettingsWindowTab.TitlePropertyId);
    });

    /// <summary>The general page: the language and the default search engine, each a row with a chooser.</summary>
    public static ObjectTemplate GeneralPageTemplate => new("General", (b, parent) =>
    {
        var o = b.Fill("General", parent!);
        var page = b.Add<GeneralPage>(o);
        var content = b.Fill("Content", o.Transform);
        // Bound to the content child and not to the root, which carries the page component itself.
        b.Bind<VisibilityBoolBinding>(content, page, UIWindowContext.VisibleId);
        Row(b, content.Transform, "Language", "settings.language", 250, page, 1, page.OnLanguageClick);
        Row(b, content.Transform, "Search Engine", "settings.searchengine", 150, page, 2, page.OnSearchEngineClick);

        // Spans y -95 to 195, so it starts under the language row (210 to 290) and overlaps the
        // search engine row (110 to 190).
        var popup = b.Panel("Languages", content.Transform, new Vector2(360, 290), new Vector2(330, 50));
        // Must be added before the chooser, whose setup looks it up on the same object.
        b.Add<LayoutElement>(popup);
        var chooser = b.Add<LanguageUIWindowContext>(popup, c => c.layout = popup.Get<LayoutElement>());
        var list = b.ListView("Rows", popup.Transform, new Vector2(360, 290), chooser, 0, WidgetsTestScene.LanguageRow, spacing: 2);
        // Set only now because the list needs the chooser as its source, so the chooser exists
        // before its scroll area.
        chooser.scrollRect = list.Get<ScrollRect>();
        b.Bind<VisibilityBoolBinding>(list.Object, chooser, UIWindowContext.VisibleId);
        page.languageWindow = chooser;

        var engines = Veyra.Browser.Toolbar.BrowserScreen.SearchEngines(b, content.Transform);
        engines.Object.RectTransform.AnchoredPosition = new Vector2(330, -60);
        b.Bind<VisibilityBoolBinding>(engines.Object, engines, UIWindowContext.VisibleId);
        page.searchEngineWindow = engines;
        return o;
    });

    /// <summary>
    /// Builds one setting: a localized label on the left and a button showing the current value on
    /// the right. The valueId must name a text property of the page, since the button's text is
    /// bound to it.
    /// </summary>
    static void Row(SceneBuilder b, Transform parent, string name, string key, float y, GeneralPage page, int valueId, Action click)
    {
        var row = b.Panel(name, parent, new Vector2(1100, 80), new Vector2(0, y));
        var label = b.Label("Label", row.Transform, "", 34, TextAnchor.MiddleLeft, new Vector2(500, 80));
        label.RectTransform.AnchoredPosition = new Vector2(-300, 0);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        var button = b.Panel("Value", row.Transform, new Vector2(480, 64), new Vector2(290, 0), item);
        // Uses the image of the panel made just above, so that panel must keep its background.
        b.Add<Button>(button, x => x.TargetGraphic = button.Get<Image>()).OnClick.AddListener(click);
        var value = b.Label("Text", button.Transform, "", 30, TextAnchor.MiddleCenter);
        b.Bind<TextBinding>(value.Object, page, valueId);
        b.Add<ThemeElement>(row, e => e.text = label);
    }
}
