/*
 * Tests what the user sees of a language change: texts that redraw themselves, and two ways to
 * choose a language. The first class binds texts to keys, formats and properties, switches the
 * language and reads the text values back. The second opens a popup and an older list, clicks rows
 * and checks the announced or loaded language. Both get their world and controller from
 * WidgetWorld; each tuple passed to Languages holds a key, its English text and its German text.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.Services;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Tests.UI.L10n;

public sealed class LocalizedTextTests : IDisposable
{
    readonly WidgetWorld w = new();
    readonly LocalizationController languages;

    public LocalizedTextTests() =>
        languages = w.Languages(("common.ok", "OK", "Gut"), ("common.on", "On", "Ein"), ("common.off", "Off", "Aus"));

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Key and format are set while the object is inactive, so the text first becomes active with
    /// both in place.
    /// </summary>
    static (LocalazableUIText Localized, Text Text) Localized(string key, string format = "")
    {
        var o = SceneObject.CreateUI("text");
        o.SetActive(false);
        var text = o.Add<Text>();
        var l = o.Add<LocalazableUIText>();
        (l.key, l.format) = (key, format);
        o.SetActive(true);
        return (l, text);
    }

    /// <summary>
    /// The ids given here, 0 and 1, are what the bindings' propertyId refers to; changing one means
    /// changing the other.
    /// </summary>
    sealed class Flags : BindingBehaviourTarget
    {
        public BoolProperty on = new(0, true);
        public StringProperty key = new(1, "common.ok");
    }

    /// <summary>
    /// A step is allowed only before the first check. After the switch and after the flag change
    /// the texts are read at once, so an update put off to the next frame would fail here.
    /// </summary>
    [Fact]
    public void Switching_language_rerenders_every_text_before_returning()
    {
        var plain = Localized("common.ok");
        var formatted = Localized("common.ok", "[{0}]");
        var context = SceneObject.CreateUI("context").Add<Flags>();
        var o = SceneObject.CreateUI("bool");
        o.SetActive(false);
        var boolText = o.Add<Text>();
        var binding = o.Add<LocalizationBoolBinding>();
        (binding.context, binding.propertyId, binding.normalKey, binding.invertKey) = (context, 0, "common.on", "common.off");
        o.SetActive(true);
        w.World.Step();
        Assert.Equal(("OK", "[OK]", "On"), (plain.Text.Value, formatted.Text.Value, boolText.Value));

        languages.LoadLocalization("de");
        Assert.Equal(("Gut", "[Gut]", "Ein"), (plain.Text.Value, formatted.Text.Value, boolText.Value));
        context.on.value = false;
        Assert.Equal("Aus", boolText.Value);
    }

    /// <summary>
    /// The property's key replaces the text's own "common.on". The counter is attached after the
    /// text was activated and reaches 3 by the end. Neither SetKey nor the property change is
    /// followed by a step, so both must act within the call.
    /// </summary>
    [Fact]
    public void Key_binding_sets_the_key_and_each_render_is_announced()
    {
        var context = SceneObject.CreateUI("context").Add<Flags>();
        var (localized, text) = Localized("common.on");
        int renders = 0;
        localized.OnContentUpdate += () => renders++;
        var binding = localized.Object.Add<LocalizableTextBinding>();
        (binding.context, binding.propertyId) = (context, 1);
        w.World.Step();
        Assert.Equal("OK", text.Value);
        localized.SetKey("common.ok");
        context.key.value = "common.off";
        Assert.Equal(("Off", 3), (text.Value, renders));
    }

    /// <summary>
    /// The base font is assigned after the text was first shown, and loading German makes the text
    /// pick it up. The earlier font is kept to prove that the text's font really changed.
    /// </summary>
    [Fact]
    public void Fonts_fall_back_to_the_base_record_and_otherwise_stay()
    {
        var (_, text) = Localized("common.ok");
        w.World.Step();
        var own = text.Font;
        var fallback = Font.CreateFixed("base", 0.5f);
        languages.baseLocalization!.font = fallback;
        languages.LoadLocalization("de");
        Assert.Same(fallback, text.Font);
        Assert.NotSame(own, fallback);
    }

    /// <summary>
    /// One argument, the translated text, is supplied, so "{0}" works and "{1}" asks for a second
    /// that isn't there. The format is then shown unfilled, instead of an exception reaching the
    /// caller.
    /// </summary>
    [Fact]
    public void Bad_format_shows_as_it_stands_with_a_warning()
    {
        var (_, text) = Localized("common.ok", "{1}");
        w.World.Step();
        Assert.Equal("{1}", text.Value);
        Assert.Single(w.Warnings);
    }
}

public sealed class LanguageChooserTests : IDisposable
{
    readonly WidgetWorld w = new();
    readonly LocalizationController languages;

    public LanguageChooserTests() =>
        languages = w.Languages(("lang.name", "English", "Deutsch"), ("common.ok", "OK", "Gut"));

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Layout, scroll view and row height are set before activation, which builds the rows and
    /// sizes the popup from them.
    /// </summary>
    LanguageUIWindowContext Popup(float itemHeight = 40)
    {
        var o = SceneObject.CreateUI("popup");
        o.SetActive(false);
        var layout = o.Add<LayoutElement>();
        var scroll = o.Add<ScrollRect>();
        var popup = o.Add<LanguageUIWindowContext>();
        (popup.layout, popup.scrollRect, popup.itemHeight) = (layout, scroll, itemHeight);
        o.SetActive(true);
        w.World.Step();
        return popup;
    }

    /// <summary>
    /// German is loaded before the popup opens, so the selection must come from the controller's
    /// current language and not default to row 0. The base record is absent from the rows while
    /// useBaseLocale is off.
    /// </summary>
    [Fact]
    public void Rows_list_the_languages_with_the_current_one_selected()
    {
        languages.LoadLocalization("de");
        var popup = Popup();
        var rows = Enumerable.Range(0, popup.items.count).Select(i => (LanguageButton)popup.items[i]!).ToArray();
        Assert.Equal([("en", "English", false), ("de", "Deutsch", true)], rows.Select(r => (r.key, r.title, r.selected)));
        Assert.Equal(1, popup.selInd);
    }

    [Fact]
    public void Base_locale_is_the_first_row_titled_keys()
    {
        languages.useBaseLocale = true;
        var first = (LanguageButton)Popup().items[0]!;
        Assert.Equal(("keys", "keys"), (first.key, first.title));
    }

    /// <summary>
    /// English is current, so row 0 is already selected and its click stays silent; only the click
    /// on row 1 is announced.
    /// </summary>
    [Fact]
    public void Selecting_another_row_announces_it_and_the_selected_one_nothing()
    {
        var popup = Popup();
        var chosen = new List<(string, string)>();
        popup.OnLanguageSelected += (title, key) => chosen.Add((title, key));
        popup.items[0]!.Click();
        popup.items[1]!.Click();
        Assert.Equal([("Deutsch", "de")], chosen);
    }

    /// <summary>
    /// Two rows of 40 plus 32 need 112, which fits. Two rows of 200 need 432, so the height stops
    /// at 290 and scrolling is turned on.
    /// </summary>
    [Fact]
    public void Few_rows_fit_without_scrolling()
    {
        var popup = Popup();
        Assert.False(popup.scrollRect!.Enabled);
        Assert.Equal(2 * 40 + 32, popup.layout!.PreferredHeight);
        var tall = Popup(itemHeight: 200);
        Assert.True(tall.scrollRect!.Enabled);
        Assert.Equal(290, tall.layout!.PreferredHeight);
    }

    /// <summary>
    /// The values agree with 1 - s/n * (1 + 1/n): for s = 3 and n = 5 that is 1 - 0.6 * 1.2 = 0.28.
    /// With nothing selected (-1) the result is held at 1.
    /// </summary>
    [Theory]
    [InlineData("fourth of five", 3, 5, 0.28f)]
    [InlineData("first", 0, 5, 1f)]
    [InlineData("none selected: the top", -1, 5, 1f)]
    public void Scroll_position_brings_the_selected_row_into_view(string name, int s, int n, float expected)
    {
        _ = name;
        Assert.Equal(expected, LanguageUIWindowContext.ScrollPosition(s, n), 4);
    }

    /// <summary>
    /// Builds one row for the older list and connects its parts. Black marks a normal row and white
    /// the selected one, which lets the test read the selection from the background colours.
    /// </summary>
    static readonly ObjectTemplate itemTemplate = new("Item", (b, parent) =>
    {
        var o = b.Object<RectTransform>("Item", parent);
        var title = b.Add<Text>(o);
        var back = b.Add<Image>(o);
        b.Add<LanguageListItem>(o, i => (i.titleText, i.backgroundImage, i.normalColor, i.selectedColor) = (title, back, Color.Black, Color.White));
        return o;
    });

    /// <summary>
    /// Unlike the popup test below, no subscriber is needed here: the click itself loads the
    /// language, and both rows are recoloured before it returns.
    /// </summary>
    [Fact]
    public void Older_list_switches_the_language_on_a_click_and_marks_the_row()
    {
        var content = SceneObject.CreateUI("content");
        var o = SceneObject.CreateUI("list");
        o.SetActive(false);
        var list = o.Add<LanguageListUI>();
        (list.listItemPrefab, list.contentTransform) = (itemTemplate, content.RectTransform);
        o.SetActive(true);
        Assert.Equal(["English", "Deutsch"], list.items.Select(i => i.titleText!.Value));
        Assert.Equal([Color.White, Color.Black], list.items.Select(i => i.backgroundImage!.Color));
        Assert.Equal(60, content.RectTransform.Rect.Height);

        list.items[1].OnPointerClick(w.Pointer());
        Assert.Equal("de", languages.GetCurrentLanguageKeyName());
        Assert.Equal([Color.Black, Color.White], list.items.Select(i => i.backgroundImage!.Color));
    }

    /// <summary>
    /// The popup's event hands over the key, and this subscriber passes it on to LoadLocalization,
    /// which changes the texts and stores the locale.
    /// </summary>
    [Fact]
    public void Choosing_in_the_popup_and_loading_changes_the_texts_and_stores_the_choice()
    {
        var popup = Popup();
        popup.OnLanguageSelected += (_, key) => languages.LoadLocalization(key);
        popup.items[1]!.Click();
        Assert.Equal(("Gut", "de"), (LC.TR("common.ok"), Prefs.GetString("locale")));
    }
}
