using System.Numerics;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.UI.Widgets;

/// <summary>
/// Keeps the panel it sits on on a sphere around the viewer, facing away from the centre, and moves it there
/// along a pointer ray: every frame while dragged, or in one step on request.
/// </summary>
public sealed class TransformDragHelper : Behaviour
{
    const string IntersectionFailed = "Something wrong with CalcIntersection!";

    /// <summary>World position of the sphere's centre.</summary>
    public Vector3 sphereCenter;
    /// <summary>Radius of the sphere in world units.</summary>
    public float sphereRadius = 3;
    /// <summary>The panel's position before the latest per-frame drag update.</summary>
    public Vector3 prevPosition;
    /// <summary>Its position and forward axis are the pointer ray; written by the ray owner.</summary>
    public Transform? rayTransform;
    /// <summary>Start of the remembered ray.</summary>
    public Vector3 lastPositon;
    /// <summary>Direction of the remembered ray: 45° below straight ahead until the first drag.</summary>
    public Vector3 lastForward = new(0, -0.70710677f, 0.70710677f);

    public event Action? OnStartDrag, OnEndDrag, OnJump, OnJumpBack;

    /// <summary>Whether the panel follows the ray every frame.</summary>
    public bool drag { get; private set; }

    /// <summary>The latest ray and sphere intersection.</summary>
    public Vector3 result;
    /// <summary>The point of the panel that must sit on the ray, in the panel's local axes.</summary>
    public Vector3 localOffset;
    /// <summary>The panel position being solved by the grabbed-point correction.</summary>
    public Vector3 hitResult;
    /// <summary>Squared distance at which the correction stops.</summary>
    public float maxDelta = 1e-4f;
    /// <summary>Most correction iterations per placement.</summary>
    public int iterationCount = 5;

    /// <summary>How far the latest per-frame drag update moved the panel.</summary>
    public float dragDistance => Vector3.Distance(prevPosition, Transform.Position);

    /// <summary>Correction iterations run by the latest placement (for diagnostics and tests).</summary>
    public int LastIterations { get; private set; }

    /// <summary>Starts dragging and raises <see cref="OnStartDrag"/>, also when already dragging.</summary>
    public void StartDrag()
    {
        drag = true;
        OnStartDrag.TryInvoke();
    }

    /// <summary>Stops dragging and raises <see cref="OnEndDrag"/>, also when not dragging.</summary>
    public void EndDrag()
    {
        drag = false;
        OnEndDrag.TryInvoke();
    }

    /// <summary>Ends a drag that is going on, else starts one.</summary>
    public void SwitchDrag()
    {
        if (drag) EndDrag();
        else StartDrag();
    }

    /// <summary>Places the panel where the ray meets the sphere; without <paramref name="bFast"/> the ray is remembered.</summary>
    public void UpdatePosition(Vector3 rayStart, Vector3 rayForward, Vector2 offset, bool bFast)
    {
        var t = Transform;
        if (!CalcIntersection(rayStart, rayForward, out result))
        {
            Log.Warning(IntersectionFailed);
            return;
        }
        if (offset.LengthSquared() > float.Epsilon)
        {
            var p = result + t.Up * offset.Y + t.Right * offset.X;
            if (!CalcIntersection(rayStart, SafeNormalize(p - rayStart), out result))
            {
                Log.Warning(IntersectionFailed);
                return;
            }
        }
        if (!bFast)
        {
            lastPositon = rayStart;
            lastForward = rayForward;
        }
        Place(result);
        LastIterations = 0;
        if (drag)
            CorrectForGrabbedPoint();
    }

    private void CorrectForGrabbedPoint()
    {
        var t = Transform;
        var o = t.TransformDirection(localOffset);
        hitResult = OnSphere(result - o);
        Place(hitResult);
        var delta = Vector3.One;
        for (int i = 0; i < iterationCount && delta.LengthSquared() > maxDelta; i++)
        {
            o = t.TransformDirection(localOffset);
            var q = OnSphere(hitResult + o);
            delta = q - result;
            hitResult = OnSphere(hitResult - delta);
            Place(hitResult);
            LastIterations = i + 1;
        }
    }

