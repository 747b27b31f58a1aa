namespace Stage.Input;

/// <summary>Where a named axis or button takes its value from.</summary>
public abstract record AxisSource
{
    /// <summary>Two keys: negative gives -1, positive +1 (either may be None).</summary>
    public sealed record Keys(KeyCode Negative, KeyCode Positive) : AxisSource;
    /// <summary>A gamepad axis of joystick 1..8, or of any joystick (0: the one pushed furthest).</summary>
    public sealed record Gamepad(GamepadAxis Axis, int Joystick = 0, bool Invert = false, float DeadZone = 0.19f) : AxisSource;
    /// <summary>Mouse movement in pixels since the last frame (x or y, y up) or the wheel.</summary>
    public sealed record Mouse(MouseAxis Axis, float Sensitivity = 0.1f) : AxisSource;
}

/// <summary>Mouse axes a named axis can read.</summary>
public enum MouseAxis { X, Y, Wheel }

/// <summary>
/// The named axes and buttons ("Horizontal", "Submit" …). A name may have several sources; the one
/// with the largest magnitude wins. A named button is held while its value is above 0.5 in magnitude.
/// </summary>
public sealed class InputAxes
{
    private readonly Dictionary<string, List<AxisSource>> axes = new(StringComparer.Ordinal);

    /// <summary>Adds a source to a name (defining it when new).</summary>
    public void Define(string name, AxisSource source)
    {
        if (!axes.TryGetValue(name, out var list)) axes[name] = list = [];
        list.Add(source);
    }

    /// <summary>Removes a name and its sources.</summary>
    public void Remove(string name) => axes.Remove(name);

    /// <summary>Whether the name is defined.</summary>
    public bool IsDefined(string name) => axes.ContainsKey(name);

    internal IReadOnlyList<AxisSource>? Sources(string name) => axes.GetValueOrDefault(name);

    /// <summary>The desktop configuration: the usual names plus the gamepad names the app's controllers read.</summary>
    public static InputAxes CreateDefault()
    {
        var a = new InputAxes();
        a.Define("Horizontal", new AxisSource.Keys(KeyCode.LeftArrow, KeyCode.RightArrow));
        a.Define("Horizontal", new AxisSource.Keys(KeyCode.A, KeyCode.D));
        a.Define("Horizontal", new AxisSource.Gamepad(GamepadAxis.LeftX));
        a.Define("Vertical", new AxisSource.Keys(KeyCode.DownArrow, KeyCode.UpArrow));
        a.Define("Vertical", new AxisSource.Keys(KeyCode.S, KeyCode.W));
        a.Define("Vertical", new AxisSource.Gamepad(GamepadAxis.LeftY, Invert: true));
        a.Define("Submit", new AxisSource.Keys(KeyCode.None, KeyCode.Return));
        a.Define("Submit", new AxisSource.Keys(KeyCode.None, KeyCode.KeypadEnter));
        a.Define("Submit", new AxisSource.Keys(KeyCode.None, KeyCode.JoystickButton0));
        a.Define("Cancel", new AxisSource.Keys(KeyCode.None, KeyCode.Escape));
        a.Define("Cancel", new AxisSource.Keys(KeyCode.None, KeyCode.JoystickButton1));
        a.Define("Fire1", new AxisSource.Keys(KeyCode.None, KeyCode.Mouse0));
        a.Define("Mouse X", new AxisSource.Mouse(MouseAxis.X));
        a.Define("Mouse Y", new AxisSource.Mouse(MouseAxis.Y));
        a.Define("Mouse ScrollWheel", new AxisSource.Mouse(MouseAxis.Wheel, 1));
        return a;
    }
}
