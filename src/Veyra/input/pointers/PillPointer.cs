using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.Input.Pointers;

/// <summary>The edge indicator of a target outside the view: pinned to the view's edge nearest the target.</summary>
public sealed class PillPointer : Behaviour
{
    public Camera? mainCamera;
    public Transform? targetTransform;
    public RectTransform? rectTransform;
    public Image? image;
    public float x_rot, y_rot, x_rect_pos, y_rect_pos;
    public bool bShow;

    protected override void OnAfterUpdates()
    {
        var camera = mainCamera.IsAlive() ? mainCamera : Camera.Main;
        if (camera is null || targetTransform is null) return;
        var view = camera.Transform;
        // The direction in the camera's own axes: up and right are the view's, whatever way the head is turned.
        var d = view.InverseTransformDirection(Vector3.Normalize(targetTransform.Position - view.Position));
        Place(d, camera.FieldOfView, camera.Aspect);
        if (rectTransform is not null)
        {
            rectTransform.AnchorMin = rectTransform.AnchorMax = new Vector2(x_rect_pos, y_rect_pos);
            rectTransform.LocalRotation = Rotation.Euler(0, 0, MathF.Atan2(y_rect_pos - 0.5f, x_rect_pos - 0.5f) * Mathx.Rad2Deg + 90);
        }
        if (image is not null) image.Enabled = bShow;
    }

    /// <summary>Sets the anchors and the show flag from the target's direction in view axes (x right, y up, z ahead).</summary>
    public void Place(Vector3 d, float verticalFov, float aspect)
    {
        var cross = Vector3.Cross(d, Vector3.UnitZ);
        x_rot = MathF.Asin(Math.Clamp(cross.X, -1, 1)) * Mathx.Rad2Deg;
        y_rot = MathF.Asin(Math.Clamp(cross.Y, -1, 1)) * Mathx.Rad2Deg;
        var a = x_rot / verticalFov;
        var b = y_rot / (verticalFov * aspect);
        if (d.Z < 0)
        {
            // Behind the viewer the angles fold back towards the centre: pin to the edge nearest the target instead.
            var side = new Vector2(d.X, d.Y);
            if (side.LengthSquared() < 1e-12f) side = -Vector2.UnitY;
            side /= MathF.Max(MathF.Abs(side.X), MathF.Abs(side.Y));
            x_rect_pos = 0.5f + side.X / 2;
            y_rect_pos = 0.5f + side.Y / 2;
            bShow = true;
            return;
        }
        bShow = MathF.Abs(a) > 0.5f || MathF.Abs(b) > 0.5f;
        y_rect_pos = 1 - Mathx.Clamp01(0.5f - a);
        x_rect_pos = Mathx.Clamp01(0.5f - b);
    }
}
