namespace Stage.Input;

/// <summary>
/// Presses and releases of keys or buttons in the order they happened, handed to the frames one change per
/// control and frame. The engine sees input as a held state per frame (a press is "held now, not held last
/// frame"), so a press released before the next frame would be lost, and two presses in one frame would count
/// once; here a tap becomes a press held for one frame, and each further press follows a frame later.
/// </summary>
public sealed class PressQueue<TControl> where TControl : notnull
{
    private readonly Dictionary<TControl, Queue<bool>> pending = [];
    private readonly HashSet<TControl> held = [];
    private readonly List<TControl> settled = [];

    /// <summary>The controls held in the current frame.</summary>
    public IReadOnlySet<TControl> Held => held;

    /// <summary>Whether the control is held in the current frame.</summary>
    public bool IsHeld(TControl control) => held.Contains(control);

    /// <summary>Records that the control went down (or up); a change to the state it already has or will have is no change.</summary>
    public void Add(TControl control, bool down)
    {
        pending.TryGetValue(control, out var queue);
        var last = queue is { Count: > 0 } ? queue.Last() : held.Contains(control);
        if (last == down) return;
        if (queue is null) pending[control] = queue = new Queue<bool>();
        queue.Enqueue(down);
    }

    /// <summary>
    /// Records what happened to a control whose source tells only how often it went down and whether it is
    /// down now: each press, after a release when it was down, then the state it ended in.
    /// </summary>
    public void AddPresses(TControl control, int presses, bool downNow)
    {
        for (var i = 0; i < presses; i++)
        {
            Add(control, false);
            Add(control, true);
        }
        Add(control, downNow);
    }

    /// <summary>Moves to the next frame: every control with changes waiting takes the first of them.</summary>
    public void NextFrame()
    {
        foreach (var (control, queue) in pending)
        {
            if (queue.Dequeue()) held.Add(control);
            else held.Remove(control);
            if (queue.Count == 0) settled.Add(control);
        }
        foreach (var control in settled) pending.Remove(control);
        settled.Clear();
    }
}
