using System.Numerics;
using Stage.Core;

namespace Stage.Input;

/// <summary>
/// A world's input: the current and previous frame from its source, and the named axes. Polled once per frame,
/// before the updates; the <see cref="Input"/> facade reads it.
/// </summary>
public sealed class InputSystem
{
    private InputFrame current = new(), previous = new();
    private readonly HashSet<string> warnedNames = [];

    /// <summary>Creates the input state over a source (null: no input at all).</summary>
    public InputSystem(IInputSource? source, InputAxes? axes = null)
    {
        Source = source;
        Axes = axes ?? InputAxes.CreateDefault();
    }

    /// <summary>Where frames come from.</summary>
    public IInputSource? Source { get; set; }
    /// <summary>The named axes and buttons.</summary>
    public InputAxes Axes { get; }
    /// <summary>This frame's state.</summary>
    public InputFrame Current => current;
    /// <summary>Last frame's state.</summary>
    public InputFrame Previous => previous;

    /// <summary>Moves to the next frame: the current state becomes the previous one and the source fills the new one.</summary>
    public void Poll()
    {
        (previous, current) = (current, previous);
        previous.CopyTo(current);
        current.Scroll = Vector2.Zero; current.Typed = ""; current.Strokes.Clear(); current.Exposed = false;
        Source?.Poll(current);
        Arrived = current.DiffersFrom(previous);
    }

    /// <summary>Whether this frame's input differs from the last frame's (the window was also exposed then).</summary>
    public bool Arrived { get; private set; }

    public bool GetKey(KeyCode k) => current.IsHeld(k);
    public bool GetKeyDown(KeyCode k) => current.IsHeld(k) && !previous.IsHeld(k);
    public bool GetKeyUp(KeyCode k) => !current.IsHeld(k) && previous.IsHeld(k);
    public bool AnyKey => current.Keys.Count > 0 || current.MouseButtons != 0 || current.Gamepads.Any(g => g.Connected && g.Buttons.Any(b => b));
    public bool AnyKeyDown => current.Keys.Any(k => !previous.Keys.Contains(k)) || (current.MouseButtons & ~previous.MouseButtons) != 0;

    /// <summary>The named axis in -1..1 (triggers 0..1); 0 with a warning (once) for an undefined name.</summary>
    public float GetAxis(string name) => Evaluate(name, current, previous);

    /// <summary>Whether the named button is held.</summary>
    public bool GetButton(string name) => MathF.Abs(Evaluate(name, current, previous)) > 0.5f;
    public bool GetButtonDown(string name) => GetButton(name) && !(MathF.Abs(Evaluate(name, previous, previous)) > 0.5f);
    public bool GetButtonUp(string name) => !GetButton(name) && MathF.Abs(Evaluate(name, previous, previous)) > 0.5f;

    private float Evaluate(string name, InputFrame f, InputFrame before)
    {
        var sources = Axes.Sources(name);
        if (sources == null)
        {
            if (warnedNames.Add(name)) Log.Warning($"Input axis '{name}' is not defined");
            return 0;
        }
        var best = 0f;
        foreach (var s in sources)
        {
            var v = s switch
            {
                AxisSource.Keys k => (k.Positive != KeyCode.None && f.IsHeld(k.Positive) ? 1f : 0f) - (k.Negative != KeyCode.None && f.IsHeld(k.Negative) ? 1f : 0f),
                AxisSource.Gamepad g => Pad(f, g),
                AxisSource.Mouse m => m.Axis switch
                {
                    MouseAxis.X => (f.MousePosition.X - before.MousePosition.X) * m.Sensitivity,
                    MouseAxis.Y => (f.MousePosition.Y - before.MousePosition.Y) * m.Sensitivity,
                    _ => f.Scroll.Y * m.Sensitivity,
                },
                _ => 0f,
            };
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    private static float Pad(InputFrame f, AxisSource.Gamepad g)
    {
        var best = 0f;
        for (var i = 0; i < InputFrame.MaxGamepads; i++)
        {
            if (g.Joystick != 0 && g.Joystick - 1 != i) continue;
            var pad = f.Gamepads[i];
            if (!pad.Connected) continue;
            var v = pad.Axes[(int)g.Axis];
            if (MathF.Abs(v) <= g.DeadZone) v = 0;
            if (g.Invert) v = -v;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    public bool GetMouseButton(int b) => (current.MouseButtons & (1 << b)) != 0;
    public bool GetMouseButtonDown(int b) => GetMouseButton(b) && (previous.MouseButtons & (1 << b)) == 0;
    public bool GetMouseButtonUp(int b) => !GetMouseButton(b) && (previous.MouseButtons & (1 << b)) != 0;

    /// <summary>Names of joysticks 1..8; an empty string for a free slot.</summary>
    public string[] JoystickNames
    {
        get
        {
            var last = Array.FindLastIndex(current.Gamepads, g => g.Connected);
            return current.Gamepads.Take(last + 1).Select(g => g.Connected ? g.Name : "").ToArray();
        }
    }
}
