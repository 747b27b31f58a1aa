namespace Veyra.Playback.Streams;

/// <summary>A multicast event whose listeners may be wired when the scene is built or added and removed later;
/// raising calls every listener in the order added.</summary>
/// <remarks>The listener list is replaced as a whole on every change, so a list being raised never changes under its raiser.</remarks>
public abstract class StreamEventBase<TListener> where TListener : Delegate
{
    TListener[] listeners = [];

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(TListener listener) => listeners = [.. listeners, listener];

    /// <summary>Removes the last registration of a listener.</summary>
    public void RemoveListener(TListener listener)
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index >= 0) listeners = [.. listeners[..index], .. listeners[(index + 1)..]];
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners = [];

    /// <summary>The number of listeners.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>The listeners as they stand, for raising.</summary>
    protected TListener[] Listeners => listeners;
}

/// <summary>A stream event with one argument.</summary>
public class StreamEvent<T> : StreamEventBase<Action<T>>
{
    /// <summary>Calls every listener with the argument.</summary>
    public void Invoke(T arg) { foreach (var listener in Listeners) listener(arg); }
}

/// <summary>A stream event with two arguments.</summary>
public class StreamEvent<T1, T2> : StreamEventBase<Action<T1, T2>>
{
    /// <summary>Calls every listener with the arguments.</summary>
    public void Invoke(T1 arg1, T2 arg2) { foreach (var listener in Listeners) listener(arg1, arg2); }
}

/// <summary>A stream event with three arguments.</summary>
public class StreamEvent<T1, T2, T3> : StreamEventBase<Action<T1, T2, T3>>
{
    /// <summary>Calls every listener with the arguments.</summary>
    public void Invoke(T1 arg1, T2 arg2, T3 arg3) { foreach (var listener in Listeners) listener(arg1, arg2, arg3); }
}
