using Stage.UI.Layout;

namespace Stage.UI.Typography;

/// <summary>What happens to lines wider than the box.</summary>
public enum HorizontalWrap { Wrap, Overflow }

/// <summary>What happens to lines below the box.</summary>
public enum VerticalWrap { Truncate, Overflow }

/// <summary>The settings a text is laid out with.</summary>
public readonly record struct TextSettings(Font Font, float FontSize, float LineSpacing, TextAnchor Alignment,
    HorizontalWrap HorizontalOverflow, VerticalWrap VerticalOverflow);

/// <summary>One laid-out character: its codepoint and pen position (left of the glyph, top of its line, y down from the box top).</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float LineTop, int Index);

/// <summary>A text laid out in a box: lines, glyph positions and the size it takes.</summary>
public sealed class TextLayout
{
    internal readonly List<PlacedGlyph> Glyphs = new();
    internal readonly List<(int Start, int End, float Width)> Lines = new();

    /// <summary>The widest line.</summary>
    public float Width { get; internal set; }
    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; internal set; }
    public int LineCount => Lines.Count;
    public IReadOnlyList<PlacedGlyph> PlacedGlyphs => Glyphs;
}

/// <summary>Lays texts out with a font's real metrics: word wrap, alignment, line spacing, vertical truncation.</summary>
public static class TextGenerator
{
    /// <summary>The width of a text on one line per paragraph (the widest paragraph).</summary>
    public static float PreferredWidth(string text, in TextSettings s) => Layout(text, s, float.PositiveInfinity, float.PositiveInfinity, wrap: false, truncate: false).Width;

    /// <summary>The height of a text wrapped at a width (no wrapping when the settings overflow).</summary>
    public static float PreferredHeight(string text, in TextSettings s, float width) =>
        Layout(text, s, width, float.PositiveInfinity, s.HorizontalOverflow == HorizontalWrap.Wrap, truncate: false).Height;

    /// <summary>Lays a text out in a box of the given size, with the settings' wrapping and alignment.</summary>
    public static TextLayout Layout(string text, in TextSettings s, float width, float height) =>
        Layout(text, s, width, height, s.HorizontalOverflow == HorizontalWrap.Wrap, s.VerticalOverflow == VerticalWrap.Truncate);

    private static TextLayout Layout(string text, in TextSettings s, float width, float height, bool wrap, bool truncate)
    {
        var layout = new TextLayout();
        var font = s.Font;
        var size = s.FontSize;
        var lineHeight = size * s.LineSpacing;
        var runes = new List<(int Cp, int Index)>(text.Length);
        var idx = 0;
        foreach (var r in text.EnumerateRunes()) { runes.Add((r.Value, idx)); idx += r.Utf16SequenceLength; }
        var advances = new float[runes.Count];
        for (var i = 0; i < runes.Count; i++) advances[i] = runes[i].Cp < 32 ? 0 : font.GetAdvance(runes[i].Cp, size);

        // Break into lines: paragraphs at '\n', then greedy word wrap.
        var lines = new List<(int Start, int End, float Width)>();
        var start = 0;
        while (start <= runes.Count)
        {
            var end = start;
            while (end < runes.Count && runes[end].Cp != '\n') end++;
            BreakParagraph(runes, advances, start, end, wrap ? width : float.PositiveInfinity, lines);
            start = end + 1;
            if (end >= runes.Count) break;
        }

        var maxLines = lines.Count;
        if (truncate)
        {
            // Only lines that fit whole: the first takes the font size, each further one the line height.
            maxLines = height < size - 1e-3f ? 0 : 1 + (int)MathF.Floor((height - size + 1e-3f) / MathF.Max(lineHeight, 1e-3f));
            maxLines = Math.Min(maxLines, lines.Count);
        }
        var w = 0f;
        for (var i = 0; i < maxLines; i++) w = MathF.Max(w, lines[i].Width);
        layout.Width = w;
        layout.Height = maxLines == 0 ? 0 : size + (maxLines - 1) * lineHeight;

        var ax = (int)s.Alignment % 3 * 0.5f;
        var ay = (int)s.Alignment / 3 * 0.5f;
        var boxW = float.IsInfinity(width) ? w : width;
        var boxH = float.IsInfinity(height) ? layout.Height : height;
        var top = (boxH - layout.Height) * ay;
        for (var li = 0; li < maxLines; li++)
        {
            var (ls, le, lw) = lines[li];
            layout.Lines.Add(lines[li]);
            var x = (boxW - lw) * ax;
            var lineTop = top + li * lineHeight;
            for (var i = ls; i < le; i++)
            {
                if (runes[i].Cp >= 32) layout.Glyphs.Add(new PlacedGlyph(runes[i].Cp, x, lineTop, runes[i].Index));
                x += advances[i];
            }
        }
        return layout;
    }

    private static void BreakParagraph(List<(int Cp, int Index)> runes, float[] adv, int start, int end, float width, List<(int, int, float)> lines)
    {
        if (start == end) { lines.Add((start, end, 0)); return; }
        var lineStart = start;
        while (lineStart < end)
        {
            float x = 0;
            var lastBreak = -1;       // index after a space where the line may end
            var i = lineStart;
            for (; i < end; i++)
            {
                var isSpace = runes[i].Cp == ' ';
                if (!isSpace && x + adv[i] > width + 1e-3f && i > lineStart) break;
                x += adv[i];
                if (isSpace) lastBreak = i + 1;
            }
            if (i >= end) { lines.Add((lineStart, end, TrimmedWidth(runes, adv, lineStart, end))); return; }
            var cut = lastBreak > lineStart ? lastBreak : i;    // a word longer than the line breaks inside itself
            lines.Add((lineStart, cut, TrimmedWidth(runes, adv, lineStart, cut)));
            lineStart = cut;
            while (lineStart < end && runes[lineStart].Cp == ' ') lineStart++;
        }
    }

    private static float TrimmedWidth(List<(int Cp, int Index)> runes, float[] adv, int s, int e)
    {
        while (e > s && runes[e - 1].Cp == ' ') e--;
        var w = 0f;
        for (var i = s; i < e; i++) w += adv[i];
        return w;
    }
}
