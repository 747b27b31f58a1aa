using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stage.Core;

/// <summary>
/// A component with a lifecycle. Only the calls a type overrides are put on the frame's lists.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool created;
    internal bool activeAndEnabled;
    internal bool started;
    internal bool listed;           // present in the phase lists (may be inactive until compaction)
    internal long creationIndex;
    internal int routineCount;
    internal BehaviourTypeInfo? typeInfo;

    /// <summary>Whether this behaviour runs; on an inactive object it waits for activation.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!created || IsDestroyed || !Object.ActiveInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => activeAndEnabled;

    internal BehaviourTypeInfo TypeInfo => typeInfo ??= BehaviourTypeInfo.For(GetType());

    internal void HierarchyActivated()
    {
        // A sibling's creation or enable call may have deactivated the object already.
        if (IsDestroyed || destroyQueued && !created || !Object.ActiveInHierarchy) return;
        var w = Object.world;
        if (!created)
        {
            created = true;
            creationIndex = w.Lifecycle.NextCreationIndex();
            w.Lifecycle.Guard(this, static b => b.OnCreate());
            if (!Object.ActiveInHierarchy || IsDestroyed) return;
        }
        if (enabled && !activeAndEnabled) Enable();
    }

    internal void HierarchyDeactivated()
    {
        if (activeAndEnabled) Disable();
        if (routineCount > 0) Object.world.Routines.StopAll(this);
    }

    private void Enable()
    {
        activeAndEnabled = true;
        var w = Object.world;
        w.Lifecycle.Register(this);
        if (!started) w.Lifecycle.QueueStart(this);
        w.Lifecycle.Guard(this, static b => b.OnEnabled());
    }

    private void Disable()
    {
        activeAndEnabled = false;
        var w = Object.world;
        w.Lifecycle.Unregister(this);
        w.Lifecycle.Guard(this, static b => b.OnDisabled());
    }

    internal void RunFirstFrame() { started = true; OnFirstFrame(); }
    internal void RunFrame() => OnFrame();
    internal void RunFixedStep() => OnFixedStep();
    internal void RunAfterUpdates() => OnAfterUpdates();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunPause(bool paused) => OnApplicationPause(paused);
    internal void RunFocus(bool focused) => OnApplicationFocus(focused);
    internal void RunQuit() => OnApplicationQuit();

    /// <summary>Creation: once, when the object is first active, before any first frame.</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>First frame: before the first every-frame call after the behaviour was enabled.</summary>
    protected virtual void OnFirstFrame() { }
    /// <summary>Every frame.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Every fixed step (0.02 s of game time by default).</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>After all every-frame calls of the frame.</summary>
    protected virtual void OnAfterUpdates() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine; its first step runs now. Throws on an inactive object.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !Object.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot be started: '{Object.Name}' is inactive.");
        return Object.world.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started by this behaviour.</summary>
    public void StopRoutine(Routine? r)
    {
        if (r is not null && r.Owner == this) Object.world.Routines.Stop(r);
    }

    /// <summary>Stops every routine started by this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (routineCount > 0) Object.world.Routines.StopAll(this);
    }
}

/// <summary>Which lifecycle calls a behaviour type overrides, and its run order.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();

    public bool FirstFrame, Frame, FixedStep, AfterUpdates, Pause, Focus, Quit;
    public int Order;

    public static BehaviourTypeInfo For(Type t) => cache.GetOrAdd(t, static type =>
    {
        bool Overrides(string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
        return new BehaviourTypeInfo
        {
            FirstFrame = Overrides("OnFirstFrame"),
            Frame = Overrides("OnFrame"),
            FixedStep = Overrides("OnFixedStep"),
            AfterUpdates = Overrides("OnAfterUpdates"),
            Pause = Overrides("OnApplicationPause"),
            Focus = Overrides("OnApplicationFocus"),
            Quit = Overrides("OnApplicationQuit"),
            Order = type.GetCustomAttribute<RunOrderAttribute>(true)?.Order ?? 0,
        };
    });
}
