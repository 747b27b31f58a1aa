/*
 * Turns a stick push into a single swipe call on the hub plus a one-frame scroll step. The base
 * class runs Init at creation and ProcessInput each frame; that reads the axes and buttons AppAxes
 * defines and passes a fresh push to Swipe, which picks the side through Direction. bSwipeStarted
 * carries the push across frames, so the stick must return to within moveTreshold before it can
 * swipe again, even in another direction.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;

namespace Veyra.Input;

/// <summary>A gamepad read through the Android axis names: one stick (one swipe per push) and two buttons.</summary>
public sealed class AndroidGamepadInputController : BaseDeviceInputController
{
    /// <summary>The stick's direction of a swipe.</summary>
    public enum ButtonPosition { Right = 0, Top = 1, Left = 2, Bottom = 3 }

    public Transform? targetTransform;
    public bool bSwipeStarted;
    public float moveTreshold = 0.3f;
    /// <summary>This frame's scroll step.</summary>
    public Vector2 scroll { get; private set; }

    public override Transform GetTransform() => targetTransform ?? Transform;
    public override void SetPositionAndRotation() { }
    public override bool Enabled() => true;
    public override bool GetDown() => false;
    public override bool GetUp() => false;
    public override bool GetLeft() => false;
    public override bool GetRight() => false;
    public override void SetControllerVibration() { }

    public override void Init()
    {
        // With both flags false the base class skips posing, fading and the laser, leaving
        // ProcessInput as the frame's work.
        device = InputManager.Device.Gamepad;
        moveable = false;
        hideable = false;
    }

    public override void ProcessInput()
    {
        var stick = new Vector2(InputState.GetAxis("AndroidGamepadX"), InputState.GetAxis("AndroidGamepadY"));
        pressedDown = InputState.GetButtonDown("AndroidGamepadButton0");
        released = InputState.GetButtonUp("AndroidGamepadButton0");
        // Cleared first, so a held stick scrolls only in the frame its push begins.
        scroll = Vector2.Zero;
        if (stick.Length() > moveTreshold)
        {
            if (!bSwipeStarted)
            {
                bSwipeStarted = true;
                Swipe(stick);
            }
        }
        else bSwipeStarted = false;
        // Copied after Swipe has set the step; earlier it would be zero.
        SwipeDelta = scroll;
        if (InputState.GetButtonDown("AndroidGamepadButton1")) inputManager?.BackDown(device);
        if (InputState.GetButtonUp("AndroidGamepadButton1")) inputManager?.BackUp(device);
    }

    /// <summary>The direction of a stick push: the first range holding the angle, bounds included.</summary>
    public static ButtonPosition Direction(Vector2 stick)
    {
        var angle = MathF.Atan2(stick.Y, stick.X) * (180f / MathF.PI);
        // Atan2 gives -180 to 180, while the ranges need 0 to 360: a stick at (0, -1) gives -90,
        // becomes 270 and reads Bottom.
        if (angle < 0) angle += 360;
        if (angle is >= 45 and <= 135) return ButtonPosition.Top;
        if (angle is >= 135 and <= 225) return ButtonPosition.Left;
        if (angle is >= 225 and <= 315) return ButtonPosition.Bottom;
        return ButtonPosition.Right;
    }

    private void Swipe(Vector2 stick)
    {
        // The hub is called before scroll is set, so during that call scroll is still zero.
        switch (Direction(stick))
        {
            case ButtonPosition.Top: inputManager?.SwipeTop(device); scroll = new Vector2(0, 1); break;
            case ButtonPosition.Left: inputManager?.SwipeLeft(device); scroll = new Vector2(-1, 0); break;
            case ButtonPosition.Bottom: inputManager?.SwipeBottom(device); scroll = new Vector2(0, -1); break;
            default: inputManager?.SwipeRight(device); scroll = new Vector2(1, 0); break;
        }
    }
}