    private Vector3 OnSphere(Vector3 p) => sphereCenter + sphereRadius * SafeNormalize(p - sphereCenter);

    private void Place(Vector3 position)
    {
        var t = Transform;
        t.Forward = position - sphereCenter;
        t.Position = position;
    }

    /// <summary>Jumps onto the ray transform's ray without remembering it.</summary>
    public void JumpOnPosition(Vector2 offset)
    {
        if (rayTransform is null)
        {
            Log.Warning($"TransformDragHelper on '{Object.Name}': no ray transform to jump onto");
            return;
        }
        JumpOnPosition(rayTransform.Position, rayTransform.Forward, offset);
    }

    /// <summary>Jumps onto the given ray without remembering it, then raises <see cref="OnJump"/>.</summary>
    public void JumpOnPosition(Vector3 center, Vector3 forward, Vector2 offset)
    {
        UpdatePosition(center, forward, offset, true);
        OnJump.TryInvoke();
    }

    /// <summary>Jumps onto the sphere in the direction of a world point.</summary>
    public void JumpOnWorldPosition(Vector3 position) => JumpOnPosition(sphereCenter, position - sphereCenter, Vector2.Zero);

    /// <summary>Jumps onto the sphere at the world point's direction moved by an offset.</summary>
    public void JumpOnWorldPosition(Vector3 position, Vector3 offset)
    {
        var p = OnSphere(position) + offset;
        JumpOnPosition(sphereCenter, p - sphereCenter, Vector2.Zero);
    }

    /// <summary>Puts the panel on the sphere in the point's direction with exactly the given rotation, then raises <see cref="OnJump"/>.</summary>
    public void JumpOnSphere(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(OnSphere(position), rotation);
        OnJump.TryInvoke();
    }

    /// <summary>Returns the panel to the remembered ray, then raises <see cref="OnJumpBack"/>.</summary>
    public void JumpBack()
    {
        UpdatePosition(lastPositon, lastForward, Vector2.Zero, false);
        OnJumpBack.TryInvoke();
    }

    /// <summary>Sets the radius; the panel moves at its next placement.</summary>
    public void SetSphereRadius(float radius) => sphereRadius = radius;

    protected override void OnEnabled() => UpdatePosition(lastPositon, lastForward, Vector2.Zero, false);

    protected override void OnDisabled()
    {
        drag = false;
        OnEndDrag.TryInvoke();
    }

    protected override void OnAfterUpdates()
    {
        if (!drag)
            return;
        prevPosition = Transform.Position;
        if (rayTransform is null)
        {
            Log.Warning($"TransformDragHelper on '{Object.Name}': dragging without a ray transform");
            return;
        }
        UpdatePosition(rayTransform.Position, rayTransform.Forward, Vector2.Zero, false);
    }

    /// <summary>
    /// Where the ray meets the sphere: of the two crossings the one nearer to start + radius x direction, so a ray
    /// from (near) the centre gives the point ahead whatever the direction's length. False for a miss or no direction.
    /// </summary>
    public bool CalcIntersection(Vector3 s, Vector3 f, out Vector3 point)
    {
        point = Vector3.Zero;
        var c = sphereCenter;
        float R = sphereRadius;
        float a = Vector3.Dot(f, f);
        // A zero direction would divide by zero below and put NaN into the transform.
        if (a <= float.Epsilon || float.IsNaN(a))
            return false;
        float b = 2 * Vector3.Dot(f, s - c);
        float k = s.LengthSquared() + c.LengthSquared() - 2 * Vector3.Dot(s, c) - R * R;
        float disc = b * b - 4 * a * k;
        if (disc < 0)
            return false;
        float root = MathF.Sqrt(disc);
        var p1 = s + (-b + root) / (2 * a) * f;
        var p2 = s + (-b - root) / (2 * a) * f;
        var reference = s + R * f;
        point = Vector3.Distance(p1, reference) <= Vector3.Distance(p2, reference) ? p1 : p2;
        return true;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
