using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;

namespace Stage.Tests.UI;

public class LayoutTests
{
    // Each case builds a parent of 300x200 with three children and gives the children's rectangles
    // (x, y of the bottom-left in the parent's rect from its bottom-left, width, height).
    public static TheoryData<string> Cases => new()
    {
        "vertical group, controlled, preferred heights, no expansion",
        "vertical group, force-expanded heights share the surplus",
        "horizontal group with padding, spacing and a flexible child",
        "horizontal group, not controlling sizes, centred",
        "grid, fixed two columns, from the upper left",
        "grid, flexible, from the lower right",
        "content size fitter on a vertical group",
        "aspect ratio fitter, fit in parent",
        "aspect ratio fitter, width controls height",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_groups_and_fitters_give_the_expected_rectangles(string name)
    {
        using var world = TestWorld.Create();
        var parent = SceneObject.CreateUI("parent");
        parent.RectTransform.SizeDelta = new Vector2(300, 200);
        var kids = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var k = SceneObject.CreateUI("k" + i, parent.Transform);
            k.RectTransform.SizeDelta = new Vector2(40, 30);
            kids.Add(k.RectTransform);
        }
        LayoutElement El(int i) => kids[i].Object.Get<LayoutElement>() ?? kids[i].Object.Add<LayoutElement>();
        Rect[] expected;
        RectTransform measured = parent.RectTransform;
        switch (name)
        {
            case "vertical group, controlled, preferred heights, no expansion":
            {
                var g = parent.Add<VerticalLayoutGroup>();
                g.ChildForceExpandHeight = false; g.ChildForceExpandWidth = true; g.Spacing = 10;
                El(0).PreferredHeight = 20; El(1).PreferredHeight = 30; El(2).PreferredHeight = 40;
                // From the top: 20, then 10 spacing, 30, 10, 40; full width.
                expected = [new(0, 180, 300, 20), new(0, 140, 300, 30), new(0, 90, 300, 40)];
                break;
            }
            case "vertical group, force-expanded heights share the surplus":
            {
                var g = parent.Add<VerticalLayoutGroup>();
                El(0).PreferredHeight = 20; El(1).PreferredHeight = 30; El(2).PreferredHeight = 40;
                // 200 - 90 = 110 surplus split three ways over flexible 1 each.
                var s = 110f / 3;
                expected = [new(0, 200 - (20 + s), 300, 20 + s), new(0, 200 - (20 + s) - (30 + s), 300, 30 + s), new(0, 0, 300, 40 + s)];
                break;
            }
            case "horizontal group with padding, spacing and a flexible child":
            {
                var g = parent.Add<HorizontalLayoutGroup>();
                g.Padding = new RectOffset(10, 20, 5, 15); g.Spacing = 5; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
                for (var i = 0; i < 3; i++) { El(i).PreferredWidth = 50; El(i).PreferredHeight = 20; }
                El(1).FlexibleWidth = 1;
                // Width 300 - 30 padding - 10 spacing = 260; 150 preferred, 110 to the flexible one. Top aligned under padding 5.
                expected = [new(10, 175, 50, 20), new(65, 175, 160, 20), new(230, 175, 50, 20)];
                break;
            }
            case "horizontal group, not controlling sizes, centred":
            {
                var g = parent.Add<HorizontalLayoutGroup>();
                g.ControlChildWidth = false; g.ControlChildHeight = false; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.MiddleCenter; g.Spacing = 10;
                // Three 40x30 children, 140 wide in all, centred in 300x200.
                expected = [new(80, 85, 40, 30), new(130, 85, 40, 30), new(180, 85, 40, 30)];
                break;
            }
            case "grid, fixed two columns, from the upper left":
            {
                var g = parent.Add<GridLayoutGroup>();
                g.CellSize = new Vector2(50, 40); g.Spacing = new Vector2(10, 5);
                g.Constraint = GridLayoutGroup.GridConstraint.FixedColumnCount; g.ConstraintCount = 2;
                expected = [new(0, 160, 50, 40), new(60, 160, 50, 40), new(0, 115, 50, 40)];
                break;
            }
            case "grid, flexible, from the lower right":
            {
                var g = parent.Add<GridLayoutGroup>();
                g.CellSize = new Vector2(100, 50); g.Spacing = new Vector2(0, 0);
                g.StartCorner = GridLayoutGroup.Corner.LowerRight;
                // Three columns fit in 300: one row of three, filled right to left, aligned to the top (upper-left alignment).
                expected = [new(200, 150, 100, 50), new(100, 150, 100, 50), new(0, 150, 100, 50)];
                break;
            }
            case "content size fitter on a vertical group":
            {
                var g = parent.Add<VerticalLayoutGroup>();
                g.Padding = new RectOffset(0, 0, 4, 6); g.Spacing = 2; g.ChildForceExpandHeight = false;
                for (var i = 0; i < 3; i++) El(i).PreferredHeight = 20;
                var f = parent.Add<ContentSizeFitter>();
                f.Vertical = ContentSizeFitter.FitMode.PreferredSize;
                // 4 + 20 + 2 + 20 + 2 + 20 + 6 = 74 high, centred pivot: the rect shrinks around its centre.
                expected = [new(0, 50, 300, 20), new(0, 28, 300, 20), new(0, 6, 300, 20)];
                measured = parent.RectTransform;
                break;
            }
            case "aspect ratio fitter, fit in parent":
            {
                var f = kids[0].Object.Add<AspectRatioFitter>();
                f.AspectRatio = 2; f.Mode = AspectRatioFitter.AspectMode.FitInParent;
                expected = [new(0, 25, 300, 150), new(130, 85, 40, 30), new(130, 85, 40, 30)];
                break;
            }
            default:
            {
                var f = kids[0].Object.Add<AspectRatioFitter>();
                f.AspectRatio = 0.5f; f.Mode = AspectRatioFitter.AspectMode.WidthControlsHeight;
                expected = [new(130, 60, 40, 80), new(130, 85, 40, 30), new(130, 85, 40, 30)];
                break;
            }
        }
        world.Step();
        var pr = measured.Rect;
        for (var i = 0; i < 3; i++)
        {
            var r = kids[i].Rect;
            var bl = new Vector2(kids[i].LocalPosition.X, kids[i].LocalPosition.Y) + r.Min - pr.Min;
            var actual = new Rect(bl.X, bl.Y, r.Width, r.Height);
            AssertRect(expected[i], actual, $"{name}: child {i}");
        }
        if (name == "content size fitter on a vertical group") Assert.Equal(74, pr.Height, 3);
    }

