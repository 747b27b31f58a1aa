using System.Numerics;

namespace Stage.Input;

/// <summary>The axes of a gamepad, in the order <see cref="GamepadState.Axes"/> holds them.</summary>
public enum GamepadAxis
{
    /// <summary>Left stick, right positive.</summary>
    LeftX,
    /// <summary>Left stick, down positive (raw stick convention).</summary>
    LeftY,
    RightX,
    RightY,
    /// <summary>Left trigger, 0 at rest to 1 fully pulled.</summary>
    LeftTrigger,
    RightTrigger,
    /// <summary>D-pad, right positive.</summary>
    DpadX,
    /// <summary>D-pad, up positive.</summary>
    DpadY,
}

/// <summary>
/// One key press or typed character of a frame, in the order they happened: a character carries the key that typed it
/// (or <see cref="KeyCode.None"/> when unknown), a key that types nothing carries '\0'.
/// </summary>
public readonly record struct KeyStroke(KeyCode Key, char Character);

/// <summary>One gamepad's state in a frame. Buttons follow the common pad layout: 0 A, 1 B, 2 X, 3 Y, 4 LB, 5 RB, 6 back, 7 menu, 8 left stick, 9 right stick, 10 guide.</summary>
public sealed class GamepadState
{
    /// <summary>The number of buttons kept per pad.</summary>
    public const int ButtonCount = KeyCodes.ButtonsPerJoystick;
    public bool Connected;
    public string Name = "";
    public readonly float[] Axes = new float[8];
    public readonly bool[] Buttons = new bool[ButtonCount];

    internal bool DiffersFrom(GamepadState o) =>
        Connected != o.Connected || Connected && (!Axes.AsSpan().SequenceEqual(o.Axes) || !Buttons.AsSpan().SequenceEqual(o.Buttons));

    internal void CopyTo(GamepadState o)
    {
        o.Connected = Connected; o.Name = Name;
        Array.Copy(Axes, o.Axes, Axes.Length); Array.Copy(Buttons, o.Buttons, Buttons.Length);
    }
}

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Gamepads the frame keeps (joysticks 1..8).</summary>
    public const int MaxGamepads = 8;

    /// <summary>Keys held (keyboard only; mouse and joystick buttons are derived).</summary>
    public readonly HashSet<KeyCode> Keys = [];
    /// <summary>Mouse buttons held, bit b = button b.</summary>
    public int MouseButtons;
    /// <summary>Mouse position in window pixels, y up (0 at the bottom).</summary>
    public Vector2 MousePosition;
    /// <summary>Wheel movement this frame (one notch = 1).</summary>
    public Vector2 Scroll;
    /// <summary>Characters typed this frame, with '\b' for backspace and '\n' for return, in the order they were typed.</summary>
    public string Typed = "";
    /// <summary>
    /// The key presses and characters of this frame in the order they happened, every one of them: what text editing
    /// reads, so that a Return or Backspace never overtakes the characters typed before it.
    /// </summary>
    public readonly List<KeyStroke> Strokes = [];
    /// <summary>Whether the window's picture was lost this frame (uncovered): it must be drawn again.</summary>
    public bool Exposed;
    /// <summary>Gamepads by index 0..7 (joystick 1 is index 0).</summary>
    public readonly GamepadState[] Gamepads = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();

    /// <summary>Whether a key, mouse button or joystick button is held.</summary>
    public bool IsHeld(KeyCode k)
    {
        var c = (int)k;
        if (c >= (int)KeyCode.Mouse0 && c <= (int)KeyCode.Mouse6) return (MouseButtons & (1 << (c - (int)KeyCode.Mouse0))) != 0;
        if (c >= (int)KeyCode.JoystickButton0 && c < (int)KeyCode.Joystick1Button0)
        {
            var b = c - (int)KeyCode.JoystickButton0;
            foreach (var g in Gamepads) if (g.Connected && g.Buttons[b]) return true;
            return false;
        }
        if (c >= (int)KeyCode.Joystick1Button0 && c <= (int)KeyCode.Joystick8Button19)
        {
            var i = c - (int)KeyCode.Joystick1Button0;
            var g = Gamepads[i / KeyCodes.ButtonsPerJoystick];
            return g.Connected && g.Buttons[i % KeyCodes.ButtonsPerJoystick];
        }
        return Keys.Contains(k);
    }

    /// <summary>Whether anything arrived between the other frame and this one: a key, button, move, wheel, text or exposure.</summary>
    internal bool DiffersFrom(InputFrame o)
    {
        if (Typed.Length > 0 || Strokes.Count > 0 || Scroll != Vector2.Zero || Exposed) return true;
        if (MouseButtons != o.MouseButtons || MousePosition != o.MousePosition || !Keys.SetEquals(o.Keys)) return true;
        for (var i = 0; i < MaxGamepads; i++)
            if (Gamepads[i].DiffersFrom(o.Gamepads[i])) return true;
        return false;
    }

    internal void CopyTo(InputFrame o)
    {
        o.Keys.Clear(); o.Keys.UnionWith(Keys);
        o.MouseButtons = MouseButtons; o.MousePosition = MousePosition; o.Scroll = Scroll; o.Typed = Typed; o.Exposed = Exposed;
        o.Strokes.Clear(); o.Strokes.AddRange(Strokes);
        for (var i = 0; i < MaxGamepads; i++) Gamepads[i].CopyTo(o.Gamepads[i]);
    }

    internal void Reset()
    {
        Keys.Clear(); MouseButtons = 0; Scroll = Vector2.Zero; Typed = ""; Strokes.Clear(); Exposed = false;
        foreach (var g in Gamepads) { g.Connected = false; g.Name = ""; Array.Clear(g.Axes); Array.Clear(g.Buttons); }
    }
}

/// <summary>Fills a frame's input state: the window's devices or a test script.</summary>
public interface IInputSource
{
    /// <summary>Writes the current state into <paramref name="frame"/> (which holds the previous frame's state).</summary>
    void Poll(InputFrame frame);
}
