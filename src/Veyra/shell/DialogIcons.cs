using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Shell;

/// <summary>
/// The dialog's pictures, drawn as white shapes on transparency (the theme tints them): each is a test of a point in a
/// square of -1..1 (y up), sampled 4 × 4 times per pixel for smooth edges.
/// </summary>
public static class DialogIcons
{
    public const int Size = 64;

    public static Sprite Info() => Draw("info", p => (Ring(p, 0.8f, 0.12f)) || Box(p, 0, -0.12f, 0.08f, 0.32f) || p.Y > 0.3f && Disc(p - new Vector2(0, 0.38f), 0.1f));
    public static Sprite Headset() => Draw("headset", p => Box(p, 0, 0, 0.8f, 0.35f) && !Disc(p - new Vector2(-0.35f, 0), 0.2f) && !Disc(p - new Vector2(0.35f, 0), 0.2f)
        && !(Box(p, 0, -0.3f, 0.12f, 0.1f)));
    public static Sprite Play() => Draw("play", p => Triangle(p, new(-0.45f, -0.6f), new(-0.45f, 0.6f), new(0.6f, 0)));
    public static Sprite Error() => Draw("error", p => Ring(p, 0.8f, 0.12f) || Box(p, 0, 0.12f, 0.08f, 0.32f) || Disc(p - new Vector2(0, -0.4f), 0.1f));
    public static Sprite Storage() => Draw("storage", p => Box(p, 0, 0, 0.55f, 0.75f) && !Box(p, 0, 0.25f, 0.4f, 0.35f));
    public static Sprite Microphone() => Draw("microphone", p => Box(p, 0, 0.25f, 0.22f, 0.45f) || Box(p, 0, -0.55f, 0.06f, 0.25f) || Box(p, 0, -0.8f, 0.3f, 0.06f));
    public static Sprite WebCamera() => Draw("web camera", p => Ring(p - new Vector2(0, 0.1f), 0.55f, 0.14f) || Disc(p - new Vector2(0, 0.1f), 0.2f) || Box(p, 0, -0.75f, 0.45f, 0.08f));
    public static Sprite Delete() => Draw("delete", p => Line(p, new(-0.55f, -0.55f), new(0.55f, 0.55f), 0.12f) || Line(p, new(-0.55f, 0.55f), new(0.55f, -0.55f), 0.12f));
    public static Sprite Browser() => Draw("browser", p => Ring(p, 0.8f, 0.1f) || Box(p, 0, 0, 0.8f, 0.05f) || Box(p, 0, 0, 0.05f, 0.8f));
    /// <summary>The loading spinner: a ring with a gap.</summary>
    public static Sprite Spinner() => Draw("spinner", p => Ring(p, 0.75f, 0.14f) && !(p.X > 0 && p.Y > 0));

    static Sprite Draw(string name, Func<Vector2, bool> inside)
    {
        var pixels = new Color32[Size * Size];
        const int samples = 4;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        if (inside(new Vector2((x + (sx + 0.5f) / samples) / Size * 2 - 1, (y + (sy + 0.5f) / samples) / Size * 2 - 1))) hits++;
                pixels[y * Size + x] = new Color32(255, 255, 255, (byte)(hits * 255 / (samples * samples)));
            }
        var texture = new Texture2D(Size, Size) { Name = "dialog icon " + name };
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }

    static bool Box(Vector2 p, float cx, float cy, float halfWidth, float halfHeight) =>
        MathF.Abs(p.X - cx) <= halfWidth && MathF.Abs(p.Y - cy) <= halfHeight;

    static bool Disc(Vector2 p, float radius) => p.LengthSquared() <= radius * radius;

    static bool Ring(Vector2 p, float radius, float halfWidth) => MathF.Abs(p.Length() - radius) <= halfWidth;

    static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    static bool Line(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }
}
