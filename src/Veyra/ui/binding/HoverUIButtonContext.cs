using Stage.Core;
using Stage.UI.Events;
using Veyra.Core.Util;

namespace Veyra.UI.Binding;


/// <summary>
/// The context of a hoverable button: a hover flag (id 100) that follows the pointer and is reset
/// whenever the button is enabled or disabled, so a button hidden while hovered does not come
/// back highlighted.
/// </summary>
public class HoverUIButtonContext : BindingBehaviourTarget, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    protected BoolProperty hover = new(100);

    /// <summary>Called on a click.</summary>
    public UIEvent OnClick = new();
    /// <summary>Called when the pointer enters.</summary>
    public UIEvent OnEnter = new();
    /// <summary>Called when the pointer leaves.</summary>
    public UIEvent OnExit = new();

    protected override void OnEnabled() => hover.value = false;
    protected override void OnDisabled() => hover.value = false;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hover.value = true;
        OnEnter.TryInvoke();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hover.value = false;
        OnExit.TryInvoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => OnPointerClick();

    /// <summary>The click for scene buttons.</summary>
    public void OnPointerClick() => OnClick.TryInvoke();
}
