/*
 * Pins down which members of a context end up in its map from id to property, and when that map is
 * built. The nested classes supply the awkward cases: a repeated id, a property declared as
 * object, a member still null and private members at two class levels. Tests read the map through
 * GetProperties and single entries through GetProperty, and use Init to collect again.
 */
using Stage.Core;
using Veyra.UI.Binding;

namespace Veyra.Tests.UI.Binding;

public class ContextTests
{
    /// <summary>
    /// Two members share id 1: title is declared first and gets the entry, and titleAgain is passed
    /// over without even receiving an instanceName.
    /// </summary>
    private class Window : UIWindowContext
    {
        public BoolProperty ownVisible = new(100);
        public StringProperty title = new(1);
        public StringProperty titleAgain = new(1);
        public object notKept = new IntProperty(2);
        public StringProperty? assignedLater;
    }

    /// <summary>
    /// Private hidden is not collected when the object is a Leaf, while protected shared is. Leaf's
    /// own private member is collected because it belongs to the object's actual class.
    /// </summary>
    private class Middle : BindingTarget
    {
        private IntProperty hidden = new(10);
        protected IntProperty shared = new(11);
        public int Hidden => hidden.value;
    }

    private sealed class Leaf : Middle
    {
        private readonly IntProperty own = new(12);
        public int Own => own.value;
    }

    [Fact]
    public void Window_collects_its_own_members_first_and_the_first_of_an_id_wins()
    {
        using var world = TestWorld.Create();
        var window = new SceneObject("window").Add<Window>();

        var map = window.GetProperties()!;

        Assert.Same(window.ownVisible, map[100]);
        Assert.Same(window.title, map[1]);
        Assert.Equal("ownVisible", window.ownVisible.instanceName);
        Assert.Equal("title", window.title.instanceName);
        Assert.Null(window.titleAgain.instanceName);
        Assert.False(map.ContainsKey(2));          // declared as a plain object
        Assert.Equal([1, 100], map.Keys.Order());
        Assert.Null(window.GetProperty(2));
    }

    [Fact]
    public void Private_members_of_a_base_class_are_left_out_and_protected_ones_are_collected()
    {
        var row = new Leaf();

        Assert.Equal([11, 12], row.GetProperties()!.Keys.Order());
        Assert.Equal("own", row.GetProperty(12)!.instanceName);
        Assert.Equal("shared", row.GetProperty(11)!.instanceName);
    }

    /// <summary>
    /// The map is a snapshot, so setting the field does not update it. After Init it holds ids 1, 5
    /// and 100, and a second Init keeps the count at 3.
    /// </summary>
    [Fact]
    public void A_member_assigned_after_collection_is_found_only_after_collecting_again()
    {
        using var world = TestWorld.Create();
        var window = new SceneObject("window").Add<Window>();
        window.assignedLater = new StringProperty(5);

        Assert.Null(window.GetProperty(5));
        window.Init();
        Assert.Same(window.assignedLater, window.GetProperty(5));
        window.Init();
        Assert.Equal(3, window.GetProperties()!.Count);   // entries replaced, not duplicated
    }

    /// <summary>
    /// Adding to an inactive object leaves the map unbuilt. GetProperty does not build it and
    /// returns null, whereas GetProperties does, after which the same look-up succeeds.
    /// </summary>
    [Fact]
    public void A_scene_context_not_yet_created_answers_none_until_its_map_is_asked_for()
    {
        using var world = TestWorld.Create();
        var o = new SceneObject("inactive");
        o.SetActive(false);
        var window = o.Add<Window>();

        Assert.Null(window.GetProperty(1));
        Assert.Equal(2, window.GetProperties()!.Count);
        Assert.Same(window.title, window.GetProperty(1));
    }
}
