using Stage.Core;
using Stage.UI.Events;

namespace Veyra.UI.Widgets;

/// <summary>Raises its events when the pointer presses and releases its object: the hold of a held control.</summary>
public sealed class PressRelay : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public event Action? OnPress, OnRelease;
    bool pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        OnPress?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    // A pointer that slides off while held lets go, so a hold never outlives the pointer's stay.
    public void OnPointerExit(PointerEventData eventData) => Release();

    protected override void OnDisabled() => Release();

    void Release()
    {
        if (!pressed) return;
        pressed = false;
        OnRelease?.Invoke();
    }
}
