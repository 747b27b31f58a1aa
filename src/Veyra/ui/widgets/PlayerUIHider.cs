/*
 * Runs caller-supplied actions a set number of seconds after the pointer enters or leaves, and
 * others at once on enable and disable. Both pointer handlers go through After, which stops the
 * waiting routine before starting its own, so re-entering before the exit delay ends drops the
 * exit action.
 */
using System.Collections;
using Stage.Core;
using Stage.UI.Events;
using Veyra.Core.Util;

namespace Veyra.UI.Widgets;

/// <summary>Pointer enter and exit, each raised after its own delay; only the later of the two takes effect.</summary>
public sealed class PlayerUIHider : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Action? onEnterEvent, onExitEvent, onEnableEvent, onDisableEvent;
    public float waitEnterTime, waitExitTime;

    protected override void OnEnabled() => onEnableEvent.TryInvoke();

    protected override void OnDisabled()
    {
        // Drops a pending pointer action so it cannot run after the disable action.
        StopAllRoutines();
        onDisableEvent.TryInvoke();
    }

    public void OnPointerEnter(PointerEventData eventData) => After(waitEnterTime, onEnterEvent);
    public void OnPointerExit(PointerEventData eventData) => After(waitExitTime, onExitEvent);

    void After(float seconds, Action? action)
    {
        if (!IsActiveAndEnabled) return;
        StopAllRoutines();
        StartRoutine(Delayed(seconds, action));
    }

    static IEnumerator Delayed(float seconds, Action? action)
    {
        yield return Wait.Seconds(seconds);
        action.TryInvoke();
    }
}
