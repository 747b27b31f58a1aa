using Stage.Collision;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Input;

/// <summary>Lets one camera layer be drawn by a second camera only.</summary>
public sealed class VRCameraFocus : Behaviour
{
    public Camera? backCamera;
    private Camera? ownCamera;

    /// <summary>The camera on this object, looked up on first use.</summary>
    public Camera? mainCamera => ownCamera ??= Get<Camera>();

    public bool TryFocusOnLayer(string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) return false;
        FocusOnLayer(layer);
        return true;
    }

    public void FocusOnLayer(int layer)
    {
        if (mainCamera is { } main)
        {
            Log.Info(main.CullingMask);
            main.CullingMask = ~(1 << layer);
        }
        if (backCamera is not null) backCamera.Enabled = true;
    }

    public void UnFocus()
    {
        if (mainCamera is { } main) main.CullingMask = 0xFFFF;
        if (backCamera is not null) backCamera.Enabled = false;
    }
}
