using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>Where a canvas is shown: as a surface in the 3D scene, or over the screen.</summary>
public enum CanvasMode { World, ScreenOverlay }

/// <summary>The surface a world canvas is drawn on.</summary>
public enum CanvasShape { Flat, Curved }

/// <summary>
/// The root of a UI tree. Its graphics are drawn, in hierarchy order, into the canvas's own render
/// texture, only when something in it changed; the texture is then shown on a flat quad or a curved
/// strip in the 3D pass (or over the screen for overlays). Rays meet it through <see cref="TryRayToCanvas"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private readonly HashSet<Graphic> registered = new();
    private readonly List<Graphic> ordered = new();
    private float curveAngle = 60;
    private CanvasShape shape;
    private float renderScale = 1;
    private CanvasMode mode;
    private Color clearColor = Color.Clear;
    private CanvasDrawList previousList = new();
    // One helper for every rebuild: its list keeps its room, so a rebuild of the same quads allocates nothing.
    private readonly VertexHelper vertexHelper = new();
    private readonly HashSet<Graphic> touched = new();
    private bool redrawAll = true;
    private (Color Clear, float Scale, Vector2 Size) drawnWith;

    /// <summary>World surface or screen overlay.</summary>
    public CanvasMode Mode { get => mode; set { if (mode != value) { mode = value; SetDirty(); } } }
    /// <summary>Flat quad or curved strip (world canvases only).</summary>
    public CanvasShape Shape { get => shape; set { if (shape != value) { shape = value; SurfaceVersion++; SetDirty(); } } }
    /// <summary>The arc the curved strip spans, in degrees (its width wraps around a vertical axis).</summary>
    public float CurveAngleDeg { get => curveAngle; set { var v = Math.Clamp(value, 0.01f, 359f); if (curveAngle != v) { curveAngle = v; SurfaceVersion++; } } }
    /// <summary>Quads of the curved strip.</summary>
    public int CurveSegments { get; set; } = 32;
    /// <summary>Render-texture pixels per canvas unit.</summary>
    public float RenderScale { get => renderScale; set { var v = Math.Max(0.01f, value); if (renderScale != v) { renderScale = v; SetDirty(); } } }
    /// <summary>Overlays with a higher order are drawn later (on top) and win ray ties.</summary>
    public int SortingOrder { get; set; }
    /// <summary>The colour the texture is cleared to before the graphics are drawn.</summary>
    public Color ClearColor { get => clearColor; set { if (clearColor != value) { clearColor = value; SetDirty(); } } }

    /// <summary>False for a canvas inside another: its graphics are drawn by the outer one.</summary>
    public bool IsRootCanvas => RectTransform.Canvas == this;

    /// <summary>Whether the canvas's picture must be drawn again.</summary>
    public bool IsDirty { get; private set; } = true;
    /// <summary>How many times the canvas's geometry was rebuilt (for tests and the benchmark).</summary>
    public int RebuildCount { get; private set; }
    /// <summary>The quads of the last rebuild.</summary>
    public CanvasDrawList DrawList { get; private set; } = new();
    /// <summary>
    /// The part of the picture (canvas units from the bottom-left) the last rebuild changed; null when all of it
    /// must be drawn again, an empty rectangle when nothing changed.
    /// </summary>
    internal Rect? ChangedArea { get; private set; }
    /// <summary>
    /// Whether every pixel of the last rebuilt picture is opaque: the clear colour is, or the first quad is a plain
    /// opaque colour over the whole canvas (a panel's background). Such a canvas is drawn as opaque geometry.
    /// </summary>
    public bool IsOpaque { get; private set; }
    /// <summary>The texture the canvas is drawn into (made by the renderer; null headless).</summary>
    public RenderTexture? Texture { get; internal set; }
    /// <summary>Grows when the surface's shape changes (the renderer rebuilds its mesh).</summary>
    internal int SurfaceVersion { get; private set; }
    internal bool OrderDirty = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform: make its object with SceneObject.CreateUI.");

    /// <summary>The largest texture side a canvas is drawn at; bigger canvases are drawn at a lower scale.</summary>
    public const int MaxTextureSize = 8192;

    /// <summary>The canvas's size in texture pixels (at most <see cref="MaxTextureSize"/> a side).</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            var r = RectTransform.Rect;
            var scale = EffectiveScale;
            return (Math.Max(1, (int)MathF.Ceiling(r.Width * scale - 1e-3f)), Math.Max(1, (int)MathF.Ceiling(r.Height * scale - 1e-3f)));
        }
    }

    /// <summary>Texture pixels per canvas unit as drawn: the render scale, lowered for canvases too big for a texture.</summary>
    public float EffectiveScale
    {
        get
        {
            var r = RectTransform.Rect;
            var longest = MathF.Max(r.Width, r.Height) * renderScale;
            return longest > MaxTextureSize ? renderScale * MaxTextureSize / longest : renderScale;
        }
    }

    /// <summary>The graphics in draw order (back to front) as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> Graphics { get { RefreshOrderIfNeeded(); return ordered; } }

    /// <summary>Marks the picture as changed; all of it is drawn again in the next render phase.</summary>
    public void SetDirty() { IsDirty = true; redrawAll = true; Stage.Hosting.World.Current?.Rendering.MarkChanged(); }

    /// <summary>
    /// Marks the geometry as changed: the next rebuild compares it with the last one and only the part that differs
    /// is drawn again. A graphic passed here is drawn again even where its quads stayed the same (its texture may not have).
    /// </summary>
    internal void SetChanged(Graphic? graphic = null)
    {
        IsDirty = true;
        Stage.Hosting.World.Current?.Rendering.MarkChanged();
        if (graphic is not null) touched.Add(graphic);
    }

    protected override void OnCreate()
    {
        _ = RectTransform;
        RectTransform.ForgetCanvas();
    }

    protected override void OnEnabled()
    {
        var s = UISystem.Current;
        if (!s.Canvases.Contains(this)) s.Canvases.Add(this);
        RectTransform.ForgetCanvas();
        foreach (var g in Object.GetAll<Graphic>(inChildren: true, includeInactive: true)) g.CanvasChanged();
        OrderDirty = true;
        SetDirty();
        if (Get<Rendering.CanvasSurface>() is null) Object.Add<Rendering.CanvasSurface>();
    }

    protected override void OnDisabled() => UISystem.Current.Canvases.Remove(this);

    protected override void OnDestroyed()
    {
        RectTransform.ForgetCanvas();
        Texture?.Destroy();
        Texture = null;
    }

    internal void Register(Graphic g)
    {
        registered.Add(g);
        OrderDirty = true; SetChanged();
    }

    internal void Unregister(Graphic g)
    {
        if (registered.Remove(g)) { g.depth = -1; OrderDirty = true; SetChanged(); }
    }

    /// <summary>Brings every canvas's layout and draw order up to date now.</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.LayoutPass();

    internal void RefreshOrderIfNeeded()
    {
        if (!OrderDirty) return;
        OrderDirty = false;
        ordered.Clear();
        foreach (var g in registered) g.depth = -1;
        Collect(Transform);
        for (var i = 0; i < ordered.Count; i++) ordered[i].depth = i;
    }

    private void Collect(Transform t)
    {
        if (!t.Object.ActiveInHierarchy) return;
        var g = t.Object.Get<Graphic>();
        if (g is not null && g.IsActiveAndEnabled && registered.Contains(g)) ordered.Add(g);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>Rebuilds the quads of every drawn graphic, with group alpha and mask clips applied.</summary>
    internal void RebuildGeometry()
    {
        RefreshOrderIfNeeded();
        IsDirty = false;
        RebuildCount++;
        (previousList, DrawList) = (DrawList, previousList);
        DrawList.Clear();
        var toLocal = Transform.WorldToLocal;
        var origin = RectTransform.Rect.Min;
        var vh = vertexHelper;
        foreach (var g in ordered)
        {
            var alpha = CanvasGroup.AlphaFor(g.Transform, Transform);
            if (alpha <= 0) continue;
            vh.Clear();
            g.PopulateMesh(vh);
            if (vh.QuadCount == 0) continue;
            var toCanvas = g.Transform.LocalToWorld * toLocal;
            DrawList.Append(g, g.MainTexture, ClipFor(g.Transform, toLocal, origin), vh.Vertices, toCanvas, origin, alpha);
        }
        IsOpaque = ClearColor.A >= 1 || CoveredByFirstQuad();
        var now = (ClearColor, EffectiveScale, RectTransform.Rect.Size);
        ChangedArea = redrawAll || now != drawnWith ? null : Difference(previousList, DrawList);
        redrawAll = false;
        drawnWith = now;
        touched.Clear();
    }

    /// <summary>Whether the first quad is an untextured, unclipped, opaque rectangle over every pixel of the texture.</summary>
    private bool CoveredByFirstQuad()
    {
        if (DrawList.Batches.Count == 0 || DrawList.Batches[0] is not { Texture: null, Clip: null }) return false;
        var v = DrawList.Vertices;
        var (w, h) = PixelSize;
        var scale = EffectiveScale;
        const float e = 1e-3f;
        Vector2 bl = v[0].Position, tl = v[1].Position, tr = v[2].Position, br = v[3].Position;
        var upright = bl.X == tl.X && tr.X == br.X && bl.Y == br.Y && tl.Y == tr.Y;
        var covers = bl.X <= e && bl.Y <= e && tr.X >= w / scale - e && tr.Y >= h / scale - e;
        return upright && covers && v[0].Color.A == 255 && v[1].Color.A == 255 && v[2].Color.A == 255 && v[3].Color.A == 255;
    }

    /// <summary>
    /// The area where two pictures differ. Graphics are compared at the same place in the draw order, so a pixel
    /// outside the area is covered by the same quads in the same order in both.
    /// </summary>
    private Rect Difference(CanvasDrawList before, CanvasDrawList after)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        void Grow(Rect? r)
        {
            if (r is not { } k) return;
            min = Vector2.Min(min, k.Min); max = Vector2.Max(max, k.Max);
        }
        var a = before.Graphics; var b = after.Graphics;
        for (var i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            if (i < a.Count && i < b.Count && !touched.Contains(b[i].Graphic) && CanvasDrawList.Same(before, a[i], after, b[i])) continue;
            if (i < a.Count) Grow(before.Extent(a[i].FirstVertex, a[i].VertexCount, a[i].Clip));
            if (i < b.Count) Grow(after.Extent(b[i].FirstVertex, b[i].VertexCount, b[i].Clip));
        }
        return max.X > min.X ? Rect.MinMax(min.X, min.Y, max.X, max.Y) : default;
    }

    /// <summary>The intersection of the rect masks above a transform, in canvas units; null when none.</summary>
    internal Rect? ClipFor(Transform t, in Matrix4x4 canvasWorldToLocal, Vector2 origin)
    {
        Rect? clip = null;
        Span<Vector3> c = stackalloc Vector3[4];
        for (var p = t; p is not null && p != Transform; p = p.Parent)
        {
            if (p.Object.Get<RectMask>() is not { IsActiveAndEnabled: true } || p is not RectTransform r) continue;
            r.GetWorldCorners(c);
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var w in c)
            {
                var l = Vector3.Transform(w, canvasWorldToLocal);
                var q = new Vector2(l.X, l.Y) - origin;
                min = Vector2.Min(min, q); max = Vector2.Max(max, q);
            }
            var m = Rect.MinMax(min.X, min.Y, max.X, max.Y);
            clip = clip is { } k ? Rect.MinMax(MathF.Max(k.XMin, m.XMin), MathF.Max(k.YMin, m.YMin), MathF.Min(k.XMax, m.XMax), MathF.Min(k.YMax, m.YMax)) : m;
        }
        return clip;
    }

    private float Radius => RectTransform.Rect.Width / (curveAngle * Mathx.Deg2Rad);

    private bool IsCurved => mode == CanvasMode.World && shape == CanvasShape.Curved;

    /// <summary>
    /// Where a ray meets the canvas's surface: the canvas point in canvas units from the bottom-left corner
    /// (y up), the distance along the ray and the world point. False when it misses the canvas.
    /// </summary>
    public bool TryRayToCanvas(in Ray ray, out Vector2 canvasPoint, out float distance, out Vector3 worldPoint) =>
        TryRayToCanvas(ray, bounded: true, out canvasPoint, out distance, out worldPoint);

    /// <summary>As <see cref="TryRayToCanvas(in Ray, out Vector2, out float, out Vector3)"/>; unbounded also answers past the edges (drags).</summary>
    internal bool TryRayToCanvas(in Ray ray, bool bounded, out Vector2 canvasPoint, out float distance, out Vector3 worldPoint)
    {
        canvasPoint = default; distance = 0; worldPoint = default;
        var rect = RectTransform.Rect;
        var o = Transform.InverseTransformPoint(ray.Origin);
        var d = Transform.InverseTransformPoint(ray.Origin + ray.Direction) - o;
        Vector3 local;
        if (!IsCurved)
        {
            if (MathF.Abs(d.Z) < 1e-9f) return false;
            var t = -o.Z / d.Z;
            if (t < 0) return false;
            local = o + d * t;
            canvasPoint = new Vector2(local.X - rect.XMin, local.Y - rect.YMin);
        }
        else
        {
            var r = Radius; var cx = rect.Center.X;
            float ox = o.X - cx, oz = o.Z + r;
            var a = d.X * d.X + d.Z * d.Z;
            if (a < 1e-12f) return false;
            var b = 2 * (d.X * ox + d.Z * oz);
            var c = ox * ox + oz * oz - r * r;
            var disc = b * b - 4 * a * c;
            if (disc < 0) return false;
            var sq = MathF.Sqrt(disc);
            var half = curveAngle * Mathx.Deg2Rad / 2;
            var found = false;
            local = default;
            foreach (var t in new[] { (-b - sq) / (2 * a), (-b + sq) / (2 * a) })
            {
                if (t < 0) continue;
                var p = o + d * t;
                var phi = MathF.Atan2(p.X - cx, p.Z + r);
                if (bounded && MathF.Abs(phi) > half) continue;
                if (!bounded && MathF.Cos(phi) <= 0) continue;
                local = p;
                canvasPoint = new Vector2(cx + r * phi - rect.XMin, p.Y - rect.YMin);
                found = true;
                break;
            }
            if (!found) return false;
        }
        if (bounded && (canvasPoint.X < 0 || canvasPoint.Y < 0 || canvasPoint.X > rect.Width || canvasPoint.Y > rect.Height)) return false;
        worldPoint = Transform.TransformPoint(local);
        distance = Vector3.Distance(worldPoint, ray.Origin);
        return true;
    }

    /// <summary>Whether a ray meets the surface at a world point from the front (the side the canvas is seen from).</summary>
    public bool HitsFront(in Ray ray, Vector3 worldPoint)
    {
        var o = Transform.InverseTransformPoint(ray.Origin);
        var d = Transform.InverseTransformPoint(ray.Origin + ray.Direction) - o;
        if (!IsCurved) return d.Z > 0;
        // The front of the strip faces its axis: a ray from the front travels away from the axis.
        var p = Transform.InverseTransformPoint(worldPoint);
        var outward = new Vector3(p.X - RectTransform.Rect.Center.X, 0, p.Z + Radius);
        return Vector3.Dot(d, outward) > 0;
    }

    /// <summary>The canvas point as a point of the canvas's flat (unrolled) local plane, where its rectangles live.</summary>
    public Vector3 CanvasPointToLocal(Vector2 canvasPoint)
    {
        var min = RectTransform.Rect.Min;
        return new Vector3(canvasPoint.X + min.X, canvasPoint.Y + min.Y, 0);
    }

    /// <summary>The canvas point on the shown surface, in the canvas's local space (bent for curved canvases).</summary>
    public Vector3 CanvasPointToSurface(Vector2 canvasPoint)
    {
        var flat = CanvasPointToLocal(canvasPoint);
        if (!IsCurved) return flat;
        var r = Radius; var cx = RectTransform.Rect.Center.X;
        var phi = (flat.X - cx) / r;
        return new Vector3(cx + r * MathF.Sin(phi), flat.Y, -r + r * MathF.Cos(phi));
    }
}
