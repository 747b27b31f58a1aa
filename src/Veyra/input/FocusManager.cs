using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>Who holds the input focus.</summary>
public enum FocusTarget
{
    None = 0,
    Browser = 1,
}

/// <summary>The record of which part of the app holds the input focus (nothing, or the web browser) in the current world.</summary>
public static class FocusManager
{
    // The holder and its listeners of one world.
    private sealed class State
    {
        public FocusTarget Target;
        public Action? OnTargetChange;
    }

    private static State Current => WorldState.Of<State>();

    /// <summary>Raised when the holder of the current world changes.</summary>
    public static event Action OnTargetChange
    {
        add => Current.OnTargetChange += value;
        remove => Current.OnTargetChange -= value;
    }

    /// <summary>Who holds the focus; a write does not raise <see cref="OnTargetChange"/>. None outside a world.</summary>
    public static FocusTarget CurrentTarget
    {
        get => WorldState.Find<State>()?.Target ?? FocusTarget.None;
        set => Current.Target = value;
    }

    /// <summary>Whether anything holds the focus.</summary>
    public static bool HasInputFocus => CurrentTarget != FocusTarget.None;

    /// <summary>Gives the focus to a target; raises the change only when the holder really changes.</summary>
    public static void SetFocus(FocusTarget target)
    {
        var state = Current;
        if (target == state.Target) return;
        state.Target = target;
        state.OnTargetChange?.Invoke();
    }

    /// <summary>Gives up the focus, only when the target holds it.</summary>
    public static void ReleaseFocus(FocusTarget target)
    {
        if (target == CurrentTarget) SetFocus(FocusTarget.None);
    }

    public static bool IsInFocus(FocusTarget target) => target == CurrentTarget;
}
