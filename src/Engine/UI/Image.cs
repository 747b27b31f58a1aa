using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI.Layout;

namespace Stage.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType { Simple, Filled }

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour) in a rectangle, whole or partly filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethod fill;
    private float fillAmount = 1;
    private int fillOrigin;
    private bool fillClockwise = true;
    private bool preserveAspect;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; SetDirty(); SetLayoutDirty(); } } }
    public ImageType Type { get => type; set { if (type != value) { type = value; SetDirty(); } } }
    public FillMethod Fill { get => fill; set { if (fill != value) { fill = value; SetDirty(); } } }
    /// <summary>The filled part, 0..1.</summary>
    public float FillAmount { get => fillAmount; set { var v = Mathx.Clamp01(value); if (fillAmount != v) { fillAmount = v; SetDirty(); } } }
    /// <summary>Where filling starts: 0 left/bottom, 1 right/top; for radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; SetDirty(); } } }
    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; SetDirty(); } } }
    /// <summary>Shows the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetDirty(); } } }
    /// <summary>Hits on pixels with a lower alpha pass through (0 = every pixel of the rectangle counts).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => sprite?.Texture;

    /// <summary>The rectangle the sprite is drawn in (the whole rectangle, or its aspect-kept centre).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!preserveAspect || sprite is null || sprite.Rect.Height <= 0 || r.Height <= 0) return r;
            var spriteAspect = sprite.Rect.Width / sprite.Rect.Height;
            var rectAspect = r.Width / r.Height;
            if (spriteAspect > rectAspect)
            {
                var h = r.Width / spriteAspect;
                return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
            }
            var w = r.Height * spriteAspect;
            return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
        }
    }

    protected internal override void PopulateMesh(VertexHelper vh)
    {
        var r = DrawRect;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var c = VertexColor;
        if (type == ImageType.Simple || fillAmount >= 1) { vh.AddRect(r, uv, c); return; }
        if (fillAmount <= 0) return;
        switch (fill)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * fillAmount; var uw = uv.Width * fillAmount;
                if (fillOrigin == 1) vh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), c);
                else vh.AddRect(new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), c);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * fillAmount; var uh = uv.Height * fillAmount;
                if (fillOrigin == 1) vh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), c);
                else vh.AddRect(new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), c);
                break;
            }
            default: AddRadial(vh, r, uv, c); break;
        }
    }

    // Radial fill: a fan of thin quads (degenerate triangles as quads) from the centre.
    private void AddRadial(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        const int steps = 64;
        var startAngle = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * Mathx.Deg2Rad;
        var sweep = MathF.Tau * fillAmount * (fillClockwise ? -1 : 1);
        var n = Math.Max(1, (int)MathF.Ceiling(steps * fillAmount));
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Vector2> t = stackalloc Vector2[4];
        var centre = r.Center;
        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var s = 1 / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));   // to the square's edge
            return d * s;
        }
        for (var i = 0; i < n; i++)
        {
            var a0 = startAngle + sweep * i / n;
            var a1 = startAngle + sweep * (i + 1) / n;
            var e0 = Edge(a0); var e1 = Edge(a1);
            var q0 = (e0 + Vector2.One) / 2; var q1 = (e1 + Vector2.One) / 2;
            p[0] = centre; p[1] = centre; p[2] = r.Min + q0 * r.Size; p[3] = r.Min + q1 * r.Size;
            var uc = uv.Center;
            t[0] = uc; t[1] = uc; t[2] = uv.Min + q0 * uv.Size; t[3] = uv.Min + q1 * uv.Size;
            if (fillClockwise) { (p[2], p[3]) = (p[3], p[2]); (t[2], t[3]) = (t[3], t[2]); }
            vh.AddQuad(p, t, c);
        }
    }

    /// <summary>With an alpha threshold, a hit counts only where the sprite's pixel is at least that opaque.</summary>
    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || sprite is null) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        if (!sprite.Texture.IsReadable)
        {
            Log.Warning($"Image '{Name}': the alpha hit test needs a readable texture; every point counts.");
            AlphaHitTestMinimumThreshold = 0;
            return true;
        }
        var r = DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var t = (localPoint - r.Min) / r.Size;
        if (type == ImageType.Filled && !InFill(t)) return false;
        var uv = sprite.UvRect;
        var a = sprite.Texture.GetPixelBilinear(uv.X + t.X * uv.Width, uv.Y + t.Y * uv.Height).A;
        return a >= AlphaHitTestMinimumThreshold;
    }

    private bool InFill(Vector2 t) => fill switch
    {
        FillMethod.Horizontal => fillOrigin == 1 ? t.X >= 1 - fillAmount : t.X <= fillAmount,
        FillMethod.Vertical => fillOrigin == 1 ? t.Y >= 1 - fillAmount : t.Y <= fillAmount,
        _ => true,
    };

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>A texture (a video frame, a page) in a rectangle, with a texture-coordinate rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { if (texture != value) { texture = value; SetDirty(); } } }
    /// <summary>The part of the texture shown (0..1, v up); a negative height flips it.</summary>
    public Rect UvRect { get => uvRect; set { if (uvRect != value) { uvRect = value; SetDirty(); } } }

    public override Texture? MainTexture => texture;

    protected internal override void PopulateMesh(VertexHelper vh) => vh.AddRect(RectTransform.Rect, uvRect, VertexColor);
}
