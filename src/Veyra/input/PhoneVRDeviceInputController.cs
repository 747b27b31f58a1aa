using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;

namespace Veyra.Input;

/// <summary>Swipes of a touch stroke, decided once, when the finger lifts.</summary>
public abstract class SwipeStrokeController : BaseDeviceInputController
{
    public enum ButtonPosition { Right = 0, Top = 1, Left = 2, Bottom = 3 }

    public Transform? targetTransform;
    public bool bSwipeStarted;
    public Vector2 swipeStart, swipeEnd;
    public float moveTreshold = 0.6f;

    /// <summary>The unit vector of the swipe recognised this frame; zero in every other frame.</summary>
    public Vector2 scroll { get; protected set; }

    public override Transform GetTransform() => targetTransform ?? Transform;
    public override void SetPositionAndRotation() { }
    public override bool Enabled() => true;
    public override bool GetDown() => false;
    public override bool GetUp() => false;
    public override bool GetLeft() => false;
    public override bool GetRight() => false;
    public override void SetControllerVibration() { }

    public static bool IsBetween(float value, float a, float b) => MathF.Min(a, b) <= value && value <= MathF.Max(a, b);

    public static ButtonPosition GetButtonPositionByAngle(float angle) =>
        IsBetween(angle, 45, 135) ? ButtonPosition.Top
        : IsBetween(angle, 135, 225) ? ButtonPosition.Left
        : IsBetween(angle, 225, 315) ? ButtonPosition.Bottom
        : ButtonPosition.Right;

    public void OnSwipe(Vector2 v)
    {
        var angle = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        if (angle < 0) angle += 360;
        switch (GetButtonPositionByAngle(angle))
        {
            case ButtonPosition.Right: inputManager?.SwipeRight(device); scroll = new(1, 0); break;
            case ButtonPosition.Top: inputManager?.SwipeTop(device); scroll = new(0, 1); break;
            case ButtonPosition.Left: inputManager?.SwipeLeft(device); scroll = new(-1, 0); break;
            default: inputManager?.SwipeBottom(device); scroll = new(0, -1); break;
        }
    }

    /// <summary>Follows a touch; each new touch starts its stroke at its first point, so a one-frame touch has no length.</summary>
    protected void TrackStroke(bool touch, Vector2 point)
    {
        if (touch)
        {
            if (!bSwipeStarted)
            {
                bSwipeStarted = true;
                swipeStart = point;
                swipeEnd = point;
            }
            else swipeEnd = point;
            return;
        }
        if (!bSwipeStarted) return;
        bSwipeStarted = false;
        var stroke = swipeEnd - swipeStart;
        if (stroke.Length() > moveTreshold) OnSwipe(stroke);
    }
}

/// <summary>The phone-VR hand controller: click for select, app button for Back, touch strokes for swipes.</summary>
public sealed class DaydreamDeviceInputController : SwipeStrokeController
{
    public override void Init()
    {
        moveable = true;
        hideable = true;
        device = InputManager.Device.Daydream;
    }

    public override void ProcessInput()
    {
        var sdk = HeadsetRuntimes.PhoneVR;
        pressedDown = sdk?.Click(ButtonQuery.Down) ?? false;
        released = sdk?.Click(ButtonQuery.Up) ?? false;
        touching = sdk?.IsTouching ?? false;
        var p = sdk?.TouchPos ?? default;
        touchPosition = new(p.X, p.Y, 0);
        scroll = Vector2.Zero;
        TrackStroke(touching, p);
        if (sdk?.App(ButtonQuery.Down) ?? false) inputManager?.BackDown(device);
        if (sdk?.App(ButtonQuery.Up) ?? false) inputManager?.BackUp(device);
    }
}

/// <summary>A Pico hand controller: shown and faded with its model; it reads no input of its own.</summary>
public sealed class PicoDeviceInputController : SwipeStrokeController
{
    public InputManager.Device deviceType = InputManager.Device.PicoRight;

    public override void Init()
    {
        moveable = true;
        hideable = true;
        device = deviceType;
    }

    public override void ProcessInput() { }
}

/// <summary>The Pico headset's keys: joystick button 0 selects, Escape is Back.</summary>
public sealed class PicoHMDDeviceInputController : BaseDeviceInputController
{
    public override void Init()
    {
        device = InputManager.Device.PicoHMD;
        moveable = false;
        hideable = false;
    }

    public override void SetPositionAndRotation() { }
    public override bool Enabled() => true;
    public override bool GetDown() => false;
    public override bool GetUp() => false;
    public override bool GetLeft() => false;
    public override bool GetRight() => false;

    public override void ProcessInput()
    {
        pressedDown = InputState.GetKeyDown(KeyCode.JoystickButton0);
        released = InputState.GetKeyUp(KeyCode.JoystickButton0);
        if (InputState.GetKeyDown(KeyCode.Escape)) inputManager?.BackDown(device);
        if (InputState.GetKeyUp(KeyCode.Escape)) inputManager?.BackUp(device);
    }
}

/// <summary>Picks the Pico controller model's look: this build shows the Neo 2 mesh and texture.</summary>
public sealed class PicoControllerVisual : Behaviour
{
    public Material? controllerMaterial;
    public MeshFilter? meshFilter;
    public Mesh? meshGoblin, meshNeo, meshG2, meshNeo2;
    public Texture? textureGoblin, textureNeo, textureG2, textureNeo2;

    protected override void OnEnabled()
    {
        if (meshFilter is not null) meshFilter.SharedMesh = meshNeo2;
        controllerMaterial?.SetTexture("_MainTex", textureNeo2);
    }
}
