using Stage.UI.Widgets;
using Veyra.Core.Util;

namespace Veyra.UI.Widgets;

/// <summary>The visual states of a button, with the toolkit's numbering.</summary>
public enum SelectableState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>A button that reports each visual state it shows.</summary>
public class ButtonWithProvidedStates : Button
{
    /// <summary>Raised with the new state after each visual state transition.</summary>
    public event Action<SelectableState>? StateChanged;

    private SelectableState currentState;

    /// <summary>The state shown last.</summary>
    public SelectableState CurrentState => currentState;

    protected override void DoStateTransition(bool instant)
    {
        base.DoStateTransition(instant);
        if (!IsActiveAndEnabled)
            return;
        currentState = (SelectableState)(int)CurrentSelectionState;
        StateChanged.TryInvoke(currentState);
    }
}
