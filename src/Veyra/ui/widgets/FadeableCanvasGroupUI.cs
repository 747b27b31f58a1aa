using System.Collections;
using Stage.Core;
using Stage.UI;

namespace Veyra.UI.Widgets;

/// <summary>Fades a canvas group in or out over physics steps (1 s at the default speed, whatever the frame rate).</summary>
public sealed class FadeableCanvasGroupUI : Behaviour
{
    public float animationSpeed = 1;
    private CanvasGroup? _canvasGroup;

    /// <summary>The group faded: the one set, else the object's own.</summary>
    public CanvasGroup? canvasGroup
    {
        get => _canvasGroup ??= Get<CanvasGroup>();
        set => _canvasGroup = value;
    }

    /// <summary>Fades to fully visible from the alpha reached.</summary>
    public void Show() => FadeTo(1);

    /// <summary>Fades to invisible from the alpha reached.</summary>
    public void Hide() => FadeTo(0);

    /// <summary>True hides, false shows.</summary>
    public void Fade(bool bValue) => FadeTo(bValue ? 0 : 1);

    private void FadeTo(float target)
    {
        var group = canvasGroup;
        if (group is null) return;
        StopAllRoutines();
        if (!Object.ActiveInHierarchy)
        {
            group.Alpha = target;
            return;
        }
        StartRoutine(Fading(group, target));
    }

    private IEnumerator Fading(CanvasGroup group, float target)
    {
        float start = group.Alpha, t = 0;
        while (t < 1)
        {
            group.Alpha = start + (target - start) * t;
            yield return Wait.FixedStep;
            t += Time.FixedDeltaTime * animationSpeed;
        }
        group.Alpha = target;
    }
}
