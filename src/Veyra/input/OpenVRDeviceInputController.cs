using System.Numerics;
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
    /// <summary>Follows the runtime's last pose of this hand's tracked device.</summary>
    public override void SetPositionAndRotation()
    {
        if (trackedControllerRole == ControllerRole.Invalid || HeadsetRuntimes.OpenVR is not { } system) return;
        controllerIndex = system.GetTrackedDeviceIndexForControllerRole((int)trackedControllerRole);
        if (controllerIndex > maxControllerIndex || !system.TryGetControllerState(controllerIndex, out _)) return;
        if (!system.TryGetLastPose(controllerIndex, out var m) || m.Length < 12) return;
        var (pos, rot) = RigidTransform(m);
        Transform.LocalPosition = pos;
        Transform.LocalRotation = rot;
    }

    /// <summary>The position and rotation of a runtime 3x4 pose matrix, its z axis turned to the engine's handedness.</summary>
    public static (Vector3 Pos, Quaternion Rot) RigidTransform(float[] m)
    {
        float m00 = m[0], m01 = m[1], m02 = -m[2], m03 = m[3];
        float m10 = m[4], m11 = m[5], m12 = -m[6], m13 = m[7];
        float m20 = -m[8], m21 = -m[9], m22 = m[10], m23 = -m[11];
        var w = MathF.Sqrt(MathF.Max(0, 1 + m00 + m11 + m22)) / 2;
        var x = MathF.Sqrt(MathF.Max(0, 1 + m00 - m11 - m22)) / 2;
        var y = MathF.Sqrt(MathF.Max(0, 1 - m00 + m11 - m22)) / 2;
        var z = MathF.Sqrt(MathF.Max(0, 1 - m00 - m11 + m22)) / 2;
        x = Sign(m21 - m12) * x;
        y = Sign(m02 - m20) * y;
        z = Sign(m10 - m01) * z;
        return (new Vector3(m03, m13, m23), new Quaternion(x, y, z, w));

        static float Sign(float v) => v < 0 ? -1 : 1;
    }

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

    /// <summary>The touchpad: the region clicked, the swipe path and the continuous swipe delta.</summary>
    public virtual void ProcessAxisInput()
    {
        pressedTouchpadInput = InputState.GetButton(Primary2DAxisClick) ? GetTouchpadInput() : TouchpadInput.None;
        ProcessSwipeInput();
        ProcessSwipeDelta();
    }

    public TouchpadInput GetTouchpadInput() => InputState.GetButton(Primary2DAxisTouch) ? CalcTouchRegion(GetTouchPoint()) : TouchpadInput.None;

    public Vector2 GetTouchPoint() => new(InputState.GetAxis(Primary2DAxis_Horizontal), InputState.GetAxis(Primary2DAxis_Vertical));

    /// <summary>The pad region of a point; a negative vertical value is Up, and diagonals go to Up or Down.</summary>
    public static TouchpadInput CalcTouchRegion(Vector2 p)
    {
        var (x, y) = (p.X, p.Y);
        if (MathF.Abs(x) <= float.Epsilon && MathF.Abs(y) < float.Epsilon) return TouchpadInput.Middle;
        if (y <= 0 && x <= 0) return x < y ? TouchpadInput.Left : TouchpadInput.Up;
        if (x >= 0 && y <= 0) return x > -y ? TouchpadInput.Right : TouchpadInput.Up;
        if (x >= 0 && y >= 0) return x > y ? TouchpadInput.Right : TouchpadInput.Down;
        if (x <= 0 && y >= 0) return y < -x ? TouchpadInput.Left : TouchpadInput.Down;
        return TouchpadInput.None;
    }

    public const float SwipeMinMagnitude = 0.1f, SwipeMinDistance = 0.4f, SwipePathMax = 60;
    public readonly List<Vector2> swipePath = [];
    public bool wasTouching;
    public Vector2 lastTouch;

    /// <summary>Collects the touch path while the pad is touched and not clicked; a lift decides the swipe, a click drops it.</summary>
    public void ProcessSwipeInput()
    {
        if (GetTouchpadInput() != TouchpadInput.None && pressedTouchpadInput == TouchpadInput.None)
        {
            swipePath.Add(GetTouchPoint());
            return;
        }
        if (swipePath.Count == 0) return;
        if (pressedTouchpadInput == TouchpadInput.None) HandleSwipe(CalcSwipe(swipePath));
        swipePath.Clear();
    }

    public static TouchpadInput CalcSwipe(IReadOnlyList<Vector2> points)
    {
        if (points.Count > SwipePathMax || points.Count == 0) return TouchpadInput.None;
        var (w, h) = CalcPointsRect(points);
        var first = points[0];
        var last = points[^1];
        if (Vector2.Distance(first, last) < SwipeMinDistance) return TouchpadInput.None;
        var dir = CalcTouchRegion(last - first);
        var ok = (dir is TouchpadInput.Left or TouchpadInput.Right && w >= 2 * h) || (dir is TouchpadInput.Up or TouchpadInput.Down && h >= 2 * w);
        return ok ? dir : TouchpadInput.None;
    }

    private static (float Width, float Height) CalcPointsRect(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 2) return (0, 0);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return (maxX - minX, maxY - minY);
    }

    public void HandleSwipe(TouchpadInput direction)
    {
        switch (direction)
        {
            case TouchpadInput.Left: inputManager?.SwipeLeft(device); break;
            case TouchpadInput.Right: inputManager?.SwipeRight(device); break;
            case TouchpadInput.Up: inputManager?.SwipeTop(device); break;
            case TouchpadInput.Down: inputManager?.SwipeBottom(device); break;
        }
    }

    public static float EaseIn(float v) => v * v / ((v * v - v) * 2 + 1);

    /// <summary>The continuous scroll vector: the displacement since the touch began, eased, outside a small dead zone.</summary>
    public virtual void ProcessSwipeDelta()
    {
        if (GetTouchpadInput() != TouchpadInput.None)
        {
            var current = GetTouchPoint();
            if (!wasTouching) lastTouch = current;
            var d = current - lastTouch;
            var s = d.LengthSquared();
            SwipeDelta = s < SwipeMinMagnitude * SwipeMinMagnitude ? Vector2.Zero : d * EaseIn(s);
            getAnyAxis = true;
            wasTouching = true;
            return;
        }
        if (wasTouching)
        {
            lastTouch = Vector2.Zero;
            SwipeDelta = Vector2.Zero;
        }
        getAnyAxis = wasTouching;
        wasTouching = false;
    }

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
