using Stage.Core;
using Stage.UI;
using Stage.UI.Events;

namespace Veyra.UI.Widgets;

/// <summary>
/// The drag handle of a panel: a press picks the panel up, a release at least <see cref="minHoldTime"/> after
/// the picking press puts it down; while the panel moves, the gaze tags make the handle a dwell target only
/// when the panel moves slowly.
/// </summary>
[RunOrder(1)] // measures the move after the drag helper placed the panel in the same phase
public sealed class UIDragDropButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public TransformDragHelper? dragHelper;
    public Image? buttonImage;
    public Image? dragableImage;
    /// <summary>Seconds (real time) a press must last before a release puts the panel down.</summary>
    public float minHoldTime = 0.3f;
    public string dragableTag = "Dragable";
    public string selectableTag = "SelectableByView";
    public string normalTag = "Untagged";
    /// <summary>Show the button image only while dragging.</summary>
    public bool hideButtonImage;
    private CanvasGroup? _canvasGroup;
    public float startDragTime;
    public bool bMoved;
    /// <summary>Speed (world units per second) from which the panel counts as moved.</summary>
    public float moveSense = 0.5f;
    /// <summary>Speed at or below which the moved panel's handle becomes a gaze target.</summary>
    public float minSpeed = 0.3f;
    private TransformDragHelper? subscribedTo;
    private bool warnedZeroFrame;

    /// <summary>The object's canvas group, looked up on first use.</summary>
    public CanvasGroup? canvasGroup => _canvasGroup ??= Get<CanvasGroup>();

    protected override void OnCreate()
    {
        if (dragHelper is null)
        {
            Log.Warning($"UIDragDropButton on '{Object.Name}': no drag helper, the handle does nothing");
            return;
        }
        dragHelper.OnStartDrag += ShowWhileDragging;
        dragHelper.OnEndDrag += HideAfterDragging;
        subscribedTo = dragHelper;
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo is null) return;
        subscribedTo.OnStartDrag -= ShowWhileDragging;
        subscribedTo.OnEndDrag -= HideAfterDragging;
        subscribedTo = null;
    }

    private void ShowWhileDragging()
    {
        if (hideButtonImage && buttonImage is not null) buttonImage.Enabled = true;
    }

    private void HideAfterDragging()
    {
        if (hideButtonImage && buttonImage is not null) buttonImage.Enabled = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (dragHelper is null) return;
        if (!dragHelper.drag)
            startDragTime = Time.RealTimeSinceStartup;
        var press = eventData.PointerCurrentRaycast.WorldPosition;
        dragHelper.localOffset = Transform.InverseTransformDirection(press - Transform.Position);
        SetSelectable(false, true);
        bMoved = false;
        warnedZeroFrame = false;
        dragHelper.StartDrag();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (dragHelper is null) return;
        // A quick click picks the panel up and leaves it following the ray until a later, long enough release.
        if (Time.RealTimeSinceStartup - startDragTime < minHoldTime) return;
        dragHelper.EndDrag();
        SetSelectable(true, true);
    }

    protected override void OnAfterUpdates()
    {
        if (dragHelper is null || !dragHelper.drag) return;
        float dt = Time.DeltaTime;
        if (dt <= 0)
        {
            if (!warnedZeroFrame) Log.Warning($"UIDragDropButton on '{Object.Name}': a frame without elapsed time, the drag speed is not measured");
            warnedZeroFrame = true;
            return;
        }
        float speed = dragHelper.dragDistance / dt;
        if (!bMoved)
            bMoved = speed >= moveSense;
        else
            SetSelectable(speed <= minSpeed, false);
    }

    /// <summary>Sets the gaze tags of the two images (see the table of the handle's states).</summary>
    public void SetSelectable(bool value, bool invert)
    {
        if (dragableImage is not null)
            dragableImage.Object.Tag = value ? dragableTag : normalTag;
        if (buttonImage is not null)
            buttonImage.Object.Tag = (value, invert) switch
            {
                (true, false) => selectableTag,
                (true, true) => hideButtonImage ? selectableTag : normalTag,
                (false, false) => normalTag,
                (false, true) => hideButtonImage ? normalTag : selectableTag,
            };
    }
}
