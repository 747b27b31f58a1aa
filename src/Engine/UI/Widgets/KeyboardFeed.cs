using Stage.Input;

namespace Stage.UI.Widgets;

/// <summary>Turns this frame's keyboard strokes (keys pressed, characters typed, in their order) into key events for the focused text field.</summary>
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
        var command = (mods & (KeyModifiers.Control | KeyModifiers.Command)) != 0;
        // In the order they happened: a Return after the last characters comes after them.
        foreach (var s in InputState.Strokes)
        {
            if (s.Character >= ' ')
            {
                var e = KeyEvent.Typed(s.Character);
                e.Modifiers |= mods;
                KeyEvents.Push(e);
            }
            else if (s.Character == 0 && (Array.IndexOf(editKeys, s.Key) >= 0 || command && s.Key is >= KeyCode.A and <= KeyCode.Z))
                KeyEvents.Push(new KeyEvent(s.Key, '\0', mods));
        }
    }
}
