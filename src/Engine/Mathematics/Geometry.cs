/*
 * Provides the shapes used for spatial tests: a 2D rectangle, a ray, a plane and an axis-aligned
 * box. Plane and Bounds both take a Ray and report a distance along it, which Ray.GetPoint turns
 * into the hit point; this is a true length because the Ray constructor normalises the direction.
 * Rect stores a corner and a size, Bounds a centre and half a size, and both compute their corners
 * on access. Their edge rules differ: Rect leaves out its upper edges, while Bounds includes all
 * its faces.
 */
using System.Numerics;

namespace Stage.Mathematics;

/// <summary>A 2D rectangle with its origin at the bottom-left (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>
    /// Doesn't sort its arguments: each minimum must not exceed its maximum, or the size turns
    /// negative and Contains fails for every point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Lower edges count as inside and upper ones don't, so of two rectangles meeting at x = 10
    /// only the right one contains a point there.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;
    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge don't overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}

/// <summary>A half-line with a normalised direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalising a zero vector would give NaN components, so a zero direction falls back to
        // +z.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>A plane: normal · p + distance = 0.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        // Uses the normalised Normal, so the offset is in world units: normal (0, 2, 0) through
        // (0, 3, 0) gives Normal (0, 1, 0) and Distance -3. The normal passed in must not be zero.
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>
    /// Signed: positive on the side the normal points to, negative behind the plane.
    /// </summary>
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    /// <summary>Distance along the ray to the plane; false when parallel or behind the origin.</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.Direction, Normal);
        // Putting origin + direction * t into the plane equation gives t = ndot / vdot. For the
        // plane y = 3 and a ray straight down from y = 5, that is -2 / -1 = 2.
        var ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1e-9f) { enter = 0; return false; }
        enter = ndot / vdot;
        // An origin lying on the plane counts as no hit. For a plane behind the origin, enter
        // still holds the negative distance.
        return enter > 0;
    }
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    /// <summary>
    /// Extents is half the size, measured from the centre to each face.
    /// </summary>
    public Vector3 Center, Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size / 2; }

    public Vector3 Size { readonly get => Extents * 2; set => Extents = value / 2; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Extents must be set first, as the centre is computed from it.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { Extents = (max - min) / 2; Center = min + Extents; }
    /// <summary>
    /// Both corners are worked out from the old box before SetMinMax changes it. A default Bounds
    /// is the single point at the origin, which stays enclosed; start from a first point to avoid
    /// that.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Slab test; distance is 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Starting at 0 limits the test to the ray's forward half, so a box wholly behind the
        // origin is a miss.
        float tMin = 0, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i]; var d = ray.Direction[i];
            // A ray parallel to this pair of faces never crosses them, and dividing by d would be
            // meaningless: it misses if it starts outside them, otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) { distance = 0; return false; }
                continue;
            }
            var t1 = (min[i] - o) / d; var t2 = (max[i] - o) / d;
            // With a negative direction the max face is reached first; the swap keeps t1 as the
            // entry and t2 as the exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Narrows the stretch of ray inside all slabs so far; once it is empty the ray misses.
            // From (0, 0, -5) along +z, a box spanning -1..1 gives 4..6 on z, hence distance 4.
            tMin = MathF.Max(tMin, t1); tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0; return false; }
        }
        distance = tMin;
        return true;
    }
}
