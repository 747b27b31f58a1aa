/*
 * Checks how scenes and templates are built and how a scene load replaces what was there. A scene
 * is an iterator that creates objects through a builder and yields its progress; each world step
 * runs it to its next yield, and the step that finishes it activates the objects and raises
 * SceneLoaded. Objects from before the load are destroyed unless they were marked to be kept.
 */
using Stage.Core;
using Stage.Hosting;

namespace Stage.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public int Created;
        protected override void OnCreate() => Created++;
    }

    /// <summary>
    /// Takes three steps: the floor is made before 0.3, the lamp before 0.6, and the third step
    /// ends the iterator and brings progress to 1.
    /// </summary>
    private static IEnumerable<float> Room(SceneBuilder b)
    {
        var floor = b.Object("floor");
        yield return 0.3f;
        // The value is set before OnCreate adds one, giving 101. In the opposite order the 100
        // would overwrite the count, and a second creation would give 102.
        b.Add<Marker>(b.Object("lamp", floor.Transform), m => m.Created = 100);   // scene values come first
        yield return 0.6f;
    }

    [Fact]
    public void An_async_load_reports_progress_keeps_survivors_and_raises_loaded()
    {
        using var world = TestWorld.Create(new()
        {
            Scenes = [new SceneDefinition("room", 3, Room)],
        });
        // One object is marked to survive and the other is not, so the load has to tell them
        // apart.
        var keeper = new SceneObject("keeper");
        SceneObject.KeepAcrossLoads(keeper);
        var old = new SceneObject("old");
        Scene? loaded = null;
        Scenes.SceneLoaded += s => loaded = s;

        var load = Scenes.LoadAsync(3);
        var progress = new List<float>();
        while (!load.IsDone) { world.Step(); progress.Add(load.Progress); }

        Assert.Equal(new[] { 0.3f, 0.6f, 1f }, progress);
        Assert.Same(load.Scene, loaded);
        Assert.Equal("room", Scenes.Active.Name);
        Assert.True(keeper.IsAlive());
        Assert.False(old.IsAlive());
        var lamp = SceneObject.Find("lamp")!;
        Assert.Equal(101, lamp.Get<Marker>()!.Created);   // created once, after its scene values
        Assert.Same(SceneObject.Find("floor")!.Transform, lamp.Transform.Parent);
    }

    /// <summary>
    /// Asks for another load while its own scene is just being brought to life.
    /// </summary>
    private sealed class LoadsAtCreation : Behaviour
    {
        protected override void OnCreate() => Scenes.LoadAsync("room");
    }

    /// <summary>
    /// The shell scene must come up completely, with its object findable, although that object has
    /// already requested the next load.
    /// </summary>
    [Fact]
    public void A_load_asked_for_by_a_new_scenes_object_at_its_creation_keeps_that_scene()
    {
        using var world = TestWorld.Create(new()
        {
            Scenes = [new SceneDefinition("shell", 1, Shell), new SceneDefinition("room", 3, Room)],
        });
        var load = Scenes.LoadAsync("shell");
        world.RunUntil(() => load.IsDone);
        var shell = SceneObject.Find("shell")!;
        // Has to come before the next step, because the load of "room" is already under way and
        // removes unmarked objects when it completes.
        SceneObject.KeepAcrossLoads(shell);

        world.RunUntil(() => SceneObject.Find("floor") != null, 20);

        Assert.True(shell.IsAlive());
        Assert.Equal("room", Scenes.Active.Name);

        static IEnumerable<float> Shell(SceneBuilder b)
        {
            b.Add<LoadsAtCreation>(b.Object("shell"));
            yield return 1;
        }
    }

    [Fact]
    public void Objects_of_a_scene_being_built_stay_inactive_until_it_is_done()
    {
        using var world = TestWorld.Create(new() { Scenes = [new SceneDefinition("room", 1, Room)] });
        var load = Scenes.LoadAsync("room");
        // One step takes the builder to its first yield: the floor exists but is inactive, so Find
        // does not return it, and the lamp is not made yet.
        world.Step();
        Assert.Null(SceneObject.Find("floor"));
        Assert.Empty(Scenes.FindAll<Marker>());
        world.RunUntil(() => load.IsDone);
        Assert.NotNull(SceneObject.Find("floor"));
    }

    /// <summary>
    /// The request does not throw. It returns a load that completes without a scene, logs an error
    /// with the name and leaves existing objects alone.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_an_error_and_nothing_changes()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        var o = new SceneObject("stays");
        var load = Scenes.LoadAsync("nowhere");
        world.Step();
        Assert.True(load.IsDone);
        Assert.Null(load.Scene);
        Assert.True(o.IsAlive());
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("'nowhere'"));
    }

    /// <summary>
    /// The delegate runs anew for each Instantiate, so the two rows share no objects. Each row ends
    /// up under the list although the delegate does not use its parent argument.
    /// </summary>
    [Fact]
    public void A_template_builds_a_fresh_tree_under_a_parent()
    {
        using var world = TestWorld.Create();
        var row = new ObjectTemplate("row", (b, parent) =>
        {
            var o = b.Object("row");
            b.Add<Marker>(b.Object("label", o.Transform));
            return o;
        });
        var list = new SceneObject("list");
        var a = SceneObject.Instantiate(row, list.Transform);
        var c = SceneObject.Instantiate(row, list.Transform);
        Assert.NotSame(a, c);
        Assert.Equal(2, list.Transform.ChildCount);
        // No value is set beforehand here, so 1 means that OnCreate ran exactly once.
        Assert.Equal(1, a.GetInChildren<Marker>()!.Created);
    }
}
