using Stage.Core;
using Stage.Hosting;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Widgets;

namespace Stage.UI;

/// <summary>
/// The UI state of one world: its canvases, the rectangles waiting for a layout pass, the raycasters
/// and the current event system. Hooks the layout phase (headless too) and the render phase.
/// </summary>
internal sealed class UISystem
{
    private readonly HashSet<RectTransform> layoutQueue = new();
    private readonly List<RectTransform> layoutRun = new();
    private bool attached;
    private bool inLayout;

    public readonly List<Canvas> Canvases = new();
    public readonly List<BaseRaycaster> Raycasters = new();
    public readonly List<EventSystem> EventSystems = new();

    /// <summary>Draws dirty canvases in the render phase; set by the renderer when there is a GPU.</summary>
    public ICanvasPainter? Painter;

    /// <summary>The current world's UI state.</summary>
    public static UISystem Current => For(World.Current ?? throw new InvalidOperationException("No world: UI lives in a Stage.Hosting.World."));

    public static UISystem? TryCurrent => World.Current is { } w ? For(w) : null;

    public static UISystem For(World world)
    {
        var s = world.GetService<UISystem>();
        if (!s.attached) Attach(world, s);
        return s;
    }

    // Apart from For, whose every call would otherwise allocate this lambda's closure.
    private static void Attach(World world, UISystem s)
    {
        s.attached = true;
        world.OnInput(() => { if (world.Input.Source is not null) KeyboardFeed.FromInput(); });
        world.OnLayout(s.LayoutPass);
        world.OnRender(s.RenderPass);
        Rendering.CanvasPainter.Attach(world, s);
    }

    public EventSystem? EventSystem => EventSystems.Count > 0 ? EventSystems[^1] : null;

    public void MarkLayout(RectTransform r)
    {
        if (!inLayout) layoutQueue.Add(r);
    }

    /// <summary>Runs layout for every marked rectangle from its layout root, then refreshes canvases' draw order.</summary>
    public void LayoutPass()
    {
        FitOverlaysToScreen();
        if (layoutQueue.Count > 0)
        {
            layoutRun.Clear();
            foreach (var r in layoutQueue)
            {
                if (r.IsDestroyed || !r.Object.ActiveInHierarchy) continue;
                var root = LayoutRebuilder.FindLayoutRoot(r);
                if (!layoutRun.Contains(root)) layoutRun.Add(root);
            }
            layoutQueue.Clear();
            inLayout = true;
            try
            {
                // Outer roots first, so an inner root sees its final size.
                layoutRun.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
                foreach (var root in layoutRun) LayoutRebuilder.Rebuild(root);
            }
            finally { inLayout = false; }
        }
        foreach (var c in Canvases) c.RefreshOrderIfNeeded();
    }

    // An overlay canvas covers the screen: its rectangle follows the window's size.
    private void FitOverlaysToScreen()
    {
        foreach (var c in Canvases)
        {
            if (c.Mode != CanvasMode.ScreenOverlay) continue;
            var size = new System.Numerics.Vector2(Stage.Rendering.Screen.Width, Stage.Rendering.Screen.Height) / c.RenderScale;
            var r = c.RectTransform;
            if (r.Parent is not RectTransform && r.SizeDelta != size) r.SizeDelta = size;
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    // Without drawing (headless) the geometry is still rebuilt, so tests see what would be drawn.
    private void RenderPass()
    {
        if (Painter is { Draws: true }) return;
        foreach (var c in Canvases)
            if (c.IsDirty && c.IsRootCanvas) c.RebuildGeometry();
    }

    // Hooks from rectangles; they reach the owning canvas and the layout queue.
    internal static void RectChanged(RectTransform r, bool resized)
    {
        var s = TryCurrent;
        if (s is null) return;
        r.Canvas?.SetChanged();
        if (s.inLayout || !resized) return;
        s.MarkLayout(r);
        if (r.Parent is RectTransform p) s.MarkLayout(p);
    }

    internal static void RectMoved(RectTransform r)
    {
        var c = r.Canvas;
        if (c is null || c.Object == r.Object) return;      // the canvas itself moved in the world: its picture is the same
        c.SetChanged();
    }

    internal static void HierarchyChanged(RectTransform r)
    {
        var s = TryCurrent;
        if (s is null) return;
        if (r.Canvas is { } c) { c.SetChanged(); c.OrderDirty = true; }
        s.MarkLayout(r);
    }
}

/// <summary>Draws canvases into their textures and overlay canvases onto the screen.</summary>
internal interface ICanvasPainter
{
    /// <summary>Whether the renderer draws this frame (a GPU, or headless drawing asked for).</summary>
    bool Draws { get; }
    void Paint(Canvas canvas);
}
