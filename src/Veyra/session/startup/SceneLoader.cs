using Stage.Core;

namespace Veyra.Session.Startup;

/// <summary>Loads a scene by build index, replacing the loaded ones; on start when asked to.</summary>
public sealed class SceneLoader : Behaviour
{
    public bool bLoadOnStart;
    public int sceneToLoadId;

    /// <summary>The load started last.</summary>
    public SceneLoad? CurrentLoad { get; private set; }

    protected override void OnFirstFrame()
    {
        if (bLoadOnStart) LoadScene(sceneToLoadId);
    }

    public void LoadScene(int id) => CurrentLoad = Scenes.LoadAsync(id);
}
