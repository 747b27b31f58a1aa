using Stage.Core;

namespace Stage.Hosting;

/// <summary>
/// One running instance of the engine: objects, clock, scenes and services, stepped frame by
/// frame in a fixed order (see Step). Tests make their own; the desktop host makes one.
/// </summary>
public sealed partial class World : IDisposable
{
    private static readonly AsyncLocal<World?> current = new();
    private readonly List<object> destroyQueue = new();
    private readonly List<object> destroyRun = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly string? ownedTempRoot;
    private bool quitDone, disposed, paused;

    /// <summary>The world of this thread's flow (flows into threads and tasks started from it).</summary>
    public static World? Current { get => current.Value; private set => current.Value = value; }

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        if (Options.DataPath is null || Options.CachePath is null)
        {
            ownedTempRoot = Path.Combine(Path.GetTempPath(), "stage-world-" + Guid.NewGuid().ToString("N")[..12]);
        }
        DataPath = Options.DataPath ?? Path.Combine(ownedTempRoot!, "data");
        CachePath = Options.CachePath ?? Path.Combine(ownedTempRoot ?? DataPath, "cache");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(CachePath);
        var logFile = Options.LogFile ?? Path.Combine(DataPath, "log.txt");
        Logger = new Logger(logFile.Length == 0 ? null : logFile) { ToConsole = Options.LogToConsole };
        Clock = new Clock { FixedDeltaTime = Options.FixedDelta, MaximumDeltaTime = Options.MaxDelta };
        Current = this;
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler(this);
        SceneManager = new SceneManager(this);
        // Rendering, input and audio hook themselves into the frame's phases here.
        Input = new Input.InputSystem(Options.Input, Options.InputAxes);
        Rendering = new Rendering.RenderSystem(this);
        OnInput(PollInput);
        foreach (var s in Options.Scenes) SceneManager.Register(s);
        if (Options.StartScene is { } start) SceneManager.LoadNow(SceneManager.Find(start), start);
    }

    public WorldOptions Options { get; }
    public Clock Clock { get; }
    public Logger Logger { get; }
    public string DataPath { get; }
    public string CachePath { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal SceneManager SceneManager { get; }
    /// <summary>This world's keyboard, mouse and gamepad state.</summary>
    public Input.InputSystem Input { get; }
    /// <summary>This world's renderer: backend, cameras, renderers, lights, render hooks.</summary>
    public Rendering.RenderSystem Rendering { get; }

    /// <summary>True once a quit was asked for; the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public bool IsPaused => paused;
    public bool IsFocused { get; private set; } = true;

    // Points in the frame where engine systems (input, network, UI, renderer, host) do their work.
    internal event Action? InputPhase, NetworkPhase, LayoutPhase, RenderPhase, EndOfFramePhase, PresentPhase;
    internal event Action<bool>? PauseChanged, FocusChanged;
    internal event Action? Quitting, Disposing;

    internal void OnInput(Action a) => InputPhase += a;
    internal void OnNetwork(Action a) => NetworkPhase += a;
    internal void OnLayout(Action a) => LayoutPhase += a;
    internal void OnRender(Action a) => RenderPhase += a;
    internal void OnEndOfFrame(Action a) => EndOfFramePhase += a;
    internal void OnPresent(Action a) => PresentPhase += a;
    internal void OnPause(Action<bool> a) => PauseChanged += a;
    internal void OnFocus(Action<bool> a) => FocusChanged += a;
    internal void OnQuitting(Action a) => Quitting += a;
    internal void OnDisposing(Action a) => Disposing += a;

    /// <summary>Per-world state of an engine system, made on first use and disposed with the world.</summary>
    public T GetService<T>() where T : class, new()
    {
        lock (services)
        {
            if (services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = new T();
            services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Registers a service made elsewhere (with constructor arguments).</summary>
    public void SetService<T>(T service) where T : class
    {
        lock (services) services[typeof(T)] = service;
    }

    /// <summary>A service if one was made or set, else null.</summary>
    public T? FindService<T>() where T : class
    {
        lock (services) return services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>One frame in the documented order; dt is the real time since the last frame.</summary>
    public void Step(float dt = 1f / 60)
    {
        if (quitDone || disposed) return;
        var previous = Current;
        Current = this;
        try
        {
            Phase(InputPhase);                                           // 1 input
            var c = Clock;                                               // 2 clock
            dt = Math.Max(0f, dt);
            c.RealTimeSinceStartup += dt;
            c.UnscaledDeltaTime = Math.Min(dt, c.MaximumDeltaTime);
            c.DeltaTime = c.UnscaledDeltaTime * c.TimeScale;
            c.UnscaledTime += c.UnscaledDeltaTime;
            c.Time += c.DeltaTime;
            c.FrameCount++;
            Phase(NetworkPhase);                                         // 3 finished requests
            Lifecycle.RunFirstFrames();                                  // 4 first frames
            RunFixedSteps(c);                                            // 5 fixed steps
            Lifecycle.RunFrame();                                        // 6 every frame
            Routines.RunFrame();                                         // 7 routines
            SceneManager.StepLoads();                                    // 8 scene loads
            Lifecycle.RunAfterUpdates();                                 // 9 after all updates
            ProcessDestroyQueue();                                       // 10 destroy queue
            Lifecycle.Compact();
            Phase(LayoutPhase);                                          // 11 UI layout
            Phase(RenderPhase);                                          // 12 render
            Routines.RunEndOfFrame();                                    // 13 end of frame
            Phase(EndOfFramePhase);
            Phase(PresentPhase);                                         // 14 present
            if (QuitRequested) DoQuit();                                 // 15 quit
        }
        finally { Current = previous; }
    }

    // Input that arrived may change what is shown (a hover, the pointer's ray), so it draws the frame.
    private void PollInput()
    {
        Input.Poll();
        if (Input.Arrived) Rendering.MarkChanged();
    }

    private void RunFixedSteps(Clock c)
    {
        c.fixedAccumulator += c.DeltaTime;
        var maxSteps = (int)Math.Ceiling(c.MaximumDeltaTime / c.FixedDeltaTime) + 1;
        for (var n = 0; c.fixedAccumulator >= c.FixedDeltaTime && n < maxSteps; n++)
        {
            c.fixedAccumulator -= c.FixedDeltaTime;
            c.FixedTime += c.FixedDeltaTime;
            c.inFixedStep = true;
            try
            {
                Lifecycle.RunFixedStep();
                Routines.RunFixedStep();
            }
            finally { c.inFixedStep = false; }
        }
        if (c.fixedAccumulator >= c.FixedDeltaTime) c.fixedAccumulator = 0;   // dropped: too far behind
    }

    private static void Phase(Action? a)
    {
        if (a is null) return;
        // Enumerated without the array that GetInvocationList makes: nothing allocated per frame.
        foreach (var d in Delegate.EnumerateInvocationList(a))
        {
            try { d(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Steps n frames of dt.</summary>
    public void RunFrames(int n, float dt = 1f / 60)
    {
        for (var i = 0; i < n && !quitDone; i++) Step(dt);
    }

    /// <summary>Steps frames of dt until this much time has passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        RunFrames(frames, dt);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60)
    {
        for (var i = 0; i < maxFrames && !quitDone; i++)
        {
            if (WithCurrent(condition)) return true;
            Step(dt);
        }
        return WithCurrent(condition);
    }

    private T WithCurrent<T>(Func<T> f)
    {
        var previous = Current;
        Current = this;
        try { return f(); }
        finally { Current = previous; }
    }

    /// <summary>Moves real time on without a frame (game time stays).</summary>
    public void AdvanceRealTime(float seconds) => Clock.RealTimeSinceStartup += seconds;

    /// <summary>Asks the world to quit after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The application was paused (minimised) or resumed.</summary>
    public void Pause(bool value)
    {
        if (paused == value) return;
        paused = value;
        Rendering.MarkChanged();
        WithCurrent(() =>
        {
            foreach (var b in AllBehaviours()) if (b.TypeInfo.Pause && b.created) Guarded(b, x => x.RunPause(value));
            PauseChanged?.Invoke(value);
            return 0;
        });
    }

    /// <summary>The application's window gained or lost focus.</summary>
    public void Focus(bool value)
    {
        if (IsFocused == value) return;
        IsFocused = value;
        Rendering.MarkChanged();
        WithCurrent(() =>
        {
            foreach (var b in AllBehaviours()) if (b.TypeInfo.Focus && b.created) Guarded(b, x => x.RunFocus(value));
            FocusChanged?.Invoke(value);
            return 0;
        });
    }

    private static void Guarded(Behaviour b, Action<Behaviour> a)
    {
        try { a(b); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    private List<Behaviour> AllBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var r in SceneManager.AllRoots()) r.CollectAll(list, true, includeInactive: true, isRoot: true);
        return list;
    }

    private void DoQuit()
    {
        if (quitDone) return;
        foreach (var b in AllBehaviours()) if (b.TypeInfo.Quit && b.created && b.IsActiveAndEnabled) Guarded(b, x => x.RunQuit());
        foreach (var r in SceneManager.AllRoots()) DestroyNow(r);
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        quitDone = true;
    }

    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    private void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            destroyRun.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var t in destroyRun)
            {
                if (t is SceneObject o) DestroyNow(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
            destroyRun.Clear();
        }
    }

    /// <summary>Destroys an object and its children now: disabled first, then destroyed, children first.</summary>
    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var order = new List<SceneObject>();
        PostOrder(root, order);
        foreach (var o in order)
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b) b.HierarchyDeactivated();
        foreach (var o in order)
        {
            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour b && b.created) Guarded(b, x => x.RunDestroyed());
                c.IsDestroyed = true;
            }
            o.MarkDestroyed();
        }
        root.Transform.DetachForDestroy();
    }

    private static void PostOrder(SceneObject o, List<SceneObject> into)
    {
        foreach (var c in o.Transform.Children) PostOrder(c.Object, into);
        into.Add(o);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c.Object.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.HierarchyDeactivated();
            if (b.created) Guarded(b, x => x.RunDestroyed());
        }
        c.IsDestroyed = true;
        c.Object.components.Remove(c);
    }

    public void Dispose()
    {
        if (disposed) return;
        var previous = Current;
        Current = this;
        try
        {
            if (!quitDone)
                foreach (var r in SceneManager.AllRoots()) DestroyNow(r);
            try { Disposing?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            lock (services)
                foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        }
        finally
        {
            disposed = true;
            Current = previous == this ? null : previous;
            Logger.Dispose();
            if (ownedTempRoot is not null)
            {
                try { Directory.Delete(ownedTempRoot, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
