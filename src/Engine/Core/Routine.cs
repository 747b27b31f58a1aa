using System.Collections;

namespace Stage.Core;

/// <summary>Something a routine can wait for.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : IAwaitable
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double until;                 // seconds (game or real) for timed waits
    internal int frameStamp;               // frame in which the routine last stepped
    internal Func<bool>? condition;
    internal IAwaitable? awaited;
    internal Task? task;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; stack.Push(body); }

    /// <summary>The behaviour that started this routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, EndOfFrame, FixedStep, Seconds, RealSeconds, Until, While, Awaitable, Task }

/// <summary>Values a routine yields to wait. "yield return null" waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume after this frame has been drawn.</summary>
    public static readonly object EndOfFrame = new Marker("EndOfFrame");
    /// <summary>Resume at the next fixed step.</summary>
    public static readonly object FixedStep = new Marker("FixedStep");

    /// <summary>Resume after this much game time (scaled).</summary>
    public static object Seconds(float seconds) => new TimedWait(seconds, Real: false);
    /// <summary>Resume after this much real time (unscaled).</summary>
    public static object RealSeconds(float seconds) => new TimedWait(seconds, Real: true);
    /// <summary>Resume once the condition is true (checked every frame).</summary>
    public static object Until(Func<bool> condition) => new ConditionWait(condition, WhileTrue: false);
    /// <summary>Resume once the condition is false (checked every frame).</summary>
    public static object While(Func<bool> condition) => new ConditionWait(condition, WhileTrue: true);

    internal sealed record Marker(string Name);
    internal sealed record TimedWait(float Seconds, bool Real);
    internal sealed record ConditionWait(Func<bool> Condition, bool WhileTrue);
}
