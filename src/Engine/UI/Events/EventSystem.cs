using Stage.Core;
using Stage.Hosting;

namespace Stage.UI.Events;

/// <summary>
/// The UI's event hub: it keeps the selected object, runs the current input module every frame and
/// gathers the raycasters' hits. The last enabled one in a world is current.
/// </summary>
[RunOrder(-1000)]
public sealed class EventSystem : Behaviour
{
    private readonly List<BaseInputModule> modules = new();
    private SceneObject? selected;
    private bool selecting;
    private BaseEventData? dummyData;
    private readonly List<BaseRaycaster> raycasting = new();

    /// <summary>The current world's event system, or null.</summary>
    public static EventSystem? Current => UISystem.TryCurrent?.EventSystem;

    /// <summary>The selected object (keyboard and submit events go to it).</summary>
    public SceneObject? CurrentSelected => selected is { IsDestroyed: false } ? selected : null;
    /// <summary>The module run this frame.</summary>
    public BaseInputModule? CurrentInputModule { get; private set; }
    public bool SendNavigationEvents { get; set; } = true;
    /// <summary>Pointer travel, in pixels, before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Keeps processing input while the window has no focus.</summary>
    public bool IgnoreApplicationFocus { get; set; }
    public bool AlreadySelecting => selecting;

    protected override void OnEnabled()
    {
        var s = UISystem.Current;
        s.EventSystems.Remove(this);
        s.EventSystems.Add(this);
    }

    protected override void OnDisabled()
    {
        UISystem.Current.EventSystems.Remove(this);
        CurrentInputModule?.DeactivateModule();
        CurrentInputModule = null;
    }

    internal void Register(BaseInputModule m) { if (!modules.Contains(m)) modules.Add(m); }
    internal void Unregister(BaseInputModule m) { modules.Remove(m); if (CurrentInputModule == m) CurrentInputModule = null; }

    /// <summary>Selects an object (deselecting the previous one); null clears the selection.</summary>
    public void SetSelected(SceneObject? o, BaseEventData? data = null)
    {
        if (selecting)
        {
            Log.Error($"Attempting to select {o?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        data ??= dummyData ??= new BaseEventData(this);
        if (o == CurrentSelected) return;
        selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.DeselectHandler);
            selected = o;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>Whether the pointer (any, or the given id) is over a UI object.</summary>
    public bool IsPointerOverObject(int pointerId = -1) => CurrentInputModule?.IsPointerOverObject(pointerId) ?? false;

    /// <summary>Every raycaster's hits for a pointer, sorted: overlays first, then nearest, then front-most graphic.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        // A copy, as a raycaster may be enabled or disabled by a hit's handler; kept between frames so a frame allocates nothing.
        raycasting.Clear();
        raycasting.AddRange(UISystem.Current.Raycasters);
        foreach (var r in raycasting)
        {
            if (!r.IsActiveAndEnabled) continue;
            try { r.Raycast(data, results); }
            catch (Exception e) { Log.Exception(e, r); }
        }
        raycasting.Clear();
        results.Sort(Compare);
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (MathF.Abs(a.Distance - b.Distance) > 1e-3f) return a.Distance.CompareTo(b.Distance);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    protected override void OnFrame()
    {
        if (Current != this) return;
        // By index: a module's update may enable or disable modules, and a copy would allocate every frame.
        for (var i = 0; i < modules.Count; i++) if (modules[i].IsActiveAndEnabled) modules[i].UpdateModule();
        if (!IgnoreApplicationFocus && World.Current is { IsFocused: false }) return;
        BaseInputModule? chosen = null;
        foreach (var m in modules) if (m.IsActiveAndEnabled && m.IsModuleSupported() && m.ShouldActivateModule()) { chosen = m; break; }
        if (chosen != CurrentInputModule)
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = chosen;
            chosen?.ActivateModule();
        }
        CurrentInputModule?.Process();
    }
}
