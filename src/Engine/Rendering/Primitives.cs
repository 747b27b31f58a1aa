using System.Numerics;

namespace Stage.Rendering;

/// <summary>Small meshes built in code: quads, boxes and spheres, each with clockwise front faces.</summary>
public static class Primitives
{
    /// <summary>A quad in the xy plane, centred, facing -z (seen from a camera in front of it looking along +z).</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        var m = new Mesh { Name = "Quad" };
        var w = width / 2; var h = height / 2;
        m.Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.Triangles = [0, 3, 1, 1, 3, 2];
        return m;
    }

    /// <summary>An axis-aligned box; inside-out shows its faces to a viewer inside (a room).</summary>
    public static Mesh Box(Vector3 size, bool insideOut = false)
    {
        var e = size / 2;
        // Each face as its viewer sees it: centre, right and up (faces of an outward box are seen from outside).
        (Vector3 C, Vector3 R, Vector3 U)[] faces = insideOut
            ? [(new(0, 0, e.Z), Vector3.UnitX * e.X, Vector3.UnitY * e.Y), (new(0, 0, -e.Z), -Vector3.UnitX * e.X, Vector3.UnitY * e.Y),
               (new(e.X, 0, 0), -Vector3.UnitZ * e.Z, Vector3.UnitY * e.Y), (new(-e.X, 0, 0), Vector3.UnitZ * e.Z, Vector3.UnitY * e.Y),
               (new(0, -e.Y, 0), Vector3.UnitX * e.X, Vector3.UnitZ * e.Z), (new(0, e.Y, 0), Vector3.UnitX * e.X, -Vector3.UnitZ * e.Z)]
            : [(new(0, 0, -e.Z), Vector3.UnitX * e.X, Vector3.UnitY * e.Y), (new(0, 0, e.Z), -Vector3.UnitX * e.X, Vector3.UnitY * e.Y),
               (new(-e.X, 0, 0), -Vector3.UnitZ * e.Z, Vector3.UnitY * e.Y), (new(e.X, 0, 0), Vector3.UnitZ * e.Z, Vector3.UnitY * e.Y),
               (new(0, e.Y, 0), Vector3.UnitX * e.X, Vector3.UnitZ * e.Z), (new(0, -e.Y, 0), Vector3.UnitX * e.X, -Vector3.UnitZ * e.Z)];
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var n = new List<Vector3>(); var t = new List<int>();
        foreach (var (c, r, u) in faces)
        {
            var b = v.Count;
            v.AddRange([c - r - u, c + r - u, c + r + u, c - r + u]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            var normal = Vector3.Normalize(Vector3.Cross(u, r));
            n.AddRange([normal, normal, normal, normal]);
            t.AddRange([b, b + 3, b + 1, b + 1, b + 3, b + 2]);
        }
        var m = new Mesh { Name = insideOut ? "Room" : "Box" };
        m.Vertices = v.ToArray(); m.Uv = uv.ToArray(); m.Normals = n.ToArray(); m.Triangles = t.ToArray();
        return m;
    }

    /// <summary>
    /// A UV sphere with an equirectangular mapping: straight ahead (+z) shows the picture's centre (u = 0.5), +x its
    /// right quarter (u = 0.75), behind its edges. Inside-out shows it, unmirrored, to a viewer at the centre.
    /// </summary>
    public static Mesh Sphere(float radius = 1, int rows = 48, int columns = 96, bool insideOut = false)
    {
        rows = Math.Max(2, rows); columns = Math.Max(3, columns);
        var count = (rows + 1) * (columns + 1);
        if (count > Mesh.MaxVertices) throw new ArgumentException($"{rows}x{columns} sphere needs {count} vertices; at most {Mesh.MaxVertices}");
        var v = new Vector3[count]; var uv = new Vector2[count]; var n = new Vector3[count];
        for (var r = 0; r <= rows; r++)
        {
            var lat = MathF.PI * ((float)r / rows - 0.5f);
            for (var c = 0; c <= columns; c++)
            {
                var u = (float)c / columns;
                var lon = (u - 0.5f) * 2 * MathF.PI;
                var dir = new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat));
                var i = r * (columns + 1) + c;
                v[i] = dir * radius; uv[i] = new Vector2(u, (float)r / rows); n[i] = insideOut ? -dir : dir;
            }
        }
        var t = new int[rows * columns * 6];
        var k = 0;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                int bl = r * (columns + 1) + c, br = bl + 1, tl = bl + columns + 1, tr = tl + 1;
                // Seen from inside, rows go up and columns go right: (bl, tl, br) is clockwise.
                if (insideOut) { t[k++] = bl; t[k++] = tl; t[k++] = br; t[k++] = tl; t[k++] = tr; t[k++] = br; }
                else { t[k++] = bl; t[k++] = br; t[k++] = tl; t[k++] = tl; t[k++] = br; t[k++] = tr; }
            }
        var m = new Mesh { Name = "Sphere" };
        m.Vertices = v; m.Uv = uv; m.Normals = n; m.Triangles = t;
        return m;
    }
}
