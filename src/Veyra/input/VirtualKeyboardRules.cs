using System.Collections.Frozen;
using System.Text;
using Stage.Input;
using Stage.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// The virtual keyboard's key tables: which keys are modifiers, the prefix characters of a key description,
/// the shifted symbols sent as their base key, and the label character of a key.
/// </summary>
public static class VirtualKeyboardRules
{
    public static readonly FrozenSet<KeyCode> SpecialKeys =
    [
        KeyCode.LeftShift, KeyCode.RightShift, KeyCode.LeftAlt, KeyCode.RightAlt, KeyCode.LeftControl, KeyCode.RightControl,
        KeyCode.LeftWindows, KeyCode.RightWindows, KeyCode.LeftCommand, KeyCode.RightCommand,
    ];

    public static readonly FrozenSet<KeyCode> SpecialActiveKeys = [KeyCode.LeftWindows, KeyCode.RightWindows, KeyCode.LeftCommand, KeyCode.RightCommand];
    public static readonly FrozenSet<KeyCode> SpecialToggleableKeys = [KeyCode.CapsLock];
    public static readonly FrozenSet<KeyCode> ShiftKeys = [KeyCode.LeftShift, KeyCode.RightShift, KeyCode.CapsLock];

    public static readonly FrozenDictionary<KeyCode, char> modifiers = new Dictionary<KeyCode, char>
    {
        [KeyCode.LeftShift] = '#', [KeyCode.RightShift] = '#', [KeyCode.LeftAlt] = '&', [KeyCode.RightAlt] = '&',
        [KeyCode.LeftControl] = '^', [KeyCode.RightControl] = '^', [KeyCode.LeftWindows] = '%', [KeyCode.RightWindows] = '%',
        [KeyCode.LeftCommand] = '%', [KeyCode.RightCommand] = '%',
    }.ToFrozenDictionary();

    public static readonly FrozenDictionary<KeyCode, KeyCode> invertKeyKodes = new Dictionary<KeyCode, KeyCode>
    {
        [KeyCode.At] = KeyCode.Alpha2, [KeyCode.DoubleQuote] = KeyCode.Quote, [KeyCode.Question] = KeyCode.Slash, [KeyCode.Exclaim] = KeyCode.Alpha1,
        [KeyCode.LeftParen] = KeyCode.Alpha9, [KeyCode.RightParen] = KeyCode.Alpha0, [KeyCode.Colon] = KeyCode.Semicolon, [KeyCode.Underscore] = KeyCode.Minus,
        [KeyCode.Greater] = KeyCode.Period, [KeyCode.Less] = KeyCode.Comma, [KeyCode.Plus] = KeyCode.Equals, [KeyCode.Hash] = KeyCode.Alpha3,
        [KeyCode.Dollar] = KeyCode.Alpha4, [KeyCode.Caret] = KeyCode.Alpha6, [KeyCode.Ampersand] = KeyCode.Alpha7, [KeyCode.Asterisk] = KeyCode.Alpha8,
    }.ToFrozenDictionary();

    private static readonly FrozenDictionary<KeyCode, (char Normal, char Shifted)> characters = Characters();

    // The label characters: the symbol keys' own table, and the shifted symbols, which show themselves.
    private static FrozenDictionary<KeyCode, (char Normal, char Shifted)> Characters()
    {
        var table = new Dictionary<KeyCode, (char Normal, char Shifted)>
        {
            [KeyCode.Space] = (' ', ' '), [KeyCode.Quote] = ('\'', '"'), [KeyCode.Comma] = (',', '<'), [KeyCode.Minus] = ('-', '_'),
            [KeyCode.Period] = ('.', '>'), [KeyCode.Slash] = ('/', '?'), [KeyCode.Alpha0] = ('0', ')'), [KeyCode.Alpha1] = ('1', '!'),
            [KeyCode.Alpha2] = ('2', '@'), [KeyCode.Alpha3] = ('3', '#'), [KeyCode.Alpha4] = ('4', '$'), [KeyCode.Alpha5] = ('5', '%'),
            [KeyCode.Alpha6] = ('6', '^'), [KeyCode.Alpha7] = ('7', '&'), [KeyCode.Alpha8] = ('8', '*'), [KeyCode.Alpha9] = ('9', '('),
            [KeyCode.Colon] = (':', ';'), [KeyCode.Semicolon] = (';', ':'), [KeyCode.Equals] = ('=', '+'), [KeyCode.LeftBracket] = ('[', '{'),
            [KeyCode.Backslash] = ('\\', '|'), [KeyCode.RightBracket] = (']', '}'), [KeyCode.BackQuote] = ('`', '~'),
        };
        foreach (var k in new[] { KeyCode.Exclaim, KeyCode.Hash, KeyCode.Dollar, KeyCode.Ampersand, KeyCode.LeftParen, KeyCode.RightParen, KeyCode.Asterisk,
                     KeyCode.Plus, KeyCode.Less, KeyCode.Greater, KeyCode.Question, KeyCode.Caret, KeyCode.Underscore, KeyCode.At, KeyCode.DoubleQuote })
            table[k] = ((char)k, (char)k);
        return table.ToFrozenDictionary();
    }

