using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Shell;

/// <summary>
/// The rooms the colour themes name: "room_dark" and "room_light". Each is one root with a <see cref="RoomRoot"/>:
/// a floor and walls around the viewer (whose head is at the origin, where the screens are centred), a few lit
/// blocks, three point lights on one switch, the sky's colour (its click is the main scene's <see cref="ClickableSky"/>),
/// and the recenter pad below the viewer.
/// </summary>
public static class RoomScenes
{
    public const string DarkRoom = "room_dark";
    public const string LightRoom = "room_light";
    /// <summary>Build indices after the start, session and main scenes.</summary>
    public const int FirstBuildIndex = 3;
    /// <summary>The share of the light left while the room lights are dimmed.</summary>
    public const float DimmedShare = 0.25f;

    /// <summary>The colours of one room.</summary>
    public sealed record Look(Color Walls, Color Floor, Color Blocks, Color Sky, Color Light);

    public static readonly Look Dark = new(new(0.32f, 0.33f, 0.38f), new(0.2f, 0.2f, 0.23f), new(0.55f, 0.45f, 0.2f),
        new(0.03f, 0.04f, 0.08f), new(1f, 0.85f, 0.6f));
    public static readonly Look Light = new(new(0.85f, 0.87f, 0.9f), new(0.7f, 0.72f, 0.76f), new(0.35f, 0.55f, 0.9f),
        new(0.62f, 0.76f, 0.92f), new(1f, 1f, 1f));

    public static IReadOnlyList<SceneDefinition> Definitions =>
    [
        new(DarkRoom, FirstBuildIndex, b => Build(b, DarkRoom, Dark)),
        new(LightRoom, FirstBuildIndex + 1, b => Build(b, LightRoom, Light)),
    ];

    static IEnumerable<float> Build(SceneBuilder b, string name, Look look)
    {
        var root = b.Object(name);
        b.Add<RoomRoot>(root);
        b.Add<RoomView>(root);

        Block(b, root, "Floor", new Vector3(0, -4.6f, 0), new Vector3(40, 0.2f, 40), look.Floor);
        Block(b, root, "Wall Left", new Vector3(-20, 3.5f, 0), new Vector3(0.4f, 16, 40), look.Walls);
        Block(b, root, "Wall Right", new Vector3(20, 3.5f, 0), new Vector3(0.4f, 16, 40), look.Walls);
        Block(b, root, "Wall Back", new Vector3(0, 3.5f, -20), new Vector3(40, 16, 0.4f), look.Walls);
        Block(b, root, "Wall Front", new Vector3(0, 3.5f, 20), new Vector3(40, 16, 0.4f), look.Walls);
        yield return 0.3f;

        for (int i = 0; i < 4; i++)
        {
            var x = i < 2 ? -14 : 14;
            var z = i % 2 == 0 ? -8 : 8;
            Block(b, root, $"Pillar {i}", new Vector3(x, 1, z), new Vector3(1.5f, 11, 1.5f), look.Blocks);
        }
        Block(b, root, "Bench", new Vector3(0, -3.8f, -6), new Vector3(8, 1.4f, 2), look.Blocks);
        yield return 0.6f;

        var main = Lamp(b, root, "Ceiling Light", new Vector3(0, 10, 0), look.Light, 1.3f, 42);
        var left = Lamp(b, root, "Left Light", new Vector3(-12, 6, 6), look.Light, 0.7f, 22);
        var right = Lamp(b, root, "Right Light", new Vector3(12, 6, 6), look.Light, 0.7f, 22);
        main.subSwitches = [left, right];

        // The sky's look; its click is the main scene's clickable sky around it, which stays when the lights hide the room.
        var sky = b.Object("Sky", root.Transform);
        b.Add<MeshFilter>(sky, f => f.SharedMesh = Primitives.Sphere(ClickableSky.Radius - 5, 24, 48, insideOut: true));
        b.Add<MeshRenderer>(sky, r => r.SharedMaterial = new Material(BuiltinShaders.Unlit) { Name = name + " sky", Color = look.Sky });
        b.Instantiate(RecenterPlatformTemplate.Template, root.Transform);
        yield return 1f;
    }

    static void Block(SceneBuilder b, SceneObject root, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = b.Object(name, root.Transform);
        o.Transform.LocalPosition = position;
        b.Add<MeshFilter>(o, f => f.SharedMesh = Primitives.Box(size));
        b.Add<MeshRenderer>(o, r => r.SharedMaterial = new Material(BuiltinShaders.Lit) { Name = name, Color = color });
    }

    static LightSwitch Lamp(SceneBuilder b, SceneObject root, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = b.Object(name, root.Transform);
        o.Transform.LocalPosition = position;
        var light = b.Add<Light>(o, l => { l.Color = color; l.Intensity = intensity; l.Range = range; });
        return b.Add<LightSwitch>(o, s => { s.lightSource = light; s.minIntencity = intensity * DimmedShare; });
    }
}
