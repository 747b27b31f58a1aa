/*
 * Paints the object's Graphic, looked up once at creation, in one of two colours as the pointer
 * enters and leaves; without a Graphic nothing happens.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;

namespace Veyra.Playback.Controls;

/// <summary>Colours the graphic on its object while the pointer is over it.</summary>
public sealed class PlayerUIColor : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Color pointerEnterColor, normalColor;
    Graphic? m_component;

    protected override void OnCreate() => m_component = Get<Graphic>();
    /// <summary>
    /// Clears a hover colour left over from before the object was disabled.
    /// </summary>
    protected override void OnEnabled() => Paint(normalColor);
    public void OnPointerEnter(PointerEventData eventData) => Paint(pointerEnterColor);
    public void OnPointerExit(PointerEventData eventData) => Paint(normalColor);

    void Paint(Color c)
    {
        if (m_component != null) m_component.Color = c;
    }
}
