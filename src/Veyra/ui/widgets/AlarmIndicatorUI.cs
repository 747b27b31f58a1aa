using System.Collections;
using Stage.Core;
using Stage.UI;
using Stage.UI.Layout;

namespace Veyra.UI.Widgets;

/// <summary>Shows a picture at full alpha, then fades it out (the webcam's motion alert).</summary>
public sealed class AlarmIndicatorUI : Behaviour
{
    /// <summary>Seconds (real time) the picture stays before fading.</summary>
    public float hideDelay = 1;
    /// <summary>Seconds (physics time) of the fade.</summary>
    public float hideTime = 0.5f;
    public CanvasGroup? canvasGroup;
    public RawImage? alarmImage;
    public AspectRatioFitter? aspectFitter;

    protected override void OnEnabled()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 0;
    }

    /// <summary>Shows the picture, then hides it; a new alarm restarts the wait.</summary>
    public void Alarm(Stage.Rendering.Texture? texture)
    {
        StopAllRoutines();
        if (alarmImage is not null) alarmImage.Texture = texture;
        if (aspectFitter is not null && texture is { Height: > 0 }) aspectFitter.AspectRatio = (float)texture.Width / texture.Height;
        if (canvasGroup is not null) canvasGroup.Alpha = 1;
        if (Object.ActiveInHierarchy) StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(hideDelay);
        float p = 0;
        while (p < 1)
        {
            if (canvasGroup is not null) canvasGroup.Alpha = 1 - p;
            yield return Wait.FixedStep;
            p += hideTime > 0 ? Time.FixedDeltaTime / hideTime : 1;
        }
        if (canvasGroup is not null) canvasGroup.Alpha = 0;
    }
}
