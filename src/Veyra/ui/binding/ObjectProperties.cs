using Stage.Rendering;
using UIBinding.Base;

namespace UIBinding;

/// <summary>A bindable sprite (or none).</summary>
public class SpriteProperty : Property<Sprite?>
{
    public SpriteProperty(int id) : base(id) { }
    public SpriteProperty(int id, Sprite? startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(Sprite? v) => !ReferenceEquals(m_value, v);
}

/// <summary>A bindable texture (or none).</summary>
public class TextureProperty : Property<Texture?>
{
    public TextureProperty(int id) : base(id) { }
    public TextureProperty(int id, Texture? startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(Texture? v) => !ReferenceEquals(m_value, v);
}
