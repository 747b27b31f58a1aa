using Veyra.Core.Util;

namespace Veyra.UI.Binding;

/// <summary>
/// The base of a data-bound window: a visible flag (id 100) that the window's bindings turn into
/// showing or hiding, and <see cref="Show"/> / <see cref="Hide"/>, which raise their events on
/// every call, also when the flag did not change.
/// </summary>
public class UIWindowContext : BindingBehaviourTarget
{
    public const int VisibleId = 100;
    protected BoolProperty m_visible = new(VisibleId);

    /// <summary>Raised by every <see cref="Hide"/>.</summary>
    public event Action? OnHide;
    /// <summary>Raised by every <see cref="Show"/>.</summary>
    public event Action? OnShow;

    /// <summary>Sets the visible flag, then raises <see cref="OnShow"/>.</summary>
    public virtual void Show()
    {
        m_visible.value = true;
        OnShow.TryInvoke();
    }

    /// <summary>Clears the visible flag, then raises <see cref="OnHide"/>.</summary>
    public virtual void Hide()
    {
        m_visible.value = false;
        OnHide.TryInvoke();
    }

    /// <summary>The visible flag.</summary>
    public virtual bool IsVisible() => m_visible.value;
}
