/*
 * Checks that themed elements take their colours from the current theme and follow changes of
 * theme, pointer state or bound value. Each test runs in a fresh WidgetWorld with two themes, of
 * which "first" is current until LoadThemeByName switches to "second". Components that need their
 * references early are made through Built, which sets them up on an inactive object. The binding
 * tests watch the properties of Numbers and step the world once before they change a value.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Theme;

public sealed class ThemedElementsTests : IDisposable
{
    readonly WidgetWorld w = new();
    /// <summary>
    /// The two themes are built from different numbers, so a colour left over from the first shows
    /// up as a failure after a switch.
    /// </summary>
    readonly ColorTheme first = WidgetWorld.Theme("first", 0.2f), second = WidgetWorld.Theme("second", 0.8f);
    readonly ColorThemeController themes;

    public ThemedElementsTests() => themes = w.Themes(first, second);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The object is switched off before the component is added and comes on only after setup has
    /// run, so whatever the component does on activation finds its references in place. Adding it
    /// to an active object would let it start with empty fields.
    /// </summary>
    static T Built<T>(string name, Action<SceneObject, T> setup) where T : Component, new()
    {
        var o = SceneObject.CreateUI(name);
        o.SetActive(false);
        var c = o.Add<T>();
        setup(o, c);
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void Element_with_only_a_text_colours_only_the_text()
    {
        Image? stray = null;
        var text = SceneObject.CreateUI("t").Add<Text>();
        // The image sits on the element's own object but is not assigned to it. Its staying white
        // shows that the element colours what it was given and does not search its object.
        Built<ThemeElement>("panel", (o, e) => { e.text = text; stray = o.Add<Image>(); });
        Assert.Equal(first.fontColor, text.Color);
        Assert.Equal(Color.White, stray!.Color);
    }

    /// <summary>
    /// The last three columns name the expected normal, highlighted and disabled colours; pressed
    /// must equal highlighted. "kept" stands for the button's own normal colour: with only the
    /// selection flag set, normal stays (0.1, 0.2, 0.3) while highlighted and pressed take the
    /// theme's selection colour.
    /// </summary>
    [Theory]
    [InlineData("always selected", true, false, "selection", "selection", "disabled")]
    [InlineData("only selection", false, true, "kept", "selection", "disabled")]
    [InlineData("plain", false, false, "itemBack", "hover", "disabled")]
    public void Button_colour_block_follows_its_flags(string name, bool always, bool onlySelection, string normal, string highlighted, string disabled)
    {
        _ = name;
        var kept = new Color(0.1f, 0.2f, 0.3f);
        var button = Built<ThemeButton>("button", (o, t) =>
        {
            var b = o.Add<Button>();
            var block = b.Colors;
            block.NormalColor = kept;
            b.Colors = block;
            (t.button, t.bAlwaysSelected, t.bOnlySelectionTheme) = (b, always, onlySelection);
        });
        // The expected colours come from the second theme, so a button that coloured itself only
        // on activation would fail here.
        themes.LoadThemeByName("second");
        Color Named(string n) => n switch
        {
            "selection" => second.selectionColor, "itemBack" => second.itemBackColor, "hover" => second.hoverColor,
            "disabled" => second.disabledColor, _ => kept,
        };
        var colors = button.button!.Colors;
        Assert.Equal((Named(normal), Named(highlighted), Named(highlighted), Named(disabled)),
            (colors.NormalColor, colors.HighlightedColor, colors.PressedColor, colors.DisabledColor));
    }

    [Theory]
    [InlineData("pressed: white", SelectableState.Pressed, 1, 1, 1)]
    [InlineData("highlighted: selection font", SelectableState.Highlighted, 0, 1, 0.2f)]
    [InlineData("normal: font", SelectableState.Normal, 0, 0.2f, 0)]
    public void Custom_button_colours_its_content_by_state(string name, SelectableState state, float r, float g, float b)
    {
        _ = name;
        var label = SceneObject.CreateUI("label").Add<Text>();
        var o = SceneObject.CreateUI("button");
        o.SetActive(false);
        o.Add<Image>();
        var button = o.Add<ButtonWithProvidedStates>();
        var custom = o.Add<ThemeButtonCustom>();
        custom.texts = [label];
        o.SetActive(true);
        // A press is preceded by an enter, as with a real pointer. The normal case sends no event
        // and so checks the colours given on activation.
        switch (state)
        {
            case SelectableState.Pressed: button.OnPointerEnter(w.Pointer()); button.OnPointerDown(w.Pointer()); break;
            case SelectableState.Highlighted: button.OnPointerEnter(w.Pointer()); break;
        }
        Assert.Equal(new Color(r, g, b), label.Color);
        // The state changes only the content: the button's own normal colour is the item
        // background in all three cases.
        Assert.Equal(first.itemBackColor, button.Colors.NormalColor);
    }

    [Fact]
    public void ColorButton_ignores_an_up_without_a_down()
    {
        var o = SceneObject.CreateUI("button");
        var image = o.Add<Image>();
        var b = o.Add<ThemeColorButton>();
        w.World.Step();
        Assert.Equal(first.itemBackColor, image.Color);
        // A lone up must leave the item background. After enter, down and up the pointer is still
        // over the button, so the colour settles on hover and not on the background.
        b.OnPointerUp(w.Pointer());
        Assert.Equal(first.itemBackColor, image.Color);
        b.OnPointerEnter(w.Pointer());
        b.OnPointerDown(w.Pointer());
        b.OnPointerUp(w.Pointer());
        Assert.Equal(first.hoverColor, image.Color);
    }

    [Fact]
    public void Half_toggle_without_text_or_icon_colours_only_the_checkmark()
    {
        var check = SceneObject.CreateUI("check").Add<Image>();
        // Text and icon are left unassigned, which activation has to tolerate; normalFontColor is
        // then expected to be opaque black.
        var half = Built<HalfThemeToggle>("toggle", (o, t) => { t.toggle = o.Add<Toggle>(); t.toggle.Checkmark = check; });
        Assert.Equal(first.selectionColor, check.Color);
        Assert.Equal(new Color(0, 0, 0, 1), half.normalFontColor);
    }

    [Fact]
    public void Toggle_text_takes_the_colour_of_its_value()
    {
        var text = SceneObject.CreateUI("label").Add<Text>();
        var t = Built<ThemeToggle>("toggle", (o, t) => { t.toggle = o.Add<Toggle>(); t.text = text; });
        w.World.Step();
        t.toggle!.IsOn = true;
        Assert.Equal(first.selectionFontColor, text.Color);
        // The toggle is on when the theme changes, so the recolouring has to look at the current
        // value; falling back to the normal font colour would fail.
        themes.LoadThemeByName("second");
        Assert.Equal(second.selectionFontColor, text.Color);
    }

    /// <summary>
    /// The first constructor argument is the id that a binding names in propertyId, the second the
    /// starting value: id 0 is the number 3, id 1 the flag true.
    /// </summary>
    sealed class Numbers : BindingBehaviourTarget
    {
        public IntProperty number = new(0, 3);
        public BoolProperty flag = new(1, true);
    }

    /// <summary>
    /// Operands arrive as text. Spaces around a number are ignored and a non-number is passed over,
    /// so "1, 3,x" still matches 3. The range "2,5" includes 5 and excludes 6.
    /// </summary>
    [Theory]
    [InlineData("equal to one of a list with a blank and a non-number", IntRuleBinding.CheckType.Equal, "1, 3,x", 3, true)]
    [InlineData("in range, upper end included", IntRuleBinding.CheckType.InRange, "2,5", 5, true)]
    [InlineData("in range, above", IntRuleBinding.CheckType.InRange, "2,5", 6, false)]
    [InlineData("greater", IntRuleBinding.CheckType.Greater, " 4 ", 5, true)]
    [InlineData("not equal", IntRuleBinding.CheckType.NotEqual, "5", 5, false)]
    public void Int_binding_picks_the_normal_colour_when_its_rule_holds(string name, IntRuleBinding.CheckType check, string operands, int value, bool holds)
    {
        _ = name;
        var context = SceneObject.CreateUI("context").Add<Numbers>();
        var binding = Built<DoubleThemeColorIntBinding>("graphic", (o, b) =>
        {
            o.Add<Image>();
            (b.context, b.propertyId, b.m_checkType, b.m_value) = (context, 0, check, operands);
            (b.m_normalThemeColorId, b.m_invertThemeColorId) = (ColorTheme.ColorId.Selection, ColorTheme.ColorId.Disabled);
        });
        w.World.Step();
        // In the first row this repeats the starting value 3; in the others the value really
        // changes and the binding has to react.
        context.number.value = value;
        Assert.Equal(holds ? first.selectionColor : first.disabledColor, binding.Get<Image>()!.Color);
    }

    [Fact]
    public void Bool_bindings_recolour_on_value_and_theme_changes()
    {
        var context = SceneObject.CreateUI("context").Add<Numbers>();
        var single = Built<ThemeColorBoolBinding>("single", (o, b) =>
        {
            o.Add<Image>();
            (b.context, b.propertyId, b.m_normalColor, b.m_themeColorId) = (context, 1, Color.Red, ColorTheme.ColorId.Warning);
        });
        // With m_invert set, a true flag selects the inverted colour, hover, and a false one the
        // normal colour, selection. The single binding needs no theme for true, since its red is
        // set directly, and takes the warning colour for false.
        var both = Built<DoubleThemeColorBoolBinding>("both", (o, b) =>
        {
            o.Add<Image>();
            (b.context, b.propertyId, b.m_invert) = (context, 1, true);
            (b.m_normalThemeColorId, b.m_invertThemeColorId) = (ColorTheme.ColorId.Selection, ColorTheme.ColorId.Hover);
        });
        w.World.Step();
        Assert.Equal((Color.Red, first.hoverColor), (single.Get<Image>()!.Color, both.Get<Image>()!.Color));
        context.flag.value = false;
        themes.LoadThemeByName("second");
        Assert.Equal((second.warningColor, second.selectionColor), (single.Get<Image>()!.Color, both.Get<Image>()!.Color));
    }

    [Fact]
    public void Rule_with_too_few_operands_warns()
    {
        var context = SceneObject.CreateUI("context").Add<Numbers>();
        Built<DoubleThemeColorIntBinding>("graphic", (o, b) =>
        {
            // InRange needs two operands and "4" supplies one; the binding must report this as a
            // warning and let the step finish.
            o.Add<Image>();
            (b.context, b.propertyId, b.m_checkType, b.m_value) = (context, 0, IntRuleBinding.CheckType.InRange, "4");
        });
        w.World.Step();
        Assert.Contains(w.Warnings, m => m.Contains("too few values for InRange"));
    }
}
