using System.Numerics;
using System.Runtime.InteropServices;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>One corner of a UI quad: position in canvas units from the canvas's bottom-left, texture coordinate, colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color32 Color);

/// <summary>A run of quads drawn with one texture (null = plain colour) and one clip rectangle (canvas units).</summary>
public readonly record struct DrawBatch(Texture? Texture, int FirstQuad, int QuadCount, Rect? Clip);

/// <summary>The quads a graphic adds to its canvas, in the graphic's local space until the canvas maps them.</summary>
public sealed class VertexHelper
{
    internal readonly List<UIVertex> Vertices = new();

    /// <summary>Quads added so far.</summary>
    public int QuadCount => Vertices.Count / 4;

    public void Clear() => Vertices.Clear();

    /// <summary>Adds a quad: corners bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        Vertices.Add(bl); Vertices.Add(tl); Vertices.Add(tr); Vertices.Add(br);
    }

    /// <summary>Adds an axis-aligned quad with a texture rectangle.</summary>
    public void AddRect(Rect r, Rect uv, Color32 c) => AddQuad(
        new(new(r.XMin, r.YMin), new(uv.XMin, uv.YMin), c),
        new(new(r.XMin, r.YMax), new(uv.XMin, uv.YMax), c),
        new(new(r.XMax, r.YMax), new(uv.XMax, uv.YMax), c),
        new(new(r.XMax, r.YMin), new(uv.XMax, uv.YMin), c));

    /// <summary>Adds a general quad (for radial fills): four positions and their texture coordinates.</summary>
    public void AddQuad(ReadOnlySpan<Vector2> pos, ReadOnlySpan<Vector2> uv, Color32 c) =>
        AddQuad(new(pos[0], uv[0], c), new(pos[1], uv[1], c), new(pos[2], uv[2], c), new(pos[3], uv[3], c));
}

/// <summary>What a canvas draws: its quads in draw order, in batches of one texture and clip.</summary>
public sealed class CanvasDrawList
{
    internal readonly List<UIVertex> Vertices = new();
    internal readonly List<DrawBatch> Batches = new();
    internal readonly List<GraphicQuads> Graphics = new();

    /// <summary>The quads one graphic added: its vertices' place in the list and what they are drawn with.</summary>
    internal readonly record struct GraphicQuads(Graphic Graphic, int FirstVertex, int VertexCount, Texture? Texture, Rect? Clip);

    /// <summary>The vertices, four per quad, in canvas units (y up from the bottom-left).</summary>
    public IReadOnlyList<UIVertex> Quads => Vertices;
    public IReadOnlyList<DrawBatch> DrawBatches => Batches;

    internal void Clear() { Vertices.Clear(); Batches.Clear(); Graphics.Clear(); }

    internal void Append(Graphic graphic, Texture? texture, Rect? clip, List<UIVertex> local, in Matrix4x4 toCanvas, Vector2 origin, float alpha)
    {
        if (local.Count == 0) return;
        var first = Vertices.Count / 4;
        foreach (var v in local)
        {
            var p = Vector3.Transform(new Vector3(v.Position, 0), toCanvas);
            var c = v.Color;
            if (alpha < 1) c = new Color32(c.R, c.G, c.B, (byte)MathF.Round(c.A * Mathx.Clamp01(alpha)));
            Vertices.Add(new UIVertex(new Vector2(p.X, p.Y) - origin, v.Uv, c));
        }
        Graphics.Add(new GraphicQuads(graphic, first * 4, local.Count, texture, clip));
        var count = local.Count / 4;
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            if (last.Texture == texture && last.Clip == clip && last.FirstQuad + last.QuadCount == first)
            {
                Batches[^1] = last with { QuadCount = last.QuadCount + count };
                return;
            }
        }
        Batches.Add(new DrawBatch(texture, first, count, clip));
    }

    /// <summary>The box of vertices from a first one, within a clip; null when nothing of it is inside.</summary>
    internal Rect? Extent(int firstVertex, int count, Rect? clip)
    {
        if (count == 0) return null;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (var i = firstVertex; i < firstVertex + count; i++)
        {
            var p = Vertices[i].Position;
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        if (clip is { } k) { min = Vector2.Max(min, k.Min); max = Vector2.Min(max, k.Max); }
        return max.X > min.X && max.Y > min.Y ? Rect.MinMax(min.X, min.Y, max.X, max.Y) : null;
    }

    /// <summary>Whether a graphic's quads are the same in both lists: same place in the order, vertices, texture and clip.</summary>
    internal static bool Same(CanvasDrawList a, GraphicQuads qa, CanvasDrawList b, GraphicQuads qb) =>
        qa.Graphic == qb.Graphic && qa.Texture == qb.Texture && qa.Clip == qb.Clip && qa.VertexCount == qb.VertexCount
        && MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(a.Vertices).Slice(qa.FirstVertex, qa.VertexCount))
            .SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(b.Vertices).Slice(qb.FirstVertex, qb.VertexCount)));
}
