using Stage.Input;

namespace Veyra.Input;

/// <summary>A gamepad with two sticks, a D-pad, two triggers and A, B, X, Y, back and menu buttons.</summary>
public sealed class GamepadInputController : OpenVRDeviceInputController
{
    public const int maxJoisticIndex = 8;
    public KeyCode a = KeyCode.JoystickButton0;
    public KeyCode b = KeyCode.JoystickButton1;
    public KeyCode x = KeyCode.JoystickButton2;
    public KeyCode y = KeyCode.JoystickButton3;
    public KeyCode back = KeyCode.JoystickButton6;
    public KeyCode menu = KeyCode.JoystickButton7;
    public bool triggerLPressed;
    public bool triggerRPressed;
    public float epsilon = 0.01f;

    public override void Init()
    {
        device = InputManager.Device.Gamepad;
        moveable = false;
        hideable = false;
        controllerIndex = 1;
    }

    public override bool Enabled() => true;

    public override bool ProcessInputEnabled() => controllerIndex != 0 && controllerIndex <= maxJoisticIndex;

    /// <summary>Sets the joystick index; nothing calls it.</summary>
    public void SetControllerIndex(uint index) => controllerIndex = index;

    public override void ProcessInput()
    {
        base.ProcessInput();
        getAnyButton = XR.Runtime?.AnyGamepadButton ?? false;
        var im = inputManager;
        if (im is null) return;
        if (InputState.GetKeyDown(a)) im.ADown(device);
        if (InputState.GetKeyDown(b)) { im.BDown(device); im.BackDown(device); }
        if (InputState.GetKeyDown(x)) im.XDown(device);
        if (InputState.GetKeyDown(y)) im.YDown(device);
        if (InputState.GetKeyUp(a)) im.AUp(device);
        if (InputState.GetKeyUp(b)) { im.BUp(device); im.BackUp(device); }
        if (InputState.GetKeyUp(x)) im.XUp(device);
        if (InputState.GetKeyUp(y)) { im.YUp(device); im.Recenter(device); }
    }

    public override void ProcessFireButtons()
    {
        pressedDown = InputState.GetKeyDown(a);
        released = InputState.GetKeyUp(a);
        Trigger("xboxLTrigger", ref triggerLPressed);
        Trigger("xboxRTrigger", ref triggerRPressed);
    }

    private void Trigger(string axis, ref bool pressed)
    {
        var over = MathF.Abs(InputState.GetAxis(axis)) > epsilon;
        if (over && !pressed) { pressedDown = true; pressed = true; }
        else if (!over && pressed) { released = true; pressed = false; }
    }

    public override void ProcessMenuButton()
    {
        if (inputManager is not { } im) return;
        if (InputState.GetKeyDown(back)) im.BackDown(device);
        if (InputState.GetKeyDown(menu)) im.MenuDown(device);
        if (InputState.GetKeyUp(back)) im.BackUp(device);
        if (InputState.GetKeyUp(menu)) im.MenuUp(device);
    }

    public override void ProcessAxisInput()
    {
        if (inputManager is not { } im) return;
        // The sticks' y axes come down-positive and are negated so that up is positive; the D-pad's is up-positive already.
        AxisInput(0, InputState.GetAxis("xboxAxisX"), -InputState.GetAxis("xboxAxisY"),
            null, null, null, null, im.SwipeLeft, im.SwipeRight, im.SwipeBottom, im.SwipeTop);
        AxisInput(1, InputState.GetAxis("xboxSecondaryAxisX"), -InputState.GetAxis("xboxSecondaryAxisY"),
            null, null, null, null, im.SecondarySwipeLeft, im.SecondarySwipeRight, im.SecondarySwipeBottom, im.SecondarySwipeTop);
        AxisInput(2, InputState.GetAxis("xboxDpadAxisX"), InputState.GetAxis("xboxDpadAxisY"),
            im.LeftDown, im.RightDown, im.BottomDown, im.TopDown, im.LeftUp, im.RightUp, im.BottomUp, im.TopUp);
    }
}
