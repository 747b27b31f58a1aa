using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;

namespace Veyra.UI.Widgets;

/// <summary>A spinning loading indicator: 500° per second clockwise about its local z axis.</summary>
public sealed class SimpleUIRotator : Behaviour
{
    public bool bRotateOnEnable;
    private bool bRotate;

    /// <summary>Starts or stops spinning; stopping turns the z angle back to 0.</summary>
    public bool Rotate
    {
        set
        {
            if (bRotate == value) return;
            bRotate = value;
            if (!value)
            {
                var e = Transform.LocalEulerAngles;
                Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 0);
            }
        }
    }

    /// <summary>Whether it spins.</summary>
    public bool IsRotating => bRotate;

    protected override void OnEnabled()
    {
        if (bRotateOnEnable) Rotate = true;
    }

    protected override void OnDisabled()
    {
        if (bRotateOnEnable) Rotate = false;
    }

    protected override void OnAfterUpdates()
    {
        if (bRotate) Transform.LocalRotation *= Rotation.Euler(0, 0, -500 * Time.DeltaTime);
    }
}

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
                float k = MathF.Min(p, 1);
                if (canvasGroup is not null) canvasGroup.Alpha = startAlpha + (endAlpha - startAlpha) * k;
                float d = maxDelta * k;
                if (rectTransform is not null) rectTransform.SizeDelta = new Vector2(startXSize + d, startYSize + d);
                yield return null;
            }
        }
    }
}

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

/// <summary>Plays a view's animation forwards to show it and backwards to hide it (the browser's banner).</summary>
public sealed class AnimatedViewController : Behaviour
{
    /// <summary>The play directions.</summary>
    public enum AnimDir { None = 0, Forward = 1, Backward = 2 }

    public ViewAnimator? animator;
    public float showSpeedScale = 1, hideSpeedScale = 1;
    public AnimDir currentDir;
    private Routine? delayedHide;

    private float Position => animator?.normalizedTime ?? 0;

    private void SetDir(float value)
    {
        if (animator is not null) animator.speed = value;
    }

    /// <summary>Activates the object, cancels a pending hide and plays forward unless already shown.</summary>
    public void Show()
    {
        Object.SetActive(true);
        CancelDelayedHide();
        if (Position >= 1) return;
        currentDir = AnimDir.Forward;
        SetDir(showSpeedScale);
    }

    /// <summary>Cancels a pending hide and plays backward unless already hidden; the object stays active.</summary>
    public void Hide()
    {
        CancelDelayedHide();
        if (Position <= 0) return;
        currentDir = AnimDir.Backward;
        SetDir(-hideSpeedScale);
    }

    /// <summary>Hides after a delay of game time, unless a delayed hide is pending already.</summary>
    public void HideAfter(float delay)
    {
        if (delayedHide is not null || !Object.ActiveInHierarchy) return;
        delayedHide = StartRoutine(HideLater(delay));
    }

    private IEnumerator HideLater(float delay)
    {
        yield return Wait.Seconds(delay);
        delayedHide = null;
        Hide();
    }

    private void CancelDelayedHide()
    {
        StopRoutine(delayedHide);
        delayedHide = null;
    }

    protected override void OnDisabled() => delayedHide = null;

    protected override void OnFrame()
    {
        if (currentDir == AnimDir.None) return;
        if ((Position >= 1 && currentDir == AnimDir.Forward) || (Position <= 0 && currentDir == AnimDir.Backward))
        {
            currentDir = AnimDir.None;
            SetDir(0);
        }
    }
}
