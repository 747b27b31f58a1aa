using System.Numerics;
using System.Text;
using Raylib_cs;
using Stage.Core;

namespace Stage.Input;

/// <summary>
/// The window's keyboard, mouse and gamepads through raylib (polled by the swap at the end of the last frame).
/// Keys and mouse buttons go through a <see cref="PressQueue{TControl}"/>, so that every press counts, also one
/// released before the frame that would have seen it held: keys from raylib's queue of key presses, mouse
/// buttons from the X server's own button events (<see cref="XInputButtons"/>) where it offers them. Text editing
/// reads the frame's <see cref="InputFrame.Strokes"/> instead, unpaced: every key press and typed character since
/// the last poll, in the order they happened.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyboardKey Raylib, KeyCode Code)[] keys = BuildKeyTable();
    private static readonly KeyCode[] codeOf = BuildCodeTable();

    private static KeyCode[] BuildCodeTable()
    {
        var t = new KeyCode[512];
        foreach (var (rl, code) in keys) t[(int)rl] = code;
        return t;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var t = new List<(KeyboardKey, KeyCode)>();
        for (var c = 'A'; c <= 'Z'; c++) t.Add(((KeyboardKey)c, KeyCode.A + (c - 'A')));
        for (var d = 0; d <= 9; d++)
        {
            t.Add(((KeyboardKey)('0' + d), KeyCode.Alpha0 + d));
            t.Add((KeyboardKey.Kp0 + d, KeyCode.Keypad0 + d));
        }
        for (var f = 0; f < 12; f++) t.Add((KeyboardKey.F1 + f, KeyCode.F1 + f));
        t.AddRange([
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftWindows), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightWindows), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        ]);
        return t.ToArray();
    }

    // Pad buttons in the common layout's order: A, B, X, Y, LB, RB, back, menu, left stick, right stick, guide.
    private static readonly GamepadButton[] padButtons =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.Middle,
    ];

    private readonly StringBuilder typed = new();
    private readonly List<int> pressedKeys = [];
    private static readonly KeyboardKey[] repeatingEditKeys = [KeyboardKey.Backspace, KeyboardKey.Delete];
    private readonly List<int> typedChars = [];
    private readonly PressQueue<KeyCode> keyPresses = new();
    private readonly PressQueue<int> buttonPresses = new();
    private readonly int[] keyPressCounts = new int[512];
    private readonly Action<int, bool> buttonChanged;
    private XInputButtons? buttonEvents;
    private bool buttonEventsTried;

    public RaylibInput() => buttonChanged = buttonPresses.Add;

    public unsafe void Poll(InputFrame frame)
    {
        PollKeys(frame);
        typedChars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typedChars.Add(c);
        MergeStrokes(frame.Strokes);
        typed.Clear();
        foreach (var s in frame.Strokes)
            if (s.Character != 0) typed.Append(s.Character);
            else if (s.Key == KeyCode.Backspace) typed.Append('\b');
            else if (s.Key is KeyCode.Return or KeyCode.KeypadEnter) typed.Append('\n');
        frame.Typed = typed.Length == 0 ? "" : typed.ToString();

        PollMouse(frame);
        frame.Scroll = Raylib.GetMouseWheelMoveV();

        for (var i = 0; i < InputFrame.MaxGamepads; i++)
        {
            var g = frame.Gamepads[i];
            var wasConnected = g.Connected;
            g.Connected = Raylib.IsGamepadAvailable(i);
            if (!g.Connected) { Array.Clear(g.Axes); Array.Clear(g.Buttons); g.Name = ""; continue; }
            // The name is read once per connection: reading it makes a new string.
            if (!wasConnected || g.Name.Length == 0) g.Name = Utf8(Raylib.GetGamepadName(i));
            g.Axes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX);
            g.Axes[(int)GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY);
            g.Axes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX);
            g.Axes[(int)GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY);
            // raylib's triggers rest at -1.
            g.Axes[(int)GamepadAxis.LeftTrigger] = TriggerToUnit(Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger));
            g.Axes[(int)GamepadAxis.RightTrigger] = TriggerToUnit(Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger));
            g.Axes[(int)GamepadAxis.DpadX] = (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight) ? 1 : 0) - (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft) ? 1 : 0);
            g.Axes[(int)GamepadAxis.DpadY] = (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceUp) ? 1 : 0) - (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceDown) ? 1 : 0);
            for (var b = 0; b < padButtons.Length; b++) g.Buttons[b] = Raylib.IsGamepadButtonDown(i, padButtons[b]);
        }
    }

    // raylib's key queue holds every press since its last poll, in order; its held state tells how each key ended.
    private void PollKeys(InputFrame frame)
    {
        pressedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < keyPressCounts.Length)
            {
                keyPressCounts[k]++;
                pressedKeys.Add(k);
            }
        // The queue holds first presses only: a held Backspace or Delete repeats as a stroke each time the system
        // repeats it, so text editing erases on while the key is held, as typed characters already go on.
        foreach (var rl in repeatingEditKeys)
            if (Raylib.IsKeyPressedRepeat(rl)) pressedKeys.Add((int)rl);
        foreach (var (rl, code) in keys)
        {
            keyPresses.AddPresses(code, keyPressCounts[(int)rl], Raylib.IsKeyDown(rl));
            keyPressCounts[(int)rl] = 0;
        }
        keyPresses.NextFrame();
        frame.Keys.Clear();
        frame.Keys.UnionWith(keyPresses.Held);
    }

    /// <summary>
    /// raylib keeps key presses and typed characters in two queues, each in order but not with each other. Each
    /// character comes from a press of a key that types: so the characters go, in order, to those presses, and a key
    /// that types nothing (Return, Backspace, an arrow) keeps its place between them. Characters left over (a held
    /// key's repeats) follow the last press. With Control or the left Alt held, keys type nothing (the right Alt is
    /// AltGr on many layouts, which types).
    /// </summary>
    private void MergeStrokes(List<KeyStroke> strokes)
    {
        strokes.Clear();
        var plain = !Raylib.IsKeyDown(KeyboardKey.LeftControl) && !Raylib.IsKeyDown(KeyboardKey.RightControl)
            && !Raylib.IsKeyDown(KeyboardKey.LeftAlt);
        var next = 0;
        foreach (var k in pressedKeys)
        {
            var code = codeOf[k];
            if (plain && Types(code) && next < typedChars.Count) AddCharacter(strokes, code, typedChars[next++]);
            else strokes.Add(new KeyStroke(code, '\0'));
        }
        while (next < typedChars.Count) AddCharacter(strokes, KeyCode.None, typedChars[next++]);
    }

    private static void AddCharacter(List<KeyStroke> strokes, KeyCode key, int codePoint)
    {
        if (!Rune.TryCreate(codePoint, out var rune)) return;
        Span<char> units = stackalloc char[2];
        foreach (var unit in units[..rune.EncodeToUtf16(units)]) strokes.Add(new KeyStroke(key, unit));
    }

    // Keys that type a character: the printable ones, the keypad's digits and signs, and keys the table does not know
    // (a layout's extra keys).
    private static bool Types(KeyCode code) =>
        code is KeyCode.None or (>= KeyCode.Space and < KeyCode.Delete) or (>= KeyCode.Keypad0 and <= KeyCode.KeypadEquals and not KeyCode.KeypadEnter);

    private void PollMouse(InputFrame frame)
    {
        if (!buttonEventsTried)
        {
            buttonEventsTried = true;
            buttonEvents = XInputButtons.TryOpen(out var problem);
            if (buttonEvents is null) Log.Info($"Mouse buttons are read as held or not once a frame ({problem}): a click within one frame can be missed");
        }
        var p = Raylib.GetMousePosition();
        var (x, y) = (p.X, p.Y);
        if (buttonEvents is { } events)
        {
            events.Drain(buttonChanged);
            frame.Exposed = events.TakeExposed();
            // The position as the X server has it now, like the buttons: raylib's is that of its last poll, which
            // can be older than a press just read, and the press would land where the pointer was before.
            if (events.TryGetPointer(out var px, out var py)) (x, y) = (px, py);
        }
        else
            for (var b = 0; b <= 6; b++) buttonPresses.Add(b, Raylib.IsMouseButtonDown((MouseButton)b));
        buttonPresses.NextFrame();
        var mouse = 0;
        foreach (var b in buttonPresses.Held) mouse |= 1 << b;
        frame.MouseButtons = mouse;
        frame.MousePosition = new Vector2(x, Raylib.GetScreenHeight() - y);
    }

    public void Dispose()
    {
        buttonEvents?.Dispose();
        buttonEvents = null;
    }

    /// <summary>Maps raylib's trigger range -1 (rest) .. 1 (pulled) to 0..1.</summary>
    public static float TriggerToUnit(float raw) => Math.Clamp((raw + 1) / 2, 0, 1);

    private static unsafe string Utf8(sbyte* s) => s == null ? "" : new string(s);
}
