/*
 * Keeps a floor target at a fixed offset from the viewer's head and casts a ray along the gaze
 * each frame to see whether the target is looked at. Gaining focus places the anchor and shows the
 * hint, keeping it moves the anchor towards the gaze's angle, and losing it hides the hint and
 * zeroes the anchor. A click sets bCanvasShowed, which suspends all of this until the load icon's
 * callback has recentered the view or the object is disabled.
 */
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Input;

/// <summary>
/// A recenter target on the floor: looking at it shows a hint that follows the gaze's angle, and clicking it
/// starts a hold-to-confirm icon that recenters the view when it has filled.
/// </summary>
public class RecenterPlatform : Behaviour
{
    public Transform? centerEyeAnchor;
    public Vector3 offset;
    public ILoadIcon? loadIcon;
    public PlayerRecenter? playerRecenter;
    public RecenterCanvas? recenterCanvas;
    public float baseRadius = 500;
    public Transform? anchorTransform;
    public float speed = 0.2f;
    public float moveTolerance = 0.02f;
    public float iconDelay = 2;
    public bool bInFocus;
    public float angle;
    public RaycastHit hit;
    public Ray lookRay;
    public bool bCanvasShowed;

    protected override void OnCreate()
    {
        centerEyeAnchor ??= Camera.Main?.Transform;
        if (anchorTransform is not null) anchorTransform.Position = Vector3.Zero;
        recenterCanvas?.Hide();
    }

    protected override void OnAfterUpdates()
    {
        if (bCanvasShowed || centerEyeAnchor is not { } head) return;
        Transform.Position = head.Position + offset;
        lookRay = new Ray(head.Position, head.Forward);
        // The hit is kept in a field because CalcAngle reads it, so the cast must come before the
        // focus calls.
        var focused = Physics.Raycast(lookRay, out hit) && hit.Collider.Object == Object;
        if (focused && !bInFocus) OnFocusEnter();
        else if (!focused && bInFocus) OnFocusLeave();
        if (bInFocus)
        {
            CalcAngle();
            UpdateAnchorPosition();
        }
    }

    /// <summary>
    /// Without this, a platform disabled while its icon runs could stay suspended when enabled
    /// again.
    /// </summary>
    protected override void OnDisabled() => bCanvasShowed = false;

    public virtual void OnFocusEnter()
    {
        bInFocus = true;
        CalcAngle();
        // The anchor moves before Show, which turns the hint from where it then stands.
        UpdateAnchorPosition();
        recenterCanvas?.Show();
    }

    public virtual void OnFocusLeave()
    {
        bInFocus = false;
        recenterCanvas?.Hide();
        if (anchorTransform is not null) anchorTransform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Bound to the platform's click: hides the hint and starts the hold-to-confirm icon.</summary>
    public void OnRecenterClick()
    {
        recenterCanvas?.Hide();
        bCanvasShowed = true;
        loadIcon?.Show(iconDelay, () =>
        {
            Recenter();
            bCanvasShowed = false;
        });
    }

    private void CalcAngle()
    {
        // Measured around the world's Y axis from +X: a hit at X 1, Z -1 gives -45, stored as 315.
        angle = MathF.Atan2(hit.Point.Z, hit.Point.X) * 57.29578f;
        if (angle < 0) angle += 360;
    }

    private void UpdateAnchorPosition()
    {
        if (anchorTransform is null) return;
        var radians = angle * 0.017453292f;
        var target = new Vector3(baseRadius * MathF.Cos(radians), 0.2f, baseRadius * MathF.Sin(radians));
        var current = anchorTransform.LocalPosition;
        // Covers a fifth of the remaining way per call at the default speed, and rests within
        // moveTolerance.
        if (Vector3.Distance(current, target) > moveTolerance) anchorTransform.LocalPosition = Vector3.Lerp(current, target, speed);
    }

    private void Recenter()
    {
        playerRecenter ??= Scenes.FindFirst<PlayerRecenter>();
        playerRecenter?.Recenter();
    }
}
