using System.Collections.Concurrent;
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// One world's renderer. In the render phase it runs the render hooks (also headless), then, when it draws
/// (a GPU backend, or <see cref="WorldOptions.RenderHeadless"/>): <see cref="BeforeCameras"/> (the UI's canvas pass),
/// every enabled camera by depth (opaque renderers by queue, then transparent ones back to front), and
/// <see cref="AfterCameras"/> (screen overlays). The present phase swaps.
/// </summary>
public sealed class RenderSystem : IDisposable
{
    private readonly World world;
    private readonly ConcurrentQueue<Action> hooks = new();
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<Draw> opaque = [], transparent = [];
    private readonly LightSet lightSet = new();
    private bool frameOpen, drawnOnce;
    private int renderedFrame = -1;
    private int changeMarked;
    private int drawnWidth, drawnHeight;
    private int drawnScene;

    internal RenderSystem(World world)
    {
        this.world = world;
        Backend = world.Options.Backend ?? new NullBackend();
        Width = world.Options.Width; Height = world.Options.Height;
        DrawEveryFrame = world.Options.DrawEveryFrame;
        world.OnRender(Render);
        world.OnPresent(Present);
        world.OnDisposing(Dispose);
    }

    /// <summary>Where this world draws.</summary>
    public IRenderBackend Backend { get; }
    /// <summary>Whether the render phase draws cameras.</summary>
    public bool Draws => Backend.HasGpu || world.Options.RenderHeadless;
    /// <summary>The drawing area's size in pixels (the host updates it on resize).</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public bool FullScreen { get; internal set; }
    internal bool? FullScreenRequested { get; set; }

    /// <summary>
    /// Draw every frame even when nothing changed (a headset, whose view is its wearer's to move); otherwise a frame
    /// is drawn only when something visible changed since the last drawn one.
    /// </summary>
    public bool DrawEveryFrame { get; set; }
    /// <summary>Whether this frame was drawn (false while nothing visible changed); valid from the render phase on.</summary>
    public bool FrameDrawn { get; private set; }
    /// <summary>How many frames were drawn so far.</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>
    /// Says that something visible changed, so the next render phase draws. The scene's cameras, renderers, materials,
    /// meshes, textures and lights are compared by the renderer itself; this is for everything else (canvases,
    /// input, the window); safe from any thread.
    /// </summary>
    public void MarkChanged() => Volatile.Write(ref changeMarked, 1);

    /// <summary>The ambient light every lit material receives.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.35f);

    /// <summary>Raised after the render hooks, before the cameras: dirty canvases draw into their render textures here.</summary>
    public event Action? BeforeCameras;
    /// <summary>Raised after the cameras: screen overlays draw here (<see cref="IRenderBackend.DrawQuads"/> on the screen).</summary>
    public event Action? AfterCameras;

