using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// A triangle mesh built in code. Front faces are clockwise seen from the front (the left-handed world's rule);
/// the renderer converts at draw time. At most 65,535 vertices, because the GPU side uses 16-bit indices.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh can hold.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] vertices = [];
    private Vector2[] uv = [];
    private Vector3[]? normals;
    private Color32[]? colors;
    private int[] triangles = [];

    /// <summary>Name for logs and tests.</summary>
    public string Name { get; set; } = "Mesh";

    /// <summary>Vertex positions in local space; setting more than <see cref="MaxVertices"/> throws.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices) throw new ArgumentException($"{value.Length} vertices; a mesh holds at most {MaxVertices}");
            vertices = value; Changed();
        }
    }
    /// <summary>Texture coordinates, one per vertex (v = 0 at the bottom).</summary>
    public Vector2[] Uv { get => uv; set { uv = value ?? []; Changed(); } }
    /// <summary>Normals, one per vertex, or null (the lit shader then treats faces as facing every light).</summary>
    public Vector3[]? Normals { get => normals; set { normals = value; Changed(); } }
    /// <summary>Vertex colours, or null for white.</summary>
    public Color32[]? Colors { get => colors; set { colors = value; Changed(); } }
    /// <summary>Triangle vertex indices, three per triangle, clockwise front faces.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"{value.Length} indices is not a whole number of triangles");
            foreach (var i in value)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} outside {vertices.Length} vertices");
            triangles = value; Changed();
        }
    }

    /// <summary>The local bounds, as of the last <see cref="RecalculateBounds"/> (or vertex change).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Counts every change; the backend re-uploads when it differs from what it has.</summary>
    internal int Version { get; private set; } = 1;
    internal GpuMesh Gpu;

    /// <summary>Removes all vertex data and triangles.</summary>
    public void Clear()
    {
        triangles = []; vertices = []; uv = []; normals = null; colors = null;
        Bounds = default; Changed();
    }

    /// <summary>Area-weighted smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n; Changed();
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = new Bounds(); b.SetMinMax(min, max); Bounds = b;
    }

    private void Changed()
    {
        Version++;
        if (vertices.Length > 0) RecalculateBounds();
    }

    /// <summary>Frees the GPU side.</summary>
    public void Destroy() { Gpu.Owner?.DeleteMesh(this); Gpu = default; }
}

/// <summary>The backend's record of one uploaded mesh.</summary>
internal struct GpuMesh
{
    public IRenderBackend? Owner;
    public int Version;
    public object? Native;
}
