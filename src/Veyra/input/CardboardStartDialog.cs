/*
 * Keeps a panel on a sphere around its parent's origin and reports the wearer's answer. The first
 * frame stores the head camera and the sphere's radius; each later frame compares gaze and panel
 * directions, and SmoothDamp carries position and velocity from frame to frame while isMoving
 * holds. GazeClick and ButtonClick set the pointer's selection mode, then raise OnCloseDialog.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Input;

/// <summary>
/// The Cardboard start dialog: stays put while the gaze is within 45° of it, glides on its sphere after the
/// gaze once it leaves that cone, and applies the wearer's choice of selection mode.
/// </summary>
public sealed class CardboardStartDialog : Behaviour
{
    public event Action? OnCloseDialog;

    public Transform? mainTransform;
    public Transform? cameraTransform;
    public float magnitude;
    public Vector3 movingPosition;
    public bool isMoving;
    public float maxAngle = 45;
    public float minAngle = 0.01f;
    public Vector3 currentVelocity;
    public float smothTime = 0.0075f;
    public float maxSpeed = 75;

    protected override void OnFirstFrame()
    {
        cameraTransform = Camera.Main?.Transform;
        mainTransform = Transform;
        // The radius is read once, so the starting local position must be set before the first
        // frame; the template's 1.5 ahead gives 1.5.
        magnitude = Transform.LocalPosition.Length();
    }

    protected override void OnFrame()
    {
        if (cameraTransform is null || mainTransform is null) return;
        var f = cameraTransform.Forward;
        var p = mainTransform.LocalPosition;
        if (Angle(f, p) > maxAngle)
        {
            // The target is refreshed only while the gaze is beyond maxAngle; once back inside,
            // the glide finishes towards the last direction stored here.
            movingPosition = f;
            isMoving = true;
        }
        else if (!isMoving) return;

        if (Angle(movingPosition, p) > minAngle)
        {
            var next = SmoothDamp(p, movingPosition, ref currentVelocity, smothTime, maxSpeed, Time.DeltaTime);
            // Smoothing cuts straight through the sphere towards a direction vector, so the result
            // is pushed back out to the radius.
            var placed = Vector3.Normalize(next) * magnitude;
            mainTransform.LocalPosition = placed;
            // The offset is in the parent's space but Forward takes a world direction, hence the
            // conversion.
            mainTransform.Forward = mainTransform.Parent is { } parent ? parent.TransformDirection(placed) : placed;
        }
        else
        {
            currentVelocity = Vector3.Zero;
            isMoving = false;
        }
    }

    /// <summary>The wearer selects by looking.</summary>
    public void GazeClick()
    {
        GazePointer.instance?.SwitchSelectionMode(true);
        OnCloseDialog?.Invoke();
    }

    /// <summary>The wearer selects with the viewer's button.</summary>
    public void ButtonClick()
    {
        GazePointer.instance?.SwitchSelectionMode(false);
        OnCloseDialog?.Invoke();
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // A near-zero vector has no direction; returning 0 avoids the division and counts as
        // inside the cone.
        if (d < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathx.Rad2Deg;
    }

    // Critically damped smoothing of the whole vector with a speed limit on the change.
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        // With the defaults the gap is capped at 75 * 0.0075 = 0.5625.
        if (change.LengthSquared() > maxChange * maxChange) change = Vector3.Normalize(change) * maxChange;
        var goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = goal + (change + temp) * exp;
        // A positive dot product means the step passed the target, so it lands there with zero
        // velocity.
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }
        return output;
    }
}
