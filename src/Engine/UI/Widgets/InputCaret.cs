/*
 * Maps between character indices and positions in a laid-out label, and times the caret's
 * blinking. The static methods scan the layout's glyphs, whose Index is a UTF-16 offset into the
 * text; control characters such as line breaks have no glyph, so an index may match none. Blink
 * compares the clock with the start set by Restart and redraws when visibility flips, while the
 * field builds the actual geometry.
 */
using System.Numerics;
using Stage.Core;
using Stage.UI.Typography;

namespace Stage.UI.Widgets;

/// <summary>Draws an input field's caret and selection over its label, and blinks the caret.</summary>
internal sealed class InputCaret : Graphic
{
    private float blinkStart;
    private bool shown = true;

    public InputField? Field;

    public void Restart()
    {
        blinkStart = Time.UnscaledTime;
        shown = true;
        SetDirty();
    }

    public void Blink()
    {
        var rate = Field?.CaretBlinkRate ?? 0;
        if (rate <= 0) return;
        var period = 1 / rate;
        // Visible in the first half of each period: a rate of 2 gives a period of 0.5 s, shown for
        // 0.25 s and hidden for 0.25 s.
        var visible = (Time.UnscaledTime - blinkStart) % period < period / 2;
        if (visible == shown) return;
        shown = visible;
        SetDirty();
    }

    protected internal override void PopulateMesh(VertexHelper vh) => Field?.BuildCaretGeometry(vh, shown);

    private static float Advance(Text t, PlacedGlyph g) => t.Font.GetAdvance(g.Codepoint, t.FontSize);

    /// <summary>The caret's x from the label's left edge and its line's top from the label's top.</summary>
    public static (float X, float Top) PositionOf(Text t, TextLayout layout, int index)
    {
        PlacedGlyph? before = null;
        foreach (var g in layout.Glyphs)
        {
            // An index without a glyph, such as the text's end or a line break, falls back to the
            // right edge of the closest glyph before it. In "ab\ncd", index 2 lands after 'b'.
            if (g.Index == index) return (g.X, g.LineTop);
            if (g.Index < index) before = g;
        }
        if (before is { } b) return (b.X + Advance(t, b), b.LineTop);
        var r = t.RectTransform.Rect;
        // With no glyph to lean on, the alignment's value places the caret: remainder by 3 is the
        // column, quotient the row. Value 5 in a 100 by 40 box at font size 14 gives (100, 13).
        var ax = (int)t.Alignment % 3 * 0.5f;
        var ay = (int)t.Alignment / 3 * 0.5f;
        return (r.Width * ax, (r.Height - t.FontSize) * ay);
    }

    /// <summary>The character boundary nearest a point in the label's local space.</summary>
    public static int IndexAt(Text t, Vector2 local, int length)
    {
        var layout = t.Layout;
        if (layout.Glyphs.Count == 0) return 0;
        var r = t.RectTransform.Rect;
        var x = local.X - r.XMin;
        var y = r.YMax - local.Y;
        var best = float.MaxValue; var lineTop = 0f;
        foreach (var g in layout.Glyphs)
        {
            // Picks the line whose middle is nearest, so points above or below the text still hit
            // a line.
            var d = MathF.Abs(y - (g.LineTop + t.FontSize / 2f));
            if (d < best) { best = d; lineTop = g.LineTop; }
        }
        var result = -1;
        PlacedGlyph? last = null;
        foreach (var g in layout.Glyphs)
        {
            // Exact float comparison works because glyphs of one line share the same computed
            // LineTop.
            if (g.LineTop != lineTop) continue;
            if (x < g.X + Advance(t, g) / 2) { result = g.Index; break; }
            last = g;
        }
        // Right of the last glyph's middle, the boundary follows that glyph: one unit on, or two
        // for a surrogate pair, so the pair is not split.
        if (result < 0) result = last is { } l ? l.Index + new System.Text.Rune(l.Codepoint).Utf16SequenceLength : 0;
        return Math.Clamp(result, 0, length);
    }

    /// <summary>The highlighted spans of a selection, one per line: left, right and line top.</summary>
    public static IEnumerable<(float X0, float X1, float Top)> Spans(Text t, TextLayout layout, int start, int end)
    {
        // Sorted by line top, so spans come out from top to bottom; end is exclusive, and an empty
        // range yields nothing.
        var lines = new SortedDictionary<float, (float X0, float X1)>();
        foreach (var g in layout.Glyphs)
        {
            if (g.Index < start || g.Index >= end) continue;
            var x1 = g.X + Advance(t, g);
            lines[g.LineTop] = lines.TryGetValue(g.LineTop, out var s) ? (MathF.Min(s.X0, g.X), MathF.Max(s.X1, x1)) : (g.X, x1);
        }
        foreach (var (top, (x0, x1)) in lines) yield return (x0, x1, top);
    }
}
