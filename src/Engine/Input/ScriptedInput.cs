using System.Numerics;

namespace Stage.Input;

/// <summary>
/// Input written by a test: keys and buttons stay held until released; typed text and wheel movement
/// reach exactly the next frame, key presses and typed characters as strokes in the order they were written.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame state = new();
    private string typed = "";
    private readonly List<KeyStroke> strokes = [];
    private Vector2 scroll;

    /// <summary>Holds a key (or a mouse or joystick button code).</summary>
    public ScriptedInput Press(KeyCode k)
    {
        var c = (int)k;
        if (c >= (int)KeyCode.Mouse0 && c <= (int)KeyCode.Mouse6) state.MouseButtons |= 1 << (c - (int)KeyCode.Mouse0);
        else if (c >= (int)KeyCode.JoystickButton0 && c < (int)KeyCode.Joystick1Button0) SetButton(1, c - (int)KeyCode.JoystickButton0, true);
        else if (c >= (int)KeyCode.Joystick1Button0 && c <= (int)KeyCode.Joystick8Button19)
        {
            var i = c - (int)KeyCode.Joystick1Button0;
            SetButton(i / KeyCodes.ButtonsPerJoystick + 1, i % KeyCodes.ButtonsPerJoystick, true);
        }
        else if (state.Keys.Add(k)) strokes.Add(new KeyStroke(k, '\0'));
        return this;
    }

    /// <summary>Lets go of a key or button.</summary>
    public ScriptedInput Release(KeyCode k)
    {
        var c = (int)k;
        if (c >= (int)KeyCode.Mouse0 && c <= (int)KeyCode.Mouse6) state.MouseButtons &= ~(1 << (c - (int)KeyCode.Mouse0));
        else if (c >= (int)KeyCode.JoystickButton0 && c < (int)KeyCode.Joystick1Button0)
            foreach (var g in state.Gamepads) g.Buttons[c - (int)KeyCode.JoystickButton0] = false;
        else if (c >= (int)KeyCode.Joystick1Button0 && c <= (int)KeyCode.Joystick8Button19)
        {
            var i = c - (int)KeyCode.Joystick1Button0;
            SetButton(i / KeyCodes.ButtonsPerJoystick + 1, i % KeyCodes.ButtonsPerJoystick, false);
        }
        else state.Keys.Remove(k);
        return this;
    }

    /// <summary>Types text in the next frame.</summary>
    public ScriptedInput Type(string text)
    {
        typed += text;
        foreach (var c in text) strokes.Add(new KeyStroke(KeyCode.None, c));
        return this;
    }
    /// <summary>Moves the mouse to window pixels (y up).</summary>
    public ScriptedInput MoveMouse(Vector2 position) { state.MousePosition = position; return this; }
    /// <summary>Turns the wheel in the next frame.</summary>
    public ScriptedInput Scroll(Vector2 delta) { scroll += delta; return this; }
    /// <summary>Connects gamepad 1..8 under a name.</summary>
    public ScriptedInput ConnectGamepad(int joystick = 1, string name = "Test Gamepad")
    {
        var g = state.Gamepads[joystick - 1]; g.Connected = true; g.Name = name; return this;
    }
    /// <summary>Disconnects a gamepad.</summary>
    public ScriptedInput DisconnectGamepad(int joystick = 1)
    {
        var g = state.Gamepads[joystick - 1]; g.Connected = false; Array.Clear(g.Axes); Array.Clear(g.Buttons); return this;
    }
    /// <summary>Sets a gamepad axis (connecting the pad when needed).</summary>
    public ScriptedInput SetAxis(GamepadAxis axis, float value, int joystick = 1)
    {
        if (!state.Gamepads[joystick - 1].Connected) ConnectGamepad(joystick);
        state.Gamepads[joystick - 1].Axes[(int)axis] = value; return this;
    }
    /// <summary>Holds or releases a gamepad button (connecting the pad when needed).</summary>
    public ScriptedInput SetButton(int joystick, int button, bool held)
    {
        if (!state.Gamepads[joystick - 1].Connected) ConnectGamepad(joystick);
        state.Gamepads[joystick - 1].Buttons[button] = held; return this;
    }

    public void Poll(InputFrame frame)
    {
        state.CopyTo(frame);
        frame.Typed = typed; frame.Scroll = scroll;
        frame.Strokes.Clear(); frame.Strokes.AddRange(strokes);
        typed = ""; scroll = Vector2.Zero; strokes.Clear();
    }
}
