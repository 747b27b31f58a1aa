/*
 * Runs one endless coroutine while enabled, feeding a single progress value into both the group's
 * alpha and the rectangle's size.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.UI;

namespace Veyra.UI.Widgets;

/// <summary>Drag arrows that pulse: they grow and fade over a second, hold a frame and start again.</summary>
public sealed class AnimatedDragArrows : Behaviour
{
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;
    public float startXSize = 880, startYSize = 320, maxDelta = 30, startAlpha = 1, endAlpha;

    protected override void OnEnabled() => StartRoutine(Pulse());

    protected override void OnDisabled() => StopAllRoutines();

    private IEnumerator Pulse()
    {
        while (true)
        {
            float p = 0;
            while (p < 1)
            {
                p += Time.DeltaTime;
                // The last step can overshoot; capping p = 1.02 to 1 ends the default size at
                // exactly 910 by 350.
                float k = MathF.Min(p, 1);
                if (canvasGroup is not null) canvasGroup.Alpha = startAlpha + (endAlpha - startAlpha) * k;
                float d = maxDelta * k;
                if (rectTransform is not null) rectTransform.SizeDelta = new Vector2(startXSize + d, startYSize + d);
                // The outer loop yields only here, which works because p restarts at 0 and so
                // enters this loop.
                yield return null;
            }
        }
    }
}
