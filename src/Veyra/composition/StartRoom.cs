using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Session.Startup;
using Veyra.Shell;

namespace Veyra.Composition;

/// <summary>
/// The start scene: the core objects that live for the whole process, an empty, softly lit room, the splash, the
/// update check with its notice window, and the loader of the session's scene.
/// </summary>
public static class StartRoom
{
    public const string SceneName = "start";
    /// <summary>Seconds the start scene waits before the update check.</summary>
    public const float LoadDelay = 0.5f;
    /// <summary>The viewer's eye in the start room.</summary>
    public static readonly Vector3 Eye = new(0, 1.6f, 0);

    public static SceneDefinition Definition => new(SceneName, 0, Build);

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        StartObjects.Build(b);
        b.Add<AppLoadedHooks>(b.Object("App Loaded Hooks"));
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = Eye;
        b.Add<Camera>(camera, c => { c.Background = new Color(0.05f, 0.05f, 0.07f); c.NearClip = 0.05f; c.FarClip = 200; });
        // The pointer of the input rig, so that the notice's buttons are clicked with the mouse laser.
        b.Instantiate(InputRig.Template);
        yield return 0.3f;

        // An empty, softly lit room around the viewer while the start runs.
        var room = b.Object("Room");
        room.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        b.Add<MeshFilter>(room, f => f.SharedMesh = Primitives.Box(new Vector3(12, 5, 16), insideOut: true));
        b.Add<MeshRenderer>(room, r => r.SharedMaterial = new Material(BuiltinShaders.Lit) { Name = "Room", Color = new Color(0.55f, 0.57f, 0.62f) });
        var light = b.Object("Room Light");
        light.Transform.LocalPosition = new Vector3(0, 4.2f, 3);
        b.Add<Light>(light, l => { l.Color = new Color(1f, 0.9f, 0.75f); l.Intensity = 1.2f; l.Range = 14; });
        yield return 0.6f;

        // The splash ahead of the viewer, behind the update notice; it lasts until the session has started.
        b.Instantiate(AndroidSplash.Template);
        var window = b.Instantiate(NotificationWindow.Template).Get<NotificationWindow>()!;
        window.Transform.LocalPosition = Eye + new Vector3(0, 0, 0.9f);
        var loaderObject = b.Object("Scene Loader");
        var loader = b.Add<SceneLoader>(loaderObject);
        b.Add<UpdateController>(loaderObject, u =>
        {
            u.window = window;
            u.loader = loader;
            u.nextScene = SessionScene.BuildIndex;
            u.loadDelay = LoadDelay;
        });
        yield return 1f;
    }
}
