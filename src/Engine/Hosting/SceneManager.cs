/*
 * Holds the world's scenes and replaces the loaded ones when a new scene has finished building.
 * LoadAsync only records a request in current; StepLoads, called once per frame by World.Step,
 * then moves that scene's build enumerator on by one step, while LoadNow runs the same steps in a
 * loop. When the enumerator ends, Activate destroys the loaded scenes' objects and puts the new
 * scene in their place. During a step, ActiveSceneForBuild sends new objects to the pending scene.
 * Searches walk the loaded scenes, then the survivors, so a scene being built is not found until
 * activated.
 */
using Stage.Core;

namespace Stage.Hosting;

/// <summary>The scenes of one world: registered definitions, the loaded scenes and survivors.</summary>
internal sealed class SceneManager
{
    private readonly World world;
    private readonly List<SceneDefinition> definitions = new();
    private readonly List<Scene> loaded = new();
    /// <summary>
    /// Kept out of loaded, so Activate doesn't destroy its objects.
    /// </summary>
    private readonly Scene survivors = new("KeepAcrossLoads", -1) { IsActivated = true };
    private SceneLoad? current;

    public SceneManager(World world)
    {
        this.world = world;
        // Gives new objects a scene before the first load; it is in loaded, so that load destroys
        // its objects like any other scene's.
        ActiveScene = new Scene("Untitled", -1) { IsActivated = true };
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public event Action<Scene>? SceneLoaded;

    public void Register(SceneDefinition d)
    {
        // A repeated name replaces the earlier definition. Build indexes are not checked, so with
        // duplicates Find(int) returns the one registered first.
        definitions.RemoveAll(x => x.Name == d.Name);
        definitions.Add(d);
    }

    public SceneDefinition? Find(string name) => definitions.Find(d => d.Name == name);
    public SceneDefinition? Find(int index) => definitions.Find(d => d.BuildIndex == index);

    public SceneLoad LoadAsync(SceneDefinition? d, string what)
    {
        var load = new SceneLoad(d);
        if (d is null)
        {
            Log.Error($"Scene '{what}' couldn't be loaded because it is not registered.");
            // Already done, so LoadNow's loop ends at once; a load in progress is left alone.
            load.IsDone = true;
            return load;
        }
        if (current is { IsDone: false })
        {
            // Single-scene mode: a newer request replaces one still being built.
            Abandon(current);
        }
        current = load;
        return load;
    }

    public void LoadNow(SceneDefinition? d, string what)
    {
        var load = LoadAsync(d, what);
        while (!load.IsDone) Step(load);
        // Still set here after a failed build, since only Activate clears it. The comparison
        // spares a newer load requested during the steps.
        if (current == load) current = null;
    }

    /// <summary>Step 8: one build step of the load in progress.</summary>
    public void StepLoads()
    {
        if (current is null) return;
        var load = current;
        Step(load);
        if (load.IsDone && current == load) current = null;
    }

    private void Step(SceneLoad load)
    {
        if (load.IsDone) return;
        var previous = World.Current;
        try
        {
            // True only on the first step, which also goes on to run the first MoveNext.
            if (load.steps is null)
            {
                load.builder = new SceneBuilder();
                load.pending = new Scene(load.Definition!.Name, load.Definition.BuildIndex);
                // Objects made by the builder belong to the scene being built.
                ActiveSceneForBuild = load.pending;
                load.steps = load.Definition.Build(load.builder).GetEnumerator();
            }
            // Set again on each step because the finally block clears it.
            ActiveSceneForBuild = load.pending;
            bool more;
            try { more = load.steps.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Abandon(load);
                return;
            }
            if (more)
            {
                // Capped so that 1 is left for a finished load: a yielded 0.95 becomes 0.9, and -1
                // becomes 0.
                load.Progress = Math.Clamp(load.steps.Current, 0f, 0.9f);
                return;
            }
            Activate(load);
        }
        finally { ActiveSceneForBuild = null; }
    }

    // While set, new objects go into this scene instead of the active one.
    internal Scene? ActiveSceneForBuild { get; private set; }
    internal Scene SceneForNewObjects => ActiveSceneForBuild ?? ActiveScene;

    /// <summary>
    /// The loaded scenes stay as they are. Progress reaches 1 here too, but load.Scene is assigned
    /// only by Activate.
    /// </summary>
    private void Abandon(SceneLoad load)
    {
        if (load.pending is not null)
            foreach (var o in load.pending.Roots.ToArray()) world.DestroyNow(o);
        load.IsDone = true;
        load.Progress = 1;
    }

    private void Activate(SceneLoad load)
    {
        var scene = load.pending!;
        // Runs inside Step, so objects created by destroy callbacks land in the new scene, not in
        // one being emptied.
        foreach (var old in loaded.ToArray())
        {
            foreach (var o in old.Roots.ToArray()) world.DestroyNow(o);
            loaded.Remove(old);
        }
        loaded.Add(scene);
        ActiveScene = scene;
        scene.IsActivated = true;
        // No longer in progress: a load that the new scene's objects ask for at creation must not abandon this one.
        if (current == load) current = null;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        load.builder!.Release();
        load.Progress = 1;
        load.IsDone = true;
        load.Scene = scene;
        // Raised last, so handlers see the load done and the new scene active.
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void MoveToSurvivors(SceneObject root)
    {
        if (root.Scene == survivors) return;
        // Must come before SetSceneRecursive, while root.Scene still refers to the old scene.
        root.Scene.RemoveRoot(root);
        Transform.SetSceneRecursive(root, survivors);
        survivors.AddRoot(root);
        root.RefreshActive();
    }

    public SceneObject Instantiate(ObjectTemplate template, Transform? parent, bool worldPositionStays)
    {
        var b = new SceneBuilder();
        var o = template.Build(b, null);
        if (parent is not null)
        {
            o.held = false;
            o.Transform.SetParent(parent, worldPositionStays);
        }
        b.Release();
        o.held = false;
        // Refreshed last, once the parent is settled.
        o.RefreshActive();
        return o;
    }

    private IEnumerable<Scene> AllScenes()
    {
        // Walks the live list lazily, so a match callback that changes loaded breaks the
        // enumeration.
        foreach (var s in loaded) yield return s;
        yield return survivors;
    }

    public SceneObject? FindObject(Func<SceneObject, bool> match)
    {
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
                if (FindIn(r, match) is { } found) return found;
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        // An inactive object hides its whole subtree; otherwise a parent is tested before its
        // children.
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform.Children)
            if (FindIn(c.Object, match) is { } f) return f;
        return null;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
                if (r.GetInChildren<T>(includeInactive) is { } f) return f;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
                if (includeInactive || r.ActiveInHierarchy) r.CollectAll(list, true, includeInactive, true);
        return list;
    }

    /// <summary>Every root object of every scene, survivors last.</summary>
    public List<SceneObject> AllRoots()
    {
        // A fresh list, so World can destroy roots while going through it.
        var list = new List<SceneObject>();
        foreach (var s in AllScenes()) list.AddRange(s.Roots);
        return list;
    }
}
