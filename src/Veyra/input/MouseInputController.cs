using Stage.Input;

namespace Veyra.Input;

/// <summary>
/// The mouse: the left button selects, the middle button recenters, button 3 is back, and a wheel movement of
/// more than one notch in a frame answers the direction queries.
/// </summary>
public sealed class MouseInputController : BaseDeviceInputController
{
    public int[] fireButtons = [];

    public override void Init()
    {
        device = InputManager.Device.Mouse;
        moveable = false;
        hideable = false;
        fireButtons = [0];
    }

    public override void SetPositionAndRotation() { }
    public override bool Enabled() => true;
    // Strict: one notch (1.0) is not enough, a notch and a bit is.
    public override bool GetDown() => InputState.MouseScrollDelta.Y < -1;
    public override bool GetUp() => InputState.MouseScrollDelta.Y > 1;
    public override bool GetLeft() => InputState.MouseScrollDelta.X < -1;
    public override bool GetRight() => InputState.MouseScrollDelta.X > 1;

    public override void ProcessInput()
    {
        if (fireButtons.Length > 0)
        {
            pressedDown = false;
            released = false;
            foreach (var b in fireButtons)
            {
                if (!pressedDown) pressedDown = InputState.GetMouseButtonDown(b);
                if (!released) released = InputState.GetMouseButtonUp(b);
            }
        }
        if (inputManager is not { } im) return;
        if (InputState.GetMouseButtonUp(2)) im.Recenter(device);
        if (InputState.GetMouseButtonUp(3)) im.BackUp(device);
        if (InputState.GetMouseButtonDown(3)) im.BackDown(device);
    }
}
