using Stage.Core;

namespace Veyra.Input;

/// <summary>Checks a sequence of head gestures (left 0, right 1), each within <see cref="maxDelay"/> of the previous one.</summary>
public sealed class HeadInputCanvasController : Behaviour
{
    public UIEvent onCompleteStepsEvent = new();
    public int[] stepsMass = [0, 1, 0];
    public int currentStep;
    public float maxDelay = 2;
    public float delay;

    public void OnLeftCheck() => CheckStep(0);
    public void OnRightCheck() => CheckStep(1);

    private void CheckStep(int id)
    {
        if (currentStep < stepsMass.Length && id == stepsMass[currentStep])
        {
            currentStep++;
            delay = 0;
            if (currentStep < stepsMass.Length) return;
            onCompleteStepsEvent.Invoke();
            Log.Info("OK");
        }
        currentStep = 0;
    }

    protected override void OnAfterUpdates()
    {
        if (currentStep == 0) return;
        delay += Time.DeltaTime;
        if (delay < maxDelay) return;
        currentStep = 0;
        delay = 0;
    }
}
