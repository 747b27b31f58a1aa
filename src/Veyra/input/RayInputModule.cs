using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Mathematics;
using Stage.UI.Events;

namespace Veyra.Input;

/// <summary>The pointer data of the ray: the toolkit's data, and the ray always counts as moving.</summary>
public sealed class RayPointerEventData(EventSystem eventSystem) : PointerEventData(eventSystem)
{
    /// <summary>The ray in the world (origin and direction).</summary>
    public Ray worldSpaceRay { get => WorldRay ?? default; set => WorldRay = value; }

    public override bool IsPointerMoving() => true;
}

/// <summary>
/// The UI input module of the VR session: it turns the pointer ray into pointer events on world canvases and
/// colliders, with the app-wide click (a controller's select through the hub, or the gaze pointer's pulses) as
/// its button, and places the gaze pointer from its hit every frame.
/// </summary>
/// <remarks>
/// The pointer rules, one frame at a time:
/// - Hit: the nearest hit wins; among hits less than 0.001 apart, the graphic drawn in front (highest depth).
/// - Hover: enter and exit follow the hit object up to the common parent of the old and the new one.
/// - Press: down goes to the first object up from the hit that takes it (else to the click handler); the
///   selection moves to it, except that a press on an object tagged with "Keyboard" or "History" in its tag
///   keeps both the selection and the pending keys (any other press, on nothing too, clears the key queue).
/// - Click: a release over the same handler that took the press, while no drag started.
/// - Drag: starts once the ray turned more than <see cref="angleDragThreshold"/> degrees (seen from the press
///   camera) from the press point; the drag handler gets drag every frame and end-drag at the release. When the
///   drag handler is another object than the pressed one (a list under its rows), the press gets its up at
///   the drag's start and no click follows.
/// - Drop: a release during a drag that is no click drops on the first object up from the hit that takes a drop.
/// - Scroll: the wheel goes to the first scroll handler up from the hit.
/// - The release is reported to <see cref="OnActivityEvent"/> once, on its first frame, when a press had a target.
/// </remarks>
public sealed class RayInputModule : PointerInputModule
{
    /// <summary>Results less than this apart count as equally near.</summary>
    public const float SameDistance = 0.001f;

    // The last hit is kept per world (worlds side by side in tests each have their own).
    private sealed class LastHit { public RaycastResult Result; public readonly List<RaycastResult> Nearest = new(); }

    private static LastHit? Shared => World.Current?.GetService<LastHit>();

    public Transform? rayTransform;
    public float angleDragThreshold = 1;
    public GraphicRaycaster? currentCanvasRaycaster;
    public RayPointerEventData? gazePointerData;
    public RaycastResult lastRaycast;
    public string lastInputName = "standard";
    public bool prevReleased;
    public float inputActionsPerSecond = 10;
    public float repeatDelay = 0.5f;
    public string horizontalAxis = "Horizontal", verticalAxis = "Vertical", submitButton = "Submit", cancelButton = "Cancel";

    private float nextMoveTime;
    private Vector2 lastMove;

    /// <summary>Raised once per release that has a target.</summary>
    public event Action? OnActivityEvent;

    /// <summary>The raycaster of the nearest hit of the last frame that hit anything.</summary>
    public static BaseRaycaster? GetGazeCurrentModule() => Shared?.Result.Module is { } m && m.IsAlive() ? m : null;

    public string GetLastInput() => lastInputName;

    /// <summary>The name of the object the ray pressed, else of the last one it pressed, else "".</summary>
    public string GetLastTarget() => gazePointerData?.PointerPress?.Name ?? gazePointerData?.LastPress?.Name ?? "";

    /// <summary>The debug text (empty).</summary>
    public string GetFullInfo() => "";

    protected override PointerEventData CreatePointerEventData(int id) => new RayPointerEventData(EventSystem);

    public override void Process()
    {
        if (rayTransform is null) return;
        ProcessSelectionAndNavigation();
        var state = GetGazePointerData(out var d);
        ProcessMouseEvent(d, state);
        GazePointer.instance?.UpdateFromInputModule(lastRaycast);
    }

