using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI.Events;
using Veyra.Shell;

namespace Veyra.Core.Startup;

/// <summary>
/// The start scene: the core objects that live for the whole process, the update check with its notice window,
/// and the loader of the session's scene.
/// </summary>
public static class StartRoom
{
    public const string SceneName = "start";
    /// <summary>Seconds the start scene waits before the update check.</summary>
    public const float LoadDelay = 0.5f;

    public static SceneDefinition Definition => new(SceneName, 0, Build);

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        StartObjects.Build(b);
        b.Add<AppLoadedHooks>(b.Object("App Loaded Hooks"));
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        b.Add<Camera>(camera, c => { c.Background = new Color(0.05f, 0.05f, 0.07f); c.NearClip = 0.05f; c.FarClip = 200; });
        var events = b.Object("EventSystem");
        b.Add<EventSystem>(events);
        b.Add<MouseInputModule>(events);
        yield return 0.5f;

        var window = b.Instantiate(NotificationWindow.Template).Get<NotificationWindow>()!;
        window.Transform.LocalPosition = new Vector3(0, 0, 0.9f);
        var loaderObject = b.Object("Scene Loader");
        var loader = b.Add<SceneLoader>(loaderObject);
        b.Add<UpdateController>(loaderObject, u =>
        {
            u.window = window;
            u.loader = loader;
            u.nextScene = Session.SessionScene.BuildIndex;
            u.loadDelay = LoadDelay;
        });
        yield return 1f;
    }
}
