/*
 * Exercises the list view end to end: a ListProperty in a context drives a ListBinding, which
 * creates, reuses, orders and scrolls row views inside a scroll view. Make builds a world canvas
 * from a template, fills the list and runs three frames, then hands back a Fixture. Tests change
 * only the list property and read the outcome from the binding's Elements, its pool, the
 * transforms and the texts shown. One test loads the registered test scene instead.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;

namespace Veyra.Tests.UI.Binding;

public class ListBindingTests
{
    private sealed class Rows : UIWindowContext
    {
        /// <summary>
        /// The id 3 is repeated as a literal in the ListView call in Make, and the two must agree
        /// or the view finds no list.
        /// </summary>
        public ListProperty list = new(3);
    }

    private sealed record Fixture(World World, Rows Context, ListBinding List, Canvas Canvas);

    /// <summary>A world canvas (scaled and turned like a VR panel) with a list view of the context's list.</summary>
    private static Fixture Make(World world, int rows, Quaternion? turn = null, float metresPerUnit = 0.002f)
    {
        // Filled by the template callback, which runs during Instantiate. They are null before
        // that, hence the null-forgiving uses afterwards.
        Rows? context = null;
        ListBinding? list = null;
        Canvas? canvas = null;
        var template = new ObjectTemplate("window", (b, parent) =>
        {
            var root = b.WorldCanvas("window", new Vector2(400, 300), metresPerUnit);
            root.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 2);
            root.Transform.LocalRotation = turn ?? Quaternion.Identity;
            canvas = root.Get<Canvas>();
            // The context has to exist before the list view, which receives it as an argument.
            context = b.Add<Rows>(root);
            list = b.ListView("rows", root.Transform, new Vector2(300, 200), context, 3, BindingTestScene.Row, spacing: 4);
            return root;
        });
        SceneObject.Instantiate(template);
        // Rows are added after the window exists, so the views are built from list events. The
        // frames then run before any test measures positions.
        for (var i = 0; i < rows; i++) context!.list.Add(new TestListElementData(i, "name" + i));
        world.RunFrames(3);
        return new Fixture(world, context!, list!, canvas!);
    }

    /// <summary>
    /// Relies on the row template having a child called "Name" with a Text on it; without one the
    /// look-up fails.
    /// </summary>
    private static string NameShown(ListElementBehaviourContext view) =>
        view.Object.Transform.Find("Name")!.Object.Get<Text>()!.Value;

    /// <summary>
    /// Inactive views are included because released ones stay in the scene switched off. An
    /// unchanged count then goes with reuse, where counting active views alone would show a drop.
    /// </summary>
    private static int ViewsInScene() => Scenes.FindAll<ListElementBehaviourContext>(includeInactive: true).Count;

    [Fact]
    public void The_test_scene_shows_its_texts_and_twenty_rows_in_a_scroll_view()
    {
        using var world = TestWorld.Create();
        Scenes.Register(BindingTestScene.Definition);
        Scenes.Load(BindingTestScene.Name);
        world.RunFrames(3);

        var list = Scenes.FindFirst<ListBinding>()!;
        var labels = Scenes.FindAll<Text>().Where(t => t.Name.StartsWith("String")).Select(t => t.Value);
        Assert.Equal(["s1", "second: s2"], labels);
        Assert.NotNull(list.Get<ScrollRect>());
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "name" + i), list.Elements.Select(NameShown));
        var content = list.Get<ScrollRect>()!.Content!;
        Assert.Equal(list.Elements.Select(e => e.Transform), content.Children.Take(20));
        // Twenty rows of 36 units and nineteen gaps of 4: 720 + 76 = 796.
        Assert.Equal(20 * 36 + 19 * 4, content.Rect.Height, 0.01f);
    }

    /// <summary>
    /// Writing three rows over five gives three changes in place and two removals from the tail.
    /// The first three views stay and show new data, and views 3 and 4 go to the pool inactive,
    /// which makes FreeCount 2.
    /// </summary>
    [Fact]
    public void A_replace_and_trim_write_reuses_views_in_place_without_making_or_destroying_any()
    {
        using var world = TestWorld.Create();
        var f = Make(world, 5);
        var before = f.List.Elements.ToArray();
        var made = ViewsInScene();

        f.Context.list.value = [new TestListElementData(7, "seven"), new TestListElementData(8, "eight"), new TestListElementData(9, "nine")];
        world.Step();

        Assert.Equal(before[..3], f.List.Elements);
        Assert.Equal(["seven", "eight", "nine"], f.List.Elements.Select(NameShown));
        Assert.False(before[3].Object.ActiveSelf);
        Assert.False(before[4].Object.ActiveSelf);
        Assert.Equal(2, f.List.Pool!.FreeCount);
        Assert.Equal(made, ViewsInScene());
        Assert.All(before, v => Assert.False(v.IsDestroyed));
    }

    /// <summary>
    /// Clear and Fill each cause a full rebuild. Views 0 to 4 are released in that order and the
    /// pool hands out the oldest first, so rows 0 to 2 get their former views back. Another order
    /// would give rows different views and shuffle the comparison.
    /// </summary>
    [Fact]
    public void Released_views_are_reused_oldest_first_and_rebind_to_their_new_rows()
    {
        using var world = TestWorld.Create();
        var f = Make(world, 5);
        var before = f.List.Elements.ToArray();
        var counts = 0;
        f.List.OnElementsCountChanged += () => counts++;

        f.Context.list.Clear();
        f.Context.list.Fill(3, i => new TestListElementData(i, "fresh" + i));

        Assert.Equal(before[..3], f.List.Elements);          // the oldest released views, in row order
        Assert.Equal(["fresh0", "fresh1", "fresh2"], f.List.Elements.Select(NameShown));
        Assert.Equal(4, counts);                              // two per rebuild
        ((StringProperty)f.Context.list[1]!.GetProperty(1)!).value = "renamed";
        Assert.Equal("renamed", NameShown(f.List.Elements[1]));
    }

    /// <summary>
    /// The view itself must travel with its row. Both the Elements order and the sibling index are
    /// checked, since the layout places children by the latter.
    /// </summary>
    [Fact]
    public void A_move_of_the_last_row_to_the_front_makes_its_view_the_first_child()
    {
        using var world = TestWorld.Create();
        var f = Make(world, 5);
        var last = f.List.Elements[4];

        f.Context.list.Move(4, 0);

        Assert.Same(last, f.List.Elements[0]);
        Assert.Equal(0, last.Transform.SiblingIndex);
    }

    /// <summary>
    /// The same scroll must work for any turn and scale of the canvas, which a calculation in world
    /// axes would get wrong.
    /// </summary>
    public static TheoryData<string, Quaternion, float> Panels => new()
    {
        { "upright, 1 mm per unit", Quaternion.Identity, 0.001f },
        { "turned 35 degrees and tilted, 2 mm per unit", Rotation.Euler(20, 35, 10), 0.002f },
        { "turned half round, 5 mm per unit", Rotation.Euler(0, 180, 0), 0.005f },
    };

    [Theory, MemberData(nameof(Panels))]
    public void Scroll_to_row_centres_the_row_in_the_viewport(string name, Quaternion turn, float metresPerUnit)
    {
        _ = name;
        using var world = TestWorld.Create();
        var f = Make(world, 20, turn, metresPerUnit);
        var scroll = f.List.Get<ScrollRect>()!;
        // Gives the view leftover momentum, which ScrollTo has to clear or the row would drift
        // away in the frames that follow.
        scroll.Velocity = new Vector2(0, 500);

        f.Context.list.ScrollTo(10);

        var viewport = scroll.Viewport;
        var row = (RectTransform)f.List.Elements[10].Transform;
        // Takes the row's centre to world space and back into the viewport's own space, so turn
        // and scale cancel out and the 0.01 tolerance is in canvas units.
        var rowCentre = viewport.InverseTransformPoint(row.TransformPoint(new Vector3(row.Rect.Center, 0)));
        Assert.Equal(viewport.Rect.Center.Y, rowCentre.Y, 0.01f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        world.RunFrames(3);                                   // nothing moves it afterwards
        rowCentre = viewport.InverseTransformPoint(row.TransformPoint(new Vector3(row.Rect.Center, 0)));
        Assert.Equal(viewport.Rect.Center.Y, rowCentre.Y, 0.01f);
    }

    /// <summary>
    /// Row 0 cannot be centred without opening a gap above it, so the content stops at its start
    /// position. Scrolling to row 10 first makes sure there is a distance to return.
    /// </summary>
    [Fact]
    public void Scroll_to_the_first_row_snaps_the_content_home()
    {
        using var world = TestWorld.Create();
        var f = Make(world, 20);
        var content = f.List.Get<ScrollRect>()!.Content!;
        f.Context.list.ScrollTo(10);

        f.Context.list.ScrollTo(0);

        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }
}
