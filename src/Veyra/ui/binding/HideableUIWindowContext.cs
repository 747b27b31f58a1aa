using Stage.UI.Events;

namespace Veyra.UI.Binding;


/// <summary>A data-bound window that hides itself when the pointer leaves it.</summary>
public class HideableUIWindowContext : UIWindowContext, IPointerExitHandler
{
    /// <summary>Hides through the virtual slot, so a subclass's own hiding runs.</summary>
    public virtual void OnPointerExit(PointerEventData eventData) => Hide();
}
