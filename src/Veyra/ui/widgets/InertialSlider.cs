using System.Collections;
using Stage.Core;
using Stage.UI.Events;
using Stage.UI.Widgets;

namespace Veyra.UI.Widgets;

/// <summary>A slider whose value glides to each newly set value instead of jumping, with step buttons.</summary>
public class InertialSlider : Slider
{
    /// <summary>The glide covers the whole distance in 1 / animationSpeed seconds; 0 or less sets values at once.</summary>
    public float animationSpeed = 1;
    /// <summary>What the step buttons add or take away.</summary>
    public float valueStep = 0.05f;
    /// <summary>The value when the latest glide started.</summary>
    public float oldValue;
    /// <summary>The target of the latest glide.</summary>
    public float targetValue;

    private Routine? glide;

    /// <summary>The target of the latest glide.</summary>
    public float TargetValue => targetValue;

    /// <summary>Starts a glide from the current value to the input (at once when inactive or without speed).</summary>
    protected override void Set(float input, bool sendCallback)
    {
        if (glide is not null)
        {
            StopRoutine(glide);
            glide = null;
        }
        if (animationSpeed <= 0 || IsDestroyed || !Object.ActiveInHierarchy)
        {
            base.Set(input, sendCallback);
            return;
        }
        targetValue = input;
        oldValue = Value;
        glide = StartRoutine(Glide(sendCallback));
    }

    private IEnumerator Glide(bool sendCallback)
    {
        float p = 0;
        base.Set(oldValue, sendCallback);
        yield return Wait.EndOfFrame;
        while (true)
        {
            p += Time.DeltaTime * animationSpeed;
            if (p >= 1)
            {
                base.Set(targetValue, sendCallback);
                glide = null;
                yield break;
            }
            base.Set(oldValue + (targetValue - oldValue) * p, sendCallback);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Glides to the value without raising the value-changed event.</summary>
    public void SetValueWithoutCallback(float value) => Set(value, false);

    /// <summary>Glides one step up from the value reached so far.</summary>
    public void IncreaseValue() => Value = Value + valueStep;

    /// <summary>Glides one step down from the value reached so far.</summary>
    public void DecreaseValue() => Value = Value - valueStep;

    protected override void OnDisabled()
    {
        glide = null;
        base.OnDisabled();
    }
}

/// <summary>On the slider's handle: a short, small drag around the middle snaps the slider to exactly the middle.</summary>
public sealed class InertialSliderSmartButton : Behaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Drags shorter than this (game seconds) may snap.</summary>
    public const float NonDragTime = 0.5f;

    public InertialSlider? slider;
    public float startValue;
    public float startTime;

    protected override void OnCreate() => slider ??= Get<InertialSlider>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (slider is null) return;
        startValue = slider.TargetValue;
        startTime = Time.TimeSinceStart;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (slider is null) return;
        static bool NearMiddle(float v) => v > 0.45f && v < 0.55f;
        if (NearMiddle(slider.TargetValue) && NearMiddle(startValue) && Time.TimeSinceStart - startTime < NonDragTime)
            slider.Value = 0.5f;
    }
}
