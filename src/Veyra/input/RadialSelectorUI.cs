using System.Globalization;
using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.Services;
using Stage.UI;
using Veyra.UI.Theme;

namespace Veyra.Input;

/// <summary>
/// The dwell ring: each time its object is activated it waits, fills, reports the end of the dwell, waits a
/// little and hides again; deactivating it stops the dwell.
/// </summary>
public sealed class RadialSelectorUI : ThemeBaseElement
{
    public float delayTime = 0.5f;
    public float fillTime = 2;
    public float afterFillDelayTime = 0.1f;
    public Image? fillImage;
    public Image? backImage;

    /// <summary>The fill of the running dwell, 0 to 1.</summary>
    public float fill { get; private set; }

    /// <summary>Raised when the ring is full (the gaze pointer emulates a click).</summary>
    public event Action? OnFinishFill;
    /// <summary>The scene's event, raised right after <see cref="OnFinishFill"/>.</summary>
    public readonly UIEvent OnFinishFillEvent = new();

    public override void ApplyTheme(ColorTheme theme)
    {
        var c = theme.selectionColor;
        if (fillImage is not null) fillImage.Color = c;
        if (backImage is not null) backImage.Color = c with { A = 0.25f };
    }

    /// <summary>Restarts the dwell from its wait.</summary>
    public void Reset()
    {
        StopAllRoutines();
        if (Object.ActiveInHierarchy) StartRoutine(Dwell());
    }

    /// <summary>Uniform scale of the ring.</summary>
    public void SetScale(float s) => Transform.LocalScale = new System.Numerics.Vector3(s);

    protected override void OnEnabled()
    {
        StopAllRoutines();
        StartRoutine(Dwell());
    }

    protected override void OnDisabled() => StopAllRoutines();

    /// <summary>The preference of the dwell time in seconds, read each time a dwell starts.</summary>
    public const string DelayKey = "delay";

    private IEnumerator Dwell()
    {
        if (Prefs.HasKey(DelayKey)) SetFillTime(MathF.Max(0.1f, Prefs.GetFloat(DelayKey, fillTime)));
        SetFill(0);
        yield return Wait.Seconds(delayTime);
        while (fill < 1)
        {
            SetFill(Mathx.Clamp01(fill + Mathx.Clamp01(Time.DeltaTime / fillTime)));
            yield return null;
        }
        OnFinishFill?.Invoke();
        OnFinishFillEvent.Invoke();
        if (afterFillDelayTime > float.Epsilon) yield return Wait.Seconds(afterFillDelayTime);
        Object.SetActive(false);
    }

    private void SetFillTime(float seconds)
    {
        if (seconds == fillTime) return;
        fillTime = seconds;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Gaze dwell: the ring fills in {0} s", seconds));
    }

    private void SetFill(float value)
    {
        fill = value;
        if (fillImage is not null) fillImage.FillAmount = value;
    }
}
