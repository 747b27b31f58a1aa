using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.Shell;

/// <summary>One screen of a carousel: shows and hides itself by moving, scaling and fading between two states.</summary>
public class CarouselElement : Behaviour
{
    public float animationTime = 0.5f;
    public float startScale = 0.8f, endScale = 1;
    public Vector3 startPos, endPos;
    public float startAlpha, endAlpha = 1;
    /// <summary>Renderers whose shared material alpha follows the state.</summary>
    public Renderer[] targetRenderers = [];
    /// <summary>Canvas groups whose alpha follows the state.</summary>
    public CanvasGroup[] canvases = [];
    /// <summary>The object carrying the screen's window.</summary>
    public SceneObject? window;

    public float paramT = 1;
    /// <summary>Fully shown.</summary>
    public bool bShow;
    /// <summary>An animation runs.</summary>
    public bool bBusy;

    Routine? animating;

    /// <summary>Activates the element and brings it to the shown state, animated or at once.</summary>
    public void Show(bool animation)
    {
        if (bShow || bBusy) return;
        Object.SetActive(true);
        Stop();
        // An element under a hidden parent cannot run a routine: it takes the state at once.
        if (animation && Object.ActiveInHierarchy) animating = StartRoutine(Animate(0, 1, () => bShow = true));
        else
        {
            ApplyState(1);
            bShow = true;
            bBusy = false;
        }
    }

    /// <summary>Brings the element to the hidden state, animated when it is shown in the scene, then deactivates it.</summary>
    public void Hide(bool animation)
    {
        if (bBusy || !Object.ActiveSelf) return;
        Stop();
        if (Object.ActiveInHierarchy && animation && bShow) animating = StartRoutine(Animate(1, 0, Hidden));
        else
        {
            ApplyState(0);
            Hidden();
        }
    }

    void Hidden()
    {
        bShow = false;
        bBusy = false;
        Object.SetActive(false);
    }

    void Stop()
    {
        StopRoutine(animating);
        animating = null;
    }

    protected override void OnDisabled()
    {
        bBusy = false;
        if (Object.ActiveSelf && !bShow) Object.SetActive(false);
    }

    IEnumerator Animate(float from, float to, Action done)
    {
        bBusy = true;
        paramT = 0;
        while (paramT < 1)
        {
            ApplyState(Mathx.Lerp(from, to, paramT));
            paramT += Time.DeltaTime / animationTime;
            yield return Wait.EndOfFrame;
        }
        ApplyState(to);
        done();
        bBusy = false;
    }

    /// <summary>Places, scales and fades the element at t (0 hidden, 1 shown).</summary>
    public void ApplyState(float t)
    {
        Transform.LocalPosition = Vector3.Lerp(startPos, endPos, t);
        var scale = Mathx.Lerp(startScale, endScale, t);
        Transform.LocalScale = new Vector3(scale);
        var alpha = Mathx.Lerp(startAlpha, endAlpha, t);
        foreach (var r in targetRenderers)
            if (r?.SharedMaterial is { } m) m.Color = m.Color with { A = alpha };
        foreach (var c in canvases)
            if (c != null) c.Alpha = alpha;
    }
}
