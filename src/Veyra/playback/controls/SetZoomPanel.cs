using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Playback.Display;
using Veyra.UI.Binding;
using Veyra.UI.Widgets;

namespace Veyra.Playback.Controls;

/// <summary>Two arc scrollers for the screen's zoom (right) and tilt (left) and a recenter button.</summary>
public class SetZoomPanel : UIWindow
{
    public GazePointer? pointer;
    public DisplayZoom? zoom;
    public DisplayTilt? tilt;
    public PlayerRecenter? recenter;
    public ArcScroll? leftScroll;
    public ArcScroll? rightScroll;

    protected override void OnFirstFrame()
    {
        if (rightScroll != null) rightScroll.OnValueChanged += SetZoom;
        if (leftScroll != null) leftScroll.OnValueChanged += SetTilt;
    }

    // With the callback, so that an open settings window follows.
    public void SetZoom(float value) => zoom?.SetZoom(value, true);
    public void SetTilt(float value) => tilt?.SetTilt(value, true);

    public void OnRecenterClickHandler() => recenter?.Recenter();

    protected override void OnAfterUpdates()
    {
        var p = pointer != null ? pointer.GetPosition() : MouseAtDepth(Transform.Position.Z);
        if (p is not { } position) return;
        leftScroll?.SetPointerPosition(position);
        rightScroll?.SetPointerPosition(position);
    }

    // The mouse as a world point at the given distance ahead of the main camera.
    static Vector3? MouseAtDepth(float depth)
    {
        if (Camera.Main is not { } camera) return null;
        var ray = camera.ScreenPointToRay(InputState.MousePosition);
        var along = Vector3.Dot(ray.Direction, camera.Transform.Forward);
        if (along <= 1e-6f) return null;
        return camera.Transform.Position + ray.Direction * (depth / along);
    }

    protected override void OnDestroyed()
    {
        if (rightScroll != null) rightScroll.OnValueChanged -= SetZoom;
        if (leftScroll != null) leftScroll.OnValueChanged -= SetTilt;
    }
}
