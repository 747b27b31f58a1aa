/*
 * Checks the rectangles that layout groups, size fitters and anchors give to UI objects. The
 * table-driven test builds a fresh rig of one parent and three children, lets the case add its
 * components, steps the world once so that the layout runs, and compares each child's rectangle
 * measured from the parent's lower-left corner. Expected values are worked out by hand from a
 * parent of 300x200. The anchor test needs no step, as it reads rectangles straight after setting
 * them.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;

namespace Stage.Tests.UI;

public class LayoutTests
{
    /// <summary>A parent of 300x200 with three children of 40x30, for one case to set up.</summary>
    public sealed class LayoutRig
    {
        /// <summary>
        /// Created by the field initializer, which runs before the constructor body, so the
        /// children made there already have their parent.
        /// </summary>
        public readonly SceneObject Parent = SceneObject.CreateUI("parent");
        public readonly RectTransform[] Kids;

        public LayoutRig()
        {
            Parent.RectTransform.SizeDelta = new Vector2(300, 200);
            // The collection expression runs the query at once, so the children are created in
            // order 0, 1, 2, which is also their sibling order in the groups.
            Kids = [.. Enumerable.Range(0, 3).Select(i =>
            {
                var k = SceneObject.CreateUI("k" + i, Parent.Transform);
                k.RectTransform.SizeDelta = new Vector2(40, 30);
                return k.RectTransform;
            })];
        }

        public T Add<T>() where T : Component, new() => Parent.Add<T>();
        /// <summary>
        /// Adds the element on first use and returns the same one afterwards, so a setup can set
        /// several properties through repeated calls. Children that are never asked for get none.
        /// </summary>
        public LayoutElement El(int i) => Kids[i].Object.Get<LayoutElement>() ?? Kids[i].Object.Add<LayoutElement>();
    }

    /// <summary>
    /// One layout case: what it sets up on the rig and the children's rectangles it gives (x, y of the
    /// bottom-left in the parent's rect from its bottom-left, width, height), and the parent's height when it changes.
    /// </summary>
    public sealed record LayoutCase(string Name, Action<LayoutRig> Setup, Rect[] Expected, float? ParentHeight = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The cases hold delegates and plain numbers only. Scene objects are created when the test
    /// runs a setup, inside that test's own world.
    /// </summary>
    public static TheoryData<LayoutCase> Cases => new()
    {
        new("vertical group, controlled, preferred heights, no expansion", rig =>
        {
            // Bottom edges follow from the height of 200: 200 - 20 = 180, then 180 - 10 - 30 =
            // 140, then 140 - 10 - 40 = 90.
            var g = rig.Add<VerticalLayoutGroup>();
            g.ChildForceExpandHeight = false; g.ChildForceExpandWidth = true; g.Spacing = 10;
            rig.El(0).PreferredHeight = 20; rig.El(1).PreferredHeight = 30; rig.El(2).PreferredHeight = 40;
        },
        // From the top: 20, then 10 spacing, 30, 10, 40; full width.
        [new(0, 180, 300, 20), new(0, 140, 300, 30), new(0, 90, 300, 40)]),

        new("vertical group, force-expanded heights share the surplus", rig =>
        {
            // Forced expansion is not set here, so this case also pins the group's defaults:
            // controlled sizes and expansion both ways.
            rig.Add<VerticalLayoutGroup>();
            rig.El(0).PreferredHeight = 20; rig.El(1).PreferredHeight = 30; rig.El(2).PreferredHeight = 40;
        },
        // 200 - 90 = 110 surplus split three ways over flexible 1 each.
        [new(0, 200 - (20 + Third), 300, 20 + Third), new(0, 200 - (20 + Third) - (30 + Third), 300, 30 + Third), new(0, 0, 300, 40 + Third)]),

        new("horizontal group with padding, spacing and a flexible child", rig =>
        {
            var g = rig.Add<HorizontalLayoutGroup>();
            // The padding is given as left, right, top, bottom. Children start at 10, at 10 + 50 +
            // 5 = 65 and at 65 + 160 + 5 = 230, and the last ends at 280, which leaves the 20 on
            // the right.
            g.Padding = new RectOffset(10, 20, 5, 15); g.Spacing = 5; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
            for (var i = 0; i < 3; i++) { rig.El(i).PreferredWidth = 50; rig.El(i).PreferredHeight = 20; }
            rig.El(1).FlexibleWidth = 1;
        },
        // Width 300 - 30 padding - 10 spacing = 260; 150 preferred, 110 to the flexible one. Top aligned under padding 5.
        [new(10, 175, 50, 20), new(65, 175, 160, 20), new(230, 175, 50, 20)]),

        new("horizontal group, not controlling sizes, centred", rig =>
        {
            var g = rig.Add<HorizontalLayoutGroup>();
            // With control switched off the children keep their own 40x30 and the group only
            // places them: (300 - 140) / 2 = 80 from the left and (200 - 30) / 2 = 85 from below.
            g.ControlChildWidth = false; g.ControlChildHeight = false; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
            g.ChildAlignment = TextAnchor.MiddleCenter; g.Spacing = 10;
        },
        // Three 40x30 children, 140 wide in all, centred in 300x200.
        [new(80, 85, 40, 30), new(130, 85, 40, 30), new(180, 85, 40, 30)]),

        new("grid, fixed two columns, from the upper left", rig =>
        {
            // The cell size replaces the children's own 40x30. The third child wraps to the second
            // row, at 200 - 40 - 5 - 40 = 115.
            var g = rig.Add<GridLayoutGroup>();
            g.CellSize = new Vector2(50, 40); g.Spacing = new Vector2(10, 5);
            g.Constraint = GridLayoutGroup.GridConstraint.FixedColumnCount; g.ConstraintCount = 2;
        },
        [new(0, 160, 50, 40), new(60, 160, 50, 40), new(0, 115, 50, 40)]),

        new("grid, flexible, from the lower right", rig =>
        {
            var g = rig.Add<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 50); g.Spacing = new Vector2(0, 0);
            // The start corner decides the order in which cells are filled, while the alignment
            // decides where the block of cells sits; the expected values keep the two apart.
            g.StartCorner = GridLayoutGroup.Corner.LowerRight;
        },
        // Three columns fit in 300: one row of three, filled right to left, aligned to the top (upper-left alignment).
        [new(200, 150, 100, 50), new(100, 150, 100, 50), new(0, 150, 100, 50)]),

        new("content size fitter on a vertical group", rig =>
        {
            var g = rig.Add<VerticalLayoutGroup>();
            g.Padding = new RectOffset(0, 0, 4, 6); g.Spacing = 2; g.ChildForceExpandHeight = false;
            for (var i = 0; i < 3; i++) rig.El(i).PreferredHeight = 20;
            // The fitter resizes the parent itself, so the children are measured against the
            // shrunken rectangle of 74 and not against 200.
            rig.Add<ContentSizeFitter>().Vertical = ContentSizeFitter.FitMode.PreferredSize;
        },
        // 4 + 20 + 2 + 20 + 2 + 20 + 6 = 74 high, centred pivot: the rect shrinks around its centre.
        [new(0, 50, 300, 20), new(0, 28, 300, 20), new(0, 6, 300, 20)], ParentHeight: 74),

        new("aspect ratio fitter, fit in parent", rig =>
        {
            // The ratio is width over height. The full width of 300 needs a height of 150, which
            // fits into 200 and leaves 25 below and above. The other two children are in no group
            // and stay centred.
            var f = rig.Kids[0].Object.Add<AspectRatioFitter>();
            f.AspectRatio = 2; f.Mode = AspectRatioFitter.AspectMode.FitInParent;
        },
        [new(0, 25, 300, 150), new(130, 85, 40, 30), new(130, 85, 40, 30)]),

        new("aspect ratio fitter, width controls height", rig =>
        {
            // A width of 40 at a ratio of 0.5 gives a height of 80, and around the parent's middle
            // at 100 that starts at 60.
            var f = rig.Kids[0].Object.Add<AspectRatioFitter>();
            f.AspectRatio = 0.5f; f.Mode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        },
        [new(130, 60, 40, 80), new(130, 85, 40, 30), new(130, 85, 40, 30)]),
    };

    /// <summary>
    /// The share of each child in the surplus of 110, about 36.67. The heights become 56.67, 66.67
    /// and 76.67, which add up to 200.
    /// </summary>
    private const float Third = 110f / 3;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_groups_and_fitters_give_the_expected_rectangles(LayoutCase layout)
    {
        using var world = TestWorld.Create();
        var rig = new LayoutRig();
        layout.Setup(rig);

        world.Step();

        // Read after the step, because a fitter may have changed the parent's size during it.
        var pr = rig.Parent.RectTransform.Rect;
        for (var i = 0; i < 3; i++)
        {
            var kid = rig.Kids[i];
            var r = kid.Rect;
            // The local position is that of the child's pivot seen from the parent's pivot, and
            // both rectangles are relative to their own pivots. An untouched child gives (0, 0) +
            // (-20, -15) - (-150, -100) = (130, 85).
            var bl = new Vector2(kid.LocalPosition.X, kid.LocalPosition.Y) + r.Min - pr.Min;
            AssertRect(layout.Expected[i], new Rect(bl.X, bl.Y, r.Width, r.Height), $"{layout.Name}: child {i}");
        }
        if (layout.ParentHeight is { } height) Assert.Equal(height, pr.Height, 3);
    }

    /// <summary>
    /// Compares with a tolerance of 0.01, since thirds and centring do not come out exact in
    /// floats.
    /// </summary>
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
        // The anchors span 200x50 of the parent. Insets of 10 and 5 on each side leave 180x40, and
        // the rectangle is centred on the pivot.
        child.OffsetMin = new Vector2(10, 5); child.OffsetMax = new Vector2(-10, -5);
        Assert.Equal(new Rect(-90, -20, 180, 40), child.Rect);
        parent.RectTransform.SizeDelta = new Vector2(400, 100);
        // The insets stay fixed while the anchored span grows to 400, so the width becomes 400 -
        // 20 = 380.
        Assert.Equal(380, child.Rect.Width, 3);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right. The parent reaches from (-200,
        // -50) to (200, 50), and the insets are taken from the anchored lower half.
        Assert.Equal(new Vector3(-190, -45, 0), c[0]);
        Assert.Equal(new Vector3(190, -5, 0), c[2]);
        child.Pivot = Vector2.Zero;
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(-200, -50, 0), c[0]);       // the anchored position now places the lower-left corner
        child.LocalPosition = new Vector3(5, 0, 0);            // a direct move is read back as an anchored position
        // The anchor point for a pivot of zero is the parent's corner (-200, -50), so local (5, 0)
        // reads back as (5 + 200, 0 + 50).
        Assert.Equal(new Vector2(205, 50), child.AnchoredPosition);
    }
}
