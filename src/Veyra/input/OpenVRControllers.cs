/*
 * Hand controllers built on OpenVRDeviceInputController, which supplies the creation check, pose,
 * select and menu steps. Each Init passes a left and a right device to InitInputDeviceType, which
 * picks one by trackedControllerRole and puts the side into the button names, so the role must be
 * set before Init. The Vive and Touch classes keep the base touchpad step; the Index and Mixed
 * Reality classes replace it and read the stick from the runtime state at controllerIndex.
 */
using System.Numerics;
using Stage.Core;

namespace Veyra.Input;

/// <summary>The Vive wand: trigger, menu button and touchpad.</summary>
public sealed class OpenVRViveInputController : OpenVRDeviceInputController
{
    public override void Init()
    {
        moveable = true;
        hideable = true;
        InitInputDeviceType(InputManager.Device.ViveControllerLeft, InputManager.Device.ViveControllerRight);
    }
}

/// <summary>The Touch controller driven through OpenVR; its model sits at an offset under it.</summary>
public sealed class OpenVRTouchInputController : OpenVRDeviceInputController
{
    public Transform? child;
    public Vector3 childPosition, childEulerAngles;

    public override void Init()
    {
        // The pose step moves this object, so the offset goes on the first child and stays fixed
        // relative to it.
        if (Transform.ChildCount > 0)
        {
            child = Transform.GetChild(0);
            child.LocalPosition = childPosition;
            child.LocalEulerAngles = childEulerAngles;
        }
        moveable = true;
        hideable = true;
        InitInputDeviceType(InputManager.Device.OculusLTouch, InputManager.Device.OculusRTouch);
    }
}

/// <summary>The Index controller: a clicked thumbstick pushed past 0.8 swipes once per push.</summary>
public sealed class OpenVRValveIndexInputController : OpenVRDeviceInputController
{
    public Transform? child;

    public override void Init()
    {
        moveable = true;
        hideable = true;
        InitInputDeviceType(InputManager.Device.ValveIndexControllerLeft, InputManager.Device.ValveIndexControllerRight);
    }

    public override void ProcessAxisInput()
    {
        if (HeadsetRuntimes.OpenVR is not { } system || !system.TryGetControllerState(controllerIndex, out var state) || state.Axes.Length == 0) return;
        var a = state.Axes[0];
        // SwipeDelta doubles as the lock. A swipe sets it to length 1, which fails this test (1 is
        // not below 0.64), and later frames copy the stick into it. At 0.9 the square is 0.81 and
        // still locked; at 0.7 it is 0.49 and the next push can swipe, even with the click held.
        if ((state.PressedButtons & OpenVRControllerState.AxisButton(0)) != 0 && SwipeDelta.LengthSquared() < 0.64f)
        {
            if (a.Y > 0.8f) { inputManager?.SwipeTop(device); SwipeDelta = new(0, -1); }
            else if (a.Y < -0.8f) { inputManager?.SwipeBottom(device); SwipeDelta = new(0, 1); }
            else if (a.X < -0.8f) { inputManager?.SwipeLeft(device); SwipeDelta = new(-1, 0); }
            else if (a.X > 0.8f) { inputManager?.SwipeRight(device); SwipeDelta = new(1, 0); }
            return;
        }
        SwipeDelta = a;
    }
}

/// <summary>The Mixed Reality controller: its stick swipes when it comes back from a push.</summary>
public sealed class MixedRealityInputController : OpenVRDeviceInputController
{
    public Transform? child;

    public override void Init()
    {
        moveable = true;
        hideable = true;
        InitInputDeviceType(InputManager.Device.MixedRealityLeft, InputManager.Device.MixedRealityRight);
    }

    public override void ProcessAxisInput()
    {
        if (HeadsetRuntimes.OpenVR is not { } system || !system.TryGetControllerState(controllerIndex, out var state) || state.Axes.Length < 3) return;
        var a = state.Axes[2];
        // Only release callbacks are given, so entering a direction is silent. With sensitivity
        // 0.4, x at -0.5 sets leftPressed, and coming back to -0.3 clears it and raises SwipeLeft.
        // The 1 is just the owner tag AxisInput compares, not the index into Axes.
        AxisInput(1, a.X, a.Y, null, null, null, null,
            d => inputManager?.SwipeLeft(d), d => inputManager?.SwipeRight(d), d => inputManager?.SwipeBottom(d), d => inputManager?.SwipeTop(d));
    }
}
