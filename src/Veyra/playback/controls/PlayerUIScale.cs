/*
 * Sets an absolute local scale on pointer enter and exit, so leaving gives exactly 1 whatever the
 * scale was before.
 */
using System.Numerics;
using Stage.Core;
using Stage.UI.Events;

namespace Veyra.Playback.Controls;

/// <summary>Grows its object by 5 % while the pointer is over it.</summary>
public sealed class PlayerUIScale : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter() => Transform.LocalScale = new Vector3(1.05f);
    public void OnPointerExit() => Transform.LocalScale = Vector3.One;
    /// <summary>
    /// Drops the event data and forwards to the parameterless overload.
    /// </summary>
    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => OnPointerEnter();
    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => OnPointerExit();
}
