using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.Playback.Cinema;

namespace Veyra.Playback.Controls;

/// <summary>The time line's growth while the pointer is over it: the height animates between two values.</summary>
public class TimelineScaleUI : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public float minimizedHeight = 5;
    public float maximizedHeight = 10;
    /// <summary>The animation takes 1 / speed seconds.</summary>
    public float animationSpeed = 3;
    public RectTransform? timeline;

    protected override void OnFirstFrame() => SetHeight(minimizedHeight);

    /// <summary>The time line's vertical size, its anchors kept.</summary>
    public void SetHeight(float height)
    {
        if (timeline == null) return;
        timeline.SizeDelta = new Vector2(timeline.SizeDelta.X, height);
    }

    public void OnPointerEnter(PointerEventData eventData) => Animate(minimizedHeight, maximizedHeight);
    public void OnPointerExit(PointerEventData eventData) => Animate(maximizedHeight, minimizedHeight);

    // Each change starts from the nominal height of its direction, as a change in mid-growth jumps there first.
    void Animate(float from, float to)
    {
        if (!Object.ActiveInHierarchy) return;
        StopAllRoutines();
        StartRoutine(Grow(from, to));
    }

    IEnumerator Grow(float from, float to)
    {
        for (float p = 0; p < 1; p += Time.DeltaTime * animationSpeed)
        {
            SetHeight(from + (to - from) * Math.Clamp(p, 0, 1));
            yield return null;
        }
        SetHeight(to);
    }
}

/// <summary>A seek slider bound to the theater: follows the position, seeks on every change, off without a duration.</summary>
public sealed class TimelineUI : TimelineScaleUI
{
    public Theater? theater;
    public Slider? slider;
    /// <summary>The part that catches the pointer.</summary>
    public Image? sliderBackground;
    bool _bBusy;
    bool init;

    protected override void OnCreate() => slider?.OnValueChanged.AddListener(handleSeek);

    protected override void OnFirstFrame()
    {
        SetHeight(minimizedHeight);
        if (theater != null) theater.OnStartPlay += OnStartPlayHandler;
        OnStartPlayHandler();
        init = true;
    }

    protected override void OnDestroyed()
    {
        if (slider.IsAlive()) slider!.OnValueChanged.RemoveListener(handleSeek);
        if (init && theater.IsAlive()) theater!.OnStartPlay -= OnStartPlayHandler;
    }

    /// <summary>Follows the playback only for a usable duration; without one the slider rests at 0 and ignores the pointer.</summary>
    public void OnStartPlayHandler()
    {
        float d = theater?.GetVideoDurationMs() ?? 0;
        bool valid = float.IsFinite(d) && d > 0;
        Enabled = valid;
        if (sliderBackground != null) sliderBackground.RaycastTarget = valid;
        if (!valid) Write(0);
    }

    public void handleSeek(float value)
    {
        if (_bBusy || theater == null) return;
        theater.SeekFast(theater.GetVideoDurationMs() * value);
    }

    protected override void OnAfterUpdates() => UpdateProgress();

    public void UpdateProgress()
    {
        float d = theater?.GetVideoDurationMs() ?? 0, t = theater?.GetCurrentTimeMs() ?? 0;
        Write(d > 0 && !float.IsNaN(d) ? t / d : 0);
    }

    void Write(float value)
    {
        _bBusy = true;
        try { if (slider != null) slider.Value = value; }
        finally { _bBusy = false; }
    }
}
