using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.UI;

/// <summary>
/// Icons drawn as white shapes on transparency (the theme tints them): a shape is a test of a point in a square of
/// -1..1 (y up), sampled 4 × 4 times per pixel for smooth edges. Also the shapes such tests are made of.
/// </summary>
public static class ShapeIcons
{
    /// <summary>A square sprite of the size, its texture named as given, white where the shape holds.</summary>
    public static Sprite Draw(string textureName, int size, Func<Vector2, bool> inside)
    {
        var pixels = new Color32[size * size];
        const int samples = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        if (inside(new Vector2((x + (sx + 0.5f) / samples) / size * 2 - 1, (y + (sy + 0.5f) / samples) / size * 2 - 1))) hits++;
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(hits * 255 / (samples * samples)));
            }
        var texture = new Texture2D(size, size) { Name = textureName };
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    public static bool Box(Vector2 p, float cx, float cy, float halfWidth, float halfHeight) =>
        MathF.Abs(p.X - cx) <= halfWidth && MathF.Abs(p.Y - cy) <= halfHeight;

    public static bool Disc(Vector2 p, float radius) => p.LengthSquared() <= radius * radius;

    public static bool Ring(Vector2 p, float radius, float halfWidth) => MathF.Abs(p.Length() - radius) <= halfWidth;

    public static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    /// <summary>Within half the width of the segment from a to b.</summary>
    public static bool Line(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }

    static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
