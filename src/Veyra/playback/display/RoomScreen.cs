using System.Numerics;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Playback.Display;

/// <summary>
/// The room's video screen as a template: the screen object with its display controller, surface, mesh builders,
/// zoom and tilt, the placements of the 180, 360 and flat screens, their meshes and the four materials. The viewer's
/// head is taken to be at the world origin, where the projection screens are centred.
/// </summary>
public static class RoomScreen
{
    /// <summary>Distance of the flat screen from the viewer, equal to the curved screen's radius so the arc is centred on the head.</summary>
    public const float FlatDistance = DisplayController.CurvedMeshRadius;
    /// <summary>Height of the flat and curved screen.</summary>
    public const float FlatHeight = 8;
    /// <summary>Radius of the fixed 180 and 360 screens.</summary>
    public const float SphereRadius = 30;

    /// <summary>The template; the screen object (with the <see cref="DisplayController"/>) is the returned root's first child.</summary>
    public static ObjectTemplate Template => new("Room Screen", Build);

    private static SceneObject Build(SceneBuilder b, Transform? parent)
    {
        var root = b.Object("Room Screen", parent);

        var flat = b.Object("Screen Flat", root.Transform);
        flat.Transform.LocalPosition = new Vector3(0, 0, FlatDistance);
        flat.Transform.LocalScale = new Vector3(1, FlatHeight, 1);
        var d180 = b.Object("Screen 180", root.Transform);
        var d360 = b.Object("Screen 360", root.Transform);

        var screen = b.Object("Screen", root.Transform);
        screen.Transform.SetAsFirstSibling();
        var filter = b.Add<MeshFilter>(screen);
        var renderer = b.Add<MeshRenderer>(screen, r => r.Enabled = false);
        var surface = b.Add<MediaSurface>(screen, s => s.targetRenderer = renderer);
        var generator = b.Add<CurvedMeshGenerator>(screen, g => { g.meshFilter = filter; g.Enabled = false; });
        var projection = b.Add<ProjectionMesh>(screen, p => p.Enabled = false);
        var controller = b.Add<DisplayController>(screen);
        var zoom = b.Add<DisplayZoom>(screen, z => z.displayController = controller);
        var tilt = b.Add<DisplayTilt>(screen, t => t.displayController = controller);

        controller.meshFilter = filter;
        controller.mediaSurface = surface;
        controller.curvedMeshGenerator = generator;
        controller.projectionMesh = projection;
        controller.zoom = zoom;
        controller.tilt = tilt;
        controller.transformFlat = flat.Transform;
        controller.transformD180 = d180.Transform;
        controller.transformD360 = d360.Transform;
        controller.meshD180 = Hemisphere(SphereRadius, 48, 48);
        controller.meshD360 = Primitives.Sphere(SphereRadius, 48, 96, insideOut: true);
        controller.materialFlat = new Material(ScreenShaders.Screen) { Name = "Screen Flat" };
        controller.materialD180 = new Material(ScreenShaders.Screen) { Name = "Screen 180" };
        controller.materialD360 = new Material(ScreenShaders.Screen) { Name = "Screen 360" };
        var custom = new Material(ScreenShaders.Projection) { Name = "Screen Projection" };
        // Player frames are RGB pictures; the stream player switches these itself.
        custom.EnableKeyword(ProjectionMesh.RgbTextureKeyword);
        custom.EnableKeyword(ProjectionMesh.HasValidTextureKeyword);
        controller.materialCustom = custom;
        return root;
    }

    /// <summary>
    /// The front half of an inside-out sphere (longitude -90 to 90 degrees) whose texture u runs 0 to 0.5 from left to
    /// right: the 180-degree screen's half mode doubles the horizontal texture scale, so the whole picture spans it.
    /// </summary>
    public static Mesh Hemisphere(float radius, int rows, int columns)
    {
        var count = (rows + 1) * (columns + 1);
        var v = new Vector3[count];
        var uv = new Vector2[count];
        for (var r = 0; r <= rows; r++)
        {
            var lat = MathF.PI * ((float)r / rows - 0.5f);
            for (var c = 0; c <= columns; c++)
            {
                var u = (float)c / columns;
                var lon = (u - 0.5f) * MathF.PI;
                var i = r * (columns + 1) + c;
                v[i] = new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat)) * radius;
                uv[i] = new Vector2(u / 2, (float)r / rows);
            }
        }
        var t = new int[rows * columns * 6];
        var k = 0;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                int bl = r * (columns + 1) + c, br = bl + 1, tl = bl + columns + 1, tr = tl + 1;
                // Seen from the centre, rows go up and columns go right: (bl, tl, br) is clockwise.
                t[k++] = bl; t[k++] = tl; t[k++] = br; t[k++] = tl; t[k++] = tr; t[k++] = br;
            }
        var m = new Mesh { Name = "Hemisphere" };
        m.Vertices = v; m.Uv = uv; m.Triangles = t;
        return m;
    }
}
