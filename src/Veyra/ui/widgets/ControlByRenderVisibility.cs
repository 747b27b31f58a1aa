/*
 * Projects the rectangle's four corners to screen pixels after the frame's updates and switches
 * the target only when the combined result changes.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.UI.Widgets;

/// <summary>Shows an object only while a rectangle lies fully inside the main camera's picture.</summary>
public sealed class ControlByRenderVisibility : Behaviour
{
    public SceneObject? target;
    public RectTransform? m_Renderer;
    /// <summary>
    /// Starting at true leaves the target untouched at first: one that begins inactive stays so
    /// until the rectangle leaves the picture and returns.
    /// </summary>
    public bool wasVisible = true;
    private readonly Vector3[] corners = new Vector3[4];

    protected override void OnAfterUpdates()
    {
        if (m_Renderer is null || Camera.Main is not { } camera) return;
        m_Renderer.GetWorldCorners(corners);
        bool visible = true;
        foreach (var corner in corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            visible &= p.X >= 0 && p.X <= camera.PixelWidth && p.Y >= 0 && p.Y <= camera.PixelHeight;
        }
        if (visible == wasVisible) return;
        wasVisible = visible;
        target?.SetActive(visible);
        Log.Info($">>> visible: {(visible ? "True" : "False")}");
    }
}
