namespace Veyra.UI.Widgets;

/// <summary>Where a text that does not fit is cut.</summary>
public enum CutType
{
    /// <summary>The beginning is cut: the tail, then the end of the text.</summary>
    start = 0,
    /// <summary>The end is cut: the beginning of the text, then the tail.</summary>
    end = 1,
    /// <summary>The middle is cut: the beginning, the tail, the end.</summary>
    middle = 2,
}

/// <summary>The element a cropped text is measured in: shows a candidate and reports its preferred size.</summary>
public interface ITextFitTarget
{
    /// <summary>Puts the text into the element.</summary>
    void Show(string text);
    /// <summary>The width of the shown text laid out on one line.</summary>
    float PreferredWidth { get; }
    /// <summary>The height of the shown text as laid out.</summary>
    float PreferredHeight { get; }
}

/// <summary>
/// Finds the longest cut of a text that fits a box, measuring each candidate in the element
/// itself: a halving search from half the length, then growth one character at a time.
/// </summary>
public static class TextCropper
{
    /// <summary>The candidate that keeps <paramref name="kept"/> characters of the text around the tail.</summary>
    public static string Candidate(string text, string tail, CutType cut, int kept) => cut switch
    {
        CutType.start => tail + text[^kept..],
        CutType.middle => text[..(kept / 2)] + tail + text[^(kept / 2)..],
        _ => text[..kept] + tail,
    };

    /// <summary>
    /// Searches for the longest fitting candidate and leaves it shown in the target (the last one
    /// tried when none fitted). Returns the shown text, or throws when a candidate cannot be built
    /// (a tail longer than the text); the target then keeps what it showed.
    /// </summary>
    public static string Search(string text, string tail, CutType cut, float maxWidth, float maxHeight,
        int maxIterationCount, ITextFitTarget target, out int measured)
    {
        measured = 0;
        var count = maxIterationCount;
        var n = text.Length;
        var t = tail.Length;
        var kept = (n - t) / 2;
        var step = (n - t) / 4;
        string? best = null, last = null;
        while (true)
        {
            var candidate = Candidate(text, tail, cut, kept);
            target.Show(candidate);
            last = candidate;
            measured++;
            count--;
            var tooBig = target.PreferredWidth > maxWidth || maxHeight > 0 && target.PreferredHeight > maxHeight;
            if (tooBig)
            {
                if (kept < 2) break;
                var s = kept > step ? (step > 0 ? step : 1) : kept - 1;
                kept -= s;
                step = s > 1 ? s / 2 : s;
            }
            else
            {
                if (best is null || candidate.Length > best.Length) best = candidate;
                if (step >= 2)
                {
                    kept += step;
                    step /= 2;
                }
                else
                {
                    // From here the search grows one character at a time, with a few more tries at most.
                    count = Math.Min(count, 5);
                    kept += 1;
                }
            }
            if (count <= 0) break;
        }
        if (best is not null && !ReferenceEquals(best, last)) target.Show(best);
        return best ?? last;
    }

    /// <summary>
    /// Cuts by character count: at most <paramref name="maxLength"/> characters with the tail counted,
    /// except in the middle form, where each side keeps half of it and the tail comes on top.
    /// </summary>
    public static string CropByLength(string? text, int maxLength, string tail, CutType cut)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= maxLength) return text;
        return cut switch
        {
            CutType.start => tail + text[^(maxLength - tail.Length)..],
            CutType.middle => text[..(maxLength / 2)] + tail + text[^(maxLength / 2)..],
            _ => text[..(maxLength - tail.Length)] + tail,
        };
    }
}
