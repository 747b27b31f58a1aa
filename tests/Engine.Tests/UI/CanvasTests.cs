/*
 * Checks what a canvas draws and how little it redoes when something changes. Each test builds a
 * small hierarchy of images and labels, steps the world so that the canvas rebuilds its draw list,
 * then reads the quads, batches, rebuild count or changed area. Most use the fixture's canvas of
 * 400x300 units, whose children are placed from its centre, while the draw list counts from its
 * lower-left corner: an offset of (0, 0) is canvas point (200, 150). Results are valid only after
 * a step, because setting a property does not itself rebuild anything.
 */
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
        label.Font = UIFixture.OwnFont;
        label.Value = "static";
        f.Step();
        // The count after the first picture is the baseline; how many rebuilds that picture took
        // is left open.
        var n = f.Canvas.RebuildCount;
        Assert.True(n >= 1);

        f.Step(5);
        Assert.Equal(n, f.Canvas.RebuildCount);                          // nothing changed

        f.Canvas.Transform.Position = new Vector3(1, 2, 3);               // the canvas itself moved: same picture
        f.Canvas.Transform.Rotation = Rotation.Euler(0, 30, 0);
        f.Step();
        Assert.Equal(n, f.Canvas.RebuildCount);

        // The changes build up on the same canvas, one after another, and cover colour, position,
        // text, group alpha and visibility.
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
            // Two steps per change: the first must rebuild once and the second must add nothing,
            // so a change that leaves the canvas dirty for good is caught too.
            f.Step(2);
            Assert.Equal(++n, f.Canvas.RebuildCount);
        }
    }

    [Fact]
    public void A_bar_that_moves_every_frame_in_a_laid_out_row_costs_a_rebuild_and_a_layout_but_no_allocation()
    {
        using var f = new UIFixture();
        var row = UIFixture.UI("row", f.Canvas.Transform, Vector2.Zero, new Vector2(300, 40));
        // Without forced expansion each cell keeps its preferred width, so the width set in Move
        // can be read back exactly at the end.
        row.Add<Stage.UI.Layout.HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var cells = Enumerable.Range(0, 3).Select(i => UIFixture.UI("cell" + i, row.Transform, Vector2.Zero, new Vector2(50, 40))).ToList();
        var bar = cells[1].Add<Image>();
        bar.Type = ImageType.Filled;
        bar.Fill = FillMethod.Horizontal;
        var widths = cells.Select(c => c.Add<Stage.UI.Layout.LayoutElement>()).ToList();
        foreach (var c in cells.Where(c => c != cells[1])) c.Add<Image>();
        // Changes both a fill amount and a preferred width, so each frame needs new geometry as
        // well as a new layout. The two together must still cost a single rebuild.
        void Move(int frame)
        {
            bar.FillAmount = frame % 100 / 100f;
            widths[0].PreferredWidth = 40 + frame % 20;
        }
        // The widths repeat every 20 frames, so 30 frames of warming up go through each of them
        // before the measurement starts.
        for (var frame = 0; frame < 30; frame++) { Move(frame); f.Step(); }      // lists grow to their size once

        var rebuilds = f.Canvas.RebuildCount;
        // The counter covers the current thread only, so work on other threads does not disturb
        // it. The asserts wait until the second reading, as they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 30; frame < 60; frame++) { Move(frame); f.Step(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(rebuilds + 30, f.Canvas.RebuildCount);
        // The last frame is 59, and 59 % 20 is 19, so the first cell must be 59 wide. This proves
        // that the layout really ran in the measured frames.
        Assert.Equal(40 + 59 % 20, cells[0].RectTransform.Rect.Width, 3);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Geometry_is_in_canvas_units_with_group_alpha_mask_clips_and_fill_amounts()
    {
        using var f = new UIFixture();
        var mask = UIFixture.UI("mask", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        mask.Add<RectMask>();
        // The group sits on the mask's object and fades the image below it: half of 255 is 127.5,
        // which the vertex colour holds as 128.
        mask.Add<CanvasGroup>().Alpha = 0.5f;
        var img = UIFixture.UI("img", mask.Transform, new Vector2(50, 0), new Vector2(100, 40)).Add<Image>();
        img.Type = ImageType.Filled;
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        f.Step();
        // The list holds four corners per quad, so a count of 4 means one quad. Corner 0 is the
        // lower left and corner 2 the upper right.
        var q = f.Canvas.DrawList.Quads;
        Assert.Equal(4, q.Count);
        // The image spans canvas x 200..300 (its centre at 250), y 130..170; a quarter of it is filled from the left.
        Assert.Equal(new Vector2(200, 130), q[0].Position);
        // A quarter of the 100 units is 25, so the right edge lies at 225. The texture coordinate
        // stops at 0.25 as well, which means the picture is cut off and not squeezed.
        Assert.Equal(new Vector2(225, 170), q[2].Position);
        Assert.Equal(new Vector2(0.25f, 1), q[2].Uv);
        Assert.Equal(128, q[0].Color.A);
        var batch = Assert.Single(f.Canvas.DrawList.DrawBatches);
        // The mask of 100x100 around (200, 150) becomes the clip of the batch. The quad itself is
        // not cut by it.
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
        // A parent is drawn before its children and siblings go in order, so b, the child of a,
        // comes before c.
        Assert.Equal((0, 1, 2), (a.Depth, b.Depth, c.Depth));
        c.Transform.SetAsFirstSibling();
        f.Step();
        // As first sibling c is drawn first, and a and b both move up by one.
        Assert.Equal((1, 2, 0), (a.Depth, b.Depth, c.Depth));
        b.Enabled = false;
        f.Step();
        // A graphic that is switched off takes no part in the drawing, and its depth goes back to
        // -1.
        Assert.Equal(-1, b.Depth);
    }

    /// <summary>
    /// Mode 0 is an unfilled image, 1 fills vertically and 2 horizontally. The last four numbers
    /// are the expected quad, measured from the lower-left corner of the image. A sprite of 200x100
    /// in a square of 100 becomes 100x50, with 25 left free below and above.
    /// </summary>
    [Theory]
    [InlineData("a wide sprite keeps its aspect, centred", 200, 100, false, 1f, 0, 0, 25, 100, 50)]
    [InlineData("vertical fill from the top", 100, 100, true, 0.3f, 1, 0, 70, 100, 30)]
    [InlineData("horizontal fill from the right", 100, 100, true, 0.5f, 2, 50, 0, 50, 100)]
    public void Images_fill_and_keep_their_aspect(string name, int spriteW, int spriteH, bool filled, float amount, int mode, float x, float y, float w, float h)
    {
        // The name only labels the case in the test results; the discard keeps it from counting as
        // an unused parameter.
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
            // Origin 1 is the far end, the top or the right. A vertical fill of 0.3 therefore
            // starts at 70 and a horizontal one of 0.5 at 50.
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
        // Steps first, so that the new fill amount is in the draw list, then adds up the triangles
        // by half the cross product of two edges. With an empty list the sum stays 0.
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
        // A quarter of 100x100 is 2500. The comparison rounds to whole units, which absorbs the
        // float error of the summed triangles.
        Assert.Equal(2500, Area(), 0);
        img.FillAmount = 0.5f;
        Assert.Equal(5000, Area(), 0);
        img.FillAmount = 0;
        Assert.Equal(0, Area(), 0);
    }

    /// <summary>A change to a canvas of a full panel, a label and an image (last), and the area it must draw again.</summary>
    public sealed record Change(string Name, Action<Canvas, Image> Make, Rect? Area)
    {
        /// <summary>
        /// The test runner shows this text for the case, in place of the record's long list of
        /// members.
        /// </summary>
        public override string ToString() => Name;
    }

    // The image spans canvas 50..150 x 100..200; null means the whole canvas, an empty rectangle nothing.
    public static TheoryData<Change> Changes => new()
    {
        new("a new colour", (_, img) => img.Color = Color.Red, Rect.MinMax(50, 100, 150, 200)),
        new("moved right", (_, img) => img.RectTransform.AnchoredPosition += new Vector2(20, 0), Rect.MinMax(50, 100, 170, 200)),
        new("hidden", (_, img) => img.Object.SetActive(false), Rect.MinMax(50, 100, 150, 200)),
        new("faded by a group", (_, img) => img.Object.Add<CanvasGroup>().Alpha = 0.5f, Rect.MinMax(50, 100, 150, 200)),
        new("clipped by a mask", (c, img) =>
        {
            // The mask spans canvas 50..150 x 150..200, so the upper half of the image stays
            // visible. The expected area is still the whole old rectangle of the image, not just
            // the half that vanishes.
            var mask = UIFixture.UI("mask", c.Transform, new Vector2(-100, 25), new Vector2(100, 50));
            mask.Add<RectMask>();
            img.Transform.SetParent(mask.Transform);
        }, Rect.MinMax(50, 100, 150, 200)),
        new("moved towards the viewer only", (_, img) => img.Transform.LocalPosition += new Vector3(0, 0, -5), default(Rect)),
        new("the whole canvas asked for", (c, _) => c.SetDirty(), null),
        new("a new clear colour", (c, _) => c.ClearColor = Color.Black, null),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_part_of_a_canvas_that_changed_is_drawn_again(Change change)
    {
        using var f = new UIFixture();
        var panel = UIFixture.UI("panel", f.Canvas.Transform, Vector2.Zero, new Vector2(400, 300)).Add<Image>();
        panel.Color = Color.Blue;
        var label = UIFixture.UI("label", f.Canvas.Transform, new Vector2(100, 50), new Vector2(150, 40)).Add<Text>();
        label.Font = UIFixture.OwnFont;
        label.Value = "label";
        // The image is made last, so it lies above the panel and the label, and any area drawn
        // again includes what is under it.
        var img = UIFixture.UI("img", f.Canvas.Transform, new Vector2(-100, 0), new Vector2(100, 100)).Add<Image>();
        f.Step();
        Assert.Null(f.Canvas.ChangedArea);                               // the first picture is drawn whole
        var rebuilt = f.Canvas.RebuildCount;

        // The change happens after the first picture, which is drawn whole and would hide what the
        // change alone costs.
        change.Make(f.Canvas, img);
        f.Step();

        // Each case costs one rebuild, even the move along z whose changed area is empty:
        // rebuilding the list and drawing it again are counted apart.
        Assert.Equal(rebuilt + 1, f.Canvas.RebuildCount);
        Assert.Equal(change.Area, f.Canvas.ChangedArea);
    }

    [Fact]
    public void A_changed_label_repaints_only_the_quads_in_its_area()
    {
        // Headless rendering is switched on because the test reads the quad count from the null
        // backend.
        using var world = TestWorld.Create(new() { RenderHeadless = true });
        var o = Stage.Core.SceneObject.CreateUI("canvas");
        o.RectTransform.SizeDelta = new Vector2(1000, 600);
        var canvas = o.Add<Canvas>();
        UIFixture.UI("panel", o.Transform, Vector2.Zero, new Vector2(1000, 600)).Add<Image>();
        var labels = new List<Text>();
        for (var i = 0; i < 20; i++)
        {
            // Four columns 240 apart and five rows 110 apart. Labels of 200x40 leave gaps of 40
            // and 70 between them, so the area of one label does not touch its neighbours.
            var t = UIFixture.UI("label " + i, o.Transform, new Vector2(i % 4 * 240 - 360, i / 4 * 110 - 220), new Vector2(200, 40)).Add<Text>();
            t.Font = UIFixture.OwnFont;
            t.Value = "label " + i;
            labels.Add(t);
        }
        // The full first picture has to be over before the label changes, or its quads would count
        // too.
        world.RunFrames(2);
        var backend = (Stage.Rendering.NullBackend)world.Rendering.Backend;

        labels[5].Value = "a longer label";
        world.Step();

        // Four vertices make one quad, so this is the number of quads the label itself has in the
        // draw list.
        var own = canvas.DrawList.Graphics.Single(g => g.Graphic == labels[5]).VertexCount / 4;
        Assert.Equal(1 + own, backend.QuadCount);                        // the panel under it and its own glyphs
        // The text has twelve letters besides its spaces, and each needs at least one quad. This
        // guards against an empty label passing the assert above.
        Assert.True(own >= "alongerlabel".Length);
    }

    /// <summary>
    /// The canvas is 400 wide, so a centred panel of 399 leaves half a unit open on either side. In
    /// the last row the panel is fully transparent and the clear colour alone has to hide what is
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("an opaque panel over all of it", 1f, 400f, false, false, true)]
    [InlineData("a panel of 99 % alpha", 0.99f, 400f, false, false, false)]
    [InlineData("a panel short of the edge", 1f, 399f, false, false, false)]
    [InlineData("a panel faded by a group", 1f, 400f, true, false, false)]
    [InlineData("an opaque clear colour", 0f, 400f, false, true, true)]
    public void A_canvas_is_opaque_when_its_first_quad_or_clear_colour_hides_everything_behind(
        string name, float alpha, float width, bool group, bool clear, bool opaque)
    {
        using var f = new UIFixture();
        var panel = UIFixture.UI("panel", f.Canvas.Transform, Vector2.Zero, new Vector2(width, 300));
        panel.Add<Image>().Color = new Color(0.2f, 0.3f, 0.4f, alpha);
        if (group) panel.Add<CanvasGroup>().Alpha = 0.5f;
        if (clear) f.Canvas.ClearColor = new Color(0.1f, 0.1f, 0.1f);
        f.Step();
        // The case's name is the failure message, since a bare true or false would not tell which
        // rule broke.
        Assert.True(f.Canvas.IsOpaque == opaque, name);
    }
}
