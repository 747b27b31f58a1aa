using Stage.UI;

namespace Veyra.UI.Binding.Components;

/// <summary>Shows a float property as an image's fill amount; each enabling starts from <see cref="valueOnEnable"/>.</summary>
public class ImageFillAmountBinding : BaseBinding<FloatProperty>
{
    public float valueOnEnable;
    protected Image? m_component;

    protected override void OnCreate() => m_component = Get<Image>();

    protected override void OnEnabled()
    {
        if (m_component is not null) m_component.FillAmount = valueOnEnable;
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null) m_component.FillAmount = property!.value;
    }
}

/// <summary>Shows a sprite property in an image; none (or a destroyed one) hides the image.</summary>
public class ImageSpriteBinding : BaseBinding<SpriteProperty>
{
    protected Image? m_component;

    protected override void OnCreate() => m_component = Get<Image>();

    protected override void OnUpdateValue()
    {
        if (m_component is null) return;
        var sprite = SpriteProperty.Live(property!.value);
        if (sprite is null) { m_component.Enabled = false; return; }
        m_component.Sprite = sprite;
        m_component.Enabled = true;
    }
}

/// <summary>Shows a texture property in a raw image; none (or a destroyed one) hides the image.</summary>
public class RawImageTextureBinding : BaseBinding<TextureProperty>
{
    protected RawImage? m_component;

    protected override void OnCreate() => m_component = Get<RawImage>();

    protected override void OnUpdateValue()
    {
        if (m_component is null) return;
        var texture = TextureProperty.Live(property!.value);
        if (texture is null) { m_component.Enabled = false; return; }
        m_component.Texture = texture;
        m_component.Enabled = true;
    }
}
