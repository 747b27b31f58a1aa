using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.UI;
using static Veyra.UI.ShapeIcons;

namespace Veyra.UI;

/// <summary>The panel's icons, drawn by <see cref="ShapeIcons"/> on first use.</summary>
public sealed class PlayerIcons
{
    public const int Size = 64;

    public Sprite Play => play ??= Draw("play", p => Triangle(p, new(-0.45f, -0.6f), new(-0.45f, 0.6f), new(0.6f, 0)));
    Sprite? play;
    public Sprite Pause => pause ??= Draw("pause", p => Box(p, -0.3f, 0, 0.15f, 0.6f) || Box(p, 0.3f, 0, 0.15f, 0.6f));
    Sprite? pause;
    public Sprite Stop => stop ??= Draw("stop", p => Box(p, 0, 0, 0.5f, 0.5f));
    Sprite? stop;
    public Sprite SoundOn => soundOn ??= Draw("sound on", p => Speaker(p) || Arc(p, 0.45f) || Arc(p, 0.75f));
    Sprite? soundOn;
    public Sprite SoundOff => soundOff ??= Draw("sound off", p => Speaker(p) || Cross(p, new(0.55f, 0), 0.28f));
    Sprite? soundOff;
    public Sprite VolumeUp => volumeUp ??= Draw("volume up", p => Speaker(p) || Plus(p, new(0.55f, 0), 0.3f));
    Sprite? volumeUp;
    public Sprite VolumeDown => volumeDown ??= Draw("volume down", p => Speaker(p) || Box(p, 0.55f, 0, 0.3f, 0.07f));
    Sprite? volumeDown;
    public Sprite SeekLeft => seekLeft ??= Draw("seek left", p => Triangle(p, new(0, -0.5f), new(0, 0.5f), new(-0.7f, 0)) || Triangle(p, new(0.7f, -0.5f), new(0.7f, 0.5f), new(0, 0)));
    Sprite? seekLeft;
    public Sprite SeekRight => seekRight ??= Draw("seek right", p => Triangle(p, new(0, -0.5f), new(0, 0.5f), new(0.7f, 0)) || Triangle(p, new(-0.7f, -0.5f), new(-0.7f, 0.5f), new(0, 0)));
    Sprite? seekRight;
    public Sprite Subtitles => subtitles ??= Draw("subtitles", p =>
        (Box(p, 0, 0, 0.8f, 0.55f) && !Box(p, 0, 0, 0.68f, 0.43f)) || Box(p, -0.1f, -0.12f, 0.45f, 0.06f) || Box(p, 0.1f, 0.12f, 0.45f, 0.06f));
    Sprite? subtitles;
    public Sprite Hide => hide ??= Draw("hide", p => Line(p, new(-0.55f, 0.25f), new(0, -0.3f), 0.1f) || Line(p, new(0.55f, 0.25f), new(0, -0.3f), 0.1f));
    Sprite? hide;
    /// <summary>A filled circle, for the time line's handle.</summary>
    public Sprite Dot => dot ??= Draw("dot", p => p.LengthSquared() <= 0.9f * 0.9f);
    Sprite? dot;
    public Sprite Download => download ??= Draw("download", p =>
        Box(p, 0, 0.25f, 0.09f, 0.4f) || Triangle(p, new(-0.4f, -0.05f), new(0.4f, -0.05f), new(0, -0.45f)) || Box(p, 0, -0.65f, 0.6f, 0.07f));
    Sprite? download;
    public Sprite Stored => stored ??= Draw("stored", p => Line(p, new(-0.55f, 0), new(-0.15f, -0.4f), 0.1f) || Line(p, new(-0.15f, -0.4f), new(0.6f, 0.45f), 0.1f));
    Sprite? stored;
    public Sprite Failed => failed ??= Draw("failed", p => Box(p, 0, 0.2f, 0.1f, 0.45f) || Disc(p - new Vector2(0, -0.55f), 0.12f));
    Sprite? failed;
    /// <summary>Three quarters of a ring: it turns while a download loads.</summary>
    public Sprite Spinner => spinner ??= Draw("spinner", p => Ring(p, 0.55f, 0.1f) && !(p.X > 0 && p.Y > 0));
    Sprite? spinner;
    /// <summary>The drag handle's grip: three short bars.</summary>
    public Sprite Grip => grip ??= Draw("grip", p => Box(p, 0, 0.35f, 0.7f, 0.07f) || Box(p, 0, 0, 0.7f, 0.07f) || Box(p, 0, -0.35f, 0.7f, 0.07f));
    Sprite? grip;
    public Sprite Menu => menu ??= Draw("menu", p => Box(p, 0, 0.45f, 0.6f, 0.09f) || Box(p, 0, 0, 0.6f, 0.09f) || Box(p, 0, -0.45f, 0.6f, 0.09f));
    Sprite? menu;
    public Sprite Recenter => recenter ??= Draw("recenter", p => Ring(p, 0.5f, 0.08f) || Disc(p, 0.15f) || Box(p, 0, 0.75f, 0.06f, 0.2f)
        || Box(p, 0, -0.75f, 0.06f, 0.2f) || Box(p, 0.75f, 0, 0.2f, 0.06f) || Box(p, -0.75f, 0, 0.2f, 0.06f));
    Sprite? recenter;
    /// <summary>The zoom and tilt button: a magnifier between two arcs.</summary>
    public Sprite ZoomTilt => zoomTilt ??= Draw("zoom tilt", p => Ring(p - new Vector2(-0.08f, 0.08f), 0.3f, 0.08f)
        || Line(p, new(0.12f, -0.12f), new(0.4f, -0.4f), 0.09f) || (Ring(p, 0.85f, 0.07f) && MathF.Abs(p.X) > 0.55f));
    Sprite? zoomTilt;
    /// <summary>The zoom and tilt scrollers' arcs: a band on the right or the left, from just off the bottom to the upper side.</summary>
    public Sprite ArcRight => arcRight ??= ShapeIcons.Draw("icon arc right", 128, p => ArcBand(p, 1));
    Sprite? arcRight;
    public Sprite ArcLeft => arcLeft ??= ShapeIcons.Draw("icon arc left", 128, p => ArcBand(p, -1));
    Sprite? arcLeft;

    /// <summary>The radius of the scrollers' band, as a share of the half side.</summary>
    public const float ArcRadius = 0.8f;
    /// <summary>Where the band starts and ends, in degrees from straight down: the turns of the scrollers' handles at 0 and 1.</summary>
    public const float ArcStart = 15, ArcEnd = 141;

    // The angle from straight down, turning towards the side (side 1 right, -1 left), between the scrollers' ends.
    static bool ArcBand(Vector2 p, int side)
    {
        float degrees = MathF.Atan2(side * p.X, -p.Y) * 180 / MathF.PI;
        return degrees >= ArcStart - 5 && degrees <= ArcEnd + 5 && Ring(p, ArcRadius, 0.12f);
    }

    static Sprite Draw(string name, Func<Vector2, bool> inside) => ShapeIcons.Draw("icon " + name, Size, inside);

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
