/*
 * Steers a DesktopWindow by turning the pointer's position into yaw, pitch and distance ratios. A
 * press on the screen toggles between Hold and Release. Hold records how far the pointer's values
 * lie from the window's ratios, and OnFrame subtracts those offsets each frame, so the screen
 * keeps its place at the moment of the press. IsDragging on the window and the object's tag change
 * together with isHolding.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Events;
using Veyra.Input;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>
/// Drags the desktop screen with the pointer in setup mode: a press held and let go moves the screen while held,
/// a short click takes it until the next press on it.
/// </summary>
public class DesktopWindowDrag : Behaviour, IPointerDownHandler
{
    public const float DragMinHoldTime = 0.3f;
    public const string DragTag = "Dragable", SelectableTag = "SelectableByView";

    public DesktopWindow? window;
    public InputManager? input;
    public GazePointer? pointer;
    public bool isHolding;
    public float holdStartTime;
    public float yawRatioOffset, pitchRatioOffset, distRatioOffset, holdDistValue;

    protected override void OnCreate()
    {
        window ??= Get<DesktopWindow>();
        input ??= InputManager.instance;
        pointer ??= GazePointer.instance;
    }

    protected override void OnEnabled() => Object.Tag = SelectableTag;

    protected override void OnDisabled()
    {
        // Without this, IsDragging would stay true after setup mode ends in mid-drag, and
        // DesktopSettingsUI would remain a ghost.
        if (isHolding) Release();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isHolding) Release();
        else Hold();
    }

    private void Hold()
    {
        pointer ??= GazePointer.instance;
        input ??= InputManager.instance;
        if (window == null || pointer == null) return;
        isHolding = true;
        window.IsDragging = true;
        yawRatioOffset = YawAngle(pointer.GetPosition()) / (2 * MathF.PI) - window.YawRatio;
        pitchRatioOffset = PitchRatio(pointer.GetPosition(), window) - window.PitchRatio;
        distRatioOffset = window.DistanceRatio;
        holdDistValue = DistanceValue(pointer.GetPosition(), RayOrigin());
        Object.Tag = DragTag;
        holdStartTime = Time.TimeSinceStart;
    }

    private void Release()
    {
        isHolding = false;
        if (window != null) window.IsDragging = false;
        Object.Tag = SelectableTag;
    }

    protected override void OnFrame()
    {
        if (!isHolding || window == null || pointer == null) return;
        // A release 0.2 seconds after the press is passed over and the drag goes on; one after 0.5
        // seconds ends it.
        if (input != null && input.IsReleased() && Time.TimeSinceStart - holdStartTime > DragMinHoldTime)
        {
            Release();
            return;
        }
        var p = pointer.GetPosition();
        // Crossing straight ahead flips the angle from π to -π, so the ratio jumps by exactly 1,
        // which SetYawRatio wraps away.
        window.SetYawRatio(YawAngle(p) / (2 * MathF.PI) - yawRatioOffset);
        window.SetPitchRatio(PitchRatio(p, window) - pitchRatioOffset);
        window.SetDistanceRatio(holdDistValue - DistanceValue(p, RayOrigin()) + distRatioOffset);
    }

    private Vector3 RayOrigin() => pointer?.rayTransform?.Position ?? Vector3.Zero;

    /// <summary>The angle between the point's ground direction and backwards (0, -1): π straight ahead, negative to the right.</summary>
    internal static float YawAngle(Vector3 p)
    {
        var ground = new Vector2(p.X, p.Z);
        if (ground.LengthSquared() < 1e-12f) return 0;
        // Rounding can push the dot product just past 1 or -1, where Acos gives NaN.
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(ground), new Vector2(0, -1)), -1f, 1f);
        var angle = MathF.Acos(cos);
        return p.X > 0 ? -angle : angle;
    }

    internal static float PitchRatio(Vector3 p, DesktopWindow window)
    {
        // A point at the origin has no direction and counts as level: 0.5 for limits of -45 and
        // 45.
        if (p.LengthSquared() < 1e-12f) return (0 - window.pitchMin) / (window.pitchMax - window.pitchMin);
        var angle = MathF.Asin(Math.Clamp(Vector3.Normalize(p).Y, -1f, 1f)) * 180 / MathF.PI;
        angle = Math.Clamp(angle, window.pitchMin, window.pitchMax);
        return (angle - window.pitchMin) / (window.pitchMax - window.pitchMin);
    }

    /// <summary>The length left when the ray origin is taken from the unit vector pointing from the cursor to it.</summary>
    internal static float DistanceValue(Vector3 p, Vector3 r)
    {
        var towards = r - p;
        var unit = towards.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(towards);
        // With the cursor at (0, 0, 5), moving the ray origin from z 0 to z 0.5 raises the result
        // from 1 to 1.5. OnFrame then lowers the distance ratio by 0.5, and a lower ratio puts the
        // screen farther away.
        return (unit - r).Length();
    }
}
