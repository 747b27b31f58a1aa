/*
 * Checks when routines resume after a wait and how they end. A routine is an iterator started on a
 * behaviour: StartRoutine runs it up to its first yield inside the call, and later world steps
 * carry it on. Counts taken in a routine's body therefore run one ahead of the number of frames.
 * Each test builds its own world and a bare host behaviour, steps the world by hand and then looks
 * at counters, order lists or IsDone.
 */
using System.Collections;
using Stage.Core;
using Stage.Hosting;

namespace Stage.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Empty because a routine only needs a behaviour as its owner.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The test sets IsDone itself, so it decides the frame in which the wait may end.
    /// </summary>
    private sealed class Done : IAwaitable { public bool IsDone { get; set; } }

    // Frames are 1/40 s long; the flags, the awaitable and the task are set before frame 5.
    public static TheoryData<string, float, int> Waits => new()
    {
        { "next frame", 1, 1 },
        { "game seconds at time scale 0.5", 0.5f, 8 },   // 0.1 s of game time at 1/80 s per frame
        { "real seconds at time scale 0", 0, 4 },        // 0.1 s of real time at 1/40 s per frame
        { "end of frame", 1, 1 },                        // step 13 of the first frame
        { "fixed steps", 1, 1 },                         // a 0.02 s step falls due in the first frame
        { "nested routine", 1, 2 },
        { "awaitable", 1, 5 },
        { "until", 1, 5 },
        { "while", 1, 5 },
        { "task", 1, 5 },
    };

    /// <summary>Runs one wait case; returns the frame in which the routine resumed after its wait.</summary>
    private static int ResumeFrame(string wait, float timeScale)
    {
        // The fixed delta of 0.02 s is shorter than the 0.025 s frame, so the first frame already
        // contains a fixed step.
        using var world = TestWorld.Create(new() { FixedDelta = 0.02f });
        var host = new SceneObject("host").Add<Host>();
        // Stays at -1 until the routine resumes. If that does not happen within 30 frames, -1 is
        // returned, which matches no expected frame.
        var resumed = -1;
        var flag = false;
        var awaitable = new Done();
        var tcs = new TaskCompletionSource();
        // Start runs this to its first yield, frame 1 to the second, and frame 2 ends it. The
        // outer routine resumes within that same frame, hence the expected 2.
        IEnumerator Inner() { yield return null; yield return null; }
        object Yielded() => wait switch
        {
            "next frame" => null!,
            "game seconds at time scale 0.5" => Wait.Seconds(0.1f),
            "real seconds at time scale 0" => Wait.RealSeconds(0.1f),
            "end of frame" => Wait.EndOfFrame,
            "fixed steps" => Wait.FixedStep,
            "nested routine" => Inner(),
            "awaitable" => awaitable,
            "until" => Wait.Until(() => flag),
            "while" => Wait.While(() => !flag),
            "task" => tcs.Task,
            _ => throw new ArgumentException(wait),
        };
        IEnumerator Body()
        {
            yield return Yielded();
            resumed = Time.FrameCount;
        }
        // Set before the routine starts, so the whole wait runs at this scale.
        Time.TimeScale = timeScale;
        host.StartRoutine(Body());
        for (var frame = 1; frame <= 30 && resumed < 0; frame++)
        {
            // Everything is released before step 5, so the four waits on a condition, awaitable or
            // task must end in that very frame, not one later.
            if (frame == 5) { flag = true; awaitable.IsDone = true; tcs.SetResult(); }
            world.Step(1f / 40);
        }
        return resumed;
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_its_frame(string wait, float timeScale, int expectedFrame) =>
        Assert.Equal(expectedFrame, ResumeFrame(wait, timeScale));

    /// <summary>
    /// The steps add up to 1 inside start, 3 after two frames and 4 after a frame with the host
    /// disabled. Deactivating the object ends the routine for good, and an inactive object refuses
    /// a new one with an exception.
    /// </summary>
    [Fact]
    public void The_first_step_runs_inside_start_and_routines_end_with_their_object()
    {
        using var world = TestWorld.Create();
        var host = new SceneObject("host").Add<Host>();
        var steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return null; } }
        var r = host.StartRoutine(Body());
        Assert.Equal(1, steps);
        world.RunFrames(2);
        Assert.Equal(3, steps);
        host.Enabled = false;                          // disabling alone keeps it running
        world.Step();
        Assert.Equal(4, steps);
        host.Object.SetActive(false);
        world.RunFrames(2);
        Assert.Equal(4, steps);
        Assert.True(r.IsDone);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Body()));
    }

    /// <summary>
    /// StopAllRoutines is called from inside a routine it has to stop, either directly or one level
    /// down. In the nested case Outer must not resume once Stopper ends, or after would become 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_stops_its_owners_routines_ends_itself_and_the_loop_goes_on(bool nested)
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        var host = new SceneObject("host").Add<Host>();
        var after = 0;
        IEnumerator Stopper()
        {
            yield return null;
            host.StopAllRoutines();
            // The counter is still 0 here, so the body ends at once after stopping itself.
            if (after == 0) yield break;
            after++;
        }
        IEnumerator Outer() { yield return Stopper(); after++; }
        var r = host.StartRoutine(nested ? Outer() : Stopper());

        // The stop happens in frame 1; the two further frames would show a routine that was still
        // being carried on, or an error in the log.
        world.RunFrames(3);

        Assert.True(r.IsDone);
        Assert.Equal(0, after);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Bad throws in frame 1 and must be logged only once, as it is not resumed after that. Good
    /// reaches 4: one step inside start and one in each of three frames.
    /// </summary>
    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_the_loop_goes_on()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        var host = new SceneObject("host").Add<Host>();
        var after = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        IEnumerator Good() { while (true) { after++; yield return null; } }
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        world.RunFrames(3);
        Assert.True(bad.IsDone);
        Assert.Single(log.Of(LogType.Exception));
        Assert.Equal(4, after);
    }

    [Fact]
    public void A_routine_waits_for_another_and_stop_all_ends_both()
    {
        using var world = TestWorld.Create();
        var host = new SceneObject("host").Add<Host>();
        var order = new List<string>();
        IEnumerator Child() { yield return null; yield return null; order.Add("child done"); }
        // Yielding the handle of a started routine waits for that routine to end. Child finishes
        // in the second frame, and the four frames leave room for Parent, since only the order is
        // checked.
        IEnumerator Parent() { yield return host.StartRoutine(Child()); order.Add("parent resumed"); }
        host.StartRoutine(Parent());
        world.RunFrames(4);
        Assert.Equal(new[] { "child done", "parent resumed" }, order);

        IEnumerator Forever() { while (true) yield return null; }
        var a = host.StartRoutine(Forever()); var b = host.StartRoutine(Forever());
        // No step follows before the check, so both routines must count as done as soon as this
        // call returns.
        host.StopAllRoutines();
        Assert.True(a.IsDone && b.IsDone);
    }

    /// <summary>
    /// Stopping has to dispose the iterators, since that is what runs their finally blocks, with
    /// the nested one first. It happens within the stopping call, without another step.
    /// </summary>
    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks()
    {
        using var world = TestWorld.Create();
        var host = new SceneObject("host").Add<Host>();
        var cleaned = new List<string>();
        IEnumerator Inner() { try { while (true) yield return null; } finally { cleaned.Add("inner"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { cleaned.Add("outer"); } }
        var r = host.StartRoutine(Outer());
        world.Step();
        host.StopRoutine(r);
        Assert.Equal(new[] { "inner", "outer" }, cleaned);
        host.StartRoutine(Outer());
        // The second run gets no step, but its first part ran inside start, so both iterators
        // already wait inside their try blocks. Deactivation adds two more entries to the first
        // two.
        host.Object.SetActive(false);
        Assert.Equal(4, cleaned.Count);
    }
}
