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
            }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    /// <summary>Draws a canvas's quads into its render texture (made or resized to the canvas's pixel size).</summary>
    public void Paint(Canvas c)
    {
        var (w, h) = c.PixelSize;
        if (c.Texture is not { } rt || rt.Width != w || rt.Height != h)
        {
            c.Texture?.Destroy();
            c.Texture = rt = new RenderTexture(w, h) { Name = c.Name + " canvas", UseMipmaps = c.Mode == CanvasMode.World };
            c.Object.Get<CanvasSurface>()?.TextureChanged();
        }
        var b = rendering.Backend;
        b.BeginTarget(rt, c.ClearColor);
        DrawList(b, c.DrawList, c.EffectiveScale, Vector2.Zero);
        b.EndTarget();
    }

    private void DrawList(IRenderBackend b, CanvasDrawList list, float scale, Vector2 offset)
    {
        var quads = list.Quads;
        foreach (var batch in list.DrawBatches)
        {
            var n = batch.QuadCount * 4;
            if (scratch.Length < n) scratch = new QuadVertex[Math.Max(n, scratch.Length * 2)];
            for (var i = 0; i < n; i++)
            {
                var v = quads[batch.FirstQuad * 4 + i];
                scratch[i] = new QuadVertex(v.Position * scale + offset, v.Uv, v.Color);
            }
            b.SetScissor(batch.Clip is { } k ? new Rect(k.X * scale + offset.X, k.Y * scale + offset.Y, k.Width * scale, k.Height * scale) : null);
            b.DrawQuads(batch.Texture, scratch.AsSpan(0, n));
        }
        b.SetScissor(null);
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
