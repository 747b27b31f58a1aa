using System.Numerics;
using Stage.UI.Events;
using Plane = Stage.Mathematics.Plane;

namespace Stage.UI;

/// <summary>Pointer positions in a rectangle's local space, for world rays, curved canvases and overlays alike.</summary>
public static class RectTransformUtility
{
    /// <summary>Where the pointer is in the rectangle's local plane (also outside it, for drags); false when it cannot be placed.</summary>
    public static bool TryGetLocalPoint(RectTransform rect, PointerEventData d, out Vector2 local)
    {
        local = default;
        var canvas = rect.Canvas;
        Vector3 world;
        if (canvas is { Mode: CanvasMode.ScreenOverlay })
        {
            world = canvas.Transform.TransformPoint(canvas.CanvasPointToLocal(d.Position / canvas.RenderScale));
        }
        else
        {
            var ray = d.WorldRay ?? (d.PressEventCamera ?? d.EnterEventCamera ?? Stage.Rendering.Camera.Main)?.ScreenPointToRay(d.Position);
            if (ray is not { } r) return false;
            if (canvas is not null)
            {
                if (!canvas.TryRayToCanvas(r, bounded: false, out var cp, out _, out _)) return false;
                world = canvas.Transform.TransformPoint(canvas.CanvasPointToLocal(cp));
            }
            else
            {
                var plane = new Plane(rect.Forward, rect.Position);
                if (!plane.Raycast(r, out var enter) && !new Plane(-rect.Forward, rect.Position).Raycast(r, out enter)) return false;
                world = r.GetPoint(enter);
            }
        }
        var l = rect.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Whether the pointer lies inside the rectangle.</summary>
    public static bool RectangleContainsPointer(RectTransform rect, PointerEventData d) =>
        TryGetLocalPoint(rect, d, out var p) && rect.Rect.Contains(p);
}
