using System.Numerics;
using Stage.Core;

namespace Veyra.Playback.Display;

/// <summary>Generates the 64 x 64 vertex grids of the flat, sphere and fisheye projection meshes.</summary>
public static class ProjectionUtil
{
    public const int _DIM_X = 64, _DIM_Y = 64;
    private const float Deg2Rad = 0.017453292f;

    /// <summary>
    /// The mesh of a projection at a distance or radius of <paramref name="scale"/>: the picture centre straight ahead
    /// (+z), seen unmirrored from the origin. Null (logged) for a field of view that is not positive.
    /// </summary>
    public static Stage.Rendering.Mesh? GenerateMesh(Projection projection, float scale)
    {
        if (projection.HFov <= 0 || projection.VFov <= 0)
        {
            Log.Error("Wrong FOV parameter");
            return null;
        }
        var vertices = new Vector3[_DIM_X * _DIM_Y];
        var uv = new Vector2[vertices.Length];
        if (projection.MeshType == ProjectionMesh.MeshType.Fisheye) Fisheye(projection, vertices, uv);
        else Grid(projection, vertices, uv);
        for (var i = 0; i < vertices.Length; i++) vertices[i] *= scale;

        var triangles = new int[(_DIM_X - 1) * (_DIM_Y - 1) * 6];
        for (var q = 0; q < (_DIM_X - 1) * (_DIM_Y - 1); q++)
        {
            var i = q % (_DIM_X - 1) + q / (_DIM_X - 1) * _DIM_X;
            var t = q * 6;
            triangles[t] = i + _DIM_X; triangles[t + 1] = i; triangles[t + 2] = i + 1;
            triangles[t + 3] = i + _DIM_X; triangles[t + 4] = i + 1; triangles[t + 5] = i + _DIM_X + 1;
        }
        var mesh = new Stage.Rendering.Mesh { Name = "ProjectionMesh" };
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        return mesh;
    }

    // The angle from the forward axis grows linearly with the distance from the picture centre.
    private static void Fisheye(Projection p, Vector3[] vertices, Vector2[] uv)
    {
        var fov = new Vector2(p.HFov, p.VFov) * Deg2Rad;
        var m = MathF.Max(fov.X, fov.Y);
        var step = 64f / 63f;
        // 64 grid values per axis, -32 to 32, symmetric about the centre (none lies on it).
        for (var row = 0; row < _DIM_Y; row++)
        {
            var gy = -32f + row * step;
            for (var column = 0; column < _DIM_X; column++)
            {
                var gx = -32f + column * step;
                var x = gx / 32f * fov.X / m;
                var y = (gy / 32f + 2 * p.VerticalMeshOffset) * fov.Y / m;
                var r = MathF.Sqrt(x * x + y * y);
                var d = MathF.Atan2(y, x);
                var a = m * r / 2 - 1.5707964f;
                var i = row * _DIM_X + column;
                vertices[i] = new Vector3(MathF.Cos(a) * MathF.Cos(d), -MathF.Cos(a) * MathF.Sin(d), -MathF.Sin(a));
                uv[i] = p.IsRotated ? new Vector2(0.5f + gy / 64f, 0.5f - gx / 64f) : new Vector2(0.5f + gx / 64f, 0.5f - gy / 64f);
            }
        }
    }

    // Sphere section (longitude and latitude) or flat perspective plane at distance 1.
    private static void Grid(Projection p, Vector3[] vertices, Vector2[] uv)
    {
        var cy = p.VerticalMeshOffset + 0.5f;
        var hFov = p.HFov * Deg2Rad;
        var vFov = p.VFov * Deg2Rad;
        var a = MathF.Tan(MathF.Min(p.HFov, 175) * Deg2Rad / 2);
        var b = MathF.Tan(MathF.Min(p.VFov, 175) * Deg2Rad / 2);
        for (var row = 0; row < _DIM_Y; row++)
            for (var column = 0; column < _DIM_X; column++)
            {
                var u = column / 63f;
                var w = row / 63f;
                var i = row * _DIM_X + column;
                if (p.MeshType == ProjectionMesh.MeshType.Sphere)
                {
                    var t = hFov * (u - 0.5f);
                    var f = vFov * (w - cy);
                    vertices[i] = new Vector3(-MathF.Cos(f) * MathF.Sin(t), MathF.Sin(f), MathF.Cos(f) * MathF.Cos(t));
                }
                else vertices[i] = new Vector3(-a * (u - 0.5f), b * (w - cy), 1);
                uv[i] = p.IsRotated ? new Vector2(1 - w, u) : new Vector2(1 - u, w);
            }
    }
}
