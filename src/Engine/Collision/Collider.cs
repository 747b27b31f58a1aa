using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.Collision;

/// <summary>A shape that ray casts can hit. There is no simulation, only queries.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnabled() => Object.world.GetService<ColliderRegistry>().Add(this);
    protected override void OnDisabled() => Object.world.GetService<ColliderRegistry>().Remove(this);

    /// <summary>Casts a world ray against this shape alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!this.IsAlive() || !IsActiveAndEnabled) return false;
        if (!RaycastShape(ray, maxDistance, out hit)) return false;
        hit.Collider = this;
        return true;
    }

    /// <summary>The shape's own test; fills point, normal, distance and texture coordinate.</summary>
    internal abstract bool RaycastShape(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Transforms a world ray into this object's local space (direction not normalised, so t is world distance).</summary>
    internal (Vector3 origin, Vector3 direction) ToLocal(in Ray ray)
    {
        var inv = Transform.WorldToLocal;
        return (Vector3.Transform(ray.Origin, inv), Vector3.TransformNormal(ray.Direction, inv));
    }

    internal Vector3 NormalToWorld(Vector3 localNormal)
    {
        // Normals go through the inverse transpose of the local-to-world matrix.
        var inv = Transform.WorldToLocal;
        var n = new Vector3(
            inv.M11 * localNormal.X + inv.M12 * localNormal.Y + inv.M13 * localNormal.Z,
            inv.M21 * localNormal.X + inv.M22 * localNormal.Y + inv.M23 * localNormal.Z,
            inv.M31 * localNormal.X + inv.M32 * localNormal.Y + inv.M33 * localNormal.Z);
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal;
    }

    internal Bounds WorldBounds(Vector3 localCenter, Vector3 localSize)
    {
        var m = Transform.LocalToWorld;
        var h = localSize / 2;
        var b = new Bounds(Vector3.Transform(localCenter, m), Vector3.Zero);
        for (var i = 0; i < 8; i++)
        {
            var corner = localCenter + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            b.Encapsulate(Vector3.Transform(corner, m));
        }
        return b;
    }
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Texture coordinate at the hit (mesh colliders; box and sphere give none).</summary>
    public Vector2 TextureCoord;
    /// <summary>Index of the hit triangle in a mesh, -1 for other shapes.</summary>
    public int TriangleIndex;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>The enabled colliders of one world.</summary>
internal sealed class ColliderRegistry
{
    private readonly List<Collider> colliders = new();
    public IReadOnlyList<Collider> All => colliders;
    public void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    public void Remove(Collider c) => colliders.Remove(c);
}
