using Stage.Hosting;

namespace Stage.Core;

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    /// <summary>False while the scene is still being built.</summary>
    public bool IsActivated { get; internal set; }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);
    internal void MoveRoot(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>A scene as code: a name, a build index and a builder that yields progress steps.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Func<SceneBuilder, IEnumerable<float>> Build);

/// <summary>An object tree as code, built fresh for every instance.</summary>
public sealed record ObjectTemplate(string Name, Func<SceneBuilder, Transform?, SceneObject> Build);

/// <summary>Makes objects that stay inactive until the scene or template is complete.</summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> heldRoots = new();

    internal SceneBuilder() { }

    /// <summary>An object under a parent, or a new root of what is being built.</summary>
    public SceneObject Object(string name, Transform? parent = null, bool active = true) =>
        Make(name, parent, active, null);

    /// <summary>An object with a transform of the given kind (UI objects take a rect transform).</summary>
    public SceneObject Object<TTransform>(string name, Transform? parent = null, bool active = true)
        where TTransform : Transform, new() => Make(name, parent, active, new TTransform());

    private SceneObject Make(string name, Transform? parent, bool active, Transform? transform)
    {
        var o = SceneObject.CreateHeld(name, transform);
        if (!active) o.SetActive(false);
        if (parent is not null)
        {
            o.held = false;
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        else heldRoots.Add(o);
        return o;
    }

    /// <summary>Adds a component and sets its scene values before it is created.</summary>
    public T Add<T>(SceneObject o, Action<T>? sceneValues = null) where T : Component, new()
    {
        var c = o.Add<T>();
        sceneValues?.Invoke(c);
        return c;
    }

    /// <summary>Builds a template's objects inside this build (they activate with it).</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        var o = template.Build(this, parent);
        return o;
    }

    internal void Release()
    {
        foreach (var o in heldRoots)
        {
            if (o.IsDestroyed) continue;
            o.held = false;
            o.RefreshActive();
        }
        heldRoots.Clear();
    }
}

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class SceneLoad : IAwaitable
{
    internal SceneLoad(SceneDefinition? definition) { Definition = definition; }
    internal SceneDefinition? Definition { get; }
    internal IEnumerator<float>? steps;
    internal SceneBuilder? builder;
    internal Scene? pending;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The loaded scene once done; null when the load failed.</summary>
    public Scene? Scene { get; internal set; }
}

/// <summary>Scene loading and look-ups in the current world.</summary>
public static class Scenes
{
    private static SceneManager M => (World.Current ?? throw new InvalidOperationException("No world.")).SceneManager;

    public static void Register(SceneDefinition definition) => M.Register(definition);
    /// <summary>Loads a scene over a few frames, replacing the loaded ones except survivors.</summary>
    public static SceneLoad LoadAsync(string name) => M.LoadAsync(M.Find(name), name);
    public static SceneLoad LoadAsync(int buildIndex) => M.LoadAsync(M.Find(buildIndex), $"#{buildIndex}");
    /// <summary>Loads a scene at once.</summary>
    public static void Load(string name) => M.LoadNow(M.Find(name), name);
    public static void Load(int buildIndex) => M.LoadNow(M.Find(buildIndex), $"#{buildIndex}");
    public static Scene Active => M.ActiveScene;
    public static IReadOnlyList<Scene> Loaded => M.LoadedScenes;
    public static bool IsRegistered(string name) => M.Find(name) is not null;

    /// <summary>Raised when a scene has been loaded and activated.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => M.SceneLoaded += value;
        remove => M.SceneLoaded -= value;
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => M.FindFirst<T>(includeInactive);
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => M.FindAll<T>(includeInactive);
}
