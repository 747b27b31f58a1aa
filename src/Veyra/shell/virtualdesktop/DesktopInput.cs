using System.Numerics;
using Stage.Core;
using Stage.UI.Events;
using Veyra.Input;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>
/// The desktop screen's pointer input. No input reaches the real desktop: the handlers are empty. The keyboard
/// toggle shows the virtual keyboard half a unit in front of the screen.
/// </summary>
public class DesktopInput : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Transform? rayTransform;
    public float clickThresholdDelay = 0.2f;
    public float movementThresholdPx = 8;
    public float movementSpeed = 0.7f;

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) { }

    public void OnPointerEnter(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData) { }

    public void ToggleKeyboard()
    {
        if (EventVirtualKeyboard.isKeyboardVisible)
        {
            EventVirtualKeyboard.HideVirtualKeyboard();
            return;
        }
        EventVirtualKeyboard.ShowVirtualKeyboard(null, KeyboardPosition(), false, EventVirtualKeyboard.KeyboardType.Normal);
    }

    /// <summary>Half a unit in front of the screen, towards the viewer.</summary>
    public Vector3 KeyboardPosition() => Transform.Position - 0.5f * Transform.Forward;
}
