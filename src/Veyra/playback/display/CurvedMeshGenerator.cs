using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Playback.Display;

/// <summary>
/// Builds a flat rectangle or a curved strip of 32 quads on a circular arc into its mesh filter, and maps texture
/// coordinates to world positions on that surface. The middle of the arc lies at local z = 0; its edges bend towards
/// negative z (towards a viewer in front of it).
/// </summary>
public class CurvedMeshGenerator : Behaviour
{
    /// <summary>Triangle indices of the flat quad (clockwise seen from the front).</summary>
    public static readonly int[] QuadTris = [0, 3, 1, 1, 3, 2];

    private const int CurvedQuads = 32;
    private const float Deg2Rad = 3.1415927f / 180f;

    /// <summary>Receives the generated mesh; without it nothing is generated.</summary>
    public MeshFilter? meshFilter;
    /// <summary>When present, receives the generated mesh for pointer hits.</summary>
    public MeshCollider? meshCollider;
    /// <summary>The mesh that is rebuilt in place; created on first use.</summary>
    public Mesh? targetMesh;
    /// <summary>Width in local units (for a curve: the arc length).</summary>
    public float width = 16;
    /// <summary>Height in local units.</summary>
    public float height = 9;
    /// <summary>Whether a curved strip is wanted.</summary>
    public bool isCurved;
    /// <summary>Arc radius; a curve is built only when it is above 0.</summary>
    public float radius = 5;
    /// <summary>Set by every rebuild: 32 when curved, 1 otherwise.</summary>
    public int quadCount = 1;
    /// <summary>The part of the texture mapped onto the screen.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    /// <summary>Arc limits in degrees, written by the curved rebuild and by <see cref="GetWorlPosition"/>.</summary>
    public float endAngle, startAngle;

    private bool Curved => radius > 0 && isCurved;

    private static float X(float radius, float angle) => radius * MathF.Cos(angle * Deg2Rad);
    private static float Z(float radius, float angle) => radius * MathF.Sin(angle * Deg2Rad);

    /// <summary>Rebuilds the mesh from the current fields.</summary>
    public void ReGenerate()
    {
        if (meshFilter == null) return;
        targetMesh ??= new Mesh { Name = "GeneratedMesh" };
        targetMesh.Clear();
        quadCount = isCurved ? CurvedQuads : 1;
        if (Curved) BuildCurved(targetMesh); else BuildFlat(targetMesh);
        meshFilter.SharedMesh = targetMesh;
        if (meshCollider != null)
        {
            // Re-enabled so the collision shape is rebuilt from the new triangles.
            meshCollider.Enabled = false;
            meshCollider.SharedMesh = targetMesh;
            meshCollider.Enabled = true;
        }
    }

    private void UpdateAngles()
    {
        var arc = 360f * Mathx.Clamp01(width / (radius * 6.2831855f));
        endAngle = (180f - arc) / 2f;
        startAngle = 180f - endAngle;
    }

    private void BuildCurved(Mesh mesh)
    {
        UpdateAngles();
        var arc = startAngle - endAngle;
        var origin = new Vector3(0, height / 2, radius);
        var vertices = new Vector3[2 * CurvedQuads + 2];
        var uv = new Vector2[vertices.Length];
        Vector3 At(float angle, float y) => new Vector3(X(radius, angle), y, Z(radius, angle)) - origin;

        vertices[0] = At(startAngle, 0); uv[0] = new Vector2(uvRect.X, uvRect.Y);
        vertices[1] = At(startAngle, height); uv[1] = new Vector2(uvRect.X, uvRect.YMax);
        for (var k = 1; k <= CurvedQuads; k++)
        {
            var a = startAngle - arc / CurvedQuads * k;
            var u = uvRect.X + uvRect.Width / CurvedQuads * k;
            vertices[2 * k] = At(a, height); uv[2 * k] = new Vector2(u, uvRect.YMax);
            vertices[2 * k + 1] = At(a, 0); uv[2 * k + 1] = new Vector2(u, uvRect.Y);
        }
        var triangles = new int[CurvedQuads * 6];
        for (var k = 0; k < CurvedQuads; k++)
        {
            int b = k == 0 ? 0 : 2 * k + 1, t = k == 0 ? 1 : 2 * k, top = 2 * k + 2, bottom = 2 * k + 3;
            triangles[k * 6] = b; triangles[k * 6 + 1] = t; triangles[k * 6 + 2] = bottom;
            triangles[k * 6 + 3] = t; triangles[k * 6 + 4] = top; triangles[k * 6 + 5] = bottom;
        }
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Uv = uv;
    }

    private void BuildFlat(Mesh mesh)
    {
        float w = width / 2, h = height / 2;
        mesh.Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        mesh.Triangles = QuadTris;
        mesh.Uv = [new(uvRect.X, uvRect.Y), new(uvRect.XMax, uvRect.Y), new(uvRect.XMax, uvRect.YMax), new(uvRect.X, uvRect.YMax)];
    }

    /// <summary>
    /// The world position of a texture point (u left to right, v bottom to top, each clamped to 0..1). The parent's
    /// overall scale applies, the generator's own local scale does not.
    /// </summary>
    public Vector3 GetWorlPosition(Vector2 textureCoords)
    {
        var u = Mathx.Clamp01(textureCoords.X);
        var v = Mathx.Clamp01(textureCoords.Y);
        Vector3 local;
        if (Curved)
        {
            UpdateAngles();
            var a = Mathx.Lerp(startAngle, endAngle, u);
            local = new Vector3(X(radius, a), Mathx.Lerp(-height / 2, height / 2, v), Z(radius, a) - Z(radius, 90));
        }
        else local = new Vector3((u - 0.5f) * width, (v - 0.5f) * height, 0);
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        return Transform.Position + Vector3.Transform(local * parentScale, Transform.Rotation);
    }

    /// <summary>The middle of the left edge.</summary>
    public Vector3 GetMiddleLeft() => GetWorlPosition(new Vector2(0, 0.5f));
    /// <summary>The middle of the right edge.</summary>
    public Vector3 GetMiddleRight() => GetWorlPosition(new Vector2(1, 0.5f));
    /// <summary>The middle of the top edge.</summary>
    public Vector3 GetMiddleTop() => GetWorlPosition(new Vector2(0.5f, 1));
    /// <summary>The middle of the bottom edge.</summary>
    public Vector3 GetMiddleBottom() => GetWorlPosition(new Vector2(0.5f, 0));
    /// <summary>The bottom-left corner.</summary>
    public Vector3 GetLeftBottom() => GetWorlPosition(new Vector2(0, 0));
    /// <summary>The bottom-right corner.</summary>
    public Vector3 GetRightBottom() => GetWorlPosition(new Vector2(1, 0));
    /// <summary>The centre of the surface.</summary>
    public Vector3 GetMiddleCenter() => GetWorlPosition(new Vector2(0.5f, 0.5f));

    /// <summary>A point on the top edge, <paramref name="offset"/> units from the left (clamped to the width).</summary>
    public Vector3 GetTopPositionWithOffset(float offset)
    {
        offset = Math.Clamp(offset, 0, Math.Max(0, width));
        return GetWorlPosition(new Vector2(width > 0 ? offset / width : 0, 1));
    }
}
