using System.Numerics;
using Stage.Hosting;

namespace Stage.Input;

/// <summary>The current world's input: keys, mouse, gamepads and the named axes and buttons.</summary>
public static class InputState
{
    private static readonly InputSystem none = new(null);

    private static InputSystem S => World.Current?.Input ?? none;

    /// <summary>Whether the key (or mouse or joystick button) is held.</summary>
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    /// <summary>Whether any key or button is held.</summary>
    public static bool AnyKey => S.AnyKey;
    /// <summary>Whether any key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>Characters typed this frame ('\b' backspace, '\n' return).</summary>
    public static string InputString => S.Current.Typed;
    /// <summary>Key presses and typed characters of this frame, in the order they happened.</summary>
    public static IReadOnlyList<KeyStroke> Strokes => S.Current.Strokes;

    /// <summary>Whether mouse button b (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <summary>Mouse position in window pixels, y up (0 at the bottom).</summary>
    public static Vector2 MousePosition => S.Current.MousePosition;
    /// <summary>Wheel movement this frame (one notch = 1).</summary>
    public static Vector2 MouseScrollDelta => S.Current.Scroll;

    /// <summary>The named axis (-1..1; triggers 0..1).</summary>
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>The named axis without smoothing (the same value here: axes are not smoothed).</summary>
    public static float GetAxisRaw(string name) => S.GetAxis(name);
    /// <summary>Whether the named button is held.</summary>
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    /// <summary>Names of the joysticks by slot (empty for a free slot).</summary>
    public static string[] JoystickNames => S.JoystickNames;
}
