/*
 * Checks small helpers that lean on the engine: guarded callbacks, the scene singleton, searches
 * up the hierarchy, editor events and the watchdog timer. Tests that need scene objects or the log
 * create a TestWorld first and move time on by stepping it. The nested types give those tests a
 * singleton, a plain component and a component that drives a timer.
 */
using Stage.Core;
using Stage.Hosting;
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class SharedHelpersTests
{
    private sealed class Service : SceneSingleton<Service> { }

    private sealed class Marker : Behaviour { }

    /// <summary>
    /// The timer is not a component, so this behaviour passes each frame on to it by calling
    /// Update.
    /// </summary>
    private sealed class TimerOwner : Behaviour
    {
        public readonly WatchdogTimer Timer = new();
        protected override void OnFrame() => Timer.Update();
    }

    [Fact]
    public void SafeCall_logs_a_handlers_exception_and_the_caller_goes_on()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        Action<int>? handlers = _ => throw new InvalidOperationException("handler failed");

        // The test gets past this call only if the exception is caught inside SafeCall.
        handlers.SafeCall(7);

        string error = Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith("Exception in callback: System.InvalidOperationException: handler failed", error);
        Assert.Contains(nameof(SafeCall_logs_a_handlers_exception_and_the_caller_goes_on), error); // the stack trace is part of it
    }

    [Fact]
    public void TryParseEnum_of_a_non_enum_type_logs_and_gives_the_default()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        Assert.Equal(42, "Value".TryParseEnum(42));
        // The whole list is compared, so exactly one error may be logged.
        Assert.Equal(["Trying to parse enum to NOT a enum type Int32"], log.Of(LogType.Error));
    }

    [Fact]
    public void Duplicate_singleton_destroys_its_own_object()
    {
        using var world = TestWorld.Create();
        var first = new SceneObject("first").Add<Service>();
        var duplicateObject = new SceneObject("duplicate");
        // A second component on the same object, so that the object holds more than the duplicate
        // service.
        duplicateObject.Add<Marker>();
        duplicateObject.Add<Service>();
        world.Step();

        Assert.True(duplicateObject.IsDestroyed); // the whole object, not only the component
        Assert.Same(first, Service.instance);
        Assert.True(Service.hasInstance);

        // Once the holder is destroyed, instance must become null and not keep pointing at the
        // dead service.
        SceneObject.Destroy(first.Object);
        world.Step();
        Assert.False(Service.hasInstance);
        Assert.Null(Service.instance);
    }

    [Fact]
    public void FindInParents_returns_the_nearest_ancestors_component()
    {
        using var world = TestWorld.Create();
        var root = new SceneObject("R");
        var rootMarker = root.Add<Marker>();
        var middle = new SceneObject("A");
        middle.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("B");
        leaf.Transform.SetParent(middle.Transform);

        // Neither the leaf nor the middle object has a Marker, so the search has to pass both and
        // reach the root.
        Assert.Same(rootMarker, leaf.FindInParents<Marker>());
        Assert.Null(leaf.FindInParents<TimerOwner>());
        // The cast gives the null a type, so the extension method can be called on it; the result
        // is null, not an exception.
        Assert.Null(((SceneObject?)null).FindInParents<Marker>());
        Assert.Equal("R/A/B", leaf.GetFullPath());
        Assert.Equal("R", root.Transform.GetFullPath());
    }

    [Fact]
    public void TryInvoke_of_an_editor_event_calls_its_listeners()
    {
        int calls = 0;
        var configured = new UIEvent();
        configured.AddListener(() => calls++);

        // The result tells whether there was an event to invoke: false for null, true for the
        // configured one.
        Assert.False(((UIEvent?)null).TryInvoke());
        Assert.True(configured.TryInvoke());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Watchdog_lapses_once_when_the_frame_times_reach_its_time()
    {
        using var world = TestWorld.Create();
        var owner = new SceneObject("owner").Add<TimerOwner>();
        int lapses = 0;
        owner.Timer.OnLapsed += () => lapses++;
        owner.Timer.Setup(7f);

        // 27 x 0.25 s = 6.75 s, just short of 7 s. A step of 0.25 has an exact binary form, so the
        // sum gathers no rounding error that could shift the frame of the lapse.
        world.RunFrames(27, 0.25f);
        Assert.Equal(0, lapses);
        world.Step(0.25f); // 28 x 0.25 s = 7 s
        Assert.Equal(1, lapses);
        Assert.True(owner.Timer.Finished);
        world.RunFrames(10, 0.25f);
        Assert.Equal(1, lapses);
    }

    [Fact]
    public void Disarmed_or_ticked_down_watchdog_stays_silent()
    {
        using var world = TestWorld.Create();
        var owner = new SceneObject("owner").Add<TimerOwner>();
        int lapses = 0;
        owner.Timer.OnLapsed += () => lapses++;

        owner.Timer.Setup(1f);
        owner.Timer.Disarm();
        world.RunFrames(20, 0.25f);

        // Setup arms the timer again after Disarm. Tick then uses up the whole second by hand,
        // which must not raise OnLapsed, and neither may the 5 s of frames that follow.
        owner.Timer.Setup(1f);
        owner.Timer.Tick(1f);
        world.RunFrames(20, 0.25f);

        Assert.Equal(0, lapses);
    }
}
