using Stage.Input;

namespace Stage.UI;

/// <summary>Turns this frame's keyboard (keys pressed, characters typed) into key events for the focused text field.</summary>
internal static class KeyboardFeed
{
    private static readonly KeyCode[] EditKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Tab, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    ];

    public static void FromInput()
    {
        KeyEvents.Clear();
        var mods = KeyModifiers.None;
        if (Stage.Input.Input.GetKey(KeyCode.LeftShift) || Stage.Input.Input.GetKey(KeyCode.RightShift)) mods |= KeyModifiers.Shift;
        if (Stage.Input.Input.GetKey(KeyCode.LeftControl) || Stage.Input.Input.GetKey(KeyCode.RightControl)) mods |= KeyModifiers.Control;
        if (Stage.Input.Input.GetKey(KeyCode.LeftAlt) || Stage.Input.Input.GetKey(KeyCode.RightAlt)) mods |= KeyModifiers.Alt;
        if (Stage.Input.Input.GetKey(KeyCode.LeftCommand) || Stage.Input.Input.GetKey(KeyCode.RightCommand)) mods |= KeyModifiers.Command;
        foreach (var k in EditKeys)
            if (Stage.Input.Input.GetKeyDown(k)) KeyEvents.Push(new KeyEvent(k, '\0', mods));
        if ((mods & (KeyModifiers.Control | KeyModifiers.Command)) != 0)
            for (var k = KeyCode.A; k <= KeyCode.Z; k++)
                if (Stage.Input.Input.GetKeyDown(k)) KeyEvents.Push(new KeyEvent(k, '\0', mods));
        foreach (var c in Stage.Input.Input.InputString)
        {
            if (c < ' ') continue;
            var e = KeyEvent.Typed(c);
            e.Modifiers |= mods;
            KeyEvents.Push(e);
        }
    }
}
