using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;

namespace Veyra.Input.Pointers;

/// <summary>
/// A slider that allows dwell selection only while the cursor rests on it: it tags itself and its children
/// "SelectableByView" while the cursor moves slower than <see cref="motionSense"/> of its length per second.
/// </summary>
public class GazableSlider : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const string SelectableTag = "SelectableByView", NeutralTag = "Untagged";

    public float motionSense = 0.05f;
    public RectTransform? targetRect;
    public bool bInFocus;
    public float prevValue;
    public float hoverValue;
    public Vector3 localPosition;

    public virtual void OnPointerEnter(PointerEventData eventData) => bInFocus = true;
    public virtual void OnPointerExit(PointerEventData eventData) => bInFocus = false;

    protected override void OnDisabled() => bInFocus = false;

    protected override void OnAfterUpdates()
    {
        if (!bInFocus || targetRect is null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        targetRect.GetLocalCorners(c);
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        if (GazePointer.instance is { } gaze)
        {
            localPosition = targetRect.InverseTransformPoint(gaze.GetPosition());
            hoverValue = (localPosition.X - minX) / (maxX - minX);
            var dt = Time.DeltaTime;
            var still = dt > 0 && MathF.Abs(hoverValue - prevValue) / dt <= motionSense;
            Retag(Transform, still ? SelectableTag : NeutralTag);
            prevValue = hoverValue;
            return;
        }
        var rect = targetRect.Rect;
        var eye = Camera.Main;
        if (eye is not null && MouseOnRect(targetRect, eye, out var local))
        {
            localPosition = localPosition with { X = local.X };
            hoverValue = Mathx.Clamp01(Mathx.InverseLerp(rect.XMin, rect.XMax, local.X));
        }
        else
        {
            hoverValue = 0;
            localPosition = localPosition with { X = rect.XMin };
        }
    }

    private static bool MouseOnRect(RectTransform rect, Camera eye, out Vector2 local)
    {
        local = default;
        var ray = eye.ScreenPointToRay(Stage.Input.InputState.MousePosition);
        var plane = new Stage.Mathematics.Plane(rect.Forward, rect.Position);
        if (!plane.Raycast(ray, out var enter)) return false;
        var l = rect.InverseTransformPoint(ray.GetPoint(enter));
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>
    /// Sets the slider's tag on it and its children; a child carrying a tag of its own (set by another
    /// component, "HideGaze" or "Keyboard" say) keeps it.
    /// </summary>
    public static void Retag(Transform t, string tag)
    {
        if (t.Object.Tag is SelectableTag or NeutralTag) t.Object.Tag = tag;
        for (var i = 0; i < t.ChildCount; i++) Retag(t.GetChild(i), tag);
    }
}
