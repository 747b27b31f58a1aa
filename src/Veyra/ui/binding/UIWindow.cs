using System.Numerics;
using Stage.Core;
using Stage.UI;
using Stage.UI.Events;
using Veyra.Core.Util;

namespace Veyra.UI.Binding;


/// <summary>
/// The older window base: shows and hides its window by activating its object, with scene-set
/// callbacks that always run on an active object (after activating, before deactivating).
/// </summary>
public class UIWindow : Behaviour, IVeyraWindow
{
    /// <summary>Called by <see cref="Hide"/> before the window is deactivated.</summary>
    public UIEvent OnHideEvent = new();
    /// <summary>Called by <see cref="Show"/> after the window was activated.</summary>
    public UIEvent OnShowEvent = new();
    private RectTransform? _rectTransform;

    private RectTransform Rect => _rectTransform ??= Object.RectTransform;

    public virtual Vector3 GetMiddleLeft() => Middle(0, 1);
    public virtual Vector3 GetMiddleRight() => Middle(2, 3);
    public virtual Vector3 GetMiddleTop() => Middle(1, 2);
    public virtual Vector3 GetMiddleBottom() => Middle(0, 3);

    // Corners in world space: bottom-left 0, top-left 1, top-right 2, bottom-right 3.
    private Vector3 Middle(int a, int b)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Rect.GetWorldCorners(corners);
        return (corners[a] + corners[b]) / 2;
    }

    /// <summary>What the window's close controls call; subclasses that close themselves override it.</summary>
    public virtual void OnClose() => Log.Info("UIWindow closing " + Object.Name);

    public virtual void Show()
    {
        Object.SetActive(true);
        OnShowEvent.TryInvoke();
    }

    public virtual void Hide()
    {
        OnHideEvent.TryInvoke();
        Object.SetActive(false);
    }

    /// <summary>Enabled and active in the hierarchy (a window under an inactive parent is not visible).</summary>
    public virtual bool IsVisible() => Enabled && Object.ActiveInHierarchy;
}

/// <summary>A window that is blocked (not interactable, no pointer rays) while a modal window has the focus.</summary>
public class UIWindowFadeable : UIWindow, IFadeableUI
{
    /// <summary>The window canvas's pointer raycaster, switched off while blocked.</summary>
    public BaseRaycaster? raycaster;
    public UIEvent OnFadeEnableEvent = new();
    public UIEvent OnFadeDisableEvent = new();
    private CanvasGroup? _canvasGroup;

    private CanvasGroup Group => _canvasGroup ??= Get<CanvasGroup>() ?? Object.Add<CanvasGroup>();

    public virtual void OnFadeEnable()
    {
        Group.Interactable = false;
        if (raycaster is not null) raycaster.Enabled = false;
        OnFadeEnableEvent.TryInvoke();
    }

    public virtual void OnFadeDisable()
    {
        Group.Interactable = true;
        if (raycaster is not null) raycaster.Enabled = true;
        OnFadeDisableEvent.TryInvoke();
    }
}

/// <summary>Marks a window as modal; the focus hooks are for subclasses.</summary>
public class UIWIndowModal : UIWindow, IModalUI
{
    public virtual void OnFocusEnter() { }
    public virtual void OnFocusLost() { }
}
