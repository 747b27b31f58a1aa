using System.Numerics;
using Stage.Core;
using Stage.UI;
using Veyra.Input;
using Veyra.Session;
using Veyra.UI.Binding;

namespace Veyra.Shell;

/// <summary>A side menu that sticks to one edge of the main window and turns to the viewer.</summary>
public class AdaptiveMenu : Behaviour
{
    /// <summary>The window edge the menu sticks to.</summary>
    public enum MenuPosition { Left = 0, Right = 1, Top = 2, Bottom = 3, Custom = 4 }

    public UIController? uiController;
    public IVeyraWindow? parentWindow;
    /// <summary>The viewer's eye; the rig's centre-eye camera when not set.</summary>
    public Transform? playerTransform;
    /// <summary>Placed on the window edge and turned to the viewer.</summary>
    public Transform? rootTransform;
    /// <summary>The menu's rectangle, a child of the root.</summary>
    public RectTransform? rectTransform;
    public MenuPosition positionType;

    UIController? subscribed;

    protected override void OnCreate()
    {
        if (uiController == null) return;
        uiController.OnMainWindowChange += SetParentWindow;
        subscribed = uiController;
        parentWindow = uiController.mainWindow;
    }

    protected override void OnDestroyed()
    {
        if (subscribed.IsAlive()) subscribed!.OnMainWindowChange -= SetParentWindow;
        subscribed = null;
    }

    public void SetParentWindow(IVeyraWindow window) => parentWindow = window;

    protected override void OnAfterUpdates()
    {
        if (playerTransform == null && DozadOZPlayer.instance is { } player && player.centerEyeCamera != null)
            playerTransform = player.centerEyeCamera.Transform;
        Place();
    }

    /// <summary>Puts the root on the chosen edge of the parent window and the rectangle beside it; Custom is placed as Left.</summary>
    public void Place()
    {
        if (parentWindow == null || rootTransform == null || rectTransform == null) return;
        var w = rectTransform.SizeDelta.X / 2;
        var h = rectTransform.SizeDelta.Y / 2;
        var scale = rectTransform.LocalScale;
        (rootTransform.Position, rectTransform.LocalPosition) = positionType switch
        {
            MenuPosition.Left or MenuPosition.Custom => (parentWindow.GetMiddleLeft(), new Vector3(w * scale.X, 0, 0)),
            MenuPosition.Right => (parentWindow.GetMiddleRight(), new Vector3(-w * scale.X, 0, 0)),
            MenuPosition.Top => (parentWindow.GetMiddleTop(), new Vector3(0, h * scale.Y, 0)),
            MenuPosition.Bottom => (parentWindow.GetMiddleBottom(), new Vector3(0, -h * scale.Y, 0)),
            _ => (Vector3.Zero, Vector3.Zero),
        };
        if (playerTransform != null) rootTransform.LookAt(playerTransform.Position);
    }
}
