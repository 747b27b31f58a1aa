/*
 * Draws a string as textured quads, one per visible glyph, and reports preferred sizes to the
 * layout system. Setters that change a value mark both drawing and layout dirty; the results
 * themselves are computed on demand. Reading a preferred size or the layout first requests the
 * characters from the font, then compares a key of the inputs with the stored one and calls
 * TextGenerator on a mismatch. PopulateMesh turns that layout into quads, using glyph entries from
 * the font's atlas.
 */
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI.Layout;

namespace Stage.UI.Typography;

/// <summary>A text in a rectangle, laid out with its font's real metrics (also headless).</summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string value = "";
    private Font? font;
    private int fontSize = 14;
    private TextAnchor alignment;
    private HorizontalWrap horizontalOverflow;
    private VerticalWrap verticalOverflow;
    private float lineSpacing = 1;
    private TextLayout? cached;
    /// <summary>
    /// Holds the inputs that produced the cached layout. Any new setting that affects layout must
    /// join this key, or Layout keeps returning a stale result.
    /// </summary>
    private (string, int, Vector2, int, TextAnchor, HorizontalWrap, VerticalWrap, float, Font?) cacheKey;

    /// <summary>The text shown.</summary>
    public string Value { get => value; set { var v = value ?? ""; if (this.value != v) { this.value = v; Changed(); } } }
    /// <summary>
    /// The default font is looked up on first read and kept; that read does not mark anything
    /// dirty.
    /// </summary>
    public Font Font { get => font ??= Font.Default; set { if (font != value) { font = value; Changed(); } } }
    /// <summary>The height of a line in canvas units.</summary>
    public int FontSize { get => fontSize; set { var v = Math.Max(1, value); if (fontSize != v) { fontSize = v; Changed(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; Changed(); } } }
    public HorizontalWrap HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; Changed(); } } }
    public VerticalWrap VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; Changed(); } } }
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; Changed(); } } }

    public TextSettings Settings => new(Font, fontSize, lineSpacing, alignment, horizontalOverflow, verticalOverflow);

    /// <summary>The width of the text on one line (per paragraph).</summary>
    public float PreferredWidth
    {
        get
        {
            Prepare();
            // The width slot is a constant 0 because this measurement ignores the rectangle, so
            // resizing does not invalidate it.
            var key = (value, Settings, Font.Version, 0f);
            if (!preferredWidthKey.Equals(key)) { preferredWidth = TextGenerator.PreferredWidth(value, Settings); preferredWidthKey = key; }
            return preferredWidth;
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            Prepare();
            // The result depends on the width at the moment of reading, so the width must be
            // settled before this height is used.
            var width = RectTransform.Rect.Width;
            var key = (value, Settings, Font.Version, width);
            if (!preferredHeightKey.Equals(key)) { preferredHeight = TextGenerator.PreferredHeight(value, Settings, width); preferredHeightKey = key; }
            return preferredHeight;
        }
    }

    private float preferredWidth, preferredHeight;
    /// <summary>
    /// The default keys hold a null string while value is never null, so the first read computes.
    /// </summary>
    private (string, TextSettings, int, float) preferredWidthKey, preferredHeightKey;

    /// <summary>The layout in the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            Prepare();
            var size = RectTransform.Rect.Size;
            var f = Font;
            // Built after Prepare, so a font version changed by the request is already part of the
            // key.
            var key = (value, fontSize, size, f.Version, alignment, horizontalOverflow, verticalOverflow, lineSpacing, f);
            if (cached is null || !cacheKey.Equals(key))
            {
                cached = TextGenerator.Layout(value, Settings, size.X, size.Y);
                cacheKey = key;
            }
            return cached;
        }
    }

    public override Texture? MainTexture => Font.GetAtlas(AtlasPixelSize)?.Texture;

    /// <summary>The pixel size glyphs are drawn at: the font size in the canvas texture's pixels.</summary>
    private int AtlasPixelSize => (int)MathF.Round(fontSize * (Canvas?.EffectiveScale ?? 1));

    private void Prepare() => Font.RequestCharacters(value);

    private void Changed()
    {
        SetDirty();
        SetLayoutDirty();
    }

    protected internal override void PopulateMesh(VertexHelper vh)
    {
        var f = Font;
        var atlas = f.GetAtlas(AtlasPixelSize);
        if (atlas is null) return;
        var layout = Layout;
        var r = RectTransform.Rect;
        // Atlas glyphs are measured in pixels: font size 14 with an atlas of pixel size 28 gives
        // 0.5, so a glyph 20 pixels high covers 10 units.
        var k = fontSize / (float)atlas.PixelSize;        // canvas units per atlas pixel
        var c = VertexColor;
        foreach (var g in layout.Glyphs)
        {
            // Characters the font lacks are drawn as '?', and a glyph without an atlas entry is
            // skipped; neither moves its neighbours, whose positions come from the layout.
            if (!atlas.Entries.TryGetValue(f.HasGlyph(g.Codepoint) ? g.Codepoint : '?', out var e)) continue;
            var x0 = r.XMin + g.X + e.Glyph.OffsetX * k;
            // Layout y runs down from the box top while the rectangle's y runs up, hence the
            // subtraction. With YMax 50, LineTop 14, OffsetY 4 and k 0.5 the glyph's top is at 34.
            var yTop = r.YMax - g.LineTop - e.Glyph.OffsetY * k;
            vh.AddRect(new Rect(x0, yTop - e.Glyph.Height * k, e.Glyph.Width * k, e.Glyph.Height * k), e.Uv, c);
        }
    }

    /// <summary>
    /// Nothing to gather in advance, since the preferred sizes are computed when read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
