using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI.Events;

/// <summary>What every UI event carries: the event system, and whether a handler used it.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public BaseInputModule? CurrentInputModule => EventSystem.CurrentInputModule;
    public SceneObject? SelectedObject { get => EventSystem.CurrentSelected; set => EventSystem.SetSelected(value, this); }
}

/// <summary>A navigation direction.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation event: the raw axes and their direction.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector;
    public MoveDirection MoveDir = MoveDirection.None;
}

/// <summary>A pointer button.</summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a button did this frame.</summary>
public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

/// <summary>One pointer's state: where it is, what it hit, what it pressed and drags.</summary>
public class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId = -1;
    public InputButton Button;
    /// <summary>Screen position in pixels (y up); for rays without a camera, the hit's canvas-texture position.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    /// <summary>The pointer's ray in the world when its module casts one; raycasters otherwise cast from the event camera through <see cref="Position"/>.</summary>
    public Ray? WorldRay;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public SceneObject? PointerEnter;
    public SceneObject? PointerPress { get => pointerPress; set { if (pointerPress != value) { LastPress = pointerPress; pointerPress = value; } } }
    public SceneObject? RawPointerPress;
    public SceneObject? LastPress { get; private set; }
    public SceneObject? PointerDrag;
    public SceneObject? PointerClick;
    public readonly List<SceneObject> Hovered = new();
    public bool Dragging;
    public bool EligibleForClick;
    public bool UseDragThreshold = true;
    public float ClickTime;
    public int ClickCount;
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    private SceneObject? pointerPress;

    /// <summary>Whether the pointer moved this frame.</summary>
    public virtual bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position}, over {PointerCurrentRaycast.Object?.Name ?? "nothing"}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}";
}

/// <summary>One hit of a raycaster.</summary>
public struct RaycastResult
{
    public SceneObject? Object;
    public BaseRaycaster? Module;
    public float Distance;
    /// <summary>The graphic's draw index (higher is in front); 0 for physics hits.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;
    /// <summary>Where the hit lies on its canvas, in canvas units from the bottom-left (canvas hits only).</summary>
    public Vector2 CanvasPosition;
    public int Index;
    public readonly bool IsValid => Module is not null && Object is not null;
    public void Clear() => this = default;
    public override readonly string ToString() => $"{Object?.Name ?? "none"} at {Distance:F3} depth {Depth}";
}
