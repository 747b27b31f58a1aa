using System.Numerics;
using Stage.Core;

namespace Stage.UI.Events;

/// <summary>
/// The standard pointer processing: press and release (with click and drop), hover enter and exit, drag
/// with its threshold, scroll, and the selected object's update, move, submit and cancel events.
/// Subclasses supply the pointer (a mouse, a ray) and may override any step.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    private readonly Dictionary<int, PointerEventData> pointerData = new();

    /// <summary>The pointer data of an id; made when asked to. True when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (pointerData.TryGetValue(id, out var d) || !create) { data = d!; return false; }
        data = CreatePointerEventData(id);
        data.PointerId = id;
        pointerData[id] = data;
        return true;
    }

    /// <summary>Makes the data of a new pointer; ray-based modules return their own subclass.</summary>
    protected virtual PointerEventData CreatePointerEventData(int id) => new(EventSystem);

    protected void RemovePointerData(PointerEventData d) => pointerData.Remove(d.PointerId);

    /// <summary>The last pointer data of an id, or null.</summary>
    public PointerEventData? GetLastPointerEventData(int id) => pointerData.GetValueOrDefault(id);

    /// <summary>Whether a pointer (-1: the left-button or ray pointer) is over a UI object.</summary>
    public override bool IsPointerOverObject(int pointerId) =>
        pointerData.TryGetValue(pointerId, out var d) && d.PointerEnter is not null;

    /// <summary>Press, release, hover, drag and scroll for one pointer in the state of its button this frame.</summary>
    protected void ProcessMouseEvent(PointerEventData left, FramePressState state)
    {
        var pressed = state is FramePressState.Pressed or FramePressState.PressedAndReleased;
        var released = state is FramePressState.Released or FramePressState.PressedAndReleased;
        ProcessPress(left, pressed, released);
        ProcessMove(left);
        ProcessDrag(left);
        if (left.IsScrolling())
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.Object);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>A press starts (down, potential drag) and a release ends (up, click or drop, end of drag).</summary>
    protected virtual void ProcessPress(PointerEventData d, bool pressed, bool released)
    {
        var over = d.PointerCurrentRaycast.Object;
        if (pressed)
        {
            d.EligibleForClick = true;
            d.Delta = Vector2.Zero;
            d.Dragging = false;
            d.UseDragThreshold = true;
            d.PressPosition = d.Position;
            d.PointerPressRaycast = d.PointerCurrentRaycast;
            DeselectIfSelectionChanged(over, d);
            if (d.PointerEnter != over)
            {
                // The press lands on something the pointer was not over: settle hover first.
                HandlePointerExitAndEnter(d, over);
            }
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;
            var time = Time.UnscaledTime;
            if (newPressed == d.LastPress && newPressed is not null)
            {
                d.ClickCount = time - d.ClickTime < 0.3f ? d.ClickCount + 1 : 1;
            }
            else d.ClickCount = 1;
            d.PointerPress = newPressed;
            d.RawPointerPress = over;
            d.PointerClick = newClick;
            d.ClickTime = time;
            d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.PointerPress is not null && d.PointerPress == clickHandler && d.EligibleForClick)
                ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClickHandler);
            else if (d.PointerDrag is not null && d.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.DropHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
            d.PointerClick = null;
            if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
            d.Dragging = false;
            d.PointerDrag = null;
            if (over != d.PointerEnter)
            {
                HandlePointerExitAndEnter(d, null);
                HandlePointerExitAndEnter(d, over);
            }
        }
    }

    /// <summary>Hover: enter and exit as the pointer's target changes.</summary>
    protected virtual void ProcessMove(PointerEventData d) => HandlePointerExitAndEnter(d, d.PointerCurrentRaycast.Object);

    /// <summary>Starts a drag past the threshold, then sends drag events while the pointer moves.</summary>
    protected virtual void ProcessDrag(PointerEventData d)
    {
        if (!d.IsPointerMoving() || d.PointerDrag is null) return;
        if (!d.Dragging && ShouldStartDrag(d))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (d.PointerPress != d.PointerDrag)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    /// <summary>A drag starts once the pointer left the press position by the event system's pixel threshold.</summary>
    protected virtual bool ShouldStartDrag(PointerEventData d)
    {
        if (!d.UseDragThreshold) return true;
        var threshold = EventSystem.PixelDragThreshold;
        return (d.PressPosition - d.Position).LengthSquared() >= threshold * threshold;
    }

    /// <summary>A press elsewhere than the selected object clears the selection (a module may keep it for some targets).</summary>
    protected virtual void DeselectIfSelectionChanged(SceneObject? over, BaseEventData d)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != EventSystem.CurrentSelected) EventSystem.SetSelected(null, d);
    }

    /// <summary>Sends the every-frame update to the selected object; true when a handler used it.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        if (EventSystem.CurrentSelected is not { } selected) return false;
        var d = GetBaseEventData();
        ExecuteEvents.Execute(selected, d, ExecuteEvents.UpdateSelectedHandler);
        return d.Used;
    }

    /// <summary>The navigation axes this frame (none by default; input-backed modules read them).</summary>
    protected virtual Vector2 GetMoveInput() => Vector2.Zero;
    protected virtual bool GetSubmitInput() => false;
    protected virtual bool GetCancelInput() => false;

    /// <summary>Sends a move event to the selected object when the navigation axes point somewhere.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var move = GetMoveInput();
        var d = GetAxisEventData(move.X, move.Y, 0.6f);
        if (d.MoveDir == MoveDirection.None || EventSystem.CurrentSelected is not { } selected) return false;
        ExecuteEvents.Execute(selected, d, ExecuteEvents.MoveHandler);
        return d.Used;
    }

    /// <summary>Sends submit and cancel to the selected object when their inputs fired.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        if (EventSystem.CurrentSelected is not { } selected) return false;
        var d = GetBaseEventData();
        if (GetSubmitInput()) ExecuteEvents.Execute(selected, d, ExecuteEvents.SubmitHandler);
        if (GetCancelInput()) ExecuteEvents.Execute(selected, d, ExecuteEvents.CancelHandler);
        return d.Used;
    }

    /// <summary>The selected object's update, then navigation (move, then submit and cancel) unless used.</summary>
    protected void ProcessSelectionAndNavigation()
    {
        var used = SendUpdateEventToSelectedObject();
        if (!EventSystem.SendNavigationEvents || used) return;
        if (!SendMoveEventToSelectedObject()) SendSubmitEventToSelectedObject();
    }

    /// <summary>Fills a pointer's current raycast from every raycaster of the event system.</summary>
    protected void RaycastPointer(PointerEventData d)
    {
        EventSystem.RaycastAll(d, RaycastResultCache);
        d.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
    }

    public override void DeactivateModule()
    {
        foreach (var d in pointerData.Values) HandlePointerExitAndEnter(d, null);
        pointerData.Clear();
    }
}
