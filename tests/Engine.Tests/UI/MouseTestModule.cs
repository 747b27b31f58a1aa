using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;
using Stage.UI.Events;

namespace Stage.Tests.UI;

/// <summary>
/// A plain mouse pointer for the toolkit's own tests: the ray from the main camera through the mouse cursor,
/// the left button, the wheel; navigation from the "Horizontal", "Vertical", "Submit" and "Cancel" inputs.
/// </summary>
public sealed class MouseTestModule : PointerInputModule
{
    private float nextMoveTime;
    private Vector2 lastMove;

    /// <summary>Navigation repeats per second while an axis is held.</summary>
    public float InputActionsPerSecond { get; set; } = 10;
    public float RepeatDelay { get; set; } = 0.5f;
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    public string SubmitButton { get; set; } = "Submit";
    public string CancelButton { get; set; } = "Cancel";

    public override void Process()
    {
        ProcessSelectionAndNavigation();
        var d = GetMousePointerEventData();
        var down = InputState.GetMouseButtonDown(0);
        var up = InputState.GetMouseButtonUp(0);
        var state = down && up ? FramePressState.PressedAndReleased : down ? FramePressState.Pressed : up ? FramePressState.Released : FramePressState.NotChanged;
        ProcessMouseEvent(d, state);
    }

    /// <summary>The left-button pointer at the cursor, with the camera's ray and this frame's hit.</summary>
    private PointerEventData GetMousePointerEventData()
    {
        var created = GetPointerData(MouseLeftId, out var d, create: true);
        d.Reset();
        var pos = InputState.MousePosition;
        d.Delta = created ? Vector2.Zero : pos - d.Position;
        d.Position = pos;
        d.ScrollDelta = InputState.MouseScrollDelta;
        d.Button = InputButton.Left;
        d.WorldRay = Camera.Main?.ScreenPointToRay(pos);
        RaycastPointer(d);
        return d;
    }

    protected override Vector2 GetMoveInput()
    {
        var move = new Vector2(InputState.GetAxisRaw(HorizontalAxis), InputState.GetAxisRaw(VerticalAxis));
        var now = Time.UnscaledTime;
        if (move.LengthSquared() < 0.36f) { lastMove = Vector2.Zero; return Vector2.Zero; }
        var same = Vector2.Dot(Vector2.Normalize(move), lastMove) > 0;
        if (same && now < nextMoveTime) return Vector2.Zero;
        nextMoveTime = now + (same ? 1 / InputActionsPerSecond : RepeatDelay);
        lastMove = Vector2.Normalize(move);
        return move;
    }

    protected override bool GetSubmitInput() => InputState.GetButtonDown(SubmitButton);
    protected override bool GetCancelInput() => InputState.GetButtonDown(CancelButton);
}
