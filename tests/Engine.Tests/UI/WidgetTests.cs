/*
 * Checks input fields, sliders, toggles and buttons by sending them pointer and key input on a
 * UIFixture canvas. Click spends three frames on aiming, pressing and releasing; keys are queued
 * with KeyEvents.Push and handled in that order when Step runs. Tests that type click the field
 * first to give it focus. Caret positions count UTF-16 code units, so an emoji takes two. Results
 * are read from the widget's state and from what its listeners recorded.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Stage.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds a field around the canvas centre, covering x 50 to 350. The InputField is added last,
    /// when its Image and child Text exist, and is not handed the Text.
    /// </summary>
    private static InputField MakeField(UIFixture f, out SceneObject o)
    {
        o = UIFixture.UI("field", f.Canvas.Transform, Vector2.Zero, new Vector2(300, 40));
        o.Add<Image>();
        var label = UIFixture.UI("label", o.Transform, Vector2.Zero, new Vector2(280, 30));
        label.Add<Text>().Font = Font.CreateFixed("fixed", 0.5f);
        return o.Add<InputField>();
    }

    /// <summary>
    /// Aims one frame before the press, so the target is already under the pointer. The button ends
    /// up released with the ray still on the point, so calls can follow one another.
    /// </summary>
    private static void Click(UIFixture f, Vector2 canvasPoint)
    {
        f.AimAt(canvasPoint); f.Step();
        f.Module.Down = true; f.Step();
        f.Module.Down = false; f.Step();
    }

    [Fact]
    public void A_clicked_input_field_takes_typed_text_and_enter_ends_the_edit()
    {
        using var f = new UIFixture();
        var field = MakeField(f, out var o);
        // Set before the listeners are added, so this change is not in the list.
        field.Text = "old";
        var changes = new List<string>();
        string? ended = null, submitted = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(t => ended = t);
        field.OnTextSubmitted.AddListener(t => submitted = t);

        Click(f, new Vector2(200, 150));
        Assert.True(field.IsFocused);
        Assert.Equal((0, 3), (field.SelectionAnchor, field.CaretPosition));     // all selected: typing replaces it

        // Three keys in one frame must still give three change events, one for each key. The first
        // replaces the selected "old".
        foreach (var c in "abc") KeyEvents.Push(KeyEvent.Typed(c));
        f.Step();
        Assert.Equal("abc", field.Text);
        Assert.Equal(new[] { "a", "ab", "abc" }, changes);
        Assert.Equal("abc", o.GetInChildren<Text>()!.Value);

        // The caret is at 3: left moves it to 2, backspace removes the b and leaves it at 1, X
        // goes in there, and Return submits and ends the edit. All four keys are handled in one
        // frame, in order.
        KeyEvents.Push(new KeyEvent(KeyCode.LeftArrow));
        KeyEvents.Push(new KeyEvent(KeyCode.Backspace));
        KeyEvents.Push(KeyEvent.Typed('X'));
        KeyEvents.Push(new KeyEvent(KeyCode.Return));
        f.Step();
        Assert.Equal("aXc", field.Text);
        Assert.Equal("aXc", submitted);
        Assert.Equal("aXc", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Escape_restores_the_text_the_edit_started_with()
    {
        using var f = new UIFixture();
        var field = MakeField(f, out _);
        field.Text = "keep";
        Click(f, new Vector2(200, 150));
        // The click selected the whole text, so z replaces "keep" before Escape brings it back.
        KeyEvents.Push(KeyEvent.Typed('z'));
        KeyEvents.Push(new KeyEvent(KeyCode.Escape));
        f.Step();
        Assert.Equal("keep", field.Text);
        Assert.False(field.IsFocused);
    }

    [Theory]
    [InlineData("a limit cuts a longer text", ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData("integers keep digits and a leading minus", ContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData("decimals take one point", ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData("alphanumeric drops the rest", ContentType.Alphanumeric, 0, "a b_c1!", "abc1")]
    [InlineData("names are capitalised", ContentType.Name, 0, "ann  lee", "Ann Lee")]
    [InlineData("e-mail addresses take one at-sign", ContentType.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    [InlineData("single lines lose line feeds and tabs", ContentType.Standard, 0, "a\nb\tc\0", "abc")]
    public void Setting_the_text_validates_it(string name, ContentType type, int limit, string input, string expected)
    {
        _ = name;
        using var f = new UIFixture();
        var field = MakeField(f, out _);
        // Type and limit are set before the text, because the check runs when the text is
        // assigned. A limit of 0 means no limit. A refused character is left out and the rest goes
        // on: "1.2.3" loses its second point and becomes "1.23".
        field.ContentType = type;
        field.CharacterLimit = limit;
        var changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);
        field.Text = input;
        Assert.Equal(expected, field.Text);
        // However many characters are dropped, the listener hears once, about the finished text.
        Assert.Equal(1, changes);
    }

    private const string Smile = "\U0001F600";      // one character, two UTF-16 code units

    [Theory]
    [InlineData("backspace after an emoji removes all of it", "a" + Smile + "b", 3, KeyCode.Backspace, "ab", 1)]
    [InlineData("delete before an emoji removes all of it", "a" + Smile + "b", 1, KeyCode.Delete, "ab", 1)]
    [InlineData("left over an emoji", "a" + Smile + "b", 3, KeyCode.LeftArrow, "a" + Smile + "b", 1)]
    [InlineData("right over an emoji", "a" + Smile + "b", 1, KeyCode.RightArrow, "a" + Smile + "b", 3)]
    [InlineData("backspace after a letter with its accent removes both", "xe\u0301", 3, KeyCode.Backspace, "x", 1)]
    [InlineData("right over a flag", "\U0001F1EB\U0001F1F7!", 0, KeyCode.RightArrow, "\U0001F1EB\U0001F1F7!", 4)]
    public void Edit_keys_take_whole_characters(string name, string text, int caret, KeyCode key, string expectedText, int expectedCaret)
    {
        _ = name;
        using var f = new UIFixture();
        var field = MakeField(f, out _);
        field.Text = text;
        Click(f, new Vector2(200, 150));
        // The click selects everything, so caret and anchor are set to the same place to clear the
        // selection; otherwise backspace would delete the whole text. In the emoji rows the valid
        // positions are 0, 1, 3 and 4: backspace at 3 removes units 1 and 2 and leaves the caret
        // at 1.
        field.CaretPosition = field.SelectionAnchor = caret;

        KeyEvents.Push(new KeyEvent(key));
        f.Step();

        Assert.Equal(expectedText, field.Text);
        Assert.Equal((expectedCaret, expectedCaret), (field.CaretPosition, field.SelectionAnchor));
    }

    [Theory]
    [InlineData("past the end: the end", 99, 4)]
    [InlineData("before the start: the start", -3, 0)]
    [InlineData("inside an emoji: before it", 2, 1)]
    public void The_caret_stays_on_a_character_boundary_inside_the_text(string name, int set, int expected)
    {
        _ = name;
        using var f = new UIFixture();
        var field = MakeField(f, out _);
        field.Text = "a" + Smile + "b";

        // The setters correct the value themselves, with no focus and no frame needed. Position 2
        // falls between the emoji's two code units and moves back to 1.
        field.CaretPosition = set;
        field.SelectionAnchor = set;

        Assert.Equal((expected, expected), (field.CaretPosition, field.SelectionAnchor));
    }

    [Fact]
    public void A_click_past_a_closing_emoji_puts_the_caret_after_it()
    {
        using var f = new UIFixture();
        var field = MakeField(f, out _);
        field.Text = "ab" + Smile;
        Click(f, new Vector2(200, 150));

        // The first click only focuses and selects all; this second one places the caret. x = 340
        // is inside the field but past its text, so the caret goes to the end: 2 letters + 2 code
        // units = 4.
        Click(f, new Vector2(340, 150));

        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void A_character_limit_never_keeps_half_an_emoji()
    {
        using var f = new UIFixture();
        var field = MakeField(f, out _);
        // "ab" and the emoji need 2 + 2 = 4 code units, one over the limit, so the emoji is
        // dropped whole.
        field.CharacterLimit = 3;
        field.Text = "ab" + Smile;
        Assert.Equal("ab", field.Text);

        Click(f, new Vector2(200, 150));
        field.CaretPosition = field.SelectionAnchor = 2;
        // The loop sends the emoji's two halves as separate key events. They have to be accepted
        // or refused together; the c after them still fits as the third unit.
        foreach (var c in Smile) KeyEvents.Push(KeyEvent.Typed(c));
        KeyEvents.Push(KeyEvent.Typed('c'));
        f.Step();
        Assert.Equal("abc", field.Text);
    }

    /// <summary>
    /// Records each raw value passed to Set, then steps it to tenths. The list shows that the Value
    /// property and a pointer drag both go through this override.
    /// </summary>
    private sealed class SteppedSlider : Slider
    {
        public readonly List<float> Requested = new();
        protected override void Set(float input, bool sendCallback)
        {
            Requested.Add(input);
            // Rounding comes before the base call, so the base compares stepped values: 0.44 and
            // 0.41 both become 0.4, and the second is no change. Midpoints go away from zero, so
            // 2.5 becomes 3 and 0.25 gives 0.3; the default rounding to even would give 0.2.
            base.Set(MathF.Round(input * 10, MidpointRounding.AwayFromZero) / 10, sendCallback);
        }
    }

    [Fact]
    public void A_slider_clamps_rounds_and_notifies_only_on_change_and_a_subclass_can_step_its_value()
    {
        using var f = new UIFixture();
        var o = UIFixture.UI("slider", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 20));
        o.Add<Image>();
        var area = UIFixture.UI("area", o.Transform, Vector2.Zero, new Vector2(200, 20));
        var handle = UIFixture.UI("handle", area.Transform, Vector2.Zero, new Vector2(10, 20));
        var s = o.Add<SteppedSlider>();
        s.HandleRect = handle.RectTransform;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        s.Value = 0.44f;
        s.Value = 0.41f;                     // steps to the same 0.4: no second event
        // 2 stays 2 after rounding, so it is the base class that brings it down to 1.
        s.SetValueWithoutNotify(2);          // clamped to 1, silently
        Assert.Equal(new[] { 0.4f }, seen);
        Assert.Equal(1, s.Value);
        // The handle is placed by its anchors, whose x is the slider's value: at 1 it sits at the
        // right end.
        Assert.Equal(new Vector2(1, 0), handle.RectTransform.AnchorMin);

        // Pressing a quarter of the way along drags the value there through the same set step.
        f.AimAt(new Vector2(200 - 100 + 50, 150)); f.Step();
        // The slider covers x 100 to 300, so the aimed 150 is a quarter of the way. The handle is
        // still at the right end, so the press lands away from it and must move the value in this
        // same frame.
        f.Module.Down = true; f.Step();
        Assert.Equal(0.3f, s.Value, 3);      // 0.25 stepped to the tenth
        Assert.Contains(s.Requested, v => MathF.Abs(v - 0.25f) < 0.01f);
        f.Module.Down = false; f.Step();
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        using var f = new UIFixture();
        // Toggles join through their Group property; the group itself can sit on any object, here
        // the canvas.
        var group = f.Canvas.Object.Add<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            // The centres come out at x = 100, 200 and 300.
            var o = UIFixture.UI("t" + i, f.Canvas.Transform, new Vector2(-100 + 100 * i, 0), new Vector2(50, 50));
            o.Add<Image>();
            var t = o.Add<Toggle>();
            t.Group = group;
            toggles.Add(t);
        }
        toggles[0].IsOn = true;
        Click(f, new Vector2(300, 150));     // the third toggle
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Click(f, new Vector2(300, 150));     // switching the last one off is refused
        Assert.True(toggles[2].IsOn);
        // With switching off allowed, the same click that was refused before leaves the group with
        // no toggle on.
        group.AllowSwitchOff = true;
        Click(f, new Vector2(300, 150));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_button_in_a_canvas_group_that_is_not_interactable_ignores_clicks_and_one_that_blocks_no_rays_is_not_hit()
    {
        using var f = new UIFixture();
        var o = UIFixture.UI("button", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        o.Add<Image>();
        var b = o.Add<Button>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The group sits on the canvas object and acts on the button below it.
        var g = f.Canvas.Object.Add<CanvasGroup>();
        g.Interactable = false;
        Click(f, new Vector2(200, 150));
        Assert.Equal(0, clicks);
        // The two flags act at different stages: a button that is not interactable ignores the
        // click, while one that blocks no rays is not found at all, so PointerEnter stays null.
        g.Interactable = true; g.BlocksRaycasts = false;
        Click(f, new Vector2(200, 150));
        Assert.Equal(0, clicks);
        Assert.Null(f.Module.Data!.PointerEnter);
        g.BlocksRaycasts = true;
        // With both flags back on, this click counts once: the earlier ones were lost, not kept
        // for later.
        Click(f, new Vector2(200, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_fades_its_graphic_through_the_state_colours()
    {
        using var f = new UIFixture();
        var o = UIFixture.UI("button", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        var img = o.Add<Image>();
        var b = o.Add<Button>();
        var colors = ColorBlock.Default;
        colors.HighlightedColor = Color.Yellow; colors.PressedColor = Color.Red; colors.SelectedColor = Color.Blue;
        colors.FadeDuration = 0.1f;
        b.Colors = colors;
        Assert.Equal(Color.White, img.Tint);

        // One frame is shorter than the 0.1 second fade, so the tint must still be on its way.
        f.AimAt(new Vector2(200, 150)); f.Step();
        Assert.NotEqual(Color.Yellow, img.Tint);                 // fading, not there yet
        f.Step(10);
        Assert.Equal(Color.Yellow, img.Tint);
        f.Module.Down = true; f.Step(10);
        Assert.Equal(Color.Red, img.Tint);
        f.Module.Down = false; f.Step(10);
        // The pointer is still over the button, so selected wins over highlighted here.
        Assert.Equal(Color.Blue, img.Tint);                      // released, still selected
        // A single frame is enough: the disabled colour does not wait for the fade.
        b.Interactable = false; f.Step();
        Assert.Equal(colors.DisabledColor, img.Tint);            // at once
    }
}
