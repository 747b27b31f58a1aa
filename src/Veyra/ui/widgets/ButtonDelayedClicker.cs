using System.Collections;
using Stage.Core;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.UI.Binding;

namespace Veyra.UI.Widgets;

/// <summary>A fill that grows over a delay in physics steps and then clicks a button by itself, once per enabling.</summary>
public sealed class ButtonDelayedClicker : Behaviour
{
    public Image? fillImage;
    /// <summary>The button to click; when none, the hover button's click is raised.</summary>
    public Button? targetButton;
    public HoverUIButtonContext? hoverButton;
    /// <summary>Seconds of physics time before the click.</summary>
    public float delayTime;

    protected override void OnEnabled() => StartRoutine(FillAndClick());

    private IEnumerator FillAndClick()
    {
        float t = 0;
        while (t < delayTime)
        {
            if (fillImage is not null) fillImage.FillAmount = t / delayTime;
            yield return Wait.FixedStep;
            t += Time.FixedDeltaTime;
        }
        if (fillImage is not null) fillImage.FillAmount = 1;
        if (targetButton is not null)
            targetButton.OnClick.Invoke();
        else
            hoverButton?.OnClick.Invoke();
        Object.SetActive(false);
    }
}
