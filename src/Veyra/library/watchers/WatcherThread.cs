using Stage.Core;

namespace Veyra.Library.Watchers;

/// <summary>
/// One run of a storage watcher: a background thread that polls, and hands a changed value to the main thread.
/// Each start of a watcher makes a new instance, and the owning component only ever reads its current one, so a
/// stopped run can never deliver late. The hand-over is a single pending slot: the worker fills it and does not
/// poll again until the main thread has taken the value, so the main thread always sees the value of its change.
/// </summary>
internal sealed class WatcherThread<T> where T : class
{
    private readonly Func<T?, T?> poll;
    private readonly int intervalMs;
    // The pause is a wait on this gate, which Stop pulses: a monitor, so a run owns nothing to dispose.
    private readonly object stopGate = new();
    private volatile bool stopped;
    private T? last;
    private T? pending;
    private int checks;

    /// <param name="name">The thread's name, for debuggers and logs.</param>
    /// <param name="intervalMs">The pause between two checks.</param>
    /// <param name="initial">The value the first check compares with.</param>
    /// <param name="poll">Given the last value, returns a new value when it changed, else none.</param>
    public WatcherThread(string name, int intervalMs, T? initial, Func<T?, T?> poll)
    {
        this.poll = poll;
        this.intervalMs = intervalMs;
        last = initial;
        Thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>The worker thread (ends soon after <see cref="Stop"/>).</summary>
    public Thread Thread { get; }

    /// <summary>How many checks have completed; tests wait on it.</summary>
    public int Checks => Volatile.Read(ref checks);

    /// <summary>Whether this run has been told to stop.</summary>
    public bool IsStopped => stopped;

    /// <summary>Starts the worker.</summary>
    public void Start() => Thread.Start();

    /// <summary>Tells the worker to end; it wakes from its pause at once. Safe to call more than once.</summary>
    public void Stop()
    {
        lock (stopGate)
        {
            stopped = true;
            Monitor.PulseAll(stopGate);
        }
    }

    /// <summary>Main thread: takes the changed value waiting to be announced, if any.</summary>
    public bool TryTake(out T value)
    {
        value = Interlocked.Exchange(ref pending, null)!;
        return value != null && !IsStopped;
    }

    private void Pause()
    {
        lock (stopGate)
            if (!stopped) Monitor.Wait(stopGate, intervalMs);
    }

    private void Run()
    {
        while (!IsStopped)
        {
            try
            {
                var changed = poll(last);
                if (changed != null && !IsStopped)
                {
                    last = changed;
                    Volatile.Write(ref pending, changed);
                }
            }
            catch (Exception e)
            {
                // An exception on a worker thread would end the process; a failed check is skipped instead.
                Log.Warning($"{Thread.Name}: {e.Message}\n{e.StackTrace}");
            }
            Interlocked.Increment(ref checks);
            do
                Pause();
            while (!IsStopped && Volatile.Read(ref pending) != null);
        }
    }
}
