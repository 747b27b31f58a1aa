/*
 * Keeps a world's behaviours in one sorted list per repeated phase, plus a queue for first frames.
 * Register files a behaviour under the phases its type info names; Unregister only raises a flag,
 * and Compact later removes the inactive and destroyed entries. Phase runs skip a behaviour until
 * its started flag is set, so a queued behaviour gets no phase calls before RunFirstFrames has
 * handled it. Exceptions from behaviours are logged one by one, so the rest of a pass still runs.
 */
using Stage.Core;

namespace Stage.Hosting;

/// <summary>The per-phase lists of one world: who gets each lifecycle call, in run order.</summary>
internal sealed class Lifecycle
{
    private readonly PhaseList frame = new(), fixedStep = new(), afterUpdates = new();
    private List<Behaviour> startQueue = new(), startRun = new();
    private long creationCounter;
    private bool anyUnlisted;

    public long NextCreationIndex() => ++creationCounter;

    public void Register(Behaviour b)
    {
        if (b.listed) return;       // still in the lists from before: it keeps its place
        b.listed = true;
        var info = b.TypeInfo;
        if (info.Frame) frame.Add(b);
        if (info.FixedStep) fixedStep.Add(b);
        if (info.AfterUpdates) afterUpdates.Add(b);
    }

    public void Unregister(Behaviour b) => anyUnlisted = true;   // dropped at the next compaction

    public void QueueStart(Behaviour b) => startQueue.Add(b);

    public void RunFirstFrames()
    {
        if (startQueue.Count == 0) return;
        (startQueue, startRun) = (startRun, startQueue);
        // The swap sends behaviours queued during this loop to the other list, so the enumeration
        // stays valid and they wait for the next call.
        foreach (var b in startRun)
        {
            // An inactive behaviour leaves the queue here without being marked started, so it
            // needs another QueueStart.
            if (b.started || !b.activeAndEnabled || b.IsDestroyed) continue;
            // With no first frame to run, setting the flag is enough to let the phase lists call
            // it.
            if (!b.TypeInfo.FirstFrame) { b.started = true; continue; }
            try { b.RunFirstFrame(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
        startRun.Clear();
    }

    public void RunFrame() => frame.Run(static b => b.RunFrame());
    public void RunFixedStep() => fixedStep.Run(static b => b.RunFixedStep());
    public void RunAfterUpdates() => afterUpdates.Run(static b => b.RunAfterUpdates());

    /// <summary>Drops behaviours that were disabled or destroyed since the last compaction.</summary>
    public void Compact()
    {
        if (!anyUnlisted) return;
        anyUnlisted = false;
        frame.Compact(); fixedStep.Compact(); afterUpdates.Compact();
    }

    /// <summary>Runs a user call on a behaviour, logging what it throws.</summary>
    public void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    private sealed class PhaseList
    {
        private readonly List<Behaviour> items = new();
        private readonly List<Behaviour> pending = new();
        private bool running;

        public void Add(Behaviour b)
        {
            // Inserting during a run would shift items under the loop's index, so additions wait
            // until the pass ends.
            if (running) { pending.Add(b); return; }
            Insert(b);
        }

        private void Insert(Behaviour b)
        {
            // Almost always an append: new behaviours have the newest creation index.
            var i = items.Count;
            while (i > 0 && Before(b, items[i - 1])) i--;
            items.Insert(i, b);
        }

        private static bool Before(Behaviour a, Behaviour b)
        {
            var oa = a.TypeInfo.Order; var ob = b.TypeInfo.Order;
            // Lower order runs first; equal orders run oldest first. With orders 0, 0, 5 in the
            // list, a new behaviour of order 0 passes the 5 and lands at index 2.
            return oa != ob ? oa < ob : a.creationIndex < b.creationIndex;
        }

        public void Run(Action<Behaviour> call)
        {
            running = true;
            try
            {
                var n = items.Count;
                for (var i = 0; i < n; i++)
                {
                    var b = items[i];
                    // Tested just before each call, so a behaviour disabled by an earlier one in
                    // this pass is skipped.
                    if (!b.activeAndEnabled || !b.started) continue;
                    try { call(b); }
                    catch (Exception e) { Log.Exception(e, b); }
                }
            }
            finally
            {
                running = false;
                if (pending.Count > 0)
                {
                    foreach (var b in pending) Insert(b);
                    pending.Clear();
                }
            }
        }

        public void Compact()
        {
            items.RemoveAll(static b =>
            {
                if (b.activeAndEnabled && !b.IsDestroyed) return false;
                // Lets Register add it again; the three lists are compacted together with the same
                // test, so one flag serves them all.
                b.listed = false;
                return true;
            });
        }
    }
}
