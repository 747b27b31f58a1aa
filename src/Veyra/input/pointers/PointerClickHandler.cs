/*
 * Passes clicks on to listeners of OnClick, whether they come from the event system or from a
 * direct parameterless call.
 */
using Stage.Core;
using Stage.UI.Events;

namespace Veyra.Input.Pointers;

/// <summary>Forwards a click to its scene event.</summary>
public sealed class PointerClickHandler : Behaviour, IPointerClickHandler
{
    public readonly UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
    public void OnPointerClick() => OnClick.Invoke();
}
