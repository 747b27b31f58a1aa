using Stage.Core;
using Stage.Input;
using Stage.Rendering;
using Veyra.Input;

namespace Veyra.Input.Desktop;

/// <summary>
/// The desktop's mouse laser: each frame, before the devices and the UI read it, its transform starts at the
/// main camera and looks along the ray through the mouse cursor. It sits on the mouse controller, whose
/// transform is the laser that the pointer ray owner hands out in laser mode; the mouse is not tracked, so
/// this also shows the controller's laser line exactly while the controller owns the ray.
/// </summary>
[RunOrder(-1100)]
public sealed class DesktopMouseRay : Behaviour
{
    protected override void OnFrame()
    {
        if (Get<BaseDeviceInputController>() is { canUseLaser: true, laserPointer: { } line } c) line.isActive = c.useLaser;
        if (Camera.Main is not { } camera) return;
        var ray = camera.ScreenPointToRay(InputState.MousePosition);
        Transform.Position = ray.Origin;
        Transform.Forward = ray.Direction;
    }
}
