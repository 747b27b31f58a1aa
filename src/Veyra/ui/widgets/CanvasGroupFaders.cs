using System.Collections;
using Stage.Core;
using Stage.UI;
using Stage.UI.Layout;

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

/// <summary>Fades a canvas group once from its minimum to its maximum alpha by frame time; setting t to 0 repeats it.</summary>
public sealed class SimpleCanvasGroupFader : Behaviour
{
    public CanvasGroup? canvasGroup;
    /// <summary>Kept for scene data; not used.</summary>
    public bool invert;
    public float minAlpha;
    public float maxAlpha = 1;
    public float speed = 1;
    public float t;

    protected override void OnFrame()
    {
        if (t > 1 || canvasGroup is null) return;
        canvasGroup.Alpha = minAlpha + (maxAlpha - minAlpha) * t;
        t += Time.DeltaTime * speed;
    }
}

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
