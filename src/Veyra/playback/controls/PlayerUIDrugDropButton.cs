using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Veyra.UI.Widgets;

namespace Veyra.Playback.Controls;

/// <summary>
/// The handle by which the panel is dragged on its sphere: a press picks it up, a release after the hold time puts
/// it down (a quick click leaves it following the pointer), and it is a gaze target only while it rests or moves slowly.
/// </summary>
public sealed class PlayerUIDrugDropButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public TransformDragHelper? dragHelper;
    public Image? buttonImage;
    /// <summary>Shown while dragging.</summary>
    public SceneObject? dragIndicator;
    public float minHoldTime = 0.3f;
    public float hoverAlpha = 1;
    public Sprite? hoverSprite;
    public float normalAlpha = 0.8f;
    public Sprite? normalSprite;
    CanvasGroup? group;
    public float startDragTime;
    public bool bMoved;
    /// <summary>Speed (world units per second) from which the panel counts as moved.</summary>
    public float moveSense = 2;
    /// <summary>Speed at or below which the moved panel's handle becomes a gaze target again.</summary>
    public float minSpeed = 1.4f;

    CanvasGroup? Group => group ??= Get<CanvasGroup>();

    protected override void OnCreate()
    {
        if (dragHelper == null) return;
        dragHelper.OnStartDrag += StartDragHandler;
        dragHelper.OnEndDrag += EndDragHandler;
    }

    protected override void OnDestroyed()
    {
        if (dragHelper == null) return;
        dragHelper.OnStartDrag -= StartDragHandler;
        dragHelper.OnEndDrag -= EndDragHandler;
    }

    void StartDragHandler() => SetDragState(true);
    void EndDragHandler() => SetDragState(false);

    protected override void OnEnabled()
    {
        SetHoverState(false);
        SetDragState(dragHelper?.drag ?? false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (dragHelper == null) return;
        if (!dragHelper.drag) startDragTime = Time.RealTimeSinceStartup;
        SetSelectable(false);
        bMoved = false;
        dragHelper.StartDrag();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (dragHelper == null || Time.RealTimeSinceStartup - startDragTime < minHoldTime) return;
        dragHelper.EndDrag();
        SetSelectable(true);
    }

    protected override void OnAfterUpdates()
    {
        if (dragHelper is not { drag: true } || Time.DeltaTime <= 0) return;
        float speed = dragHelper.dragDistance / Time.DeltaTime;
        if (!bMoved) bMoved = speed >= moveSense;
        if (bMoved) SetSelectable(speed <= minSpeed);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        Log.Info("OnPointerEnter");
        SetHoverState(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        Log.Info("OnPointerExit");
        SetHoverState(false);
    }

    /// <summary>The gaze pointer reads the tag of the object under it.</summary>
    public void SetSelectable(bool value)
    {
        if (buttonImage != null) buttonImage.Object.Tag = value ? "Dragable" : "NonePointer";
    }

    public void SetHoverState(bool bHover)
    {
        if (Group != null) Group.Alpha = bHover ? hoverAlpha : normalAlpha;
        if (buttonImage != null) buttonImage.Sprite = bHover ? hoverSprite : normalSprite;
    }

    public void SetDragState(bool bDrag) => dragIndicator?.SetActive(bDrag);
}
