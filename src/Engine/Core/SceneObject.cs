using Stage.Hosting;

namespace Stage.Core;

/// <summary>An object in a scene: a transform, components and children.</summary>
public sealed partial class SceneObject
{
    internal readonly List<Component> components = new(4);
    internal readonly World world;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    // Set on the root of a tree that a builder is still making; nothing below it is active yet.
    internal bool held;
    internal bool destroyQueued;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, new Transform()) { }

    private SceneObject(string name, Transform transform, bool held = false)
    {
        world = World.Current ?? throw new InvalidOperationException("No world: objects live in a Stage.Hosting.World.");
        Name = name;
        this.held = held;
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
        Scene = world.SceneManager.SceneForNewObjects;
        Scene.AddRoot(this);
        activeInHierarchy = ComputeActive();
    }

    /// <summary>Creates an object whose transform is of the given kind (UI objects take a rect transform).</summary>
    public static SceneObject Create<TTransform>(string name = "Object") where TTransform : Transform, new() => new(name, new TTransform());

    internal static SceneObject CreateHeld(string name, Transform? transform = null) => new(name, transform ?? new Transform(), held: true);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Activates or deactivates this object; children follow unless they are inactive themselves.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    internal bool ComputeActive()
    {
        if (!activeSelf || held || IsDestroyed) return false;
        var p = Transform.Parent;
        if (p is not null) return p.Object.activeInHierarchy;
        return Scene.IsActivated;
    }

    /// <summary>Re-evaluates this subtree after a change of activity, parent or scene state.</summary>
    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == activeInHierarchy)
        {
            if (!now) return;
            // Still active: children may still have changed (a re-parent), let them check.
            for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.RefreshActive();
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < components.Count && activeInHierarchy; i++)
                if (components[i] is Behaviour b) b.HierarchyActivated();
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) b.HierarchyDeactivated();
        }
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.RefreshActive();
    }

    /// <summary>Adds a component; on an active object it is created and enabled at once.</summary>
    public T Add<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        var c = new T();
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b && activeInHierarchy) b.HierarchyActivated();
        return c;
    }

    /// <summary>The first component of a type (interfaces allowed), or null.</summary>
    public T? Get<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyQueued) return t;
        return null;
    }

    /// <summary>True with the component when this object has one of the type.</summary>
    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>This object's component, else the first in its children, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (Get<T>() is { } own) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).Object.GetInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.activeInHierarchy) continue;
            if (t.Object.Get<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>The components of a type on this object, walked without a list.</summary>
    public OwnComponents<T> Each<T>() where T : class => new(components);

    /// <summary>All components of a type on this object, optionally in its children too.</summary>
    public List<T> GetAll<T>(bool inChildren = false, bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectAll(list, inChildren, includeInactive, isRoot: true);
        return list;
    }

    internal void CollectAll<T>(List<T> list, bool inChildren, bool includeInactive, bool isRoot) where T : class
    {
        if (!isRoot && !includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyQueued) list.Add(t);
        if (!inChildren) return;
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.CollectAll(list, true, includeInactive, false);
    }

    /// <summary>Destroys an object at the end of the frame; it stays alive until then.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o.destroyQueued) return;
        o.destroyQueued = true;
        o.world.QueueDestroy(o);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed || c.destroyQueued) return;
        if (c is Transform) throw new InvalidOperationException("A transform goes with its object: destroy the object.");
        c.destroyQueued = true;
        c.Object.world.QueueDestroy(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        root.world.SceneManager.MoveToSurvivors(root);
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) =>
        World.Current?.SceneManager.FindObject(o => o.Tag == tag);

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) =>
        World.Current?.SceneManager.FindObject(o => o.Name == name);

    /// <summary>Builds an object from a template, under a parent or at the root of the active scene.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = false) =>
        (World.Current ?? throw new InvalidOperationException("No world.")).SceneManager.Instantiate(template, parent, worldPositionStays);

    public override string ToString() => Name;
}

/// <summary>Whether an object or component still exists (not destroyed).</summary>
public static class Alive
{
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed;
}
