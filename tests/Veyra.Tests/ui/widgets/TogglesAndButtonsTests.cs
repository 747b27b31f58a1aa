/*
 * Checks toggles and buttons by the labels, colours, images, clicks and state reports they
 * produce. The pill tests first install a theme and a two-language table in the WidgetWorld, since
 * a pill takes its colours and words from there. The other tests call the widget's handlers
 * directly or step the world, and then read the linked images and counters. Objects whose
 * components need linked fields on activation are built inactive and switched on last.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public sealed class TogglesAndButtonsTests : IDisposable
{
    readonly WidgetWorld w = new();

    public void Dispose() => w.Dispose();

    (ToggleWithPill Toggle, Text Label, Image Pill) Pill(bool disabled = false)
    {
        var o = SceneObject.CreateUI("pill");
        // Kept inactive until label, background and disabled flag are assigned, so the toggle
        // first becomes active with all of them set.
        o.SetActive(false);
        var label = SceneObject.CreateUI("label", o.Transform).Add<Text>();
        var pill = SceneObject.CreateUI("back", o.Transform).Add<Image>();
        var t = o.Add<ToggleWithPill>();
        (t.label, t.pillBackground, t.bDisabled) = (label, pill, disabled);
        o.SetActive(true);
        return (t, label, pill);
    }

    [Theory]
    [InlineData("on", false, true, "Ein", 0.7f)]
    [InlineData("off", false, false, "Aus", 0.5f)]
    [InlineData("disabled shows off even when on", true, true, "Aus", 0.5f)]
    public void Pill_shows_label_and_colour_of_its_state(string name, bool disabled, bool on, string label, float pillShade)
    {
        _ = name;
        var theme = WidgetWorld.Theme("t", 0.5f);
        // The selection colour differs from the theme's 0.5 shade, so the background tells an on
        // pill from an off one.
        theme.selectionColor = new Color(0.7f, 0.7f, 0.7f);
        w.Themes(theme);
        w.Languages(("common.on", "On", "Ein"), ("common.off", "Off", "Aus")).LoadLocalization("de");
        var (toggle, text, pill) = Pill(disabled);
        toggle.UpdateState(on);
        // In the disabled case the pill looks off while bState still holds the true it was given:
        // only the display is overridden.
        Assert.Equal((label, new Color(pillShade, pillShade, pillShade), on), (text.Value, pill.Color, toggle.bState));
        Assert.Equal(new Color(0, 0.5f, 0), text.Color);
    }

    [Fact]
    public void Language_change_rerenders_every_live_pill()
    {
        w.Themes(WidgetWorld.Theme("t", 0.5f));
        var languages = w.Languages(("common.on", "On", "Ein"), ("common.off", "Off", "Aus"));
        var first = Pill();
        var second = Pill();
        second.Toggle.UpdateState(true);
        w.World.Step();
        languages.LoadLocalization("de");
        // The first pill never had UpdateState called and must still change its word. The second
        // has to keep its on state through the language change.
        Assert.Equal(("Aus", "Ein"), (first.Label.Value, second.Label.Value));
    }

    [Fact]
    public void Toggled_button_keeps_its_outline_when_the_hover_ends()
    {
        var o = SceneObject.CreateUI("button");
        var stroke = SceneObject.CreateUI("stroke", o.Transform).Add<Image>();
        var tip = SceneObject.CreateUI("tip", o.Transform).Add<Text>();
        var b = o.Add<ToggleableUIButton>();
        (b.strokeImage, b.tooltipText) = (stroke, tip);
        b.SetStroke(true);
        Assert.True(stroke.Enabled && tip.Enabled);
        b.SetToggle(true);
        // Ending the hover while the button is toggled must leave both stroke and tooltip on.
        b.SetStroke(false);
        Assert.True(stroke.Enabled && tip.Enabled);
        // The hover has already ended, so clearing the toggle removes the last reason to show
        // them.
        b.SetToggle(false);
        Assert.False(stroke.Enabled || tip.Enabled);
    }

    [Fact]
    public void Two_icons_toggle_switched_twice_shows_the_first_icon_again()
    {
        var o = SceneObject.CreateUI("toggle");
        var on = SceneObject.CreateUI("on", o.Transform).Add<Image>();
        var off = SceneObject.CreateUI("off", o.Transform).Add<Image>();
        var toggle = o.Add<Toggle>();
        var icons = o.Add<TwoIconsToggle>();
        (icons.toggle, icons.onImage, icons.offImage) = (toggle, on, off);
        // The icons follow the toggle only through this listener. The direct call with false then
        // gives them a known start, because attaching a listener raises no event.
        toggle.OnValueChanged.AddListener(icons.OnValueChangedHandler);
        icons.OnValueChangedHandler(false);
        icons.SwitchToggle();
        Assert.True(on.Enabled && !off.Enabled);
        icons.SwitchToggle();
        Assert.True(!on.Enabled && off.Enabled);
    }

    [Fact]
    public void Delayed_clicker_fills_evenly_over_physics_steps_clicks_once_and_deactivates()
    {
        var o = SceneObject.CreateUI("clicker");
        o.SetActive(false);
        var fill = SceneObject.CreateUI("fill", o.Transform).Add<Image>();
        // The target button is a separate root object, so it stays active when the clicker
        // deactivates itself.
        var button = SceneObject.CreateUI("button").Add<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var c = o.Add<ButtonDelayedClicker>();
        (c.fillImage, c.targetButton, c.delayTime) = (fill, button, 2);
        o.SetActive(true);
        var fills = new List<float>();
        // Twelve steps of 0.2 s cover the two-second delay with some to spare. The loop ends once
        // the clicker is inactive, so the last entry is the fill it finished with.
        for (int i = 0; i < 12 && o.ActiveSelf; i++) { w.World.Step(0.2f); fills.Add(fill.FillAmount); }
        Assert.Equal(1, clicks);
        Assert.False(o.ActiveSelf);
        Assert.Equal(1, fills[^1]);
        var growth = fills.Take(10).ToList();
        // Each step adds 0.2 / 2 = 0.1 to the fill. Rounding removes float noise, so even growth
        // collapses to one distinct value.
        var steps = growth.Zip(growth.Skip(1), (a, b) => MathF.Round(b - a, 3)).Distinct().ToArray();
        Assert.Equal([0.1f], steps);
    }

    [Fact]
    public void Disabling_the_clicker_early_clicks_nothing()
    {
        var button = SceneObject.CreateUI("button").Add<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var o = SceneObject.CreateUI("clicker");
        o.SetActive(false);
        var c = o.Add<ButtonDelayedClicker>();
        (c.targetButton, c.delayTime) = (button, 1);
        o.SetActive(true);
        w.World.RunFor(0.5f);
        o.SetActive(false);
        // The clicker was stopped halfway through its one-second delay; two more seconds pass the
        // due time and would expose a click that was still pending.
        w.World.RunFor(2);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Button_reports_each_visual_state()
    {
        var o = SceneObject.CreateUI("button");
        o.Add<Image>();
        var b = o.Add<ButtonWithProvidedStates>();
        var states = new List<SelectableState>();
        b.StateChanged += states.Add;
        b.OnPointerEnter(w.Pointer());
        b.OnPointerDown(w.Pointer());
        b.Interactable = false;
        // Distinct drops repeated reports and keeps the order of first appearance; pressing the
        // button yields Selected before Pressed.
        Assert.Equal([SelectableState.Highlighted, SelectableState.Selected, SelectableState.Pressed, SelectableState.Disabled], states.Distinct());
        // Checked apart from the list, since Distinct would hide a later return to an earlier
        // state.
        Assert.Equal(SelectableState.Disabled, b.CurrentState);
    }
}
