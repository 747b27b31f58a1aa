/*
 * Drives coroutine-style enumerators for one world. Start runs a body at once up to its first
 * wait; Advance steps the innermost enumerator on the routine's stack, and Park records what was
 * yielded and files the routine in a waiting list. RunFrame polls the general list through Due,
 * while the fixed-step and end-of-frame lists resume whole when their own methods run. A routine
 * that completes, throws or is stopped goes through Finish, which marks it done; lists drop done
 * routines on their next pass.
 */
using System.Collections;
using Stage.Core;

namespace Stage.Hosting;

/// <summary>Runs the routines of one world at their points in the frame.</summary>
internal sealed class RoutineScheduler(World world)
{
    private List<Routine> running = new();
    private List<Routine> next = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> endOfFrameRun = new();
    private readonly List<Routine> fixedStep = new();
    private readonly List<Routine> fixedRun = new();

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        owner.routineCount++;
        // Runs before Start returns, so a body that never waits comes back already done.
        Advance(r);
        return r;
    }

    /// <summary>Steps a routine until it yields something that waits, or ends.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.stack.Peek();
            bool moved;
            object? yielded;
            try
            {
                moved = top.MoveNext();
                yielded = moved ? top.Current : null;
            }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner.IsAlive() ? r.Owner : null);
                // An exception in a nested enumerator ends the whole routine; the parents below it
                // on the stack are not resumed.
                Finish(r);
                return;
            }
            // The routine may have stopped itself (or its owner's routines) while it ran.
            if (r.IsDone) return;
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;              // the parent routine goes on in the same step
            }
            // A nested enumerator is stepped in the same pass, so nesting alone costs no frame.
            if (yielded is IEnumerator nested) { r.stack.Push(nested); continue; }
            Park(r, yielded);
            return;
        }
    }

    private void Park(Routine r, object? y)
    {
        r.frameStamp = world.Clock.FrameCount;
        r.condition = null; r.awaited = null; r.task = null;
        switch (y)
        {
            case null:
                r.wait = WaitKind.NextFrame; next.Add(r); return;
            case Wait.Marker m when ReferenceEquals(m, Wait.EndOfFrame):
                r.wait = WaitKind.EndOfFrame; endOfFrame.Add(r); return;
            case Wait.Marker m when ReferenceEquals(m, Wait.FixedStep):
                r.wait = WaitKind.FixedStep; fixedStep.Add(r); return;
            case Wait.TimedWait t:
                r.wait = t.Real ? WaitKind.RealSeconds : WaitKind.Seconds;
                // The deadline is absolute: a wait of 0.5 parked at Time 10 is due on the first
                // poll where Time is at least 10.5.
                r.until = (t.Real ? world.Clock.RealTimeSinceStartup : world.Clock.Time) + t.Seconds;
                break;
            case Wait.ConditionWait c:
                r.wait = c.WhileTrue ? WaitKind.While : WaitKind.Until; r.condition = c.Condition; break;
            case IAwaitable a:
                r.wait = WaitKind.Awaitable; r.awaited = a; break;
            case Task task:
                r.wait = WaitKind.Task; r.task = task; break;
            default:
                // Anything else behaves like a frame wait, as the engine this replaces did.
                r.wait = WaitKind.NextFrame; break;
        }
        next.Add(r);
    }

    private bool Due(Routine r)
    {
        try
        {
            // A routine parked in frame 7 is not due until FrameCount reaches 8, even if polled
            // again in frame 7. A faulted or cancelled task also counts as completed, and its
            // exception is not rethrown here.
            return r.wait switch
            {
                WaitKind.NextFrame => r.frameStamp < world.Clock.FrameCount,
                WaitKind.Seconds => world.Clock.Time >= r.until,
                WaitKind.RealSeconds => world.Clock.RealTimeSinceStartup >= r.until,
                WaitKind.Until => r.condition!(),
                WaitKind.While => !r.condition!(),
                WaitKind.Awaitable => r.awaited!.IsDone,
                WaitKind.Task => r.task!.IsCompleted,
                _ => false,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, r.Owner.IsAlive() ? r.Owner : null);
            // A condition that throws ends its routine; RunFrame then sees IsDone and does not
            // keep it.
            Finish(r);
            return false;
        }
    }

    /// <summary>Step 7: resume every routine whose wait is over.</summary>
    public void RunFrame()
    {
        (running, next) = (next, running);
        next.Clear();
        var list = running;
        // Routines that park while this loop runs go into next, not into this list, so none is
        // polled twice in one pass.
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            if (Due(r)) Advance(r);
            else if (!r.IsDone) next.Add(r);
        }
        list.Clear();
    }

    /// <summary>Step 5: resume routines waiting for a fixed step.</summary>
    public void RunFixedStep() => RunParked(fixedStep, fixedRun);

    /// <summary>Step 13: resume routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame() => RunParked(endOfFrame, endOfFrameRun);

    private void RunParked(List<Routine> parked, List<Routine> run)
    {
        if (parked.Count == 0) return;
        run.AddRange(parked);
        // Emptied before resuming, so a routine that yields the same wait again is parked for the
        // next call instead of running again in this one.
        parked.Clear();
        foreach (var r in run) if (!r.IsDone) Advance(r);
        run.Clear();
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        StopIn(running, owner); StopIn(next, owner); StopIn(endOfFrame, owner); StopIn(fixedStep, owner);
    }

    private void StopIn(List<Routine> list, Behaviour owner)
    {
        // Finished routines stay in the list, which must not change during enumeration; later
        // passes skip them by IsDone.
        foreach (var r in list) if (r.Owner == owner && !r.IsDone) Finish(r);
    }

    private static void Finish(Routine r)
    {
        // Set before the disposals, so a finally block that calls Stop on its own routine returns
        // early and routineCount drops only once.
        r.IsDone = true;
        // Disposing runs the routine's finally blocks, innermost first, so a stopped routine cleans up.
        while (r.stack.Count > 0)
        {
            var e = r.stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, r.Owner.IsAlive() ? r.Owner : null); }
        }
        r.condition = null; r.awaited = null; r.task = null;
        // Balances the increment in Start.
        r.Owner.routineCount--;
    }
}
