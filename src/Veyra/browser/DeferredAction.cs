using Stage.Core;

namespace Veyra.Browser;

/// <summary>One pending action of the browser model, due at a time of real time; a later one of at least its priority replaces it.</summary>
public sealed class DeferredAction
{
    private readonly Func<float> now;

    /// <summary>An action clock of real seconds since start-up.</summary>
    public DeferredAction(Func<float> now) => this.now = now;

    public Action? action { get; private set; }
    public float priority { get; private set; }
    public float timestamp { get; private set; }

    public void Set(Action action, float delay, float priority)
    {
        if (this.action is not null && priority < this.priority)
            return;
        this.action = action;
        this.priority = priority;
        timestamp = now() + delay;
    }

    /// <summary>Runs the pending action when it is due; its errors are dropped, and it is gone either way.</summary>
    public void Process()
    {
        if (action is not { } due || timestamp > now())
            return;
        action = null;
        try
        {
            due();
        }
#pragma warning disable CA1031 // a failing deferred action is discarded, as the model's rule says
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Info("Deferred action failed: " + e.Message);
        }
    }
}
