namespace Veyra.Input;

/// <summary>Who holds the input focus.</summary>
public enum FocusTarget
{
    None = 0,
    Browser = 1,
}

/// <summary>The record of which part of the app holds the input focus (nothing, or the web browser).</summary>
public static class FocusManager
{
    /// <summary>Raised when the holder changes; starts with one empty handler, so raising it needs no test.</summary>
    public static event Action OnTargetChange = () => { };

    /// <summary>Who holds the focus; a write does not raise <see cref="OnTargetChange"/>.</summary>
    public static FocusTarget CurrentTarget { get; set; }

    /// <summary>Whether anything holds the focus.</summary>
    public static bool HasInputFocus => CurrentTarget != FocusTarget.None;

    /// <summary>Gives the focus to a target; raises the change only when the holder really changes.</summary>
    public static void SetFocus(FocusTarget target)
    {
        if (target == CurrentTarget) return;
        CurrentTarget = target;
        OnTargetChange();
    }

    /// <summary>Gives up the focus, only when the target holds it.</summary>
    public static void ReleaseFocus(FocusTarget target)
    {
        if (target == CurrentTarget) SetFocus(FocusTarget.None);
    }

    public static bool IsInFocus(FocusTarget target) => target == CurrentTarget;
}