    public static bool IsSpecial(KeyCode k) => SpecialKeys.Contains(k) || SpecialToggleableKeys.Contains(k);

    public static bool IsLetter(KeyCode k) => k is >= KeyCode.A and <= KeyCode.Z;

    /// <summary>The character a key types and shows: letters follow alt mode, the rest the table (shifted by the key's mark or the Normal keyboard's alt mode).</summary>
    public static char? Character(KeyCode k, bool invert, bool altMode, bool normalKeyboard)
    {
        if (IsLetter(k)) return altMode ? char.ToUpperInvariant((char)k) : (char)k;
        if (!characters.TryGetValue(k, out var c)) return null;
        return invert || (normalKeyboard && altMode) ? c.Shifted : c.Normal;
    }

    /// <summary>Turns a key description (prefix characters, then a key name) into a key-down event.</summary>
    public static KeyEvent Parse(string description)
    {
        var mods = KeyModifiers.None;
        var i = 0;
        for (; i < description.Length; i++)
        {
            var m = description[i] switch { '#' => KeyModifiers.Shift, '&' => KeyModifiers.Alt, '^' => KeyModifiers.Control, '%' => KeyModifiers.Command, _ => KeyModifiers.None };
            if (m == KeyModifiers.None) break;
            mods |= m;
        }
        var name = description[i..];
        if (name.Length == 1) return new KeyEvent((KeyCode)char.ToLowerInvariant(name[0]), name[0], mods);
        return new KeyEvent(Enum.TryParse<KeyCode>(name, out var k) ? k : KeyCode.None, '\0', mods);
    }

    /// <summary>
    /// The key event of one character of a text key. The character is not read as a description: a text
    /// holding '#', '&amp;', '^' or '%' types that character instead of becoming a bare modifier.
    /// </summary>
    public static KeyEvent TextCharacter(char c)
    {
        var lower = char.ToLowerInvariant(c);
        var code = Enum.IsDefined((KeyCode)lower) && lower < 128 ? (KeyCode)lower : KeyCode.None;
        return new KeyEvent(code, c);
    }

    /// <summary>
    /// The prefix text of a regular key for the latched one-shot and the locked modifiers. A shifted symbol
    /// (invert) always carries exactly one Shift, so the Normal keyboard with Shift latched sends the symbol
    /// and not its base key.
    /// </summary>
    public static string ModifierText(IEnumerable<KeyCode> latched, IEnumerable<KeyCode> locked, bool useAlternative, bool invert)
    {
        var sb = new StringBuilder();
        var shifted = false;
        var x = useAlternative ^ invert;
        foreach (var k in latched)
        {
            var shift = ShiftKeys.Contains(k);
            if (shift && !x) { shifted = true; continue; }
            shifted |= shift;
            if (modifiers.TryGetValue(k, out var c)) sb.Append(c);
        }
        foreach (var k in locked)
        {
            var shift = ShiftKeys.Contains(k);
            if (shift && k != KeyCode.CapsLock && !x) { shifted = true; continue; }
            if (shift) shifted |= k != KeyCode.CapsLock;
            if (modifiers.TryGetValue(k, out var c)) sb.Append(c);
        }
        if (invert && !sb.ToString().Contains('#')) sb.Append('#');
        return sb.ToString();
    }
}
