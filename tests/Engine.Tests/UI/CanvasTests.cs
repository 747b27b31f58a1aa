using System.Numerics;
using Stage.UI;

namespace Stage.Tests.UI;

public class CanvasTests
{
    [Fact]
    public void A_canvas_is_rebuilt_only_after_something_in_it_changed()
    {
        using var f = new UiFixture();
        var img = UiFixture.Ui("img", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100)).Add<Image>();
        var label = UiFixture.Ui("label", f.Canvas.Transform, new Vector2(0, 100), new Vector2(200, 30)).Add<Text>();
        label.Value = "static";
        f.Step();
        var n = f.Canvas.RebuildCount;
        Assert.True(n >= 1);

        f.Step(5);
        Assert.Equal(n, f.Canvas.RebuildCount);                          // nothing changed

        f.Canvas.Transform.Position = new Vector3(1, 2, 3);               // the canvas itself moved: same picture
        f.Canvas.Transform.Rotation = Rotation.Euler(0, 30, 0);
        f.Step();
        Assert.Equal(n, f.Canvas.RebuildCount);

        foreach (var change in new Action[]
        {
            () => img.Color = Color.Red,
            () => img.RectTransform.AnchoredPosition = new Vector2(5, 5),
            () => label.Value = "changed",
            () => f.Canvas.Object.Add<CanvasGroup>().Alpha = 0.5f,
            () => img.Object.SetActive(false),
        })
        {
            change();
            f.Step(2);
            Assert.Equal(++n, f.Canvas.RebuildCount);
        }
    }

    [Fact]
    public void Geometry_is_in_canvas_units_with_group_alpha_mask_clips_and_fill_amounts()
    {
        using var f = new UiFixture();
        var mask = UiFixture.Ui("mask", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        mask.Add<RectMask>();
        mask.Add<CanvasGroup>().Alpha = 0.5f;
        var img = UiFixture.Ui("img", mask.Transform, new Vector2(50, 0), new Vector2(100, 40)).Add<Image>();
        img.Type = ImageType.Filled;
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        f.Step();
        var q = f.Canvas.DrawList.Quads;
        Assert.Equal(4, q.Count);
        // The image spans canvas x 200..300 (its centre at 250), y 130..170; a quarter of it is filled from the left.
        Assert.Equal(new Vector2(200, 130), q[0].Position);
        Assert.Equal(new Vector2(225, 170), q[2].Position);
        Assert.Equal(new Vector2(0.25f, 1), q[2].Uv);
        Assert.Equal(128, q[0].Color.A);
        var batch = Assert.Single(f.Canvas.DrawList.DrawBatches);
        Assert.Equal(Rect.MinMax(150, 100, 250, 200), batch.Clip);
    }

    [Fact]
    public void Draw_order_follows_the_hierarchy_and_sets_depth()
    {
        using var f = new UiFixture();
        var a = UiFixture.Ui("a", f.Canvas.Transform, Vector2.Zero, new Vector2(10, 10)).Add<Image>();
        var b = UiFixture.Ui("b", a.Transform, Vector2.Zero, new Vector2(10, 10)).Add<Image>();
        var c = UiFixture.Ui("c", f.Canvas.Transform, Vector2.Zero, new Vector2(10, 10)).Add<Image>();
        f.Step();
        Assert.Equal((0, 1, 2), (a.Depth, b.Depth, c.Depth));
        c.Transform.SetAsFirstSibling();
        f.Step();
        Assert.Equal((1, 2, 0), (a.Depth, b.Depth, c.Depth));
        b.Enabled = false;
        f.Step();
        Assert.Equal(-1, b.Depth);
    }
}
