using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Playback.Controls;

/// <summary>
/// The panel's icons, drawn here as white shapes on transparency (the theme tints them): each shape is a test of a
/// point in a square of -1..1 (y up), sampled 4 × 4 times per pixel for smooth edges.
/// </summary>
public sealed class PlayerIcons
{
    public const int Size = 64;

    public Sprite Play { get; } = Draw("play", p => Triangle(p, new(-0.45f, -0.6f), new(-0.45f, 0.6f), new(0.6f, 0)));
    public Sprite Pause { get; } = Draw("pause", p => Box(p, -0.3f, 0, 0.15f, 0.6f) || Box(p, 0.3f, 0, 0.15f, 0.6f));
    public Sprite Stop { get; } = Draw("stop", p => Box(p, 0, 0, 0.5f, 0.5f));
    public Sprite SoundOn { get; } = Draw("sound on", p => Speaker(p) || Arc(p, 0.45f) || Arc(p, 0.75f));
    public Sprite SoundOff { get; } = Draw("sound off", p => Speaker(p) || Cross(p, new(0.55f, 0), 0.28f));
    public Sprite VolumeUp { get; } = Draw("volume up", p => Speaker(p) || Plus(p, new(0.55f, 0), 0.3f));
    public Sprite VolumeDown { get; } = Draw("volume down", p => Speaker(p) || Box(p, 0.55f, 0, 0.3f, 0.07f));
    public Sprite SeekLeft { get; } = Draw("seek left", p => Triangle(p, new(0, -0.5f), new(0, 0.5f), new(-0.7f, 0)) || Triangle(p, new(0.7f, -0.5f), new(0.7f, 0.5f), new(0, 0)));
    public Sprite SeekRight { get; } = Draw("seek right", p => Triangle(p, new(0, -0.5f), new(0, 0.5f), new(0.7f, 0)) || Triangle(p, new(-0.7f, -0.5f), new(-0.7f, 0.5f), new(0, 0)));
    public Sprite Subtitles { get; } = Draw("subtitles", p =>
        (Box(p, 0, 0, 0.8f, 0.55f) && !Box(p, 0, 0, 0.68f, 0.43f)) || Box(p, -0.1f, -0.12f, 0.45f, 0.06f) || Box(p, 0.1f, 0.12f, 0.45f, 0.06f));
    public Sprite Hide { get; } = Draw("hide", p => Line(p, new(-0.55f, 0.25f), new(0, -0.3f), 0.1f) || Line(p, new(0.55f, 0.25f), new(0, -0.3f), 0.1f));
    /// <summary>A filled circle, for the time line's handle.</summary>
    public Sprite Dot { get; } = Draw("dot", p => p.LengthSquared() <= 0.9f * 0.9f);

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
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / Size * 2 - 1, (y + (sy + 0.5f) / samples) / Size * 2 - 1);
                        if (inside(p)) hits++;
                    }
                pixels[y * Size + x] = new Color32(255, 255, 255, (byte)(hits * 255 / (samples * samples)));
            }
        var texture = new Texture2D(Size, Size) { Name = "icon " + name };
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }

    static bool Box(Vector2 p, float cx, float cy, float halfWidth, float halfHeight) =>
        MathF.Abs(p.X - cx) <= halfWidth && MathF.Abs(p.Y - cy) <= halfHeight;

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

    static bool Speaker(Vector2 p) =>
        Box(p, -0.62f, 0, 0.14f, 0.2f) || Triangle(p, new(-0.5f, 0.2f), new(-0.5f, -0.2f), new(-0.1f, -0.55f))
        || Triangle(p, new(-0.5f, 0.2f), new(-0.1f, -0.55f), new(-0.1f, 0.55f));

    // A quarter-circle band to the right of the speaker.
    static bool Arc(Vector2 p, float radius)
    {
        var q = p - new Vector2(-0.15f, 0);
        float r = q.Length();
        return q.X > 0 && MathF.Abs(q.Y) < q.X * 1.1f && MathF.Abs(r - radius) <= 0.07f;
    }

    static bool Cross(Vector2 p, Vector2 c, float half) =>
        Line(p, c + new Vector2(-half, -half), c + new Vector2(half, half), 0.08f) || Line(p, c + new Vector2(-half, half), c + new Vector2(half, -half), 0.08f);

    static bool Plus(Vector2 p, Vector2 c, float half) => Box(p, c.X, c.Y, half, 0.07f) || Box(p, c.X, c.Y, 0.07f, half);
}
