using Stage.Core;
using Stage.Input;

namespace Veyra.Input;

/// <summary>
/// The base of the XR-input controllers and the gamepad: the per-frame sequence of fire, menu and axis steps,
/// the axis step that turns one 2D axis into held directions, and the creation check. The hand controllers'
/// touchpad step and pose come with their own variants.
/// </summary>
public abstract class OpenVRDeviceInputController : BaseDeviceInputController
{
    /// <summary>The touch-pad region under the thumb.</summary>
    public enum TouchpadInput { None = 0, Middle = 1, Left = 2, Right = 3, Up = 4, Down = 5 }

    /// <summary>A hub raiser passed as a callback.</summary>
    public delegate void InputManagerDelegate(InputManager.Device device);

    /// <summary>Which hand a model is, in the runtime's terms.</summary>
    public enum ControllerRole { Invalid = 0, LeftHand = 1, RightHand = 2 }

    public ControllerRole trackedControllerRole;
    public uint controllerIndex;
    public const int maxControllerIndex = 100;
    public string[] fireButtonNames = [];
    public float sensitivity = 0.4f;
    public int currDownAxis = -1, currUpAxis = -1, currLeftAxis = -1, currRightAxis = -1;
    public bool downPressed, upPressed, leftPressed, rightPressed;
    public string FireButton = "XRI_{0}_TriggerButton";
    public string ApplicationMenuButton = "XRI_{0}_PrimaryButton";
    public string Primary2DAxisClick = "XRI_{0}_Primary2DAxisClick";
    public string Primary2DAxisTouch = "XRI_{0}_Primary2DAxisTouch";
    public string Primary2DAxis_Horizontal = "XRI_{0}_Primary2DAxis_Horizontal";
    public string Primary2DAxis_Vertical = "XRI_{0}_Primary2DAxis_Vertical";
    public bool isMenuDownAndUnused;
    public float menuDownPressTime;
    public const float menuLongPressTime = 1.0f;
    public TouchpadInput pressedTouchpadInput;

    /// <summary>The family works unless the loaded XR device is exactly "Oculus".</summary>
    public override bool Enabled() => XR.LoadedDeviceName != "Oculus";

    public override bool ProcessInputEnabled() => controllerIndex <= maxControllerIndex;

    // No OpenVR system in this build: the pose step finds nothing to read.
    public override void SetPositionAndRotation() { }

    public override bool GetDown() => downPressed;
    public override bool GetUp() => upPressed;
    public override bool GetLeft() => leftPressed;
    public override bool GetRight() => rightPressed;

    protected override void OnCreate()
    {
        if (!Enabled())
        {
            SceneObject.Destroy(this);
            return;
        }
        CreateController();
    }

    /// <summary>Picks the device by the model's hand and fills in the button names.</summary>
    public void InitInputDeviceType(InputManager.Device leftHandDeviceType, InputManager.Device rightHandDeviceType)
    {
        var side = "";
        if (trackedControllerRole == ControllerRole.RightHand) { device = rightHandDeviceType; side = "Right"; }
        else if (trackedControllerRole == ControllerRole.LeftHand) { device = leftHandDeviceType; side = "Left"; }
        FireButton = string.Format(FireButton, side);
        ApplicationMenuButton = string.Format(ApplicationMenuButton, side);
        Primary2DAxisClick = string.Format(Primary2DAxisClick, side);
        Primary2DAxisTouch = string.Format(Primary2DAxisTouch, side);
        Primary2DAxis_Horizontal = string.Format(Primary2DAxis_Horizontal, side);
        Primary2DAxis_Vertical = string.Format(Primary2DAxis_Vertical, side);
        fireButtonNames = [FireButton];
    }

    public override void ProcessInput()
    {
        getAnyButton = false;
        getAnyAxis = false;
        ProcessFireButtons();
        ProcessMenuButton();
        ProcessAxisInput();
        getAnyButton = getAnyButton || pressedTouchpadInput != TouchpadInput.None || pressedDown || released;
        getAnyAxis = getAnyAxis || pressedTouchpadInput != TouchpadInput.None;
    }

    /// <summary>The select buttons: went down or up this frame.</summary>
    public virtual void ProcessFireButtons()
    {
        pressedDown = false;
        released = false;
        foreach (var name in fireButtonNames)
        {
            if (!pressedDown) pressedDown = InputState.GetButtonDown(name);
            if (!released) released = InputState.GetButtonUp(name);
        }
    }

    /// <summary>The menu button: a short press is Back and Menu on release, a hold over one second recenters once.</summary>
    public virtual void ProcessMenuButton()
    {
        var now = Time.RealTimeSinceStartup;
        if (InputState.GetButtonDown(ApplicationMenuButton))
        {
            getAnyButton = true;
            isMenuDownAndUnused = true;
            menuDownPressTime = now;
            inputManager?.BackDown(device);
            inputManager?.MenuDown(device);
        }
        if (isMenuDownAndUnused && now - menuDownPressTime > menuLongPressTime)
        {
            isMenuDownAndUnused = false;
            inputManager?.Recenter(device);
        }
        if (InputState.GetButtonUp(ApplicationMenuButton))
        {
            getAnyButton = true;
            if (isMenuDownAndUnused)
            {
                isMenuDownAndUnused = false;
                inputManager?.BackUp(device);
                inputManager?.MenuUp(device);
            }
        }
    }

    /// <summary>The device's axes for this frame.</summary>
    public abstract void ProcessAxisInput();

    /// <summary>
    /// Turns one 2D axis into held directions: a direction is entered past the dead zone when its component
    /// dominates (vertical wins ties) and left only by the axis that entered it.
    /// </summary>
    public void AxisInput(int axis, float x, float y,
        InputManagerDelegate? LeftDown, InputManagerDelegate? RightDown, InputManagerDelegate? BottomDown, InputManagerDelegate? TopDown,
        InputManagerDelegate LeftUp, InputManagerDelegate RightUp, InputManagerDelegate BottomUp, InputManagerDelegate TopUp)
    {
        var s = sensitivity;
        var horizontal = MathF.Abs(x) > MathF.Abs(y);
        Step(x < -s, horizontal, ref leftPressed, ref currLeftAxis, LeftDown, LeftUp);
        Step(x > s, horizontal, ref rightPressed, ref currRightAxis, RightDown, RightUp);
        Step(y < -s, !horizontal, ref downPressed, ref currDownAxis, BottomDown, BottomUp);
        Step(y > s, !horizontal, ref upPressed, ref currUpAxis, TopDown, TopUp);
        if (x < -s || x > s || y < -s || y > s) getAnyAxis = true;

        void Step(bool past, bool dominant, ref bool pressed, ref int owner, InputManagerDelegate? down, InputManagerDelegate up)
        {
            if (past)
            {
                if (!dominant || pressed) return;
                down?.Invoke(device);
                pressed = true;
                owner = axis;
            }
            else if (pressed && owner == axis)
            {
                pressed = false;
                owner = -1;
                up(device);
            }
        }
    }
}
