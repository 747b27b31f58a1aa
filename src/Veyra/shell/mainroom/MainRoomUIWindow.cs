using Veyra.UI.Binding;
using Veyra.UI.Widgets;

namespace Veyra.Shell.MainRoom;

/// <summary>A window that a drag helper moves.</summary>
public interface IDraggableWindow
{
    void OnStartDrag();
    void OnEndDrag();
    void OnJump();
    void OnJumpBack();
}

/// <summary>
/// The draggable panel of the main room: shown and kept from hiding while it is dragged; a pointer entering one
/// of its buttons opens the quick settings window.
/// </summary>
public class MainRoomUIWindow : UIWindowContext, IDraggableWindow
{
    public TransformDragHelper? dragHelper;
    public bool isDrag;
    /// <summary>Hiding is refused (while dragged).</summary>
    public bool isNeverHide;
    /// <summary>The quick settings window the panel opens.</summary>
    public MainRoomSettingsUIWindow? browserUI;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (dragHelper == null) return;
        dragHelper.OnEndDrag += OnEndDrag;
        dragHelper.OnStartDrag += OnStartDrag;
        dragHelper.OnJump += OnJump;
        dragHelper.OnJumpBack += OnJumpBack;
    }

    public override void Hide()
    {
        if (!isNeverHide) base.Hide();
    }

    public virtual void OnStartDrag()
    {
        Show();
        isDrag = true;
        isNeverHide = true;
    }

    public virtual void OnEndDrag()
    {
        isDrag = false;
        isNeverHide = false;
    }

    public virtual void OnJump() { }

    public virtual void OnJumpBack() { }

    public void OnButtonEnter()
    {
        if (browserUI != null && !browserUI.IsVisible()) browserUI.Show();
    }
}
