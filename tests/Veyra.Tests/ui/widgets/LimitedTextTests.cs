/*
 * Checks that LimitedText crops a title too wide for its box and shows a fitting one whole. Make
 * builds a canvas with a title box of the given width, and Counting records how often cropping
 * finishes. One test sets the title before the box is measured, the other afterwards.
 */
using System.Numerics;
using Stage.Core;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Tests.UI.Binding;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public class LimitedTextTests
{
    private sealed class Counting : LimitedText
    {
        public int finished;
        protected override void FinishCropText() => finished++;
    }

    private static Counting Make(float width, bool active = true)
    {
        var canvas = SceneObject.CreateUI("canvas");
        canvas.Add<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(800, 200);
        var o = SceneObject.CreateUI("title", canvas.Transform);
        o.SetActive(active);
        o.RectTransform.SizeDelta = new Vector2(width, 30);
        var text = o.Add<Text>();
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrap.Overflow;
        return o.Add<Counting>();
    }

    [Fact]
    public void A_title_set_before_the_box_is_measured_shows_cropped_once_it_is()
    {
        using var world = TestWorld.Create();
        var limited = Make(200, active: false);
        limited.text = "A very long title of a video that cannot fit\u0001 into its box";

        limited.Object.SetActive(true);
        Assert.Equal("", limited.targetText!.Value);     // nothing until measured
        world.RunFrames(4);

        var shown = limited.targetText.Value;
        Assert.EndsWith("...", shown);
        Assert.StartsWith("A very long", shown);
        // The control character is dropped from the full text too, not just from the cropped one.
        Assert.DoesNotContain('\u0001', limited.FullText!);
        Assert.True(limited.targetText.PreferredWidth <= 199);
        // Several frames ran, yet cropping must finish only once per title.
        Assert.Equal(1, limited.finished);
    }

    [Fact]
    public void A_title_that_fits_is_shown_whole()
    {
        using var world = TestWorld.Create();
        var limited = Make(400);
        // These frames get the box measured, so the title set next appears at once, without
        // another step.
        world.RunFrames(4);

        limited.text = "Short title";

        Assert.Equal("Short title", limited.targetText!.Value);
        Assert.Equal(1, limited.finished);
    }
}
