namespace Veyra.Playback.Streams;

/// <summary>The queue through which callbacks of other threads reach the main thread: first in, first out,
/// guarded by a reader-writer lock without recursion.</summary>
/// <remarks>Other threads only enqueue; the main thread dequeues and runs what they handed over.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "a decoder thread may still enqueue after the owner is gone, and a disposed lock would throw there; the lock's wait handles are safe handles the collector releases")]
public sealed class ConcurrentQueue<T> where T : class
{
    readonly ReaderWriterLockSlim _locker = new(LockRecursionPolicy.NoRecursion);
    readonly Queue<T> _queue = new();

    /// <summary>Whether the queue holds at least one element.</summary>
    public bool IsNotEmpty
    {
        get
        {
            _locker.EnterReadLock();
            try { return _queue.Count > 0; }
            finally { _locker.ExitReadLock(); }
        }
    }

    /// <summary>Empties the queue.</summary>
    public void Clear()
    {
        _locker.EnterWriteLock();
        try { _queue.Clear(); }
        finally { _locker.ExitWriteLock(); }
    }

    /// <summary>Appends a value.</summary>
    public void Enqueue(T value)
    {
        _locker.EnterWriteLock();
        try { _queue.Enqueue(value); }
        finally { _locker.ExitWriteLock(); }
    }

    /// <summary>Removes and returns the head; null when empty.</summary>
    public T? Dequeue()
    {
        _locker.EnterWriteLock();
        try { return _queue.TryDequeue(out var value) ? value : null; }
        finally { _locker.ExitWriteLock(); }
    }

    /// <summary>The head without removing it; null when empty.</summary>
    /// <remarks>Reads without the lock: only for a queue that one thread both fills and drains.</remarks>
    public T? Peek() => _queue.TryPeek(out var value) ? value : null;
}
