/*
 * Adds mouse movement to yaw and pitch while the right button is held, or to roll while Ctrl is
 * held and roll is enabled, then writes the three angles as the local rotation each frame. Angles
 * not being steered ease back to 0 as their flags allow.
 */
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;

namespace Veyra.Input;

/// <summary>Turns the view with the mouse when the app runs without a headset session.</summary>
public sealed class VRMouseLook : Behaviour
{
    public float mouseX;
    public float mouseY;
    public float mouseZ;
    public bool enableYaw = true;
    public bool enableRoll;
    public bool autoRecenterPitch = true;
    public bool autoRecenterRoll = true;
    public bool recenterYaw;

    private enum Mode { None, Look, Roll }

    /// <summary>Asks for the yaw to settle back to 0.</summary>
    public void Recenter() => recenterYaw = true;

    /// <summary>
    /// Checked once, on the first frame; a later change of vrMode does not switch this on or off.
    /// </summary>
    protected override void OnFirstFrame() => Enabled = !VrSession.vrMode;

    protected override void OnFrame()
    {
        var mode = Mode.None;
        if (InputState.GetMouseButton(1))
        {
            mode = Mode.Look;
            if (enableYaw)
            {
                mouseX += InputState.GetAxis("Mouse X") * 5;
                // Keeps yaw above -180 and up to 180: 178 plus 5 becomes -177.
                if (mouseX <= -180) mouseX += 360;
                else if (mouseX > 180) mouseX -= 360;
            }
            mouseY = Mathx.Clamp(mouseY + InputState.GetAxis("Mouse Y") * -2.4f, -85, 85);
        }
        else if (enableRoll && (InputState.GetKey(KeyCode.LeftControl) || InputState.GetKey(KeyCode.RightControl)))
        {
            mode = Mode.Roll;
            mouseZ = Mathx.Clamp(mouseZ + InputState.GetAxis("Mouse X") * 5, -85, 85);
        }

        var dt = Time.DeltaTime;
        // Stays below 1 for any frame length: 0.1 s closes half the gap, 0.025 s a fifth.
        var f = dt / (dt + 0.1f);
        if (mode != Mode.Roll && autoRecenterRoll) mouseZ = Mathx.Lerp(mouseZ, 0, f);
        if (mode != Mode.Look && autoRecenterPitch) mouseY = Mathx.Lerp(mouseY, 0, f);
        if (mode == Mode.None && recenterYaw)
        {
            mouseX = Mathx.Lerp(mouseX, 0, f);
            // The easing only approaches 0, so the last hundredth is snapped to end the request.
            if (MathF.Abs(mouseX) <= 0.01f)
            {
                mouseX = 0;
                recenterYaw = false;
            }
        }
        else if (mode != Mode.None) recenterYaw = false;
        Transform.LocalRotation = Rotation.Euler(mouseY, mouseX, mouseZ);
    }
}
