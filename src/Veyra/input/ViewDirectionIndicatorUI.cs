/*
 * Rotates a compass image each frame by the opposite of the camera's yaw, using the main camera
 * when none is set.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.Input;

/// <summary>Turns a compass image against the camera's heading.</summary>
public sealed class ViewDirectionIndicatorUI : Behaviour
{
    public Image? directionImage;
    public Camera? targetCamera;

    protected override void OnCreate() => targetCamera ??= Camera.Main;

    protected override void OnFrame()
    {
        if (!targetCamera.IsAlive() || directionImage is null) return;
        var e = directionImage.Transform.EulerAngles;
        // Only Z changes: a heading of 90 degrees gives 270, a quarter turn the other way.
        directionImage.Transform.EulerAngles = new Vector3(e.X, e.Y, 360 - targetCamera!.Transform.EulerAngles.Y);
    }
}
