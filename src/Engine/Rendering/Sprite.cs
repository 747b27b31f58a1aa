using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>A rectangle of a texture with a pivot, as images and icons show it.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture2D Texture { get; }
    /// <summary>The rectangle in texture pixels, from the bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>The pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Name for logs and tests.</summary>
    public string Name { get; set; } = "";

    /// <summary>The rectangle in texture coordinates (0..1, v up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Makes a sprite; the rectangle is clipped to the texture.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clipped = Rect.MinMax(Math.Max(0, rect.XMin), Math.Max(0, rect.YMin),
            Math.Min(texture.Width, rect.XMax), Math.Min(texture.Height, rect.YMax));
        return new Sprite(texture, clipped, pivot, pixelsPerUnit <= 0 ? 100 : pixelsPerUnit) { Name = texture.Name };
    }
}
