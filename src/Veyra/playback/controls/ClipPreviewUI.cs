/*
 * Holds what a video card displays as bindable properties, which callers fill through the setters.
 * A picture arrives either at once through SetSprite or later through SetTextureUrl, whose loader
 * fills the image property and calls OnTextureLoaded. Both routes end by updating the aspect, and
 * a failed load returns to the default sprite.
 */
using Stage.Rendering;
using Veyra.Sources;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls;

/// <summary>The card of the next or previous video: picture, title and duration.</summary>
public class ClipPreviewUI : HoverUIButtonContext
{
    public const int TitleId = 0;
    public StringProperty title = new(TitleId);
    public const int ImageId = 1;
    public TextureProperty image = new(ImageId);
    public const int SpriteId = 2;
    public SpriteProperty sprite = new(SpriteId);
    public const int TimeId = 3;
    public StringProperty time = new(TimeId);
    public const int ButtonVisibleId = 4;
    public BoolProperty buttonVisible = new(ButtonVisibleId);
    public const int AspectId = 5;
    public FloatProperty aspect = new(AspectId);
    public Sprite? defaultSprite;

    public void SetTitle(string t) => title.value = t;
    public void SetTimeString(string t) => time.value = t;

    public void SetSprite(Sprite? s)
    {
        image.value = null;
        // With neither a sprite nor a default, the sprite becomes null and the aspect keeps its
        // last value.
        s ??= defaultSprite;
        sprite.value = s;
        if (s != null && s.Rect.Height > 0) aspect.value = s.Rect.Width / s.Rect.Height;
    }

    /// <summary>The current picture stays until the texture has arrived; a missing address keeps it.</summary>
    public void SetTextureUrl(string? url, SimpleTextureLoader textureLoader)
    {
        image.value = null;
        textureLoader.LoadTexture(url, image, OnTextureLoaded);
    }

    public void OnTextureLoaded()
    {
        // The old sprite goes only now, once the load has ended; a failure puts the default in its
        // place.
        sprite.value = null;
        if (image.value is not { } texture || texture.Height == 0) SetSprite(defaultSprite);
        else aspect.value = (float)texture.Width / texture.Height;
    }

    public void Show() => buttonVisible.value = true;

    public void Hide()
    {
        buttonVisible.value = false;
        // Hiding also ends the hover, so isHovered cannot stay true from before.
        hover.value = false;
    }

    public void HideHover() => hover.value = false;
    public bool isHovered => hover.value;
}
