using System.Text;

namespace Veyra.Input.Help;

/// <summary>The desktop's input devices, each with a page of its keys on the shortcuts screen.</summary>
public enum KeyDevice { Keyboard = 0, Mouse = 1, Gamepad = 2 }

/// <summary>One line of the key table: the keys of a device (a text key) and what they do (a text key).</summary>
public sealed record KeyRow(KeyDevice Device, string KeysKey, string ActionKey);

/// <summary>
/// What each key, button and stick does, as the input controllers define it: the one table that the shortcuts
/// screen shows and the README's key list is written from.
/// </summary>
public static class KeyTable
{
    public static readonly IReadOnlyList<KeyRow> Rows =
    [
        new(KeyDevice.Keyboard, "keys.keyboard.select", "hotkeys.tip.select"),
        new(KeyDevice.Keyboard, "keys.keyboard.back", "hotkeys.tip.back"),
        new(KeyDevice.Keyboard, "keys.keyboard.recenter", "hotkeys.tip.recenter"),
        new(KeyDevice.Keyboard, "keys.keyboard.leftright", "keys.action.seek"),
        new(KeyDevice.Keyboard, "keys.keyboard.updown", "keys.action.volume"),
        new(KeyDevice.Keyboard, "keys.keyboard.editing", "keys.action.editing"),
        new(KeyDevice.Keyboard, "keys.keyboard.clipboard", "keys.action.clipboard"),
        new(KeyDevice.Mouse, "keys.mouse.left", "keys.action.point"),
        new(KeyDevice.Mouse, "keys.mouse.right", "keys.action.look"),
        new(KeyDevice.Mouse, "keys.mouse.middle", "hotkeys.tip.recenter"),
        new(KeyDevice.Mouse, "keys.mouse.side", "hotkeys.tip.back"),
        new(KeyDevice.Mouse, "keys.mouse.wheel", "keys.action.wheel"),
        new(KeyDevice.Gamepad, "keys.gamepad.select", "hotkeys.tip.select"),
        new(KeyDevice.Gamepad, "keys.gamepad.back", "hotkeys.tip.back"),
        new(KeyDevice.Gamepad, "keys.gamepad.recenter", "hotkeys.tip.recenter"),
        new(KeyDevice.Gamepad, "keys.gamepad.dpad", "keys.action.dpad"),
        new(KeyDevice.Gamepad, "keys.gamepad.sticks", "keys.action.sticks"),
    ];

    /// <summary>The text key of a device's name (its tab on the shortcuts screen).</summary>
    public static string TitleKey(KeyDevice device) => "keys.device." + device.ToString().ToLowerInvariant();

    /// <summary>The rows of one device, in table order.</summary>
    public static IEnumerable<KeyRow> Of(KeyDevice device) => Rows.Where(r => r.Device == device);

    /// <summary>The table as Markdown, a section per device, with the texts the translation gives.</summary>
    public static string Markdown(Func<string, string> translate)
    {
        var text = new StringBuilder();
        foreach (var device in Enum.GetValues<KeyDevice>())
        {
            if (text.Length > 0) text.Append('\n');
            text.Append("| ").Append(translate(TitleKey(device))).Append(" | |\n| --- | --- |\n");
            foreach (var row in Of(device))
                text.Append("| ").Append(translate(row.KeysKey)).Append(" | ").Append(translate(row.ActionKey)).Append(" |\n");
        }
        return text.ToString();
    }
}
