/*
 * Builds a closed room in three steps: start objects and camera, then the box, then one warm
 * light. Build is an iterator, so each step runs only as its caller advances it, and the yielded
 * values rise to 1.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Core.Startup;

namespace Veyra.Core.Startup;

/// <summary>The scene the desktop build starts in until the app's own start scene takes over: an empty, softly lit room.</summary>
public static class StartRoom
{
    public const string SceneName = "start";

    public static SceneDefinition Definition => new(SceneName, 0, Build);

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        StartObjects.Build(b);
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        b.Add<Camera>(camera, c => { c.Background = new Color(0.05f, 0.05f, 0.07f); c.NearClip = 0.05f; c.FarClip = 200; });
        yield return 0.3f;

        var room = b.Object("Room");
        // Half the box's height of 5, which puts the floor at y = 0 and the ceiling at 5, so the
        // camera at 1.6 and the light at 4.2 are both inside.
        room.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        b.Add<MeshFilter>(room, f => f.SharedMesh = Primitives.Box(new Vector3(12, 5, 16), insideOut: true));
        b.Add<MeshRenderer>(room, r => r.SharedMaterial = new Material(BuiltinShaders.Lit) { Name = "Room", Color = new Color(0.55f, 0.57f, 0.62f) });
        yield return 0.7f;

        var light = b.Object("Room Light");
        light.Transform.LocalPosition = new Vector3(0, 4.2f, 3);
        b.Add<Light>(light, l => { l.Color = new Color(1f, 0.9f, 0.75f); l.Intensity = 1.2f; l.Range = 14; });
        yield return 1f;
    }
}
