/*
 * Edits a string in place inside a label, from key events through to caret rectangles. Selecting,
 * clicking or submitting only requests an edit; OnAfterUpdates starts it, and OnUpdateSelected
 * then drains KeyEvents through KeyPressed until Enter, Escape, a deselect or a disable leads to
 * DeactivateInputField. Typed and pasted characters go through Insert, assigned text through
 * SetText, and both use ValidateChar. These paths share the text, the caret and the selection
 * anchor, and the text has to be replaced before the indexes are set, because their setters snap
 * to the current text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.UI.Events;
using Stage.UI.Typography;

namespace Stage.UI.Widgets;

/// <summary>What a key did to an edit.</summary>
public enum EditResult { Continue, Finish }

/// <summary>What a text field holds: sets its validation, masking and line type.</summary>
public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

/// <summary>Whether a text field takes one line or several.</summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>The characters a text field accepts.</summary>
public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }

/// <summary>
/// A text field: select or click it to edit in place; keys come from the platform's key events
/// (and whatever a subclass feeds). Caret, selection, character limit, content types and read-only.
/// The caret moves and deletes by whole characters as a reader sees them (a letter with its accents,
/// an emoji), so no edit leaves half a surrogate pair behind.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string text = "";
    /// <summary>
    /// Taken when an edit starts, so that DeactivateInputField can put it back after Escape.
    /// </summary>
    private string originalText = "";
    /// <summary>
    /// UTF-16 indexes from 0 to text.Length. The anchor stays while the caret moves, so either may
    /// be the larger; equal values mean no selection. Code that shortens the text must bring both
    /// back into range, or slicing the selection would throw.
    /// </summary>
    private int caretPosition, selectionAnchor;
    private ContentType contentType;
    /// <summary>
    /// Consumed by OnAfterUpdates, so several requests in one frame, such as a select and then a
    /// click, start one edit.
    /// </summary>
    private bool activationRequested;
    /// <summary>
    /// Set by Escape and cleared when the next edit starts, so OnEndEdit handlers can still read it
    /// through WasCanceled.
    /// </summary>
    private bool wasCanceled;
    /// <summary>
    /// True for a left drag begun while editing; a drag begun before that does not move the caret.
    /// </summary>
    private bool dragging;
    private InputCaret? caret;
    private Text? textComponent;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Raised with the text when an edit ends with Enter.</summary>
    public UIEvent<string> OnTextSubmitted { get; } = new();
    /// <summary>Checks each typed character: (text, position, character) to the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>The label the text is shown in.</summary>
    public Text? TextComponent { get => textComponent; set { textComponent = value; UpdateLabel(); } }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>At most this many characters (0 = no limit).</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Blocks changes by key, cut and paste; assigning Text still works.
    /// </summary>
    public bool ReadOnly { get; set; }
    public LineType LineType { get; set; } = LineType.SingleLine;
    public CharacterValidation CharacterValidation { get; set; }
    /// <summary>Shown in place of each character of password and PIN fields.</summary>
    public char PasswordChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;
    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f, 1);
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1, 192 / 255f);
    /// <summary>Whether Escape puts back the text the edit started with.</summary>
    public bool RestoreOriginalTextOnEscape { get; set; } = true;

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }
    public bool WasCanceled => wasCanceled;
    /// <summary>The caret's index in the text, kept inside it and on a character boundary.</summary>
    public int CaretPosition { get => caretPosition; set => caretPosition = ElementStart(text, value); }
    /// <summary>The other end of the selection, kept like the caret.</summary>
    public int SelectionAnchor { get => selectionAnchor; set => selectionAnchor = ElementStart(text, value); }
    public bool MultiLine => LineType != LineType.SingleLine;

    /// <summary>The kind of content: sets the validation (and masking for passwords and PINs).</summary>
    public ContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            // Custom keeps the validation already set, so a caller can choose CharacterValidation
            // itself. The text already held is not checked again here.
            CharacterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                ContentType.Custom => CharacterValidation,
                _ => CharacterValidation.None,
            };
            // Integer, decimal, alphanumeric, name, email and PIN fields are forced to one line;
            // the other kinds keep the LineType they had.
            if (value is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Password or ContentType.Custom)) LineType = LineType.SingleLine;
            UpdateLabel();
        }
    }

    private bool IsPassword => contentType is ContentType.Password or ContentType.Pin;

    /// <summary>The text; writing it cleans, validates and cuts it to the limit, then raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, sendCallback: true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    /// <summary>
    /// Null counts as empty, and a value equal to the current text returns without an event.
    /// Otherwise unwanted control characters are stripped first, so they do not use up the
    /// character limit.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (text == value) return;
        value = value.Replace("\0", "");
        if (!MultiLine) value = value.Replace("\n", "").Replace("\t", "");
        if (OnValidateInput is not null || CharacterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder();
            // ElementStart rounds the cut down to a whole character: with a limit of 3, "ab"
            // followed by a two-unit emoji is cut to "ab".
            var n = CharacterLimit > 0 ? ElementStart(value, CharacterLimit) : value.Length;
            for (var i = 0; i < n; i++)
            {
                // Each character is checked against the text accepted so far, so position rules
                // apply to the result. For an integer, "a-5" becomes "-5": the letter is refused,
                // and the minus still arrives at position 0.
                var c = ValidateChar(sb.ToString(), sb.Length, value[i]);
                if (c != 0) sb.Append(c);
            }
            text = sb.ToString();
        }
        else text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..ElementStart(value, CharacterLimit)] : value;
        // Writing each index back through its property fits it to the new text; a caret at 8 in a
        // text now 3 long becomes 3.
        CaretPosition = caretPosition;
        SelectionAnchor = selectionAnchor;
        if (sendCallback) OnValueChanged.Invoke(text);
        UpdateLabel();
    }

    /// <summary>
    /// Caret and anchor in text order, since a selection may run in either direction.
    /// </summary>
    private int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);
    private int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);
    private bool HasSelectionRange => CaretPosition != SelectionAnchor;
    private string SelectedText => HasSelectionRange ? text[SelectionStart..SelectionEnd] : "";

    protected override void OnCreate()
    {
        base.OnCreate();
        // Keeps a label that was assigned earlier. It writes the field and not the property, so
        // the label is first refreshed in OnEnabled, after EnsureCaret.
        textComponent ??= GetInChildren<Text>(includeInactive: true);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        EnsureCaret();
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        // Closes a running edit, so disabling the field in the middle of one still raises
        // OnEndEdit.
        DeactivateInputField();
        base.OnDisabled();
    }

    private void EnsureCaret()
    {
        // Runs on each enable but builds one caret. Without a label there is no parent for it, and
        // the next enable tries again.
        if (caret is not null || textComponent is null) return;
        var o = SceneObject.CreateUI(Name + " Input Caret", textComponent.Transform);
        var r = o.RectTransform;
        // Anchors at both corners and no extra size make the caret object cover the label and
        // follow its size.
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; r.AnchoredPosition = Vector2.Zero;
        caret = o.Add<InputCaret>();
        caret.Field = this;
        // The caret object covers the label, so as a raycast target it could take pointer hits
        // meant for the field.
        caret.RaycastTarget = false;
    }

    /// <summary>Asks for editing to start at the end of this frame.</summary>
    public void ActivateInputField()
    {
        if (textComponent is null || !IsActiveAndEnabled) return;
        if (IsFocused) return;
        // IsFocused stays false until OnAfterUpdates picks this up, so OnUpdateSelected takes no
        // keys before then.
        activationRequested = true;
    }

    protected override void OnAfterUpdates()
    {
        // The flag is cleared before the call, so a request raised while ActivateNow selects the
        // object waits for the next frame, where the IsFocused check drops it.
        if (activationRequested) { activationRequested = false; ActivateNow(); }
        if (IsFocused && caret is not null) caret.Blink();
    }

    private void ActivateNow()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        var es = EventSystem.Current;
        // Skipped when the object is already selected or a selection change is under way, so one
        // change does not start another inside it.
        if (es is not null && es.CurrentSelected != Object && !es.AlreadySelecting) es.SetSelected(Object);
        IsFocused = true;
        wasCanceled = false;
        originalText = text;
        // With the whole text selected, the first accepted character replaces it.
        SelectAll();
        caret?.Restart();
        UpdateLabel();
    }

    /// <summary>Ends editing: restores the text after Escape, raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        // Also drops a request still waiting, so a field deselected before OnAfterUpdates does not
        // start editing.
        activationRequested = false;
        if (!IsFocused) return;
        // Cleared before any event is raised, so a handler that calls this method again returns at
        // once and OnEndEdit is not raised twice for one edit.
        IsFocused = false;
        if (wasCanceled && RestoreOriginalTextOnEscape && text != originalText)
        {
            // Bypasses SetText, so the old text comes back without being validated or cut again.
            text = originalText;
            OnValueChanged.Invoke(text);
        }
        CaretPosition = SelectionAnchor = 0;
        OnEndEdit.Invoke(text);
        UpdateLabel();
    }

    /// <summary>Selects the whole text (the caret at its end).</summary>
    public void SelectAll()
    {
        CaretPosition = text.Length;
        SelectionAnchor = 0;
        caret?.SetDirty();
    }

    /// <summary>Shows the text (or its mask) in the label and the placeholder when empty.</summary>
    public void UpdateLabel()
    {
        // The mask has one character per UTF-16 unit, so an index in the text is the same index in
        // the label, and caret placement and pointer hits work unchanged.
        if (textComponent is not null) textComponent.Value = IsPassword ? new string(PasswordChar, text.Length) : text;
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
        caret?.SetDirty();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var consumed = false;
        while (KeyEvents.TryPop(out var e))
        {
            if (e.Type != KeyEventType.KeyDown) continue;
            consumed = true;
            if (KeyPressed(e) == EditResult.Finish)
            {
                // Raised while IsFocused is still true and ahead of OnEndEdit; an edit ended by
                // Escape skips it.
                if (!wasCanceled) OnTextSubmitted.Invoke(text);
                DeactivateInputField();
                // Keys after the finishing one stay queued until another reader takes them or
                // KeyboardFeed clears the queue.
                break;
            }
        }
        if (consumed) UpdateLabel();
        eventData.Use();
    }

    /// <summary>Applies one key to the text, caret and selection; Finish ends the edit (Enter, Escape).</summary>
    protected virtual EditResult KeyPressed(KeyEvent e)
    {
        var shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        var command = (e.Modifiers & (OperatingSystem.IsMacOS() ? KeyModifiers.Command : KeyModifiers.Control)) != 0;
        // Control with Alt is left out because some keyboard layouts report AltGr that way; such a
        // key falls through the switch and types its character.
        var onlyCommand = command && (e.Modifiers & (KeyModifiers.Alt | KeyModifiers.Shift)) == 0;
        switch (e.KeyCode)
        {
            case KeyCode.Backspace: if (!ReadOnly) Backspace(); return EditResult.Continue;
            case KeyCode.Delete: if (!ReadOnly) ForwardDelete(); return EditResult.Continue;
            case KeyCode.Home: MoveTo(0, shift); return EditResult.Continue;
            case KeyCode.End: MoveTo(text.Length, shift); return EditResult.Continue;
            case KeyCode.A when onlyCommand: SelectAll(); return EditResult.Continue;
            // A masked field puts empty text on the clipboard in place of its content.
            case KeyCode.C when onlyCommand: Clipboard.Text = IsPassword ? "" : SelectedText; return EditResult.Continue;
            case KeyCode.V when onlyCommand: if (!ReadOnly) Append(Clipboard.Text); return EditResult.Continue;
            case KeyCode.X when onlyCommand:
                Clipboard.Text = IsPassword ? "" : SelectedText;
                // In a read-only field, cut only copies.
                if (!ReadOnly && HasSelectionRange) { DeleteSelection(); Changed(); }
                return EditResult.Continue;
            // The order of the choices matters: the command key jumps by word, a selection without
            // Shift collapses to its near edge, and otherwise the caret steps one character. With
            // 2 to 5 selected, Left alone goes to 2 and Right alone to 5.
            case KeyCode.LeftArrow: MoveTo(command ? WordStart(CaretPosition) : HasSelectionRange && !shift ? SelectionStart : PreviousElement(text, CaretPosition), shift); return EditResult.Continue;
            case KeyCode.RightArrow: MoveTo(command ? WordEnd(CaretPosition) : HasSelectionRange && !shift ? SelectionEnd : NextElement(text, CaretPosition), shift); return EditResult.Continue;
            case KeyCode.UpArrow: MoveTo(LineMove(-1), shift); return EditResult.Continue;
            case KeyCode.DownArrow: MoveTo(LineMove(1), shift); return EditResult.Continue;
            // With MultiLineNewline this case does not match, and Enter goes on to become a line
            // feed below the switch.
            case KeyCode.Return or KeyCode.KeypadEnter when LineType != LineType.MultiLineNewline: return EditResult.Finish;
            // Set before returning, since OnUpdateSelected reads it to skip OnTextSubmitted and
            // DeactivateInputField reads it to restore the text.
            case KeyCode.Escape: wasCanceled = true; return EditResult.Finish;
        }
        var c = e.Character;
        // KeyboardFeed sends Enter without a character, so the line feed is supplied here. For
        // other keys a zero character means there is nothing to type.
        if (c == 0 && e.KeyCode is KeyCode.Return or KeyCode.KeypadEnter) c = '\n';
        if (ReadOnly || c == 0) return EditResult.Continue;
        if (!MultiLine && c is '\t' or '\r' or '\n' or (char)3) return EditResult.Continue;
        if (c is '\r' or (char)3) c = '\n';
        Insert(c);
        return EditResult.Continue;
    }

    /// <summary>
    /// Callers may pass any position, as the CaretPosition setter clamps and snaps it. With extend
    /// the anchor stays, which grows or shrinks the selection.
    /// </summary>
    private void MoveTo(int position, bool extend)
    {
        CaretPosition = position;
        if (!extend) SelectionAnchor = CaretPosition;
        caret?.Restart();
    }

    /// <summary>
    /// Steps back one first, so a caret at the start of a word goes on to the previous one. In "ab
    /// cd", 5 gives 3, and 3 gives 0: the space at 2 is skipped, then the letters down to 0.
    /// </summary>
    private int WordStart(int p)
    {
        p = Math.Max(0, p - 1);
        while (p > 0 && char.IsWhiteSpace(text[p])) p--;
        while (p > 0 && !char.IsWhiteSpace(text[p - 1])) p--;
        return p;
    }

    /// <summary>
    /// Skips white space and then a word, so it stops behind a word and not before the next one: in
    /// "ab cd", 0 gives 2 and 2 gives 5.
    /// </summary>
    private int WordEnd(int p)
    {
        while (p < text.Length && char.IsWhiteSpace(text[p])) p++;
        while (p < text.Length && !char.IsWhiteSpace(text[p])) p++;
        return p;
    }

    /// <summary>
    /// Counts lines by line feeds, not by how the label wraps them, and keeps the column in UTF-16
    /// units. In "abc", line feed, "de", down from 2 gives min(4 + 2, 6) = 6, and up from 6 gives
    /// min(0 + 2, 3) = 2.
    /// </summary>
    private int LineMove(int dir)
    {
        if (!MultiLine) return dir < 0 ? 0 : text.Length;
        // The search starts one before the caret, because a line feed at the caret ends the
        // current line and does not begin it.
        var lineStart = text.LastIndexOf('\n', Math.Max(0, CaretPosition - 1)) + 1;
        // At 0 the clamped search looks at index 0 itself and would take a leading line feed for
        // one before the caret.
        if (CaretPosition == 0) lineStart = 0;
        var column = CaretPosition - lineStart;
        if (dir < 0)
        {
            if (lineStart == 0) return 0;
            // A lineStart of 1 means the line above is empty and starts at 0; a search from -1
            // would throw.
            var prevStart = lineStart >= 2 ? text.LastIndexOf('\n', lineStart - 2) + 1 : 0;
            return Math.Min(prevStart + column, lineStart - 1);
        }
        var next = text.IndexOf('\n', CaretPosition);
        if (next < 0) return text.Length;
        var nextEnd = text.IndexOf('\n', next + 1);
        return Math.Min(next + 1 + column, nextEnd < 0 ? text.Length : nextEnd);
    }

    /// <summary>
    /// Raises no event; callers follow it with Changed. The start is saved first because the old
    /// indexes may lie past the end once the text is shorter.
    /// </summary>
    private void DeleteSelection()
    {
        var s = SelectionStart;
        text = text.Remove(s, SelectionEnd - s);
        CaretPosition = SelectionAnchor = s;
    }

    private void Backspace()
    {
        if (HasSelectionRange) DeleteSelection();
        else if (CaretPosition > 0)
        {
            // A whole character goes at once: an e with a separate accent mark loses both units.
            // At position 0 without a selection nothing changes and no event is raised.
            var start = PreviousElement(text, CaretPosition);
            text = text.Remove(start, CaretPosition - start);
            CaretPosition = SelectionAnchor = start;
        }
        else return;
        Changed();
    }

    private void ForwardDelete()
    {
        if (HasSelectionRange) DeleteSelection();
        else if (CaretPosition < text.Length) text = text.Remove(CaretPosition, NextElement(text, CaretPosition) - CaretPosition);
        else return;
        Changed();
    }

    /// <summary>
    /// Pasted text goes through Insert one character at a time, so the first accepted character
    /// replaces the selection, the limit and validation apply to each, and OnValueChanged is raised
    /// per accepted character.
    /// </summary>
    private void Append(string s)
    {
        foreach (var c in s)
        {
            if (c >= ' ' || c == '\t' || c == '\n' || c == '\r') Insert(c == '\r' ? '\n' : c);
        }
    }

    private void Insert(char c)
    {
        if (!MultiLine && c is '\n' or '\t') return;
        // The checks judge the text as it would be without the selection, but the field is not
        // changed until the character is accepted, so a refused key leaves the selection alone.
        var pending = HasSelectionRange ? text.Remove(SelectionStart, SelectionEnd - SelectionStart) : text;
        var at = HasSelectionRange ? SelectionStart : CaretPosition;
        // Keys type a surrogate pair as two characters: the first needs room for both, the second its first.
        if (CharacterLimit > 0 && pending.Length + (char.IsHighSurrogate(c) ? 2 : 1) > CharacterLimit) return;
        // Without its first half just before it, the second half is refused, so a pair whose first
        // half was turned away leaves nothing behind.
        if (char.IsLowSurrogate(c) && (at == 0 || !char.IsHighSurrogate(pending[at - 1]))) return;
        var v = ValidateChar(pending, at, c);
        if (v == 0) return;
        text = pending.Insert(at, v.ToString());
        // At the end of a 3-character text, at + 1 is 4, which is in range only because the text
        // was replaced first.
        CaretPosition = SelectionAnchor = at + 1;
        Changed();
    }

    /// <summary>
    /// Called once text and indexes agree again, so handlers see a consistent state. They run
    /// before the label update, which then shows whatever text they leave.
    /// </summary>
    private void Changed()
    {
        OnValueChanged.Invoke(text);
        UpdateLabel();
    }

    /// <summary>The start of the character (text element) that holds the index, the index kept inside the text.</summary>
    private static int ElementStart(string s, int index)
    {
        if (index <= 0) return 0;
        if (index >= s.Length) return s.Length;
        var start = 0;
        // Element bounds can only be found by walking from the start, so the cost grows with the
        // index. The last start not past the index wins: in "a" plus a two-unit emoji, index 2
        // gives 1.
        for (var i = 0; i <= index; i += StringInfo.GetNextTextElementLength(s, i)) start = i;
        return start;
    }

    /// <summary>
    /// The last element start strictly before the index, or 0 at the start, so a left move there
    /// stays put.
    /// </summary>
    private static int PreviousElement(string s, int index)
    {
        var previous = 0;
        for (var i = 0; i < index; i += StringInfo.GetNextTextElementLength(s, i)) previous = i;
        return previous;
    }

    /// <summary>
    /// Measures from the index itself, which must therefore be on an element boundary, as the caret
    /// setter ensures.
    /// </summary>
    private static int NextElement(string s, int index) =>
        index >= s.Length ? s.Length : index + StringInfo.GetNextTextElementLength(s, index);

    /// <summary>
    /// Returns the character to store, possibly changed, or NUL to refuse it; pos runs from 0 to
    /// current.Length. A set OnValidateInput replaces the CharacterValidation rule and is not
    /// combined with it. In a decimal field holding "1.5", a second point is refused, and a minus
    /// is taken only at position 0.
    /// </summary>
    private char ValidateChar(string current, int pos, char c)
    {
        if (OnValidateInput is not null) return OnValidateInput(current, pos, c);
        return CharacterValidation switch
        {
            CharacterValidation.None => c,
            CharacterValidation.Integer => char.IsAsciiDigit(c) || c == '-' && pos == 0 && !current.Contains('-') ? c : '\0',
            CharacterValidation.Decimal => char.IsAsciiDigit(c) || c == '-' && pos == 0 && !current.Contains('-') || c == '.' && !current.Contains('.') ? c : '\0',
            CharacterValidation.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
            CharacterValidation.Name => ValidateName(current, pos, c),
            CharacterValidation.EmailAddress => ValidateEmail(current, pos, c),
            _ => c,
        };
    }

    private static char ValidateName(string current, int pos, char c)
    {
        // The start counts as following a space, so a first letter is capitalised and a leading
        // space or apostrophe is refused. Assigning "mary", two spaces and "ANN" gives "Mary Ann".
        var prev = pos > 0 ? current[pos - 1] : ' ';
        if (char.IsLetter(c)) return prev == ' ' ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
        if (c == '\'' && prev != ' ' && prev != '\'' && !current.Contains('\'')) return c;
        if (c == ' ' && prev != ' ' && prev != '\'' && pos > 0) return c;
        return '\0';
    }

    /// <summary>
    /// Checks single characters and their places, not whether the address is complete: "a@" passes.
    /// </summary>
    private static char ValidateEmail(string current, int pos, char c)
    {
        if (char.IsAsciiLetterOrDigit(c)) return c;
        if (c == '@') return current.Contains('@') ? '\0' : c;
        // Both neighbours count because a point may be inserted in the middle: in "a.b" it is
        // refused at 0, 1 and 2 and accepted at 3.
        if (c == '.') return pos > 0 && current[pos - 1] != '.' && (pos >= current.Length || current[pos] != '.') ? c : '\0';
        return "!#$%&'*+-/=?^_`{|}~".Contains(c) ? c : '\0';
    }

    /// <summary>The character index nearest a pointer, from the label's layout.</summary>
    private int IndexAtPointer(PointerEventData d)
    {
        // Without a label or a usable local point the caret's own index is returned, so the
        // caller's move leaves the caret in place.
        if (textComponent is null || !RectTransformUtility.TryGetLocalPoint(textComponent.RectTransform, d, out var local)) return CaretPosition;
        return InputCaret.IndexAt(textComponent, local, text.Length);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press before editing has begun moves nothing; a later one places the caret and the
        // anchor that OnDrag extends from.
        if (!IsFocused || eventData.Button != InputButton.Left) return;
        MoveTo(IndexAtPointer(eventData), extend: false);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Checks IsInteractable here because ActivateInputField does not.
        if (IsActiveAndEnabled && IsInteractable() && !IsFocused) ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => dragging = IsFocused && eventData.Button == InputButton.Left;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (dragging) MoveTo(IndexAtPointer(eventData), extend: true);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>The selection and caret rectangles in the label's local space.</summary>
    internal void BuildCaretGeometry(VertexHelper vh, bool caretVisible)
    {
        if (!IsFocused || textComponent is null) return;
        var layout = textComponent.Layout;
        var r = textComponent.RectTransform.Rect;
        var size = textComponent.FontSize;
        // Either the selection or the caret is drawn; the selection ignores caretVisible, so it
        // does not blink.
        if (HasSelectionRange)
        {
            foreach (var (x0, x1, top) in InputCaret.Spans(textComponent, layout, SelectionStart, SelectionEnd))
                vh.AddRect(new Rect(r.XMin + x0, r.YMax - top - size, x1 - x0, size), new Rect(0, 0, 1, 1), (Color32)SelectionColor);
        }
        else if (caretVisible)
        {
            var (x, top) = InputCaret.PositionOf(textComponent, layout, CaretPosition);
            // top is measured down from the upper edge, while the rectangle starts at its lower
            // edge: with YMax 20, top 0 and size 14, it spans 6 to 20.
            vh.AddRect(new Rect(r.XMin + x, r.YMax - top - size, CaretWidth, size), new Rect(0, 0, 1, 1), (Color32)CaretColor);
        }
    }
}
