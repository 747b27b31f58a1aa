using Stage.Core;

namespace Veyra.Input.Pointers;

/// <summary>Signals user activity: once for a press, else once for a release and once more for a gaze pulse.</summary>
public sealed class InputActivityHandler : Behaviour
{
    public readonly UIEvent OnActivityEvent = new();

    protected override void OnAfterUpdates()
    {
        var hub = InputManager.instance;
        if (hub?.IsPressedDown() ?? false)
        {
            OnActivityEvent.Invoke();
            return;
        }
        if (hub?.IsReleased() ?? false) OnActivityEvent.Invoke();
        if (GazePointer.instance is { } g && (g.bDown || g.bUp)) OnActivityEvent.Invoke();
    }
}