    /// <summary>The enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Queues work for the next render phase, on the main thread; safe from any thread.</summary>
    public void EnqueueHook(Action onRenderPhase) => hooks.Enqueue(onRenderPhase);

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>The main camera: the first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.Object.Tag == "MainCamera") return c;
            return null;
        }
    }

    private readonly List<Camera> drawing = new();
    private readonly List<(PointLight L, float D)> nearLights = new();

    private void Render()
    {
        // Hooks run in the order they were queued; ones queued while running wait for the next frame.
        for (var n = hooks.Count; n > 0 && hooks.TryDequeue(out var hook); n--)
        {
            try { hook(); }
            catch (Exception e) { Log.Exception(e); }
        }
        FrameDrawn = false;
        renderedFrame = world.Clock.FrameCount;
        if (!Draws) return;
        if (MustDraw()) DrawFrame();
        else Backend.Idle();
    }

    /// <summary>
    /// Whether this frame must be drawn: on every frame when asked, else when a change was marked, the window's size
    /// changed, or the scene as the cameras see it differs from the last drawn frame.
    /// </summary>
    private bool MustDraw()
    {
        var marked = Interlocked.Exchange(ref changeMarked, 0) != 0;
        var scene = SceneSignature();
        var sized = Width != drawnWidth || Height != drawnHeight;
        var must = DrawEveryFrame || marked || sized || !drawnOnce || scene != drawnScene;
        if (!must) return false;
        drawnOnce = true;
        drawnScene = scene; drawnWidth = Width; drawnHeight = Height;
        return true;
    }

    /// <summary>
    /// A digest of what the cameras would show: each camera's pose and lens, each drawn renderer's pose, mesh, material
    /// and textures, and the lights. Equal digests mean the same picture; the parts keep version counts, so this
    /// costs a few reads per object.
    /// </summary>
    private int SceneSignature()
    {
        var h = new HashCode();
        h.Add(AmbientLight);
        h.Add(cameras.Count);
        foreach (var c in cameras)
        {
            h.Add(c); h.Add(c.Transform.Version); h.Add(c.FieldOfView); h.Add(c.NearClip); h.Add(c.FarClip);
            h.Add(c.Background); h.Add(c.ClearBackground); h.Add(c.Depth); h.Add(c.CullingMask); h.Add(c.TargetTexture);
        }
        h.Add(renderers.Count);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            h.Add(r); h.Add(r.Transform.Version); h.Add(r.Object.Layer); h.Add(r.SortingOrder);
            if (r.DrawMesh is { } mesh) { h.Add(mesh); h.Add(mesh.Version); }
            if (r.SharedMaterial is not { } m) continue;
            h.Add(m); h.Add(m.Version);
            foreach (var t in m.Textures)
                if (t is not null) { h.Add(t); h.Add(t.Version); }
        }
        h.Add(lights.Count);
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            h.Add(l); h.Add(l.Transform.Version); h.Add(l.Type); h.Add(l.Color); h.Add(l.Intensity); h.Add(l.Range);
        }
        return h.ToHashCode();
    }

    /// <summary>Draws the frame: canvases, cameras, overlays.</summary>
    private void DrawFrame()
    {
        FrameDrawn = true;
        DrawnFrames++;
        Backend.BeginFrame(Width, Height);
        frameOpen = true;
        Backend.BeginTarget(null, Color.Black);
        Raise(BeforeCameras);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        drawing.Clear();
        drawing.AddRange(cameras);          // a camera may be added or removed while others draw
        foreach (var cam in drawing)
        {
            try { RenderCamera(cam); }
            catch (Exception e) { Log.Exception(e, cam); }
        }
        Backend.EndTarget();
        Raise(AfterCameras);
    }

    private static void Raise(Action? a)
    {
        if (a is null) return;
        // Enumerated without the array that GetInvocationList makes: nothing allocated per frame.
        foreach (var d in Delegate.EnumerateInvocationList(a))
        {
            try { d(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Draws one camera's view into its target (or the screen).</summary>
    public void RenderCamera(Camera cam)
    {
        var target = cam.TargetTexture;
        Backend.BeginTarget(target, null);
        var camPos = cam.Transform.Position;
        CollectLights(camPos);
        Backend.BeginCamera(cam.State(), lightSet);
        opaque.Clear(); transparent.Clear();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.Object.Layer)) == 0) continue;
            // The mesh first: a renderer may pick its material there (a canvas surface does).
            if (r.DrawMesh is not { } mesh || mesh.Vertices.Length == 0 || r.SharedMaterial is not { } mat) continue;
            var queue = mat.RenderQueue;
            if (queue >= 2500) { transparent.Add(new Draw(r, mesh, mat, queue, false, Vector3.DistanceSquared(r.Transform.Position, camPos))); continue; }
            var around = OpaqueDistance(r.BoundsOf(mesh), camPos, out var distance);
            opaque.Add(new Draw(r, mesh, mat, queue, around, distance));
        }
        // Nearest first, and what surrounds the camera (a sky, a room) after everything inside it: the depth test then
        // skips the hidden parts of what is drawn later, which under software GL is most of a frame's cost.
        opaque.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Around != b.Around ? a.Around.CompareTo(b.Around)
            : a.Distance.CompareTo(b.Distance));
        transparent.Sort(static (a, b) => a.R.SortingOrder != b.R.SortingOrder ? a.R.SortingOrder.CompareTo(b.R.SortingOrder)
            : a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : b.Distance.CompareTo(a.Distance));
        foreach (var d in opaque) Backend.DrawMesh(d.Mesh, d.Material, d.R.Transform.LocalToWorld);
        foreach (var d in transparent) Backend.DrawMesh(d.Mesh, d.Material, d.R.Transform.LocalToWorld);
        Backend.EndCamera();
        if (target != null) Backend.EndTarget();
    }

    /// <summary>One renderer in a camera's pass: its queue, whether its box holds the camera, and its sort distance.</summary>
    private readonly record struct Draw(Renderer R, Mesh Mesh, Material Material, int Queue, bool Around, float Distance);

    /// <summary>
    /// The distance from the camera to a box; true when the box (one with a volume) holds the camera, and then the
    /// distance to its nearest side, the nearest its inside can be.
    /// </summary>
    private static bool OpaqueDistance(in Bounds b, Vector3 camPos, out float distance)
    {
        var min = b.Min; var max = b.Max;
        var outside = Vector3.Clamp(camPos, min, max) - camPos;
        if (outside != Vector3.Zero || b.Extents.X <= 0 || b.Extents.Y <= 0 || b.Extents.Z <= 0) { distance = outside.Length(); return false; }
        var inside = Vector3.Min(camPos - min, max - camPos);
        distance = MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z));
        return true;
    }

    private void CollectLights(Vector3 camPos)
    {
        var ambient = AmbientLight;
        var points = nearLights;
        points.Clear();
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            var c = l.Color * l.Intensity;
            if (l.Type == LightType.Directional) { ambient += new Color(c.R, c.G, c.B, 0); continue; }
            var p = l.Transform.Position;
            points.Add((new PointLight(p, c, l.Range), Vector3.DistanceSquared(p, camPos)));
        }
        points.Sort((a, b) => a.D.CompareTo(b.D));
        lightSet.Ambient = ambient;
        lightSet.Points.Clear();
        for (var i = 0; i < points.Count && i < LightSet.Max; i++) lightSet.Points.Add(points[i].L);
    }

    /// <summary>
    /// The drawn back buffer (see <see cref="ScreenCapture"/>). Asked for at the end of a frame that drew nothing
    /// (nothing changed), the frame is drawn now, so the picture is the one on the screen.
    /// </summary>
    internal Texture2D CaptureScreen()
    {
        if (Draws && renderedFrame == world.Clock.FrameCount && !frameOpen) DrawFrame();
        return Backend.CaptureScreen();
    }

    private void Present()
    {
        if (!frameOpen) return;
        frameOpen = false;
        Backend.Present();
    }

    public void Dispose()
    {
        hooks.Clear();
        Backend.Dispose();
    }
}
