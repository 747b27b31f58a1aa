using System.Collections;
using Stage.Core;
using Stage.UI;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls;

/// <summary>A menu button window that fades in and out over fixed steps.</summary>
public sealed class PlayerMenuButtonUI : UIWindow
{
    /// <summary>The fade takes 1 / speed seconds.</summary>
    public float animationSpeed = 1;
    CanvasGroup? group;

    CanvasGroup? Group => group ??= Get<CanvasGroup>();

    public override void Show()
    {
        StopAllRoutines();
        base.Show();
        FadeOrJump(1, OnShowFinish);
    }

    // A button whose panel is not in the scene (the theater not shown yet) cannot run a routine: it takes the end
    // state at once.
    void FadeOrJump(float to, Action finish)
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(Fade(to, finish));
            return;
        }
        if (Group != null) Group.Alpha = to;
        finish();
    }

    public override void Hide()
    {
        if (!IsVisible()) return;
        StopAllRoutines();
        FadeOrJump(0, OnHideFinish);
    }

    public void OnShowFinish()
    {
        if (Group != null) Group.Interactable = true;
    }

    public void OnHideFinish()
    {
        if (Group != null) Group.Interactable = false;
        base.Hide();
    }

    IEnumerator Fade(float to, Action finish)
    {
        float from = Group?.Alpha ?? to;
        for (float p = 0; p < 1; p += Time.FixedDeltaTime * animationSpeed)
        {
            if (Group != null) Group.Alpha = from + (to - from) * p;
            yield return Wait.FixedStep;
        }
        if (Group != null) Group.Alpha = to;
        finish();
    }
}
