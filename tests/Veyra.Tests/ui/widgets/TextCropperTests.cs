/*
 * Checks both ways of shortening a text: TextCropper.Search, which tries candidates on a target
 * and measures them, and CropByLength, which only counts characters. Search is given a fake target
 * whose sizes are plain arithmetic, so each expected cut can be worked out by hand. Search must
 * return the longest candidate that fits and also leave it shown on the target, within the allowed
 * number of measurements.
 */
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public class TextCropperTests
{
    /// <summary>Every character is 10 units wide and lines are 20 high, wrapped at a box width.</summary>
    private sealed class FixedWidth(float boxWidth = float.PositiveInfinity) : ITextFitTarget
    {
        public string Shown = "";
        public int Measured;
        public void Show(string text) { Shown = text; Measured++; }
        public float PreferredWidth => Shown.Length * 10;
        /// <summary>
        /// The lower bound of 1 gives an empty text, or any text in an infinitely wide box, one
        /// line of 20. In a 150-unit box 300 units make 2 lines, so 40.
        /// </summary>
        public float PreferredHeight => MathF.Max(1, MathF.Ceiling(PreferredWidth / boxWidth)) * 20;
    }

    // 100 characters: "T00 T01 ... " so that every cut shows where it was made.
    private static readonly string title = string.Concat(Enumerable.Range(0, 25).Select(i => $"T{i:D2} "));

    /// <summary>
    /// A candidate fits when ten times its length is within the limit: 155 units hold 15
    /// characters, 14 of the title and a one-character tail, and 40 units hold 1 and "...".
    /// </summary>
    public static TheoryData<string, CutType, string, float, string> Cuts => new()
    {
        // 299 units hold 29 characters: 26 of the title and the tail.
        { "end cut keeps the beginning", CutType.end, "...", 299, title[..26] + "..." },
        { "start cut keeps the end", CutType.start, "...", 299, "..." + title[^26..] },
        { "middle cut keeps equal sides", CutType.middle, "...", 299, title[..13] + "..." + title[^13..] },
        { "one-character tail", CutType.end, "~", 155, title[..14] + "~" },
        { "a box of four characters", CutType.end, "...", 40, title[..1] + "..." },
    };

    [Theory, MemberData(nameof(Cuts))]
    public void Long_titles_are_cut_to_the_longest_candidate_that_fits(string name, CutType cut, string tail, float maxWidth, string expected)
    {
        _ = name;
        var target = new FixedWidth();

        // A maximum height of -1 means no height limit; the single line is 20 high and still has
        // to be accepted. The 50 caps the measurements.
        var shown = TextCropper.Search(title, tail, cut, maxWidth, -1, 50, target, out var measured);

        Assert.Equal(expected, shown);
        // The target may have shown other candidates during the search, so the winner has to be
        // the last one put on it.
        Assert.Equal(expected, target.Shown);
        Assert.InRange(measured, 1, 50);
    }

    [Fact]
    public void A_height_limit_cuts_a_wrapped_text_to_its_lines()
    {
        // Two lines of a 150-unit box: 300 units on one line, and at most 40 high.
        var target = new FixedWidth(boxWidth: 150);

        var shown = TextCropper.Search(title, "...", CutType.end, 300, 40, 50, target, out _);

        // 27 characters and the tail make 30, exactly 300 units and 40 high, so a size equal to
        // the limit still fits.
        Assert.Equal(title[..27] + "...", shown);
    }

    [Fact]
    public void A_tail_longer_than_the_text_cannot_be_built()
    {
        // The text is 20 units wide and does not fit in 10, so a cut is needed, but a
        // four-character tail leaves no room in two characters.
        Assert.ThrowsAny<ArgumentException>(() => TextCropper.Search("ab", "....", CutType.end, 10, -1, 50, new FixedWidth(), out _));
    }

    /// <summary>
    /// With a limit of 10 the end and start cuts count the tail, 7 + 3. The middle cut keeps 10 / 2
    /// = 5 on each side and adds the tail, 13 in all. A text of exactly 10 is left alone.
    /// </summary>
    public static TheoryData<string, CutType, string?, string> Lengths => new()
    {
        { "end: 7 characters and the tail", CutType.end, "abcdefghijklmnopqrst", "abcdefg..." },
        { "start: the tail and 7 characters", CutType.start, "abcdefghijklmnopqrst", "...nopqrst" },
        { "middle: 5 on each side, tail on top", CutType.middle, "abcdefghijklmnopqrst", "abcde...pqrst" },
        { "short text unchanged", CutType.end, "abcdefghij", "abcdefghij" },
        { "absent text is empty", CutType.end, null, "" },
    };

    [Theory, MemberData(nameof(Lengths))]
    public void Character_count_cropping(string name, CutType cut, string? text, string expected)
    {
        _ = name;
        Assert.Equal(expected, TextCropper.CropByLength(text, 10, "...", cut));
    }
}
