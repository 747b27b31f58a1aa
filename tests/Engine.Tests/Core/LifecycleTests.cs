/*
 * Steps a test world by hand and checks which behaviour callbacks run, in what order and how
 * often. Recorder and Singleton append "name.callback" entries to one shared static list, which
 * the scenario test compares as a whole, while the other tests read counters held by their own
 * behaviours. Each test creates its world before its objects, because scene objects are made
 * without being handed a world, and time moves only through Step or RunFrames. Destroy only marks
 * an object: it still takes part in the current frame and goes at the end of it.
 */
using Stage.Core;
using Stage.Hosting;

namespace Stage.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Static so that every Recorder and Singleton writes into one sequence; the order between
    /// objects is what gets compared. The scenario test holds its lock and clears it first.
    /// </summary>
    private static readonly List<string> calls = new();

    private class Recorder : Behaviour
    {
                protected override void OnCreate() => calls.Add($"{Name}.create");
        protected override void OnEnabled() => calls.Add($"{Name}.enable");
        protected override void OnFirstFrame() => calls.Add($"{Name}.first");
        protected override void OnFixedStep() => calls.Add($"{Name}.fixed");
        protected override void OnFrame()
        {
            calls.Add($"{Name}.frame");
            OnFrameAction?.Invoke(this);
        }
        protected override void OnAfterUpdates() => calls.Add($"{Name}.after");
        protected override void OnDisabled() => calls.Add($"{Name}.disable");
        protected override void OnDestroyed() => calls.Add($"{Name}.destroy");
        protected override void OnApplicationPause(bool p) => calls.Add($"{Name}.pause:{p}");
        protected override void OnApplicationQuit() => calls.Add($"{Name}.quit");
        /// <summary>
        /// Runs after the frame entry is added, so whatever the action creates is logged behind
        /// "a.frame".
        /// </summary>
        public Action<Recorder>? OnFrameAction;
    }

    private class Singleton : Behaviour
    {
        public static Singleton? Instance;
                protected override void OnCreate()
        {
            calls.Add($"{Name}.create");
            // A second instance destroys its own object and returns before taking the slot, so
            // Instance keeps pointing at the first one. Destruction is deferred, which is why s2
            // still logs a frame before its destroy entry.
            if (Instance is not null && Instance != this) { SceneObject.Destroy(Object); return; }
            Instance = this;
        }
        protected override void OnFrame() => calls.Add($"{Name}.frame");
        protected override void OnDestroyed()
        {
            calls.Add($"{Name}.destroy");
            // The check matters for a duplicate: when s2 is destroyed, Instance is s1 and must
            // stay set.
            if (Instance == this) Instance = null;
        }
    }

    /// <summary>
    /// Compares the full callback sequence over three frames, a pause and a quitting frame. An
    /// added, missing or moved callback fails it, so a deliberate change of frame order must be
    /// entered in the expected array.
    /// </summary>
    [Fact]
    public void A_recorded_scenario_follows_the_frame_order()
    {
        lock (calls)
        {
            calls.Clear();
            // Static state outlives a world. A leftover instance would make s1 take itself for the
            // duplicate and destroy itself.
            Singleton.Instance = null;
            using var world = TestWorld.Create(new() { FixedDelta = 0.02f });

            var a = new SceneObject("a").Add<Recorder>();     // created and enabled at once

            SceneObject? made = null;
            // The action runs in each of a's frames, and the null check limits it to the first. b
            // is created and enabled inside a's update of frame 1, but its first-frame, fixed and
            // frame calls begin in frame 2.
            a.OnFrameAction = r =>
            {
                if (made is not null) return;
                made = new SceneObject("b");
                made.Add<Recorder>();
            };
            var s1 = new SceneObject("s1").Add<Singleton>();
            var s2o = new SceneObject("s2");
            var s2 = s2o.Add<Singleton>();

            world.Step(0.02f);                            // frame 1: one fixed step
            world.Step(0.02f);                            // frame 2
            SceneObject.Destroy(a.Object);
            // 0.01 s is below the fixed delta of 0.02 s, so no fixed call falls due. The remainder
            // carries over: with the 0.02 s of the last step it makes 0.03 s, which gives the
            // single "b.fixed" there.
            world.Step(0.01f);                            // frame 3: no fixed step, a goes at the end
            world.Pause(true);
            // The quit request takes effect inside the next Step, which first runs a whole frame
            // and then sends quit and tears down the objects, s1 before b. Pausing delivers its
            // callback at once and does not hold that frame back.
            world.RequestQuit();
            world.Step(0.02f);

            Assert.Equal(new[]
            {
                "a.create", "a.enable", "s1.create", "s2.create",
                // frame 1
                "a.first", "a.fixed", "a.frame", "b.create", "b.enable", "s1.frame", "s2.frame", "a.after",
                "s2.destroy",
                // frame 2: b started now
                "b.first", "a.fixed", "b.fixed", "a.frame", "s1.frame", "b.frame", "a.after", "b.after",
                // frame 3
                "a.frame", "s1.frame", "b.frame", "a.after", "b.after", "a.disable", "a.destroy",
                // pause, then the quitting frame
                "b.pause:True",
                "b.fixed", "s1.frame", "b.frame", "b.after",
                "b.quit", "s1.destroy", "b.disable", "b.destroy",
            }, calls);
            Assert.False(a.IsAlive());
            Assert.True(s2o.IsDestroyed);
            Assert.Null(Singleton.Instance);              // cleared when s1 went at quit
        }
    }

    /// <summary>
    /// Under an inactive parent, adding a component does not run OnCreate; activating the parent
    /// does so at once, without a step. Destroying the parent takes the child along, but only after
    /// one more frame, hence the frame count of 2.
    /// </summary>
    [Fact]
    public void An_inactive_object_waits_for_activation_and_destroyed_objects_are_not_alive()
    {
        using var world = TestWorld.Create();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.Add<Counter>();
        Assert.False(r.Created);
        parent.SetActive(true);
        Assert.True(r.Created);
        Assert.True(r.IsActiveAndEnabled);
        world.Step();
        Assert.Equal(1, r.Frames);
        SceneObject.Destroy(parent);
        Assert.True(child.IsAlive());                      // until the end of the frame
        world.Step();
        Assert.False(child.IsAlive());
        Assert.False(r.IsAlive());
        Assert.Equal(2, r.Frames);
    }

    /// <summary>
    /// Thrower is added before the counter, so an exception that broke off the frame would leave
    /// ok.Frames at 0. Two logged exceptions in two frames also show that a throwing behaviour
    /// stays in the loop.
    /// </summary>
    [Fact]
    public void An_exception_in_a_frame_call_is_logged_and_the_frame_goes_on()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        new SceneObject("bad").Add<Thrower>();
        var ok = new SceneObject("ok").Add<Counter>();
        world.RunFrames(2);
        Assert.Equal(2, ok.Frames);
        Assert.Equal(2, log.Of(LogType.Exception).Count(l => l.Contains("boom")));
    }

    /// <summary>
    /// Look-ups skip inactive objects unless told otherwise, so the same component or tag is missed
    /// while hidden is off and found once it is on.
    /// </summary>
    [Fact]
    public void Look_ups_find_components_by_type_name_and_tag()
    {
        using var world = TestWorld.Create();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden") { Tag = "Player" };
        hidden.Transform.SetParent(root.Transform);
        var c = hidden.Add<Counter>();
        hidden.SetActive(false);
        Assert.Null(root.GetInChildren<Counter>());
        Assert.Same(c, root.GetInChildren<Counter>(includeInactive: true));
        Assert.Null(SceneObject.FindWithTag("Player"));
        hidden.SetActive(true);
        Assert.Same(hidden, SceneObject.FindWithTag("Player"));
        Assert.Same(hidden, SceneObject.Find("hidden"));
        // GetInParent starts at the component's own object: it returns hidden's transform, whose
        // parent is root. Had it started one level up, it would have returned root's own
        // transform.
        Assert.Same(root.Transform, c.GetInParent<Transform>()!.Parent);
        Assert.Single(Scenes.FindAll<Counter>());
    }

    /// <summary>
    /// The quitter is added before the counter, so removing it must not make the loop skip the one
    /// behind it: the counter still reaches 3 while the quitter stops at 1.
    /// </summary>
    [Fact]
    public void A_component_that_destroys_itself_in_its_update_finishes_the_frame_and_is_gone_after_it()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        var quitter = new SceneObject("quitter").Add<SelfDestroyer>();
        var after = new SceneObject("after").Add<Counter>();
        world.RunFrames(3);
        Assert.Equal(1, quitter.Frames);
        Assert.False(quitter.IsAlive());
        Assert.Equal(3, after.Frames);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public int Frames;
        protected override void OnFrame()
        {
            Frames++;
            SceneObject.Destroy(Object);
            SceneObject.Destroy(Object);                 // twice is harmless
        }
    }

    private class Counter : Behaviour
    {
        public bool Created;
        public int Frames;
        protected override void OnCreate() => Created = true;
        protected override void OnFrame() => Frames++;
    }

    private class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Switches its own object off while that object is being activated. It acts only once the flag
    /// is set, so a test can activate the object normally beforehand.
    /// </summary>
    private class Deactivator : Behaviour
    {
        public bool DeactivateOnEnable;
        protected override void OnEnabled() { if (DeactivateOnEnable) Object.SetActive(false); }
    }

    private class EnableCounter : Behaviour
    {
        public int Enables, FirstFrames, Frames;
        protected override void OnEnabled() => Enables++;
        protected override void OnFirstFrame() => FirstFrames++;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// The deactivator is added first, so its OnEnabled runs before the counter's turn. The counter
    /// must then get no enable, first-frame or frame call, whether or not it ran earlier.
    /// </summary>
    [Theory]
    [InlineData("on its first activation", false)]
    [InlineData("on a later activation", true)]
    public void A_sibling_that_deactivates_the_object_when_enabled_keeps_the_next_behaviour_from_running(string when, bool activatedBefore)
    {
        // The text only labels the case in the test name.
        _ = when;
        using var world = TestWorld.Create();
        var o = new SceneObject("panel");
        o.SetActive(false);
        var deactivator = o.Add<Deactivator>();
        var counter = o.Add<EnableCounter>();
        if (activatedBefore)
        {
            o.SetActive(true);
            world.Step();
            o.SetActive(false);
        }
        // Taken as a baseline because the cases differ: (0, 0, 0) without an earlier activation,
        // (1, 1, 1) after one activation and one step.
        var before = (counter.Enables, counter.FirstFrames, counter.Frames);

        deactivator.DeactivateOnEnable = true;
        o.SetActive(true);
        world.RunFrames(3);

        Assert.False(o.ActiveInHierarchy);
        Assert.False(counter.IsActiveAndEnabled);
        Assert.Equal(before, (counter.Enables, counter.FirstFrames, counter.Frames));
    }
}
