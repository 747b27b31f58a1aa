using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI.Rendering;

/// <summary>
/// Draws the UI: before the cameras, every dirty canvas's quads into its own render texture (scissor for
/// rect masks); world canvases are then shown by their surface renderer in the 3D pass; after the cameras,
/// overlay canvases are drawn onto the screen.
/// </summary>
internal sealed class CanvasPainter : ICanvasPainter
{
    private readonly RenderSystem rendering;
    private readonly UISystem ui;
    private QuadVertex[] scratch = new QuadVertex[256];
    private readonly List<Canvas> canvases = new();      // this frame's canvases: painting may add or remove some

    private CanvasPainter(RenderSystem rendering, UISystem ui)
    {
        this.rendering = rendering; this.ui = ui;
        rendering.BeforeCameras += PaintDirty;
        rendering.AfterCameras += PaintOverlays;
    }

    /// <summary>Hooks the world's canvases to its renderer, once.</summary>
    public static void Attach(World world, UISystem ui)
    {
        if (ui.Painter is not null) return;
        ui.Painter = new CanvasPainter(world.Rendering, ui);
    }

    public bool Draws => rendering.Draws;

    private void PaintDirty()
    {
        canvases.Clear();
        canvases.AddRange(ui.Canvases);
        foreach (var c in canvases)
        {
            if (!c.IsDirty || !c.IsRootCanvas) continue;
            try
            {
                c.RebuildGeometry();
                Paint(c);
                // A world canvas's mipmaps are built once its picture has settled, when it is next shown: that takes
                // one more drawn frame, which nothing else would ask for when the picture stays as it is now.
                if (c.Mode == CanvasMode.World) rendering.MarkChanged();
            }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    /// <summary>
    /// Draws a canvas's quads into its render texture (made or resized to the canvas's pixel size): only the changed
    /// area when the texture already holds the rest of the picture.
    /// </summary>
    public void Paint(Canvas c)
    {
        var (w, h) = c.PixelSize;
        var area = c.ChangedArea;
        if (c.Texture is not { } rt || rt.Width != w || rt.Height != h)
        {
            c.Texture?.Destroy();
            c.Texture = rt = new RenderTexture(w, h) { Name = c.Name + " canvas", UseMipmaps = c.Mode == CanvasMode.World };
            c.Object.Get<CanvasSurface>()?.TextureChanged();
            area = null;
        }
        var b = rendering.Backend;
        if (area is not { } changed)
        {
            b.BeginTarget(rt, c.ClearColor);
            DrawList(b, c.DrawList, c.EffectiveScale, null);
            b.EndTarget();
            return;
        }
        if (PixelArea(changed, c.EffectiveScale, w, h) is not { } pixels) return;
        b.BeginTarget(rt, null);
        b.ClearArea(pixels, c.ClearColor);
        DrawList(b, c.DrawList, c.EffectiveScale, pixels);
        b.EndTarget();
    }

    /// <summary>
    /// A canvas area in whole texture pixels, one more on each side (a quad's edge pixels blend with what is next to
    /// them), within the texture; null when nothing is left.
    /// </summary>
    private static Rect? PixelArea(Rect area, float scale, int width, int height)
    {
        var x0 = Math.Max(0, MathF.Floor(area.XMin * scale) - 1);
        var y0 = Math.Max(0, MathF.Floor(area.YMin * scale) - 1);
        var x1 = Math.Min(width, MathF.Ceiling(area.XMax * scale) + 1);
        var y1 = Math.Min(height, MathF.Ceiling(area.YMax * scale) + 1);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : null;
    }

    /// <summary>Draws the batches in pixels; with a limit, only the quads that reach into it, clipped to it.</summary>
    private void DrawList(IRenderBackend b, CanvasDrawList list, float scale, Rect? limit)
    {
        var quads = list.Vertices;
        foreach (var batch in list.Batches)
        {
            Rect? clip = batch.Clip is { } k ? new Rect(k.X * scale, k.Y * scale, k.Width * scale, k.Height * scale) : null;
            if (limit is { } l)
            {
                var within = clip is { } kc ? Intersection(kc, l) : l;
                if (within is null) continue;
                clip = within;
            }
            var n = 0;
            if (scratch.Length < batch.QuadCount * 4) scratch = new QuadVertex[Math.Max(batch.QuadCount * 4, scratch.Length * 2)];
            for (var q = batch.FirstQuad; q < batch.FirstQuad + batch.QuadCount; q++)
            {
                var v = q * 4;
                if (limit is { } lim && !Reaches(quads, v, scale, lim)) continue;
                for (var i = 0; i < 4; i++)
                {
                    var u = quads[v + i];
                    scratch[n++] = new QuadVertex(u.Position * scale, u.Uv, u.Color);
                }
            }
            if (n == 0) continue;
            b.SetScissor(clip);
            b.DrawQuads(batch.Texture, scratch.AsSpan(0, n));
        }
        b.SetScissor(null);
    }

    private static bool Reaches(List<UIVertex> quads, int first, float scale, Rect limit)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = first; i < first + 4; i++)
        {
            var p = quads[i].Position * scale;
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return max.X >= limit.XMin && min.X <= limit.XMax && max.Y >= limit.YMin && min.Y <= limit.YMax;
    }

    private static Rect? Intersection(Rect a, Rect b)
    {
        var r = Rect.MinMax(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin), MathF.Min(a.XMax, b.XMax), MathF.Min(a.YMax, b.YMax));
        return r.Width > 0 && r.Height > 0 ? r : null;
    }

    private void PaintOverlays()
    {
        var overlays = canvases;
        overlays.Clear();
        foreach (var c in ui.Canvases)
        {
            if (c.Mode != CanvasMode.ScreenOverlay || c.Texture is null) continue;
            // Insertion by sorting order keeps equal orders in registration order.
            var i = overlays.Count;
            while (i > 0 && overlays[i - 1].SortingOrder > c.SortingOrder) i--;
            overlays.Insert(i, c);
        }
        if (overlays.Count == 0) return;
        var b = rendering.Backend;
        Span<QuadVertex> q = stackalloc QuadVertex[4];
        foreach (var c in overlays)
        {
            var rt = c.Texture!;
            var white = new Color32(255, 255, 255, 255);
            q[0] = new QuadVertex(new Vector2(0, 0), new Vector2(0, 0), white);
            q[1] = new QuadVertex(new Vector2(0, rt.Height), new Vector2(0, 1), white);
            q[2] = new QuadVertex(new Vector2(rt.Width, rt.Height), new Vector2(1, 1), white);
            q[3] = new QuadVertex(new Vector2(rt.Width, 0), new Vector2(1, 0), white);
            b.DrawQuads(rt, q, BlendMode.Premultiplied);
        }
    }
}
