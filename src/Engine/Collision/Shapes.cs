/*
 * Holds the ray tests for boxes, spheres and triangle lists. The box is tested in local space,
 * where its sides line up with the axes, and the sphere in world space, where it stays round under
 * uneven scale. RayTriangles works on plain spans in whatever space the caller uses; MeshCollider
 * calls it with a local ray.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.Collision;

/// <summary>A box in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds => WorldBounds(Center, Size);

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (o, d) = ToLocal(ray);
        var min = Center - Size / 2; var max = Center + Size / 2;
        // The ray is inside the box between tMin and tMax, narrowed axis by axis. Starting at 0
        // rejects boxes behind the origin, whose tMax comes out negative.
        float tMin = 0, tMax = float.PositiveInfinity;
        var axis = -1; var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            // Parallel to this pair of sides: dividing would be meaningless, so the origin must
            // already lie between them.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - o[i]) / d[i]; var t2 = (max[i] - o[i]) / d[i];
            // The near side is the min side, facing -1, unless the ray runs the other way. From x
            // = -2 along +X, a unit box at zero gives t1 = 1.5, t2 = 2.5 and normal -X.
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMin > maxDistance) return false;
        var n = Vector3.Zero;
        if (axis >= 0) n[axis] = sign;
        else n = -Vector3.Normalize(d);              // started inside the box
        hit.Distance = tMin;
        hit.Point = ray.GetPoint(tMin);
        hit.Normal = NormalToWorld(n);
        hit.TriangleIndex = -1;
        return true;
    }
}

/// <summary>A sphere in local space; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    private float WorldRadius
    {
        // Absolute values keep the radius positive under mirrored scale.
        get { var s = Vector3.Abs(Transform.LossyScale); return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius * 2));

    internal override bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = Transform.TransformPoint(Center);
        var r = WorldRadius;
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var q = Vector3.Dot(oc, oc) - r * r;
        // The quadratic without its leading factor, which holds for a direction of length 1. With
        // the centre 2 ahead and radius 0.5: b = -2, q = 3.75, disc = 0.25, so t = 1.5.
        var disc = b * b - q;
        if (disc < 0) return false;
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0) t = -b + sq;                      // the origin is inside: the far side
        if (t < 0 || t > maxDistance) return false;
        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = Vector3.Normalize(hit.Point - c);
        hit.TriangleIndex = -1;
        return true;
    }
}

/// <summary>Ray against triangles: one-sided (front faces are clockwise), with barycentric texture coordinates.</summary>
public static class RayTriangles
{
    /// <summary>
    /// The nearest front-facing triangle hit by a local ray; t is in units of the direction's length.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles,
        ReadOnlySpan<Vector2> uv, float maxT, out float t, out int triangle, out Vector2 textureCoord, out Vector3 faceNormal)
    {
        t = float.PositiveInfinity; triangle = -1; textureCoord = default; faceNormal = default;
        float bu = 0, bv = 0;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var v0 = vertices[triangles[i]]; var v1 = vertices[triangles[i + 1]]; var v2 = vertices[triangles[i + 2]];
            var e1 = v1 - v0; var e2 = v2 - v0;
            var p = Vector3.Cross(direction, e2);
            // Positive when the direction runs against Cross(e1, e2), so the face normal returned
            // points back towards the ray's origin side.
            var det = Vector3.Dot(e1, p);
            if (det <= 1e-12f) continue;             // back face or parallel
            var inv = 1f / det;
            var s = origin - v0;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(direction, q) * inv;
            if (v < 0 || u + v > 1) continue;
            var tt = Vector3.Dot(e2, q) * inv;
            // Only a strictly nearer hit replaces the last one, so of two equal distances the
            // earlier triangle wins.
            if (tt < 0 || tt > maxT || tt >= t) continue;
            t = tt; triangle = i / 3; bu = u; bv = v;
            faceNormal = Vector3.Cross(e1, e2);
        }
        if (triangle < 0) return false;
        // Without one coordinate per vertex, textureCoord stays zero.
        if (uv.Length == vertices.Length)
        {
            var a = triangles[triangle * 3]; var b = triangles[triangle * 3 + 1]; var c = triangles[triangle * 3 + 2];
            // The weights sum to 1: bu = 0.25 and bv = 0.5 leave 0.25 for the first corner.
            textureCoord = uv[a] * (1 - bu - bv) + uv[b] * bu + uv[c] * bv;
        }
        faceNormal = Vector3.Normalize(faceNormal);
        return true;
    }
}
