/*
 * Drives a VirtualKeyboardInputField on a small world-space panel through its text setter,
 * physical keys and virtual keys. FieldWorld builds the panel on top of a KeyboardWorld and
 * records the field's change, submit and end-of-edit events in lists. Virtual keys wait in
 * EventVirtualKeyboard's queue until the field is updated, while physical ones are pushed to
 * KeyEvents and handled at once by Physical. Tests that type call Select first, which focuses the
 * field and selects its whole text.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using KeyboardType = Veyra.Input.EventVirtualKeyboard.KeyboardType;

namespace Veyra.Tests.Input;

/// <summary>The keyboard input field: the text setter, the editing keys, and typing from the virtual and the physical keyboard.</summary>
public sealed class KeyboardInputFieldTests
{
    private sealed class FieldWorld : IDisposable
    {
        public readonly VirtualKeyboardTests.KeyboardWorld K = new(VirtualKeyboardLayout.BuiltIn(KeyboardType.Browser), VirtualKeyboardLayout.BuiltIn(KeyboardType.Symbol));
        public readonly VirtualKeyboardInputField Field;
        public readonly List<string> Changes = [], Entered = [], Ended = [];

        /// <summary>
        /// The listeners are attached after the first text is written, so Changes starts empty
        /// whatever text the test passes in.
        /// </summary>
        public FieldWorld(string text = "")
        {
            var c = SceneObject.CreateUI("Panel");
            c.RectTransform.SizeDelta = new Vector2(600, 100);
            c.Transform.LocalScale = new Vector3(0.002f);
            c.Transform.Position = new Vector3(0, 0, 2);
            c.Add<Canvas>();
            c.Add<GraphicRaycaster>();
            var o = SceneObject.CreateUI("Field", c.Transform);
            o.RectTransform.SizeDelta = new Vector2(500, 60);
            o.Add<Image>();
            var label = SceneObject.CreateUI("Text", o.Transform);
            label.RectTransform.SizeDelta = new Vector2(480, 50);
            label.Add<Text>();
            Field = o.Add<VirtualKeyboardInputField>();
            Field.m_InputFieldAnchor = o.Transform;
            Field.text = text;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ended.Add);
            Field.m_OnEnter.AddListener(Entered.Add);
            K.W.World.Step();
        }

        public VirtualKeyboard Browser => K[KeyboardType.Browser];

        /// <summary>
        /// The step after the selection lets the field take the focus and the keyboard react before
        /// the test goes on.
        /// </summary>
        public void Select()
        {
            EventSystem.Current!.SetSelected(Field.Object);
            K.W.World.Step();
        }

        /// <summary>
        /// Calls the keyboard's button handler directly, without a pointer or a ray, so these tests
        /// don't depend on where a key is drawn.
        /// </summary>
        public void Click(string key) => Browser.OnButtonClick(VirtualKeyboardTests.KeyboardWorld.Key(Browser, key));

        /// <summary>
        /// Steps first, then pushes the keys and updates the field by hand with no step in between.
        /// The field has therefore handled the keys when this returns.
        /// </summary>
        public void Physical(params KeyEvent[] keys)
        {
            K.W.World.Step();
            foreach (var e in keys) KeyEvents.Push(e);
            // The platform's events go to the selected field in the frame they are pushed in.
            Field.OnUpdateSelected(new BaseEventData(EventSystem.Current!));
        }

        public void Dispose() => K.Dispose();
    }

    /// <summary>
    /// The limit is applied before the validator: with limit 4, "a1b2c3" is cut to "a1b2" and the
    /// digits left are "12". The other order would give "123".
    /// </summary>
    [Theory]
    [InlineData("plain", 0, LineType.SingleLine, false, "hello", "hello")]
    [InlineData("NUL characters are removed", 0, LineType.SingleLine, false, "a\0b\0", "ab")]
    [InlineData("a single line drops line feeds and tabs", 0, LineType.SingleLine, false, "a\nb\tc", "abc")]
    [InlineData("a multi-line field keeps them", 0, LineType.MultiLineNewline, false, "a\nb", "a\nb")]
    [InlineData("cut at the limit", 5, LineType.SingleLine, false, "abcdefgh", "abcde")]
    [InlineData("a validator rebuilds the text", 0, LineType.SingleLine, true, "a1b2c3", "123")]
    [InlineData("the validator sees at most the limit", 4, LineType.SingleLine, true, "a1b2c3", "12")]
    public void Writing_the_text_cleans_validates_and_cuts_it_and_raises_one_change(string name, int limit, LineType lines, bool digitsOnly, string value, string expected)
    {
        using var f = new FieldWorld();
        // The rules are set while the field is still empty. Changes must later hold exactly one
        // entry, so setting them may not raise a change of its own.
        f.Field.CharacterLimit = limit;
        f.Field.LineType = lines;
        // Returning '\0' from the validator drops the character.
        if (digitsOnly) f.Field.OnValidateInput = (_, _, c) => char.IsDigit(c) ? c : '\0';
        f.Field.text = value;
        Assert.True(expected == f.Field.text, name);
        Assert.Equal([expected], f.Changes);
        f.Field.text = expected;
        Assert.Single(f.Changes);                                         // the same text again changes nothing
    }

    /// <summary>
    /// The field starts with "x", so the null really has something to replace.
    /// </summary>
    [Fact]
    public void A_missing_value_becomes_empty_and_a_long_text_is_cut_without_an_exception()
    {
        using var f = new FieldWorld("x");
        f.Field.text = null!;
        Assert.Equal("", f.Field.text);
        f.Field.CharacterLimit = 3;
        f.Field.text = new string('z', 100_000);
        Assert.Equal("zzz", f.Field.text);
    }

    /// <summary>
    /// Builds a key press that carries no character, so it can edit or move the caret but types
    /// nothing.
    /// </summary>
    private static KeyEvent K(KeyCode k, KeyModifiers m = KeyModifiers.None) => new(k, '\0', m);

    /// <summary>
    /// Example of a row: from caret 5 in "hello", Shift Left moves the caret to 4 and leaves the
    /// anchor at 5. Left alone then collapses both to 4, and y goes in there, giving "hellyo" with
    /// the caret at 5.
    /// </summary>
    [Theory]
    [InlineData("Backspace at the end", "hello", 5, 5, "Backspace", "hell", 4, 4)]
    [InlineData("Backspace deletes the selection", "hello", 1, 4, "Backspace", "ho", 1, 1)]
    [InlineData("Delete after the caret", "hello", 0, 0, "Delete", "ello", 0, 0)]
    [InlineData("Delete at the end does nothing", "hello", 5, 5, "Delete", "hello", 5, 5)]
    [InlineData("select all, then typing replaces", "hello", 2, 2, "^A x", "x", 1, 1)]
    [InlineData("cut takes the selection", "hello", 0, 2, "^X", "llo", 0, 0)]
    [InlineData("Shift Left extends the selection", "hello", 5, 5, "#LeftArrow #LeftArrow Backspace", "hel", 3, 3)]
    [InlineData("Left without Shift collapses to the selection start", "hello", 5, 5, "#LeftArrow LeftArrow y", "hellyo", 5, 5)]
    [InlineData("Home and End", "hello", 2, 2, "Home z End w", "zhellow", 7, 7)]
    [InlineData("Control Left moves by word", "one two", 7, 7, "^LeftArrow q", "one qtwo", 5, 5)]
    public void The_editing_keys_change_the_text_caret_and_selection(string name, string text, int anchor, int caret, string keys,
        string expected, int expectedAnchor, int expectedCaret)
    {
        using var f = new FieldWorld(text);
        f.Select();
        // These must follow Select, because taking the focus selects the whole text and would
        // overwrite them.
        f.Field.SelectionAnchor = anchor;
        f.Field.CaretPosition = caret;
        // Reads the row's small key language. One character is typed as it is, ^ adds Control, #
        // adds Shift, and the rest is a KeyCode name. After ^, a single letter is lower-cased and
        // cast to KeyCode, so ^A becomes Control with the code of 'a'; a longer word such as
        // ^LeftArrow is parsed by name.
        var events = keys.Split(' ').Select(k => k.Length == 1 ? KeyEvent.Typed(k[0])
            : k[0] == '^' ? (k.Length == 2 ? new KeyEvent((KeyCode)char.ToLowerInvariant(k[1]), '\0', KeyModifiers.Control) : K(Enum.Parse<KeyCode>(k[1..]), KeyModifiers.Control))
            : k[0] == '#' ? K(Enum.Parse<KeyCode>(k[1..]), KeyModifiers.Shift)
            : K(Enum.Parse<KeyCode>(k))).ToArray();
        f.Physical(events);
        Assert.True(expected == f.Field.text, $"{name}: '{f.Field.text}'");
        Assert.Equal((expectedAnchor, expectedCaret), (f.Field.SelectionAnchor, f.Field.CaretPosition));
    }

    /// <summary>
    /// No selection is made by hand: the focus has already selected "copy me" for Control C. End
    /// then drops the selection, so the paste appends instead of replacing.
    /// </summary>
    [Fact]
    public void Copy_and_paste_go_through_the_clipboard()
    {
        using var f = new FieldWorld("copy me");
        f.Select();
        f.Physical(new KeyEvent(KeyCode.C, '\0', KeyModifiers.Control), K(KeyCode.End), new KeyEvent(KeyCode.V, '\0', KeyModifiers.Control));
        Assert.Equal("copy me", Clipboard.Text);
        Assert.Equal("copy mecopy me", f.Field.text);
    }

    [Fact]
    public void Selecting_the_field_shows_the_browser_keyboard_and_virtual_keys_replace_the_selected_text_then_Enter_submits_and_deselects()
    {
        using var f = new FieldWorld("old");
        f.Select();
        Assert.True(f.Field.IsFocused);
        Assert.True(f.Browser.visible);
        Assert.Same(f.Field.Object, f.Browser.lastRequester);
        // Only the changes made by the clicks matter from here on. The first one must be "a" and
        // not "olda", since it replaces the selected text.
        f.Changes.Clear();
        foreach (var k in new[] { "A", "B", "C" }) f.Click(k);
        f.K.W.World.Step();
        Assert.Equal("abc", f.Field.text);
        Assert.Equal(["a", "ab", "abc"], f.Changes);
        // Three entries are queued before one step: z, Return and q. The z still counts and Return
        // submits "abcz", while the q behind it must be thrown away and not reach the field or a
        // later reader.
        EventVirtualKeyboard.PushEvent(KeyEvent.Typed('z'));
        f.Click("Return");
        EventVirtualKeyboard.PushEvent(KeyEvent.Typed('q'));
        f.K.W.World.Step();
        Assert.Equal(["abcz"], f.Entered);
        Assert.False(EventVirtualKeyboard.PopEvent(out _));               // Enter empties the queue
        Assert.False(f.Field.IsFocused);
        Assert.Null(EventSystem.Current!.CurrentSelected);
        Assert.Equal(["abcz"], f.Ended);
    }

    /// <summary>
    /// The x replaces the selected "keep" and the y follows it, so Escape has to bring back a text
    /// that is gone from the field entirely.
    /// </summary>
    [Fact]
    public void Escape_ends_the_edit_and_restores_the_text_it_started_with()
    {
        using var f = new FieldWorld("keep");
        f.Select();
        f.Physical(KeyEvent.Typed('x'), KeyEvent.Typed('y'));
        Assert.Equal("xy", f.Field.text);
        f.Physical(K(KeyCode.Escape));
        f.K.W.World.Step();
        Assert.Equal("keep", f.Field.text);
        Assert.False(f.Field.IsFocused);
    }

    /// <summary>
    /// The virtual v is pushed first and still ends up second, so the order comes from the source
    /// of the key and not from the time of the push.
    /// </summary>
    [Fact]
    public void Physical_keys_come_before_the_queued_virtual_ones()
    {
        using var f = new FieldWorld();
        f.Select();
        f.K.W.World.Step();
        EventVirtualKeyboard.PushEvent(KeyEvent.Typed('v'));
        KeyEvents.Push(KeyEvent.Typed('p'));
        f.Field.OnUpdateSelected(new BaseEventData(EventSystem.Current!));
        Assert.Equal("pv", f.Field.text);
    }

    [Fact]
    public void Clicking_the_field_while_a_keyboard_is_shown_requests_nothing_new()
    {
        using var f = new FieldWorld();
        var other = new SceneObject("other");
        // Another object asks for the keyboard first, so lastRequester can show whether the click
        // on the field took it over.
        EventVirtualKeyboard.ShowVirtualKeyboard(other, null, (Transform?)null, true, KeyboardType.Browser);
        f.K.W.World.Step();
        var requests = 0;
        void Count(EventVirtualKeyboard.KeyboardShowData _) => requests++;
        EventVirtualKeyboard.OnVirtualKeyboardShow += Count;
        // The event is static and outlives this test, so the handler is removed even when an
        // assertion throws.
        try
        {
            f.Field.OnPointerClick(new PointerEventData(EventSystem.Current!) { Button = InputButton.Left });
            Assert.Equal(0, requests);
            Assert.Same(other, f.Browser.lastRequester);
        }
        finally { EventVirtualKeyboard.OnVirtualKeyboardShow -= Count; }
    }
}