    private static void AssertRect(Rect e, Rect a, string what)
    {
        var ok = MathF.Abs(e.X - a.X) < 0.01f && MathF.Abs(e.Y - a.Y) < 0.01f && MathF.Abs(e.Width - a.Width) < 0.01f && MathF.Abs(e.Height - a.Height) < 0.01f;
        Assert.True(ok, $"{what}: expected {e}, got {a}");
    }

    [Fact]
    public void Anchors_stretch_children_with_their_parent_and_a_pivot_change_moves_the_rectangle()
    {
        using var world = TestWorld.Create();
        var parent = SceneObject.CreateUI("parent");
        parent.RectTransform.SizeDelta = new Vector2(200, 100);
        var child = SceneObject.CreateUI("child", parent.Transform).RectTransform;
        child.AnchorMin = new Vector2(0, 0); child.AnchorMax = new Vector2(1, 0.5f);
        child.OffsetMin = new Vector2(10, 5); child.OffsetMax = new Vector2(-10, -5);
        Assert.Equal(new Rect(-90, -20, 180, 40), child.Rect);
        parent.RectTransform.SizeDelta = new Vector2(400, 100);
        Assert.Equal(380, child.Rect.Width, 3);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(-190, -45, 0), c[0]);
        Assert.Equal(new Vector3(190, -5, 0), c[2]);
        child.Pivot = Vector2.Zero;
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(-200, -50, 0), c[0]);       // the anchored position now places the lower-left corner
        child.LocalPosition = new Vector3(5, 0, 0);            // a direct move is read back as an anchored position
        Assert.Equal(new Vector2(205, 50), child.AnchoredPosition);
    }
}
