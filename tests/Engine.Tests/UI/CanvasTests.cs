using System.Numerics;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;

namespace Stage.Tests.UI;

public class CanvasTests
{
    [Fact]
    public void A_canvas_is_rebuilt_only_after_something_in_it_changed()
    {
        using var f = new UIFixture();
        var img = UIFixture.UI("img", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100)).Add<Image>();
        var label = UIFixture.UI("label", f.Canvas.Transform, new Vector2(0, 100), new Vector2(200, 30)).Add<Text>();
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
        using var f = new UIFixture();
        var mask = UIFixture.UI("mask", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        mask.Add<RectMask>();
        mask.Add<CanvasGroup>().Alpha = 0.5f;
        var img = UIFixture.UI("img", mask.Transform, new Vector2(50, 0), new Vector2(100, 40)).Add<Image>();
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
        using var f = new UIFixture();
        var a = UIFixture.UI("a", f.Canvas.Transform, Vector2.Zero, new Vector2(10, 10)).Add<Image>();
        var b = UIFixture.UI("b", a.Transform, Vector2.Zero, new Vector2(10, 10)).Add<Image>();
        var c = UIFixture.UI("c", f.Canvas.Transform, Vector2.Zero, new Vector2(10, 10)).Add<Image>();
        f.Step();
        Assert.Equal((0, 1, 2), (a.Depth, b.Depth, c.Depth));
        c.Transform.SetAsFirstSibling();
        f.Step();
        Assert.Equal((1, 2, 0), (a.Depth, b.Depth, c.Depth));
        b.Enabled = false;
        f.Step();
        Assert.Equal(-1, b.Depth);
    }

    [Theory]
    [InlineData("a wide sprite keeps its aspect, centred", 200, 100, false, 1f, 0, 0, 25, 100, 50)]
    [InlineData("vertical fill from the top", 100, 100, true, 0.3f, 1, 0, 70, 100, 30)]
    [InlineData("horizontal fill from the right", 100, 100, true, 0.5f, 2, 50, 0, 50, 100)]
    public void Images_fill_and_keep_their_aspect(string name, int spriteW, int spriteH, bool filled, float amount, int mode, float x, float y, float w, float h)
    {
        _ = name;
        using var f = new UIFixture();
        var tex = new Stage.Rendering.Texture2D(spriteW, spriteH);
        var img = UIFixture.UI("img", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100)).Add<Image>();
        img.Sprite = Stage.Rendering.Sprite.Create(tex, new Rect(0, 0, spriteW, spriteH), new Vector2(0.5f, 0.5f));
        img.PreserveAspect = !filled;
        if (filled)
        {
            img.Type = ImageType.Filled;
            img.Fill = mode == 1 ? FillMethod.Vertical : FillMethod.Horizontal;
            img.FillOrigin = 1;
            img.FillAmount = amount;
        }
        f.Step();
        var q = f.Canvas.DrawList.Quads;
        Assert.Equal(4, q.Count);
        // The image's rectangle spans canvas 150..250 x 100..200.
        Assert.Equal(new Vector2(150 + x, 100 + y), q[0].Position);
        Assert.Equal(new Vector2(150 + x + w, 100 + y + h), q[2].Position);
    }

    [Fact]
    public void A_radial_fill_covers_the_filled_share_of_the_rectangle()
    {
        using var f = new UIFixture();
        var img = UIFixture.UI("img", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100)).Add<Image>();
        img.Type = ImageType.Filled;
        img.Fill = FillMethod.Radial360;
        float Area()
        {
            f.Step();
            var q = f.Canvas.DrawList.Quads;
            var area = 0f;
            for (var i = 0; i < q.Count; i += 4)
            {
                // Each quad is a triangle from the centre (the first two corners coincide).
                var a = q[i].Position; var b = q[i + 2].Position; var c = q[i + 3].Position;
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            return area;
        }
        img.FillAmount = 0.25f;
        Assert.Equal(2500, Area(), 0);
        img.FillAmount = 0.5f;
        Assert.Equal(5000, Area(), 0);
        img.FillAmount = 0;
        Assert.Equal(0, Area(), 0);
    }
}
