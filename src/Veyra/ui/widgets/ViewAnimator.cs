using Stage.Core;
using Stage.UI;

namespace Veyra.UI.Widgets;

/// <summary>
/// The playback of a view's show animation: a position from 0 (hidden) to 1 (shown) that advances by the
/// frame time times a speed, negative speeds playing it backwards. Stands in for an animation state machine.
/// </summary>
public sealed class ViewAnimator : Behaviour
{
    /// <summary>Seconds the animation lasts at speed 1.</summary>
    public float length = 0.5f;
    /// <summary>The position on the animation, 0 hidden to 1 shown.</summary>
    public float normalizedTime;
    /// <summary>The playback speed factor ("dir").</summary>
    public float speed;
    /// <summary>Applies the position to the view (a canvas group's alpha by default).</summary>
    public Action<float>? apply;

    protected override void OnCreate() => apply ??= Get<CanvasGroup>() is { } group ? p => group.Alpha = p : null;

    protected override void OnFrame()
    {
        if (speed == 0 || length <= 0) return;
        normalizedTime = Math.Clamp(normalizedTime + Time.DeltaTime * speed / length, 0, 1);
        apply?.Invoke(normalizedTime);
    }
}
