using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Veyra.Input;

namespace Veyra.Input.Desktop;

/// <summary>
/// The desktop's head tracking: while the right mouse button is held, dragging turns the head (its rotation
/// inside the rig, as a headset's tracking would) in yaw about the world's up axis and in pitch about the view's
/// own right axis, never in roll, whatever the rig's own turn; pitch stops at ±89° so the view never flips.
/// </summary>
public sealed class DesktopHeadDriver : Behaviour, IHeadTracker
{
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public const float DegreesPerPixel = 0.25f;
    /// <summary>The furthest the head pitches up or down.</summary>
    public const float PitchLimit = 89;

    private Vector2 lastMouse;
    private bool dragging;

    /// <summary>Heading in the world in degrees, positive to the right.</summary>
    public float Yaw { get; private set; }
    /// <summary>Pitch in the world in degrees, positive looking down.</summary>
    public float Pitch { get; private set; }

    protected override void OnFirstFrame() => ReadView();

    /// <summary>Straight ahead inside the rig again.</summary>
    public void ResetOrientation()
    {
        Transform.LocalRotation = Quaternion.Identity;
        ReadView();
    }

    protected override void OnFrame()
    {
        var mouse = InputState.MousePosition;
        var held = InputState.GetMouseButton(1);
        // A drag starts from where the view looks now: a recenter or the rig's own turn may have moved it.
        if (held && !dragging) ReadView();
        if (held && dragging)
        {
            var delta = mouse - lastMouse;
            if (delta != Vector2.Zero)
            {
                // Mouse y grows upwards; dragging up looks up, which is a negative pitch.
                Yaw = Mathx.DeltaAngle(0, Yaw + delta.X * DegreesPerPixel);
                Pitch = Mathx.Clamp(Pitch - delta.Y * DegreesPerPixel, -PitchLimit, PitchLimit);
                var world = Rotation.Euler(Pitch, Yaw, 0);
                Transform.LocalRotation = Transform.Parent is { } parent ? Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * world) : world;
            }
        }
        dragging = held;
        lastMouse = mouse;
    }

    // The heading and pitch of the view's forward in the world (a roll the view might have carries over to neither).
    private void ReadView()
    {
        var f = Transform.Forward;
        Yaw = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        Pitch = Mathx.Clamp(MathF.Asin(Math.Clamp(-f.Y, -1, 1)) * Mathx.Rad2Deg, -PitchLimit, PitchLimit);
    }
}
