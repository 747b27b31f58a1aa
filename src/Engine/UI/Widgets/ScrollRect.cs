/*
 * Moves a content rectangle under a viewport and tracks its velocity and its overshoot at the
 * edges. A left press stops any glide, a drag places the content by the distance since the drag
 * began, and the wheel shifts it directly. OnAfterUpdates then applies inertia or the elastic
 * return, measures velocity during a drag and raises OnValueChanged. Positions and corrections are
 * computed from viewBounds and contentBounds, which are cached, so UpdateBounds has to run after a
 * move and before they are read.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Events;

namespace Stage.UI.Widgets;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel, with inertia after a drag
/// and either elastic edges, clamped edges or no limits.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// pointerStart and contentStart are fixed when a drag begins. prevPosition is the position
    /// OnAfterUpdates last recorded, used for both the drag velocity and the change test.
    /// </summary>
    private Vector2 pointerStart, contentStart, velocity, prevPosition;
    /// <summary>
    /// In the viewport's local space. UpdateBounds pads contentBounds to at least the view's size,
    /// so it can be larger than the content itself.
    /// </summary>
    private (Vector2 Min, Vector2 Max) viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    private bool dragging;
    private RectTransform? viewport;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area (the scroll rect's own rectangle when not set).</summary>
    public RectTransform Viewport { get => viewport ?? (RectTransform)Transform; set => viewport = value; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Seconds an elastic edge takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1;
    /// <summary>Content units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>0..1 on each axis: 0 shows the left or bottom end, 1 the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalizedPosition(value, 1); }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// The share of the hidden length lying before the view's left or lower edge; the caller must
    /// have refreshed the bounds. A view of 0..100 and content of -50..250 give (0 + 50) / (300 -
    /// 100) = 0.25.
    /// </summary>
    private float Normalized(int axis)
    {
        var viewSize = viewBounds.Max[axis] - viewBounds.Min[axis];
        var contentSize = contentBounds.Max[axis] - contentBounds.Min[axis];
        // With nothing hidden the division would be by zero or close to it, so one of the two ends
        // is reported.
        if (contentSize <= viewSize + 1e-4f) return viewBounds.Min[axis] > contentBounds.Min[axis] ? 1 : 0;
        return (viewBounds.Min[axis] - contentBounds.Min[axis]) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        Canvas.ForceUpdateCanvases();
        UpdateBounds();
        var hidden = (contentBounds.Max[axis] - contentBounds.Min[axis]) - (viewBounds.Max[axis] - viewBounds.Min[axis]);
        // Where the content's left or lower edge has to be: a view of 0..100, content 300 long and
        // a value of 0.25 give 0 - 0.25 * 200 = -50. The content then moves by the difference from
        // its present edge.
        var minPos = viewBounds.Min[axis] - value * hidden;
        var lp = Content.LocalPosition;
        var target = lp[axis] + minPos - contentBounds.Min[axis];
        if (MathF.Abs(lp[axis] - target) > 0.01f)
        {
            lp[axis] = target;
            Content.LocalPosition = lp;
            // Without this, inertia would carry the content away from the place just set.
            velocity[axis] = 0;
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = Viewport.Rect;
        viewBounds = (view.Min, view.Max);
        if (Content is null) { contentBounds = viewBounds; return; }
        // Works from world corners because the content may be scaled, rotated or nested; the box
        // around the four transformed corners is what counts.
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var toView = Viewport.WorldToLocal;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var w in c)
        {
            var l = Vector3.Transform(w, toView);
            min = Vector2.Min(min, new Vector2(l.X, l.Y)); max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        // Content smaller than the view counts as the view's size, around the content's pivot.
        var size = max - min; var pos = (min + max) / 2;
        var viewSize = view.Size;
        var pivot = Content.Pivot;
        for (var i = 0; i < 2; i++)
        {
            var excess = viewSize[i] - size[i];
            // Content at 60..100 in a view of 0..100 with pivot 1 has an excess of 60: its centre
            // moves from 80 to 50 and its bounds become 0..100, so short content held at the top
            // counts as in place.
            if (excess > 0) { pos[i] -= excess * (pivot[i] - 0.5f); size[i] = viewSize[i]; }
        }
        contentBounds = (pos - size / 2, pos + size / 2);
    }

    /// <summary>
    /// The correction to add to a move by delta so that the content does not leave a gap at an
    /// edge; a disabled axis gives 0. In a view of 0..100, a left edge that would land at 10 gives
    /// -10.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min; var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            var maxOffset = viewBounds.Max.X - max.X; var minOffset = viewBounds.Min.X - min.X;
            // Gaps up to 0.001 count as touching the edge, so rounding alone does not start a
            // correction.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            var maxOffset = viewBounds.Max.Y - max.Y; var minOffset = viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Shrinks an overshoot so that it grows ever more slowly and stays below the view's size,
    /// keeping its sign. For 100 units in a view of 100: (1 - 1 / 1.55) * 100, about 35.5.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        // A disabled axis keeps its present value, so callers can compute both axes.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    private bool MayScroll(PointerEventData d) => d.Button == InputButton.Left && IsActiveAndEnabled && Content is not null;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Happens before a drag has begun, so a press alone is enough to catch gliding content.
        if (eventData.Button == InputButton.Left) velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayScroll(eventData)) return;
        UpdateBounds();
        if (!RectTransformUtility.TryGetLocalPoint(Viewport, eventData, out pointerStart)) return;
        contentStart = Content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !MayScroll(eventData)) return;
        if (!RectTransformUtility.TryGetLocalPoint(Viewport, eventData, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag and not from the last event, so the elastic pull of
        // earlier events does not add up.
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        // The offset has put the content back on the edge; elastic movement lets part of the
        // overshoot in again. Dragged 100 past the edge of a 100-unit view, it rests about 35.5
        // beyond.
        if (Movement == MovementType.Elastic)
        {
            var viewSize = viewBounds.Max - viewBounds.Min;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        delta.Y *= -1;     // wheel up shows what is above
        if (Vertical && !Horizontal)
        {
            // With one scrolling axis the stronger wheel direction drives it, so a sideways wheel
            // also scrolls vertical content.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may go past the edge here; OnAfterUpdates pulls it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnAfterUpdates()
    {
        if (Content is null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = velocity[axis];
                    // position plus offset is the edge. The current velocity is passed in, so
                    // content that glides past the edge slows and turns back without a jump.
                    position[axis] = Mathx.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate: at
                    // 0.135, 1000 units per second become 135 after one second. The cut below 1 is
                    // needed because the power alone does not reach zero.
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1) velocity[axis] = 0;
                    position[axis] += velocity[axis] * dt;
                }
                else velocity[axis] = 0;
            }
            if (Movement == MovementType.Clamped)
            {
                // Computed again because the step above may have carried the content past an edge
                // it had not reached before.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            // Blended so that one uneven frame does not decide the glide: at a dt of 0.02 each
            // frame takes in a fifth of the new value. The result remains after OnEndDrag, and
            // inertia continues from it.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            // Stored after the event, so a handler that sets NormalizedPosition has its change
            // recorded here and causes no second event for it.
            prevViewBounds = viewBounds; prevContentBounds = contentBounds; prevPosition = Content.AnchoredPosition;
        }
    }
}