    private FramePressState GetGazePointerData(out RayPointerEventData d)
    {
        GetPointerData(MouseLeftId, out var data, create: true);
        d = (RayPointerEventData)data;
        gazePointerData = d;
        d.Reset();
        d.worldSpaceRay = new Ray(rayTransform!.Position, rayTransform.Forward);
        d.ScrollDelta = InputState.MouseScrollDelta;
        d.Button = InputButton.Left;
        d.UseDragThreshold = true;
        EventSystem.RaycastAll(d, RaycastResultCache);
        var hit = ChooseHit(RaycastResultCache);
        RaycastResultCache.Clear();
        d.PointerCurrentRaycast = hit;
        currentCanvasRaycaster = hit.Module as GraphicRaycaster;
        if (hit.IsValid)
        {
            var previous = d.Position;
            d.Position = hit.ScreenPosition;
            d.Delta = d.Position - previous;
        }
        lastRaycast = hit;
        return ButtonState();
    }

    /// <summary>The nearest hit; among hits at that distance (within 0.001) the one with the highest depth.</summary>
    public static RaycastResult ChooseHit(List<RaycastResult> results)
    {
        var shared = Shared ?? new LastHit();
        var nearest = shared.Nearest;
        var d = float.MaxValue;
        foreach (var r in results)
        {
            if (r.Object is null || r.Distance >= d) continue;
            d = r.Distance;
            shared.Result = r;
        }
        nearest.Clear();
        foreach (var r in results)
            if (r.Object is not null && MathF.Abs(r.Distance - d) < SameDistance) nearest.Add(r);
        if (nearest.Count == 0) return default;
        var chosen = nearest[0];
        for (var i = 1; i < nearest.Count; i++)
            if (nearest[i].Depth > chosen.Depth) chosen = nearest[i];
        nearest.Clear();
        shared.Result = chosen;
        return chosen;
    }

    private FramePressState ButtonState()
    {
        var hub = InputManager.instance;
        var gaze = GazePointer.instance;
        var pressed = (hub?.IsPressedDown() ?? false) || (gaze?.bDown ?? false);
        lastInputName = "standard";
        var released = false;
        if (hub?.IsReleased() ?? false)
        {
            released = true;
            lastInputName = "controller";
        }
        else if (gaze?.bUp ?? false)
        {
            released = true;
            lastInputName = "gaze";
        }
        if (!released) prevReleased = false;
        else if (!prevReleased && GetLastTarget().Length > 0)
        {
            prevReleased = true;
            OnActivityEvent?.Invoke();
        }
        return pressed && released ? FramePressState.PressedAndReleased
            : pressed ? FramePressState.Pressed
            : released ? FramePressState.Released
            : FramePressState.NotChanged;
    }

    /// <summary>Whether a press on this object keeps the selection and the pending keys.</summary>
    public static bool KeepsSelection(SceneObject? o) =>
        o is not null && (o.Tag.Contains("Keyboard", StringComparison.Ordinal) || o.Tag.Contains("History", StringComparison.Ordinal));

    protected override void DeselectIfSelectionChanged(SceneObject? over, BaseEventData d)
    {
        if (KeepsSelection(over)) return;
        EventVirtualKeyboard.Clear();
        base.DeselectIfSelectionChanged(over, d);
    }

    protected override bool ShouldStartDrag(PointerEventData d)
    {
        if (!d.UseDragThreshold) return true;
        if (d is not RayPointerEventData ray) return base.ShouldStartDrag(d);
        var from = d.PressEventCamera?.Transform.Position ?? ray.worldSpaceRay.Origin;
        var press = d.PointerPressRaycast.WorldPosition;
        // Off every surface the current point is on the ray at the press distance.
        var current = d.PointerCurrentRaycast.IsValid ? d.PointerCurrentRaycast.WorldPosition
            : ray.worldSpaceRay.GetPoint(Vector3.Distance(ray.worldSpaceRay.Origin, press));
        var a = Vector3.Normalize(press - from);
        var b = Vector3.Normalize(current - from);
        return Vector3.Dot(a, b) < MathF.Cos(angleDragThreshold * Mathx.Deg2Rad);
    }

    protected override Vector2 GetMoveInput()
    {
        var move = new Vector2(InputState.GetAxisRaw(horizontalAxis), InputState.GetAxisRaw(verticalAxis));
        var now = Time.UnscaledTime;
        if (move.LengthSquared() < 0.36f) { lastMove = Vector2.Zero; return Vector2.Zero; }
        var same = Vector2.Dot(Vector2.Normalize(move), lastMove) > 0;
        if (same && now < nextMoveTime) return Vector2.Zero;
        nextMoveTime = now + (same ? 1 / inputActionsPerSecond : repeatDelay);
        lastMove = Vector2.Normalize(move);
        return move;
    }

    protected override bool GetSubmitInput() => InputState.GetButtonDown(submitButton);
    protected override bool GetCancelInput() => InputState.GetButtonDown(cancelButton);
}
