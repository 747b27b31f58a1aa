using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI.Rendering;

/// <summary>
/// Shows a world canvas's render texture in the 3D pass: a flat quad or a curved strip over the canvas's
/// rectangle, in the canvas's own space. A canvas with see-through pixels is drawn with the transparent renderers
/// back to front; an opaque one with the opaque renderers, so it hides what is behind it before that is drawn.
/// </summary>
internal sealed class CanvasSurface : Renderer
{
    private Mesh? mesh;
    private (Rect Rect, CanvasShape Shape, float Angle, int Segments) built;
    private Canvas? canvas;
    private Material? blended, opaque;

    internal override Mesh? DrawMesh
    {
        get
        {
            canvas ??= Get<Canvas>();
            if (canvas is not { IsActiveAndEnabled: true, Mode: CanvasMode.World, IsRootCanvas: true } c || c.Texture is null) return null;
            var key = (c.RectTransform.Rect, c.Shape, c.CurveAngleDeg, c.CurveSegments);
            if (mesh is null || built != key)
            {
                mesh?.Destroy();
                mesh = Build(c);
                built = key;
            }
            if (blended is null) TextureChanged();
            SharedMaterial = c.IsOpaque ? opaque : blended;
            SortingOrder = c.SortingOrder;      // a higher order draws later, over canvases at any distance
            return mesh;
        }
    }

    /// <summary>Points the materials at the canvas's (new) render texture.</summary>
    public void TextureChanged()
    {
        canvas ??= Get<Canvas>();
        blended ??= new Material(BuiltinShaders.UnlitPremultiplied) { Name = Name + " canvas surface" };
        opaque ??= new Material(BuiltinShaders.Unlit) { Name = Name + " opaque canvas surface" };
        blended.MainTexture = opaque.MainTexture = canvas?.Texture;
    }

    /// <summary>The surface over a canvas's rectangle: one quad when flat, a strip of segments on the cylinder when curved.</summary>
    public static Mesh Build(Canvas c)
    {
        var rect = c.RectTransform.Rect;
        var segments = c.Shape == CanvasShape.Curved ? Math.Max(1, c.CurveSegments) : 1;
        var v = new Vector3[(segments + 1) * 2];
        var uv = new Vector2[v.Length];
        for (var i = 0; i <= segments; i++)
        {
            var u = (float)i / segments;
            v[2 * i] = c.CanvasPointToSurface(new Vector2(u * rect.Width, 0));
            v[2 * i + 1] = c.CanvasPointToSurface(new Vector2(u * rect.Width, rect.Height));
            uv[2 * i] = new Vector2(u, 0); uv[2 * i + 1] = new Vector2(u, 1);
        }
        var t = new int[segments * 6];
        for (var i = 0; i < segments; i++)
        {
            // Clockwise seen from the front (the -z side), this engine's front faces.
            int bl = 2 * i, tl = 2 * i + 1, br = 2 * i + 2, tr = 2 * i + 3;
            t[6 * i] = bl; t[6 * i + 1] = tl; t[6 * i + 2] = tr;
            t[6 * i + 3] = bl; t[6 * i + 4] = tr; t[6 * i + 5] = br;
        }
        var m = new Mesh { Name = c.Name + " surface", Vertices = v, Uv = uv, Triangles = t };
        m.RecalculateBounds();
        return m;
    }

    protected override void OnDestroyed() => mesh?.Destroy();
}
