/*
 * Turns an Android key code and a shift state into the key name, physical code, virtual key and
 * text of a DOM key event. Find works out letters, digits and function keys by arithmetic, because
 * their codes run without gaps, and looks other codes up in a static table. A code outside both
 * gives null.
 */
namespace Veyra.Native.Browser;

/// <summary>A DOM key for one Android key code: key name, physical code, Windows virtual key, typed text.</summary>
internal readonly record struct PageKey(string Key, string Code, int VirtualKey, string Text);

/// <summary>Android key codes to the key events Chromium takes.</summary>
internal static class PageKeys
{
    /// <summary>
    /// A Key of one character marks an entry that types text; Find tests that length, so a key that
    /// types nothing needs a longer name. An empty Shifted means shift leaves the key as it is.
    /// </summary>
    private static readonly Dictionary<int, (string Key, string Code, int VirtualKey, string Shifted)> named = new()
    {
        [19] = ("ArrowUp", "ArrowUp", 38, ""),
        [20] = ("ArrowDown", "ArrowDown", 40, ""),
        [21] = ("ArrowLeft", "ArrowLeft", 37, ""),
        [22] = ("ArrowRight", "ArrowRight", 39, ""),
        [55] = (",", "Comma", 188, "<"),
        [56] = (".", "Period", 190, ">"),
        [61] = ("Tab", "Tab", 9, ""),
        [62] = (" ", "Space", 32, " "),
        [66] = ("Enter", "Enter", 13, ""),
        [67] = ("Backspace", "Backspace", 8, ""),
        [68] = ("`", "Backquote", 192, "~"),
        [69] = ("-", "Minus", 189, "_"),
        [70] = ("=", "Equal", 187, "+"),
        [71] = ("[", "BracketLeft", 219, "{"),
        [72] = ("]", "BracketRight", 221, "}"),
        [73] = ("\\", "Backslash", 220, "|"),
        [74] = (";", "Semicolon", 186, ":"),
        [75] = ("'", "Quote", 222, "\""),
        [76] = ("/", "Slash", 191, "?"),
        [81] = ("+", "NumpadAdd", 107, "+"),
        [111] = ("Escape", "Escape", 27, ""),
        [112] = ("Delete", "Delete", 46, ""),
    };

    /// <summary>The key for a code and shift state; null for a code without a key.</summary>
    public static PageKey? Find(int android, bool shift)
    {
        if (android is >= 29 and <= 54)
        {
            // Code 31 gives 'c', "KeyC" and virtual key 67, the capital's character code with or
            // without shift.
            char letter = (char)('a' + android - 29);
            string text = shift ? char.ToUpperInvariant(letter).ToString() : letter.ToString();
            return new PageKey(text, "Key" + char.ToUpperInvariant(letter), 'A' + android - 29, text);
        }
        if (android is >= 7 and <= 16)
        {
            string digit = ((char)('0' + android - 7)).ToString();
            return new PageKey(digit, "Digit" + digit, '0' + android - 7, digit);
        }
        if (android is >= 131 and <= 145)
        {
            // Code 131 gives "F1" with virtual key 112, and 145 gives "F15" with 126.
            string name = "F" + (android - 130);
            return new PageKey(name, name, 112 + android - 131, "");
        }
        if (!named.TryGetValue(android, out var entry))
            return null;
        bool printable = entry.Key.Length == 1;
        // Enter is the one named key with a longer name that still types something, a carriage
        // return. Code 55 types "," or, with shift, "<".
        string typed = printable ? (shift && entry.Shifted.Length > 0 ? entry.Shifted : entry.Key) : entry.Key == "Enter" ? "\r" : "";
        return new PageKey(printable ? typed : entry.Key, entry.Code, entry.VirtualKey, typed);
    }
}
