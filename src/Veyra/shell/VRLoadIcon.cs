using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.UI;
using Veyra.Input;
using Veyra.UI.Binding;

namespace Veyra.Shell;

/// <summary>The hold-to-confirm icon: fills over a time while it holds still, then calls back; moving restarts it.</summary>
public class VRLoadIcon : Behaviour, Veyra.Input.ILoadIcon
{
    public Canvas? canvas;
    public Image? fillImage;
    /// <summary>Movement limit in units per second; 0 or less switches the movement test off.</summary>
    public float moveSense = 0.5f;
    /// <summary>The browser, whose input is off while the icon fills.</summary>
    public IFadeableUI? webBrowser;

    Routine? filling;

    /// <summary>The fill shown, 0 to 1.</summary>
    public float Fill => fillImage?.FillAmount ?? 0;

    protected override void OnFirstFrame()
    {
        if (Headset.IsOculus()) moveSense *= 50;
    }

    /// <summary>Starts the fill over <paramref name="time"/> seconds (1 when 0 or less); a fill already running starts over.</summary>
    public void Show(float time, Action callback)
    {
        webBrowser?.OnFadeEnable();
        SetFill(0);
        if (canvas != null) canvas.Enabled = true;
        // A second show replaces the first: two fills would run at once and the first callback would win.
        StopRoutine(filling);
        filling = StartRoutine(FillRoutine(time > 0 ? time : 1, callback));
    }

    /// <summary>Stops the fill without calling back.</summary>
    public void Hide()
    {
        StopRoutine(filling);
        filling = null;
        if (canvas != null) canvas.Enabled = false;
        webBrowser?.OnFadeDisable();
    }

    protected override void OnDisabled() => Hide();

    IEnumerator FillRoutine(float time, Action callback)
    {
        float fill = 0;
        SetFill(0);
        var last = Transform.Position;
        while (true)
        {
            yield return null;
            var position = Transform.Position;
            var dt = Time.DeltaTime;
            var speed = dt > 0 ? Vector3.Distance(position, last) / dt : 0;
            last = position;
            if (moveSense <= 0 || speed < moveSense) fill += dt / time;
            else fill = 0;
            SetFill(fill);
            if (fill >= 1) break;
        }
        if (canvas != null) canvas.Enabled = false;
        filling = null;
        Hide();
        callback?.Invoke();
    }

    void SetFill(float fill)
    {
        if (fillImage != null) fillImage.FillAmount = Math.Clamp(fill, 0, 1);
    }
}
