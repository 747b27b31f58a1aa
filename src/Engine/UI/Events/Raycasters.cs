using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Plane = Stage.Mathematics.Plane;

namespace Stage.UI.Events;

/// <summary>Finds what a pointer hits; registered with the world's event system while enabled.</summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Adds this raycaster's hits for the pointer to the results.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera screen positions refer to (the main camera by default).</summary>
    public virtual Camera? EventCamera => Camera.Main;

    protected override void OnEnabled()
    {
        var s = UISystem.Current;
        if (!s.Raycasters.Contains(this)) s.Raycasters.Add(this);
    }

    protected override void OnDisabled() => UISystem.Current.Raycasters.Remove(this);

    /// <summary>The pointer's world ray: its own, else the event camera's ray through its screen position.</summary>
    protected Ray? GetRay(PointerEventData d) => d.WorldRay ?? EventCamera?.ScreenPointToRay(d.Position);
}

/// <summary>
/// Casts pointers against the graphics of the canvas on its object: flat canvases test each graphic's
/// world rectangle, curved ones map the ray to a canvas point first, overlays take the screen position.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects { None, ThreeD }

    private readonly List<(Graphic Graphic, Vector3 World, Vector2 CanvasPoint, float Distance)> hits = new();
    private Canvas? canvas;

    /// <summary>Whether colliders in front of the canvas block its hits.</summary>
    public BlockingObjects Blocking { get; set; }
    public int BlockingMask { get; set; } = ~0;
    /// <summary>Graphics turned away from the ray are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => canvas ??= Get<Canvas>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = Canvas;
        if (c is null || !c.IsActiveAndEnabled) return;
        hits.Clear();
        var cam = EventCamera;
        if (c.Mode == CanvasMode.ScreenOverlay) RaycastOverlay(c, eventData.Position);
        else
        {
            if (GetRay(eventData) is not { } ray) return;
            var blocking = BlockingDistance(ray, cam);
            if (c.Shape == CanvasShape.Curved) RaycastCurved(c, ray, blocking);
            else RaycastFlat(c, ray, blocking);
        }
        hits.Sort((a, b) => b.Graphic.Depth.CompareTo(a.Graphic.Depth));
        foreach (var (g, world, canvasPoint, distance) in hits)
        {
            var screen = c.Mode == CanvasMode.ScreenOverlay ? eventData.Position
                : cam is not null ? ToScreen(cam, world) : canvasPoint * c.RenderScale;
            results.Add(new RaycastResult
            {
                Object = g.Object, Module = this, Distance = distance, Depth = g.Depth, SortingOrder = c.Mode == CanvasMode.ScreenOverlay ? c.SortingOrder : 0,
                WorldPosition = world, WorldNormal = -g.Transform.Forward, ScreenPosition = screen, CanvasPosition = canvasPoint, Index = results.Count,
            });
        }
    }

    private static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private float BlockingDistance(Ray ray, Camera? cam)
    {
        if (Blocking != BlockingObjects.ThreeD) return float.PositiveInfinity;
        var far = cam?.FarClip ?? float.PositiveInfinity;
        return Physics.Raycast(ray, out var hit, far, BlockingMask) ? hit.Distance : float.PositiveInfinity;
    }

    /// <summary>Graphics this raycaster never hits (none by default).</summary>
    protected virtual bool IsIgnored(Graphic g) => false;

    private bool Eligible(Graphic g, Canvas c) => Drawn(g, c) && CanvasGroup.Allows(g.Transform, raycasts: true);

    // The cheap half of the test; the flat cast asks the canvas groups only for the graphics the ray hits.
    private bool Drawn(Graphic g, Canvas c) => g.Depth >= 0 && g.RaycastTarget && g.IsActiveAndEnabled && !IsIgnored(g) && c.Object.ActiveInHierarchy;

    private void RaycastFlat(Canvas c, Ray ray, float blocking)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        c.TryRayToCanvas(ray, bounded: false, out var canvasPoint, out _, out _);
        var graphics = c.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!Drawn(g, c)) continue;
            if (IgnoreReversedGraphics && Vector3.Dot(ray.Direction, g.Transform.Forward) <= 0) continue;
            g.RectTransform.GetWorldCorners(corners);
            if (!RayHitsRectangle(ray, corners, out var world, out var distance) || distance >= blocking) continue;
            if (!CanvasGroup.Allows(g.Transform, raycasts: true) || !Accepts(g, world)) continue;
            hits.Add((g, world, canvasPoint, distance));
        }
    }

    private void RaycastCurved(Canvas c, Ray ray, float blocking)
    {
        if (!c.TryRayToCanvas(ray, out var canvasPoint, out var distance, out var world) || distance >= blocking) return;
        if (IgnoreReversedGraphics && !c.HitsFront(ray, world)) return;
        var flatWorld = c.Transform.TransformPoint(c.CanvasPointToLocal(canvasPoint));
        foreach (var g in c.Graphics)
        {
            if (!Eligible(g, c) || !Contains(g, flatWorld) || !Accepts(g, flatWorld)) continue;
            hits.Add((g, world, canvasPoint, distance));
        }
    }

    private void RaycastOverlay(Canvas c, Vector2 screen)
    {
        var canvasPoint = screen / c.RenderScale;
        var flatWorld = c.Transform.TransformPoint(c.CanvasPointToLocal(canvasPoint));
        foreach (var g in c.Graphics)
        {
            if (!Eligible(g, c) || !Contains(g, flatWorld) || !Accepts(g, flatWorld)) continue;
            hits.Add((g, flatWorld, canvasPoint, 0));
        }
    }

    private static bool Contains(Graphic g, Vector3 world)
    {
        var l = g.Transform.InverseTransformPoint(world);
        var r = g.RectTransform.Rect;
        return l.X >= r.XMin && l.X < r.XMax && l.Y >= r.YMin && l.Y < r.YMax;
    }

    private static bool Accepts(Graphic g, Vector3 world)
    {
        if (!RectMask.PassesMasks(g.Transform, world)) return false;
        var l = g.Transform.InverseTransformPoint(world);
        return g.IsRaycastLocationValid(new Vector2(l.X, l.Y));
    }

    /// <summary>The ray against a rectangle given by its corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public static bool RayHitsRectangle(Ray ray, ReadOnlySpan<Vector3> c, out Vector3 world, out float distance)
    {
        world = default; distance = 0;
        var up = c[1] - c[0]; var right = c[3] - c[0];
        var normal = Vector3.Cross(up, right);
        if (normal.LengthSquared() < 1e-18f) return false;
        var plane = new Plane(normal, c[0]);
        if (!plane.Raycast(ray, out var enter)) return false;
        var p = ray.GetPoint(enter);
        var b = Vector3.Dot(p - c[0], right);
        var l = Vector3.Dot(p - c[0], up);
        if (b < 0 || b >= right.LengthSquared() || l < 0 || l >= up.LengthSquared()) return false;
        world = c[0] + l * up / up.LengthSquared() + b * right / right.LengthSquared();
        distance = enter;
        return true;
    }
}

/// <summary>Casts pointers against colliders, nearest first.</summary>
public class PhysicsRaycaster : BaseRaycaster
{
    /// <summary>The layers whose colliders take pointer events.</summary>
    public int EventMask { get; set; } = ~0;
    /// <summary>The longest hit distance when there is no event camera.</summary>
    public float MaxDistance { get; set; } = 1000;

    private readonly List<RaycastHit> physicsHits = new();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (GetRay(eventData) is not { } ray) return;
        var cam = EventCamera;
        var max = cam is not null ? cam.FarClip - cam.NearClip : MaxDistance;
        var mask = EventMask & (cam?.CullingMask ?? ~0);
        Physics.RaycastAll(ray, physicsHits, max, mask);
        foreach (var h in physicsHits)
        {
            var screen = eventData.Position;
            if (cam is not null) { var s = cam.WorldToScreenPoint(h.Point); screen = new Vector2(s.X, s.Y); }
            results.Add(new RaycastResult
            {
                Object = h.Collider.Object, Module = this, Distance = h.Distance, WorldPosition = h.Point, WorldNormal = h.Normal,
                ScreenPosition = screen, Index = results.Count,
            });
        }
    }
}
