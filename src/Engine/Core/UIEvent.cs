namespace Stage.Core;

/// <summary>An event configured on a component (what an editor would wire): listeners called in order.</summary>
public sealed class UIEvent
{
    private Action[] listeners = [];
    public int ListenerCount => listeners.Length;
    public void AddListener(Action a) => listeners = [.. listeners, a];
    public void RemoveListener(Action a)
    {
        var i = Array.IndexOf(listeners, a);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => listeners = [];
    /// <summary>Calls every listener; the list is read once, so listeners may change it while it runs.</summary>
    public void Invoke() { foreach (var l in listeners) l(); }
}

/// <summary>An editor event with one argument.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = [];
    public int ListenerCount => listeners.Length;
    public void AddListener(Action<T> a) => listeners = [.. listeners, a];
    public void RemoveListener(Action<T> a)
    {
        var i = Array.IndexOf(listeners, a);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => listeners = [];
    public void Invoke(T value) { foreach (var l in listeners) l(value); }
}

/// <summary>An editor event with two arguments.</summary>
public sealed class UIEvent<T1, T2>
{
    private Action<T1, T2>[] listeners = [];
    public int ListenerCount => listeners.Length;
    public void AddListener(Action<T1, T2> a) => listeners = [.. listeners, a];
    public void RemoveListener(Action<T1, T2> a)
    {
        var i = Array.IndexOf(listeners, a);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => listeners = [];
    public void Invoke(T1 a, T2 b) { foreach (var l in listeners) l(a, b); }
}
