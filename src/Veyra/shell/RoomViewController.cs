using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Veyra.Input;
using Veyra.UI.Theme;

namespace Veyra.Shell;

/// <summary>
/// Loads the colour theme's room scene whenever a theme is applied and knows the loaded room's root, which it hides
/// while the lights are off.
/// </summary>
public class RoomViewController : ThemeBaseElement
{
    /// <summary>Real seconds waited after a room has loaded before its root is taken.</summary>
    public const float SettleTime = 1;

    public PlayerRecenter? recenter;
    /// <summary>Switched off at creation.</summary>
    public Renderer? meshRenderer;

    RoomRoot? root;
    Routine? loading;
    bool dimmed;

    /// <summary>The loaded room's root; none before the first load and once it was destroyed.</summary>
    public RoomRoot? roomRoot => root.IsAlive() ? root : null;

    /// <summary>Whether a room load runs.</summary>
    public bool IsLoading => loading is { IsDone: false };

    protected override void OnCreate()
    {
        if (meshRenderer != null) meshRenderer.Enabled = false;
        Scenes.SceneLoaded += OnSceneLoaded;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        Scenes.SceneLoaded -= OnSceneLoaded;
        base.OnDestroyed();
    }

    // The lights mode holds for a new room too: one loaded while the lights are off is hidden before it is first drawn.
    void OnSceneLoaded(Scene scene)
    {
        foreach (var o in scene.Roots)
            if (o.Get<RoomRoot>() != null) o.SetActive(!dimmed);
    }

    /// <summary>Loads the theme's room; a theme without one keeps the current room and any running load.</summary>
    public override void ApplyTheme(ColorTheme theme)
    {
        Log.Warning(">>>ApplyTheme");
        if (theme.roomScene == null) return;
        StopRoutine(loading);
        loading = StartRoutine(LoadRoom(theme.roomScene));
    }

    /// <summary>Hides (dim) or shows the room's root; nothing without a room.</summary>
    public void DimLights(bool dim)
    {
        dimmed = dim;
        roomRoot?.Object.SetActive(!dim);
    }

    IEnumerator LoadRoom(string sceneName)
    {
        if (!Scenes.IsRegistered(sceneName))
        {
            Log.Warning($"RoomViewController: there is no room scene '{sceneName}'");
            yield break;
        }
        var load = Scenes.LoadAsync(sceneName);
        while (!load.IsDone)
        {
            Log.Warning($"progr: {load.Progress}");
            KeepShell();
            yield return null;
        }
        if (load.Scene == null) yield break;
        Log.Warning(">>>asyncLoad.isDone");
        yield return Wait.RealSeconds(SettleTime);
        recenter?.SetPosition();
        root = Scenes.FindFirst<RoomRoot>(true);
        root?.Object.SetActive(!dimmed);
    }

    // A room load replaces the open scene; everything but the previous room is the shell, and survives. Objects made
    // at run time land in the open scene (the previous room's), so this runs on every frame of the load.
    static void KeepShell()
    {
        foreach (var scene in Scenes.Loaded.ToArray())
            foreach (var o in scene.Roots.ToArray())
                if (o.Get<RoomRoot>() == null) SceneObject.KeepAcrossLoads(o);
    }
}
