using System.Collections;
using Stage.Core;

namespace Veyra.UI.Widgets;

/// <summary>Plays a view's animation forwards to show it and backwards to hide it (the browser's banner).</summary>
public sealed class AnimatedViewController : Behaviour
{
    /// <summary>The play directions.</summary>
    public enum AnimDir { None = 0, Forward = 1, Backward = 2 }

    public ViewAnimator? animator;
    public float showSpeedScale = 1, hideSpeedScale = 1;
    public AnimDir currentDir;
    private Routine? delayedHide;

    private float Position => animator?.normalizedTime ?? 0;

    private void SetDir(float value)
    {
        if (animator is not null) animator.speed = value;
    }

    /// <summary>Activates the object, cancels a pending hide and plays forward unless already shown.</summary>
    public void Show()
    {
        Object.SetActive(true);
        CancelDelayedHide();
        if (Position >= 1) return;
        currentDir = AnimDir.Forward;
        SetDir(showSpeedScale);
    }

    /// <summary>Cancels a pending hide and plays backward unless already hidden; the object stays active.</summary>
    public void Hide()
    {
        CancelDelayedHide();
        if (Position <= 0) return;
        currentDir = AnimDir.Backward;
        SetDir(-hideSpeedScale);
    }

    /// <summary>Hides after a delay of game time, unless a delayed hide is pending already.</summary>
    public void HideAfter(float delay)
    {
        if (delayedHide is not null || !Object.ActiveInHierarchy) return;
        delayedHide = StartRoutine(HideLater(delay));
    }

    private IEnumerator HideLater(float delay)
    {
        yield return Wait.Seconds(delay);
        delayedHide = null;
        Hide();
    }

    private void CancelDelayedHide()
    {
        StopRoutine(delayedHide);
        delayedHide = null;
    }

    protected override void OnDisabled() => delayedHide = null;

    protected override void OnFrame()
    {
        if (currentDir == AnimDir.None) return;
        if ((Position >= 1 && currentDir == AnimDir.Forward) || (Position <= 0 && currentDir == AnimDir.Backward))
        {
            currentDir = AnimDir.None;
            SetDir(0);
        }
    }
}
