using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Tests.Playback.Display;

/// <summary>
/// Generated test pictures. Each eye's picture of a stereo card is drawn by a function of the eye-local point
/// (x, y from 0 to 1, y up); the second eye's picture is a flat colour, so any leak of it shows.
/// </summary>
internal static class TestCards
{
    public static readonly Color32 Red = new(220, 30, 30), Blue = new(30, 40, 220), Green = new(30, 200, 40),
        Yellow = new(230, 220, 30), White = new(255, 255, 255), Magenta = new(220, 30, 220), Black = new(0, 0, 0);

    /// <summary>Where the "L" has ink and where its mirror images do not: (point, expected colour) in the eye's picture.</summary>
    public static readonly (float X, float Y, string What, bool Ink)[] LetterProbes =
    [
        (0.27f, 0.6f, "the L's upright", true),
        (0.73f, 0.6f, "the upright mirrored left to right", false),
        (0.6f, 0.27f, "the L's foot", true),
        (0.6f, 0.73f, "the foot mirrored top to bottom", false),
        (0.5f, 0.5f, "the background", false),
    ];

    /// <summary>Red with a white "L": upright on the left, foot at the bottom.</summary>
    public static Color32 LetterL(float x, float y)
    {
        var upright = x is >= 0.2f and < 0.35f && y is >= 0.2f and < 0.8f;
        var foot = x is >= 0.2f and < 0.7f && y is >= 0.2f and < 0.35f;
        return upright || foot ? White : Red;
    }

    /// <summary>Blue with a white block at the top right (the right eye's "R" card).</summary>
    public static Color32 LetterR(float x, float y) => x > 0.6f && y > 0.6f ? White : Blue;

    /// <summary>
    /// Directions labelled by colour on an equirectangular picture spanning <paramref name="degrees"/> of longitude:
    /// front red, right (+x) green, left yellow, behind blue, and white above 54 degrees of latitude.
    /// </summary>
    public static Func<float, float, Color32> Directions(float degrees) => (x, y) =>
    {
        if (y > 0.8f) return White;
        var lon = (x - 0.5f) * degrees;
        return MathF.Abs(lon) < 45 ? Red : lon >= 135 || lon <= -135 ? Blue : lon > 0 ? Green : Yellow;
    };

    /// <summary>
    /// A 180-degree fisheye circle: a red centre, then green to the right, yellow to the left, white above and blue
    /// below; black outside the circle.
    /// </summary>
    public static Color32 FisheyeCircle(float x, float y)
    {
        float dx = x * 2 - 1, dy = y * 2 - 1;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 1) return Black;
        if (r < 0.3f) return Red;
        return MathF.Abs(dx) > MathF.Abs(dy) ? (dx > 0 ? Green : Yellow) : (dy > 0 ? White : Blue);
    }

    /// <summary>A card of one eye picture, or two packed side by side ("LR") or top-bottom ("TB", left eye on top).</summary>
    public static Texture2D Card(string packing, int eyeWidth, int eyeHeight, Func<float, float, Color32> leftEye, Func<float, float, Color32>? rightEye = null)
    {
        rightEye ??= (_, _) => Magenta;
        int w = packing == "LR" ? eyeWidth * 2 : eyeWidth, h = packing == "TB" ? eyeHeight * 2 : eyeHeight;
        var t = new Texture2D(w, h) { Name = $"{packing} card" };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (ex, ey, left) = packing switch
                {
                    "LR" => (x % eyeWidth, y, x < eyeWidth),
                    "TB" => (x, y % eyeHeight, y >= eyeHeight),   // rows count from the bottom: the upper half is the left eye
                    _ => (x, y, true),
                };
                var px = (ex + 0.5f) / eyeWidth;
                var py = (ey + 0.5f) / eyeHeight;
                t.SetPixel(x, y, left ? leftEye(px, py) : rightEye(px, py));
            }
        t.Apply();
        return t;
    }

    /// <summary>The card's pixels as a decoder hands them out: rows top-down, RGBA.</summary>
    public static byte[] TopDownRows(Texture2D card)
    {
        var bytes = new byte[card.Width * card.Height * 4];
        for (var y = 0; y < card.Height; y++)
            for (var x = 0; x < card.Width; x++)
            {
                var c = card.GetPixel(x, card.Height - 1 - y);
                var i = (y * card.Width + x) * 4;
                bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = 255;
            }
        return bytes;
    }
}
