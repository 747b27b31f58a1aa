using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;

namespace Veyra.Input;

/// <summary>Shows a canvas group at full strength on each flash, then lets it settle back to its resting alpha.</summary>
public sealed class ActivityFlash : Behaviour
{
    public CanvasGroup? Group { get; set; }
    /// <summary>The alpha between flashes.</summary>
    public float RestingAlpha { get; set; } = 0.35f;
    /// <summary>Seconds from full strength back to rest.</summary>
    public float FadeTime { get; set; } = 2;

    Routine? fading;

    protected override void OnEnabled()
    {
        if (Group is not null) Group.Alpha = RestingAlpha;
    }

    /// <summary>Full strength now, settling back over <see cref="FadeTime"/>.</summary>
    public void Flash()
    {
        if (Group is null || !Object.ActiveInHierarchy) return;
        StopRoutine(fading);
        fading = StartRoutine(Settle(Group));
    }

    IEnumerator Settle(CanvasGroup g)
    {
        for (var t = 0f; t < FadeTime; t += Time.DeltaTime)
        {
            g.Alpha = Mathx.Lerp(1, RestingAlpha, t / FadeTime);
            yield return null;
        }
        g.Alpha = RestingAlpha;
        fading = null;
    }
}
