using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Veyra.Input;
using Veyra.UI.Binding;

namespace Veyra.Shell.MainRoom;

/// <summary>
/// The main room's quick settings: a row of buttons whose states are bindable, shown with a fade-and-scale
/// animation and hidden again as soon as the pointer is no longer over it. The gaze, pointer and monitor states
/// are shown only; nothing else reads them.
/// </summary>
public class MainRoomSettingsUIWindow : HideableUIWindowContext, IPointerEnterHandler
{
    public enum Mode { Browser = 0, Media = 1, Desktop = 2 }

    public BoolProperty GazeOn = new(0);
    public BoolProperty PointerOn = new(1);
    public BoolProperty MonitorOn = new(2);
    public IntProperty modeId = new(3);

    /// <summary>Seconds of a full show or hide animation.</summary>
    public float hideDelay = 1;
    /// <summary>The raycaster whose focus tells whether the pointer is over the window.</summary>
    public BaseRaycaster? raycaster;
    /// <summary>Time of the running animation.</summary>
    public float paramT;
    /// <summary>Grace seconds during which the window does not hide itself.</summary>
    public float delay;

    CanvasGroup? canvasGroup;
    Routine? animation;

    CanvasGroup? Group => canvasGroup ??= Object.Get<CanvasGroup>();

    float Alpha => Group?.Alpha ?? 1;

    public void RecenterClick() { }
    public void KeyboardClick() { }
    public void FeedbackClick() { }
    public void CameraClick() { }

    public void QuitClick() => Hide();

    public void GazeClick() => GazeOn.value = !GazeOn.value;
    public void PointerClick() => PointerOn.value = !PointerOn.value;
    public void MonitorClick() => MonitorOn.value = !MonitorOn.value;

    public void SetMode(int mode) => modeId.value = mode;
    public void SetMode(Mode mode) => modeId.value = (int)mode;

    public override void Show()
    {
        if (!IsVisible()) base.Show();
        var duration = hideDelay * MathF.Max(0.1f, 1 - Alpha);
        Animate(Alpha, 1, duration, null);
    }

    public override void Hide()
    {
        if (!Object.ActiveInHierarchy || !IsVisible()) return;
        StopAnimation();
        if (Alpha < 0.1f)
        {
            if (Group is { } group) group.Alpha = 0;
            base.Hide();
            return;
        }
        Animate(Alpha, 0, hideDelay * Alpha, base.Hide);
    }

    public void OnPointerEnter(PointerEventData eventData) => Show();

    protected override void OnAfterUpdates()
    {
        if (delay > 0)
        {
            delay -= Time.DeltaTime;
            return;
        }
        if (IsVisible() && !IsPointerOver()) Hide();
    }

    bool IsPointerOver() => raycaster is WorldCanvasRaycaster world
        ? world.IsFocussedByPointer
        : EventSystem.Current?.IsPointerOverObject(-1) ?? false;

    void Animate(float from, float to, float duration, Action? end)
    {
        StopAnimation();
        if (!Object.ActiveInHierarchy) return;
        animation = StartRoutine(Animation(from, to, duration, end));
    }

    void StopAnimation()
    {
        if (animation != null) StopRoutine(animation);
        animation = null;
    }

    IEnumerator Animation(float from, float to, float duration, Action? end)
    {
        paramT = 0;
        while (paramT < duration)
        {
            SetAlpha(Mathx.Lerp(from, to, paramT / duration));
            // A hide starts slowly and speeds up.
            paramT += Time.DeltaTime * (from > to ? Mathx.Lerp(0.3f, 1.5f, Mathx.Clamp01(paramT)) : 1);
            yield return null;
        }
        SetAlpha(to, finalScale: true);
        animation = null;
        end?.Invoke();
    }

    void SetAlpha(float alpha, bool finalScale = false)
    {
        if (Group is not { } group) return;
        group.Alpha = alpha;
        group.Transform.LocalScale = finalScale ? Vector3.One : new Vector3(alpha);
    }
}
