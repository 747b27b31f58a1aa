/*
 * Animates a panel's uniform scale between two fixed sizes. Show and Hide run a per-frame routine
 * on an active object and set the scale directly on an inactive one; each new request first stops
 * the running routine, so two never compete for the scale.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;

namespace Veyra.Browser.View;

/// <summary>Shows and hides a panel by scaling it: shown at 1, hidden at 0.001 (never 0).</summary>
public sealed class WindowPresenter : Behaviour
{
    public const float maxScale = 1f;
    public const float minScale = 0.001f;

    /// <summary>The step of frame time the routine takes; the engine's frame time unless a test sets its own.</summary>
    public Func<float> FrameTime { get; set; } = () => Time.DeltaTime;

    public void SetLocalScale(float s) => Object.Transform.LocalScale = new Vector3(s);

    public bool IsActive() => Object.ActiveInHierarchy;

    public void ShowImmediate() { StopAllRoutines(); SetLocalScale(maxScale); }

    public void HideImmediate() { StopAllRoutines(); SetLocalScale(minScale); }

    public void Show(float duration, Action? callback = null) => ScaleTo(maxScale, duration, callback);

    public void Hide(float duration, Action? callback = null) => ScaleTo(minScale, duration, callback);

    private void ScaleTo(float target, float duration, Action? callback)
    {
        bool active = IsActive();
        StopAllRoutines();
        // Without a routine the target scale is set at once and the callback is not called.
        if (active)
            StartRoutine(ScaleRoutine(target, duration, callback));
        else
            SetLocalScale(target);
    }

    public IEnumerator ScaleRoutine(float targetScale, float duration, Action? callback)
    {
        // Starting from the current scale lets a request that interrupts another continue without
        // a jump.
        float start = Object.Transform.LocalScale.X;
        float t = 0;
        do
        {
            // A duration of 0.5 with 0.1 frames adds 0.2 per step; zero or less finishes in one
            // step and avoids the division.
            t += duration > 0 ? FrameTime() / duration : 1;
            SetLocalScale(start + (targetScale - start) * Math.Min(t, 1));
            yield return null;
        }
        while (t < 1);
        SetLocalScale(targetScale);
        yield return null;
        callback?.Invoke();
    }
}
