using System.Numerics;
using Stage.Core;

namespace Stage.UI.Events;

/// <summary>Turns input into UI events; the event system on the same object runs the current module each frame.</summary>
public abstract class BaseInputModule : Behaviour
{
    private BaseEventData? baseEventData;
    private AxisEventData? axisEventData;
    protected readonly List<RaycastResult> RaycastResultCache = new();

    /// <summary>The event system this module works for (on its object, else the world's current one).</summary>
    public EventSystem EventSystem => Get<EventSystem>() ?? EventSystem.Current
        ?? throw new InvalidOperationException("No event system: add an EventSystem to the input module's object.");

    /// <summary>Turns this frame's input into events.</summary>
    public abstract void Process();
    /// <summary>Called every frame on every enabled module, before the current one processes.</summary>
    public virtual void UpdateModule() { }
    public virtual bool IsModuleSupported() => true;
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    /// <summary>Whether the pointer is over a UI object.</summary>
    public virtual bool IsPointerOverObject(int pointerId) => false;

    protected override void OnEnabled() => Get<EventSystem>()?.Register(this);
    protected override void OnDisabled() => Get<EventSystem>()?.Unregister(this);

    /// <summary>The first hit with an object, or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates) if (c.Object is not null) return c;
        return default;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is a parent of (or is) both, or null.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t1 = a.Transform; t1 is not null; t1 = t1.Parent)
            for (var t2 = b.Transform; t2 is not null; t2 = t2.Parent)
                if (t1 == t2) return t1.Object;
        return null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, up to their common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData d, SceneObject? newEnter)
    {
        if (newEnter is null || d.PointerEnter is null)
        {
            if (d.Hovered.Count > 0)
            {
                foreach (var h in d.Hovered.ToArray()) ExecuteEvents.Execute(h, d, ExecuteEvents.PointerExitHandler);
                d.Hovered.Clear();
            }
            if (newEnter is null) { d.PointerEnter = null; return; }
        }
        if (d.PointerEnter == newEnter) return;
        var common = FindCommonRoot(d.PointerEnter, newEnter);
        if (d.PointerEnter is not null)
        {
            for (var t = d.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && common.Transform == t) break;
                ExecuteEvents.Execute(t.Object, d, ExecuteEvents.PointerExitHandler);
                d.Hovered.Remove(t.Object);
            }
        }
        d.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && t.Object != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.Object, d, ExecuteEvents.PointerEnterHandler);
            d.Hovered.Add(t.Object);
        }
    }

    protected BaseEventData GetBaseEventData()
    {
        baseEventData ??= new BaseEventData(EventSystem);
        baseEventData.Reset();
        return baseEventData;
    }

    protected AxisEventData GetAxisEventData(float x, float y, float deadZone)
    {
        axisEventData ??= new AxisEventData(EventSystem);
        axisEventData.Reset();
        axisEventData.MoveVector = new Vector2(x, y);
        axisEventData.MoveDir = DetermineMoveDirection(x, y, deadZone);
        return axisEventData;
    }
}
