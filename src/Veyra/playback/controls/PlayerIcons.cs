/*
 * Draws the panel's icons from inside tests: each one tells for a point whether it belongs to the
 * shape, joining simpler shapes with "or" and cutting with "and not". The sprites are made when an
 * instance is created, so the panel builder creates one and hands it to its controls.
 */
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.UI;
using static Veyra.UI.ShapeIcons;

namespace Veyra.Playback.Controls;

/// <summary>The panel's icons, drawn by <see cref="ShapeIcons"/>.</summary>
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
    /// <summary>
    /// The right triangle's tip touches the middle of the left one's base at (0, 0); SeekRight is
    /// the same with x negated.
    /// </summary>
    public Sprite SeekLeft { get; } = Draw("seek left", p => Triangle(p, new(0, -0.5f), new(0, 0.5f), new(-0.7f, 0)) || Triangle(p, new(0.7f, -0.5f), new(0.7f, 0.5f), new(0, 0)));
    public Sprite SeekRight { get; } = Draw("seek right", p => Triangle(p, new(0, -0.5f), new(0, 0.5f), new(0.7f, 0)) || Triangle(p, new(-0.7f, -0.5f), new(-0.7f, 0.5f), new(0, 0)));
    /// <summary>
    /// Cutting out a box smaller by 0.12 in both sizes leaves an even outline, to which the two
    /// text bars are added.
    /// </summary>
    public Sprite Subtitles { get; } = Draw("subtitles", p =>
        (Box(p, 0, 0, 0.8f, 0.55f) && !Box(p, 0, 0, 0.68f, 0.43f)) || Box(p, -0.1f, -0.12f, 0.45f, 0.06f) || Box(p, 0.1f, 0.12f, 0.45f, 0.06f));
    public Sprite Hide { get; } = Draw("hide", p => Line(p, new(-0.55f, 0.25f), new(0, -0.3f), 0.1f) || Line(p, new(0.55f, 0.25f), new(0, -0.3f), 0.1f));
    /// <summary>A filled circle, for the time line's handle.</summary>
    public Sprite Dot { get; } = Draw("dot", p => p.LengthSquared() <= 0.9f * 0.9f);

    static Sprite Draw(string name, Func<Vector2, bool> inside) => ShapeIcons.Draw("icon " + name, Size, inside);

    /// <summary>
    /// The two triangles share the edge from (-0.5, 0.2) to (-0.1, -0.55) and together form the
    /// cone, which widens to the right.
    /// </summary>
    static bool Speaker(Vector2 p) =>
        Box(p, -0.62f, 0, 0.14f, 0.2f) || Triangle(p, new(-0.5f, 0.2f), new(-0.5f, -0.2f), new(-0.1f, -0.55f))
        || Triangle(p, new(-0.5f, 0.2f), new(-0.1f, -0.55f), new(-0.1f, 0.55f));

    // A quarter-circle band to the right of the speaker.
    static bool Arc(Vector2 p, float radius)
    {
        var q = p - new Vector2(-0.15f, 0);
        float r = q.Length();
        // Keeps points within about 48 degrees of the x axis and 0.07 of the radius: for 0.45,
        // distances from 0.38 to 0.52.
        return q.X > 0 && MathF.Abs(q.Y) < q.X * 1.1f && MathF.Abs(r - radius) <= 0.07f;
    }

    static bool Cross(Vector2 p, Vector2 c, float half) =>
        Line(p, c + new Vector2(-half, -half), c + new Vector2(half, half), 0.08f) || Line(p, c + new Vector2(-half, half), c + new Vector2(half, -half), 0.08f);

    /// <summary>
    /// With a half of 0.3 the horizontal bar equals the one in VolumeDown, so the two volume icons
    /// match.
    /// </summary>
    static bool Plus(Vector2 p, Vector2 c, float half) => Box(p, c.X, c.Y, half, 0.07f) || Box(p, c.X, c.Y, 0.07f, half);
}
