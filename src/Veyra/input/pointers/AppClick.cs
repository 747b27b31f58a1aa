namespace Veyra.Input.Pointers;

/// <summary>Where the pointer components read the app-wide click: a controller's select through the hub, or the gaze pointer's pulses.</summary>
public static class AppClick
{
    public static bool Pressed => (InputManager.instance?.IsPressedDown() ?? false) || (GazePointer.instance?.bDown ?? false);
    public static bool Released => (InputManager.instance?.IsReleased() ?? false) || (GazePointer.instance?.bUp ?? false);
}
