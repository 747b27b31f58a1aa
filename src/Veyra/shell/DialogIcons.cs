/*
 * Paints each dialog picture from a yes-or-no test on a point p. A test joins shapes with ||, cuts
 * holes with && !, and hands the result through the private Draw to ShapeIcons at one common size.
 * Y grows upwards in these tests: the error mark has its dot at -0.4, below its bar.
 */
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.UI;
using static Veyra.UI.ShapeIcons;

namespace Veyra.Shell;

/// <summary>The dialog's pictures, drawn by <see cref="ShapeIcons"/>.</summary>
public static class DialogIcons
{
    public const int Size = 64;

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so the Y limit trims only the dot: centred at 0.38 with
    /// radius 0.1 it would start at 0.28, and is cut at 0.3.
    /// </summary>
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

    /// <summary>
    /// The ShapeIcons qualifier is required: a bare Draw would find this two-parameter method first
    /// and not compile.
    /// </summary>
    static Sprite Draw(string name, Func<Vector2, bool> inside) => ShapeIcons.Draw("dialog icon " + name, Size, inside);
}
