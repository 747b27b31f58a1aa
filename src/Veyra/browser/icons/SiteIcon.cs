using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Browser.Icons;

/// <summary>How a site icon texture is shown: one sprite over the whole texture, its pivot at the lower left corner.</summary>
public static class SiteIcon
{
    /// <summary>The icon's sprite; none for no texture.</summary>
    public static Sprite? SpriteOf(Texture2D? texture) =>
        texture == null || texture.IsDestroyed ? null : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
}
