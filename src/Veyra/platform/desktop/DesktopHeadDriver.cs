using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;

namespace Veyra.Platform.Desktop;

/// <summary>
/// The desktop's head tracking: while the right mouse button is held, dragging turns the head (its local
/// rotation, as a headset's tracking would) in yaw and pitch; pitch stops at ±89° so the view never flips.
/// </summary>
public sealed class DesktopHeadDriver : Behaviour
{
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public const float DegreesPerPixel = 0.25f;
    /// <summary>The furthest the head pitches up or down.</summary>
    public const float PitchLimit = 89;

    private Vector2 lastMouse;
    private bool dragging;

    /// <summary>Heading in degrees, positive to the right.</summary>
    public float Yaw { get; private set; }
    /// <summary>Pitch in degrees, positive looking down.</summary>
    public float Pitch { get; private set; }

    protected override void OnFirstFrame()
    {
        var e = Transform.LocalEulerAngles;
        Yaw = Mathx.DeltaAngle(0, e.Y);
        Pitch = Mathx.Clamp(Mathx.DeltaAngle(0, e.X), -PitchLimit, PitchLimit);
    }

    protected override void OnFrame()
    {
        var mouse = InputState.MousePosition;
        var held = InputState.GetMouseButton(1);
        if (held && dragging)
        {
            var delta = mouse - lastMouse;
            if (delta != Vector2.Zero)
            {
                // Mouse y grows upwards; dragging up looks up, which is a negative pitch.
                Yaw = Mathx.DeltaAngle(0, Yaw + delta.X * DegreesPerPixel);
                Pitch = Mathx.Clamp(Pitch - delta.Y * DegreesPerPixel, -PitchLimit, PitchLimit);
                Transform.LocalRotation = Rotation.Euler(Pitch, Yaw, 0);
            }
        }
        dragging = held;
        lastMouse = mouse;
    }
}
