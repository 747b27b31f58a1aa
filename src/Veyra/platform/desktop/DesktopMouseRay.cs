using Stage.Core;
using Stage.Input;
using Stage.Rendering;

namespace Veyra.Platform.Desktop;

/// <summary>
/// The desktop pointer ray: each frame, before the updates, its transform starts at the main camera and looks
/// along the ray through the mouse cursor. Drag helpers given this transform follow the mouse.
/// </summary>
[RunOrder(-100)]
public sealed class DesktopMouseRay : Behaviour
{
    protected override void OnFrame()
    {
        if (Camera.Main is not { } camera) return;
        var ray = camera.ScreenPointToRay(InputState.MousePosition);
        Transform.Position = ray.Origin;
        Transform.Forward = ray.Direction;
    }
}
