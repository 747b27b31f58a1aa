/*
 * Tests rays against a mesh in the object's local space, so the vertices need no transforming. The
 * ray is first checked against the cached local box, and RayTriangles walks the triangles only if
 * it passes.
 */
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Collision;

/// <summary>A mesh that rays hit on its front faces, with the texture coordinate of the hit.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    /// <summary>
    /// The mesh version localBounds was built from. Assigning a mesh resets it, since two meshes
    /// could carry equal version numbers.
    /// </summary>
    private int boundsVersion = -1;
    private Bounds localBounds;

    public Mesh? SharedMesh { get => mesh; set { mesh = value; boundsVersion = -1; } }

    public override Bounds Bounds
    {
        get
        {
            var b = LocalBounds();
            return WorldBounds(b.Center, b.Size);
        }
    }

    private Bounds LocalBounds()
    {
        if (mesh is null) return default;
        if (boundsVersion == mesh.Version) return localBounds;
        var v = mesh.Vertices;
        var b = new Bounds(v.Length > 0 ? v[0] : Vector3.Zero, Vector3.Zero);
        foreach (var p in v) b.Encapsulate(p);
        localBounds = b;
        boundsVersion = mesh.Version;
        return b;
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (mesh is null || mesh.Triangles.Length == 0) return false;
        var (o, d) = ToLocal(ray);
        var box = LocalBounds();
        // Padding gives a flat mesh's box some thickness, so rounding does not reject rays that
        // hit it.
        box.Extents += new Vector3(1e-4f);
        // An origin inside the box goes straight on to the triangles.
        if (!box.Contains(o) && !box.IntersectRay(new Ray(o, d), out _)) return false;
        if (!RayTriangles.Raycast(o, d, mesh.Vertices, mesh.Triangles, mesh.Uv, maxDistance, out var t, out var tri, out var uv, out var n))
            return false;
        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = NormalToWorld(n);
        hit.TextureCoord = uv;
        hit.TriangleIndex = tri;
        return true;
    }
}
