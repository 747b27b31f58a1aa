using Stage.Core;
using Veyra.UI.Binding;

namespace Veyra.Tests.UI.Binding;

public class BaseBindingTests
{
    /// <summary>A binding whose "element" is the list of values it was told to show.</summary>
    private sealed class ShownValues : BaseBinding<StringProperty>
    {
        public readonly List<string?> shown = new();
        protected override void OnUpdateValue() => shown.Add(property!.value);
    }

    private sealed class Panel : UIWindowContext
    {
        public StringProperty title = new(7);
        public IntProperty count = new(8);
    }

    private sealed class RowView : ListElementBehaviourContext { }

    private static ShownValues BindingOn(SceneObject o, BindingBehaviourTarget? context, int id)
    {
        var b = o.Add<ShownValues>();
        b.context = context;
        b.propertyId = id;
        return b;
    }

    [Fact]
    public void A_value_written_before_the_start_is_shown_once_then_every_change()
    {
        using var world = TestWorld.Create();
        var panel = new SceneObject("panel").Add<Panel>();
        panel.title.value = "early";
        panel.title.value = "before start";
        var binding = BindingOn(new SceneObject("label"), panel, 7);

        world.Step();
        panel.title.value = "later";
        panel.title.value = "later";

        Assert.Equal(["before start", "later"], binding.shown);
    }

    [Fact]
    public void Without_a_context_or_with_a_property_of_another_class_the_binding_stays_unbound()
    {
        using var world = TestWorld.Create();
        var panel = new SceneObject("panel").Add<Panel>();
        var noContext = BindingOn(new SceneObject("a"), null, 7);
        var wrongClass = BindingOn(new SceneObject("b"), panel, 8);
        var unknownId = BindingOn(new SceneObject("c"), panel, 99);

        world.Step();
        panel.title.value = "x";
        panel.count.value = 3;

        Assert.Empty(noContext.shown);
        Assert.Empty(wrongClass.shown);
        Assert.Empty(unknownId.shown);
        Assert.Null(wrongClass.FindProperty());
    }

    [Fact]
    public void A_binding_inside_a_row_view_follows_the_views_row()
    {
        using var world = TestWorld.Create();
        var view = new SceneObject("row view").Add<RowView>();
        var label = new SceneObject("label");
        label.Transform.SetParent(view.Transform);
        var binding = BindingOn(label, null, 0);
        var first = new ListPropertyTests.Row("first");
        var second = new ListPropertyTests.Row("second");
        view.Init(first);

        world.Step();
        view.Init(second);
        first.name.value = "first changed";
        second.name.value = "second changed";
        view.OnPointerEnter(null!);

        Assert.Equal(["first", "second", "second changed"], binding.shown);
        Assert.True(second.hover);
        Assert.False(first.hover);
    }

    [Fact]
    public void A_destroyed_binding_no_longer_follows_its_row_view()
    {
        using var world = TestWorld.Create();
        var view = new SceneObject("row view").Add<RowView>();
        var binding = BindingOn(view.Object, null, 0);
        view.Init(new ListPropertyTests.Row("first"));
        world.Step();

        SceneObject.Destroy(binding);
        world.Step();
        view.Init(new ListPropertyTests.Row("second"));

        Assert.Equal(["first"], binding.shown);
    }
}
