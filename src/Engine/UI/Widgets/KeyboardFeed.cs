using Stage.Input;

namespace Stage.UI.Widgets;

/// <summary>Turns this frame's keyboard (keys pressed, characters typed) into key events for the focused text field.</summary>
internal static class KeyboardFeed
{
    private static readonly KeyCode[] editKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Tab, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    ];

    public static void FromInput()
    {
        KeyEvents.Clear();
        var mods = KeyModifiers.None;
        if (InputState.GetKey(KeyCode.LeftShift) || InputState.GetKey(KeyCode.RightShift)) mods |= KeyModifiers.Shift;
        if (InputState.GetKey(KeyCode.LeftControl) || InputState.GetKey(KeyCode.RightControl)) mods |= KeyModifiers.Control;
        if (InputState.GetKey(KeyCode.LeftAlt) || InputState.GetKey(KeyCode.RightAlt)) mods |= KeyModifiers.Alt;
        if (InputState.GetKey(KeyCode.LeftCommand) || InputState.GetKey(KeyCode.RightCommand)) mods |= KeyModifiers.Command;
        foreach (var k in editKeys)
            if (InputState.GetKeyDown(k)) KeyEvents.Push(new KeyEvent(k, '\0', mods));
        if ((mods & (KeyModifiers.Control | KeyModifiers.Command)) != 0)
            for (var k = KeyCode.A; k <= KeyCode.Z; k++)
                if (InputState.GetKeyDown(k)) KeyEvents.Push(new KeyEvent(k, '\0', mods));
        foreach (var c in InputState.InputString)
        {
            if (c < ' ') continue;
            var e = KeyEvent.Typed(c);
            e.Modifiers |= mods;
            KeyEvents.Push(e);
        }
    }
}
