using System.Numerics;

namespace Veyra.UI.Binding;


/// <summary>A window that reports the mid-points of its four edges (world space), for panels that attach to them.</summary>
public interface IVeyraWindow
{
    Vector3 GetMiddleLeft();
    Vector3 GetMiddleRight();
    Vector3 GetMiddleTop();
    Vector3 GetMiddleBottom();
}

/// <summary>A UI that must not react while a modal window has the focus.</summary>
public interface IFadeableUI
{
    /// <summary>A modal window took the focus.</summary>
    void OnFadeEnable();
    /// <summary>The focus came back.</summary>
    void OnFadeDisable();
}

/// <summary>A modal window.</summary>
public interface IModalUI
{
    void OnFocusEnter();
    void OnFocusLost();
}
