using System.Text.Json;
using System.Text.Json.Serialization;
using Stage.Core;
using Stage.Input;

namespace Veyra.Input;

/// <summary>One key of a layout: the key it sends (None for a text key), its shifted alternative, whether it is the
/// shifted form of its key code, its text, icon, width in key units and, for the layout switch and close keys, an action.</summary>
public sealed record LayoutKey(KeyCode Key, KeyCode AltKey = KeyCode.None, bool Invert = false, string Text = "", string Sprite = "",
    float Size = 1, string Action = "");

/// <summary>A keyboard's rows of keys.</summary>
public sealed record VirtualKeyboardLayout(EventVirtualKeyboard.KeyboardType Type, bool StickyShiftMode, IReadOnlyList<IReadOnlyList<LayoutKey>> Rows)
{
    public const string SymbolAction = "ShowSymbolKeyboard", BrowserAction = "ShowBrowserKeyboard", QuitAction = "Quit";

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "data", "keyboards");

    public static string FileName(EventVirtualKeyboard.KeyboardType type) => type.ToString().ToLowerInvariant() + ".json";

    private sealed record KeyFile(string? Key, string? Alt, bool Invert, string? Text, string? Sprite, float? Size, string? Action);
    private sealed record LayoutFile(bool StickyShiftMode, List<List<KeyFile>>? Rows);

    private static readonly JsonSerializerOptions options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the layout of a keyboard type from the folder; a missing or damaged file logs a warning and gives the built-in English layout.</summary>
    public static VirtualKeyboardLayout Load(EventVirtualKeyboard.KeyboardType type, string? folder = null)
    {
        var path = Path.Combine(folder ?? DefaultFolder, FileName(type));
        try
        {
            return Parse(type, File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Warning($"Keyboard layout '{path}' could not be read ({e.Message}); the built-in English layout is used.");
            return BuiltIn(type);
        }
    }

    /// <summary>Parses a layout file's text; throws <see cref="JsonException"/> or <see cref="FormatException"/> on a damaged one.</summary>
    public static VirtualKeyboardLayout Parse(EventVirtualKeyboard.KeyboardType type, string json)
    {
        var file = JsonSerializer.Deserialize<LayoutFile>(json, options) ?? throw new FormatException("empty layout");
        if (file.Rows is not { Count: > 0 }) throw new FormatException("the layout has no rows");
        var rows = file.Rows.Select(r => (IReadOnlyList<LayoutKey>)[.. (r ?? throw new FormatException("empty row")).Select(ToKey)]).ToList();
        return new VirtualKeyboardLayout(type, file.StickyShiftMode, rows);
    }

    private static LayoutKey ToKey(KeyFile? k)
    {
        if (k is null) throw new FormatException("empty key");
        return new LayoutKey(Code(k.Key), Code(k.Alt), k.Invert, k.Text ?? "", k.Sprite ?? "", k.Size is > 0 ? k.Size.Value : 1, k.Action ?? "");

        static KeyCode Code(string? name) =>
            string.IsNullOrEmpty(name) ? KeyCode.None
            : Enum.TryParse<KeyCode>(name, out var c) && Enum.IsDefined(c) ? c
            : throw new FormatException($"unknown key '{name}'");
    }

    /// <summary>The built-in English layouts, used when a layout file cannot be read.</summary>
    public static VirtualKeyboardLayout BuiltIn(EventVirtualKeyboard.KeyboardType type) => type switch
    {
        EventVirtualKeyboard.KeyboardType.Symbol => new(type, false, [
            Keys("1234567890"),
            [Sym(KeyCode.At), Sym(KeyCode.Hash), Sym(KeyCode.Dollar), Sym(KeyCode.Underscore), Sym(KeyCode.Ampersand), new(KeyCode.Minus),
                Sym(KeyCode.Plus), Sym(KeyCode.LeftParen), Sym(KeyCode.RightParen), new(KeyCode.Slash)],
            [new(KeyCode.LeftShift, Sprite: "shift", Size: 1.5f), Sym(KeyCode.Asterisk), Sym(KeyCode.DoubleQuote), new(KeyCode.Quote), Sym(KeyCode.Colon),
                new(KeyCode.Semicolon), Sym(KeyCode.Exclaim), Sym(KeyCode.Question), new(KeyCode.Backspace, Sprite: "backspace", Size: 1.5f)],
            [new(KeyCode.None, Text: "ABC", Size: 1.5f, Action: BrowserAction), new(KeyCode.Comma), new(KeyCode.Space, Size: 4), new(KeyCode.Period),
                new(KeyCode.Return, Sprite: "enter", Size: 1.5f), new(KeyCode.None, Sprite: "close", Action: QuitAction)],
        ]),
        _ => new(type, false, [
            Keys("1234567890"),
            Keys("qwertyuiop"),
            [.. Keys("asdfghjkl"), new(KeyCode.Backspace, Sprite: "backspace", Size: 1.5f)],
            [new(KeyCode.LeftShift, Sprite: "shift", Size: 1.5f), .. Keys("zxcvbnm"), new(KeyCode.Minus, KeyCode.Underscore), new(KeyCode.Return, Sprite: "enter", Size: 1.5f)],
            [new(KeyCode.None, Text: "?123", Size: 1.5f, Action: SymbolAction), new(KeyCode.Slash), new(KeyCode.Space, Size: 4), new(KeyCode.None, Text: ".com"),
                new(KeyCode.Period), new(KeyCode.LeftArrow, Sprite: "left"), new(KeyCode.RightArrow, Sprite: "right"), new(KeyCode.None, Sprite: "close", Action: QuitAction)],
        ]),
    };

    // A shifted symbol is laid out by its own code; the keyboard sends it as its base key with Shift.
    private static LayoutKey Sym(KeyCode k) => new(k);

    private static List<LayoutKey> Keys(string chars) => [.. chars.Select(c => new LayoutKey((KeyCode)c))];
}
