/*
 * Checks how text is measured, wrapped, cut and aligned, and how fonts load glyphs. Tests that
 * expect exact sizes use a fixed-advance font, so each number can be worked out by hand; those on
 * DejaVu Sans mostly compare widths or check ranges. Most call TextGenerator directly with a
 * TextSettings, and the last one steps a world so that a fitter applies the measured size.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.UI.Layout;
using Stage.UI.Typography;

namespace Stage.Tests.UI;

public class TextTests
{
    /// <summary>
    /// 0.5 is the advance as a share of the font size: 10 * 0.5 = 5 units a character.
    /// </summary>
    private static readonly Font fixedFont = Font.CreateFixed("fixed", 0.5f);

    // A fixed-advance font at size 10: every character is 5 wide, lines are 10 high (times the line spacing).
    [Theory]
    [InlineData("one line fits", "hello", 100, HorizontalWrap.Wrap, 1f, 25, 10)]
    [InlineData("wraps at the last space that fits", "hello world again", 50, HorizontalWrap.Wrap, 1f, 85, 30)]
    [InlineData("a word longer than the box breaks inside", "abcdefghijklmnop", 40, HorizontalWrap.Wrap, 1f, 80, 20)]
    [InlineData("overflow keeps one line", "hello world again", 60, HorizontalWrap.Overflow, 1f, 85, 10)]
    [InlineData("line breaks make paragraphs; preferred width is the widest", "ab\nabcdef\nabc", 100, HorizontalWrap.Wrap, 1f, 30, 30)]
    [InlineData("line spacing adds to every line after the first", "a\nb\nc", 100, HorizontalWrap.Wrap, 1.5f, 5, 40)]
    [InlineData("trailing spaces do not count", "ab   ", 100, HorizontalWrap.Wrap, 1f, 10, 10)]
    [InlineData("empty text", "", 100, HorizontalWrap.Wrap, 1f, 0, 10)]
    public void Preferred_sizes_follow_wrapping_and_spacing(string name, string text, float width, HorizontalWrap wrap, float spacing, float prefW, float prefH)
    {
        _ = name;
        var s = new TextSettings(fixedFont, 10, spacing, TextAnchor.UpperLeft, wrap, VerticalWrap.Overflow);
        // Takes no box width, so wrapping does not change it: "hello world again" is 17 * 5 = 85
        // even where the box is 50.
        Assert.Equal(prefW, TextGenerator.PreferredWidth(text, s), 3);
        // Wrapping counts here. In a box of 50, "hello world" needs 55 and breaks, and so does
        // "world again", which gives three lines and 30. With spacing 1.5, three lines take 10 +
        // 15 + 15 = 40.
        Assert.Equal(prefH, TextGenerator.PreferredHeight(text, s, width), 3);
    }

    [Fact]
    public void Truncation_keeps_only_whole_lines_and_alignment_places_them()
    {
        var s = new TextSettings(fixedFont, 10, 1, TextAnchor.LowerRight, HorizontalWrap.Wrap, VerticalWrap.Truncate);
        // A width of 12 holds two characters, so each word gets its own line. Two lines take 20 of
        // the 25 units; a third would need 30 and is dropped whole.
        var layout = TextGenerator.Layout("aa bb cc dd", s, 12, 25);      // four lines of one word, two fit
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(20, layout.Height, 3);
        Assert.Equal(2, layout.PlacedGlyphs[0].X, 3);                     // right-aligned: 12 - 10
        Assert.Equal(5, layout.PlacedGlyphs[0].LineTop, 3);               // bottom-aligned: 25 - 20
    }

    [Fact]
    public void Glyphs_taller_than_their_size_load_without_raylibs_warning_and_keep_their_height()
    {
        // The log hook and the capture are in place before the font loads, so warnings raised
        // while loading can be seen.
        RaylibLog.Install();
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        var font = Font.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", [0x46E, 0x134, 0x48A, 'A']);

        Assert.NotNull(font);
        var atlas = font.GetAtlas(20)!;
        // The atlas is made for size 20, so a glyph taller than 20 shows that its top and bottom
        // were kept.
        Assert.True(atlas.Entries[0x46E].Glyph.Height > 20, "Ѯ is drawn cut to the size");
        Assert.DoesNotContain(log.Warnings, w => w.Contains("FONT: Character"));
    }

    [Fact]
    public void DejaVu_metrics_measure_real_widths_and_load_new_codepoints()
    {
        using var world = TestWorld.Create();
        var f = Font.Default;
        Assert.Equal("DejaVuSans", f.Name);
        var s = new TextSettings(f, 20, 1, TextAnchor.UpperLeft, HorizontalWrap.Overflow, VerticalWrap.Overflow);
        var narrow = TextGenerator.PreferredWidth("iiii", s);
        var wide = TextGenerator.PreferredWidth("WWWW", s);
        Assert.True(wide > 2.5f * narrow, $"W {wide} vs i {narrow}");
        // Twice the text must be twice as wide.
        Assert.Equal(TextGenerator.PreferredWidth("Привет", s) * 2, TextGenerator.PreferredWidth("ПриветПривет", s), 2);
        // Greek is not in the default set: a text that needs it adds it and the atlas is made again.
        var version = f.Version;
        // Measuring alone does not add the letters. RequestCharacters does, and returns true only
        // if something was new, so this needs λ to be absent from the shared default font until
        // now.
        var before = TextGenerator.PreferredWidth("λλ", s);
        Assert.True(f.RequestCharacters("λλ"));
        Assert.True(f.Version > version);
        var after = TextGenerator.PreferredWidth("λλ", s);
        Assert.NotEqual(before, after);
        Assert.InRange(after, 10, 30);
    }

    [Fact]
    public void A_text_element_reports_its_preferred_size_to_a_fitter()
    {
        using var world = TestWorld.Create();
        var o = SceneObject.CreateUI("label");
        var t = o.Add<Text>();
        t.Font = fixedFont; t.FontSize = 10; t.Value = "hello world";
        var fitter = o.Add<ContentSizeFitter>();
        fitter.Horizontal = ContentSizeFitter.FitMode.PreferredSize;
        fitter.Vertical = ContentSizeFitter.FitMode.PreferredSize;
        // The fitter resizes the rectangle during a frame, so the size is read after a step: 11
        // characters * 5 = 55.
        world.Step();
        Assert.Equal(55, o.RectTransform.Rect.Width, 3);
        Assert.Equal(10, o.RectTransform.Rect.Height, 3);
        // Only the text changes, and the next frame must fit the box again without a call to the
        // fitter: 2 * 5 = 10.
        t.Value = "hi";
        world.Step();
        Assert.Equal(10, o.RectTransform.Rect.Width, 3);
    }
}
