using Stage.Rendering;

namespace Veyra.UI.Binding;

/// <summary>A bindable sprite (or none).</summary>
public class SpriteProperty : Property<Sprite?>
{
    public SpriteProperty(int id) : base(id) { }
    public SpriteProperty(int id, Sprite? startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(Sprite? v) => !ReferenceEquals(Live(m_value), Live(v));

    /// <summary>The sprite, or none when it is none or its texture has been destroyed.</summary>
    public static Sprite? Live(Sprite? s) => s is null || s.Texture.IsDestroyed ? null : s;
}

/// <summary>A bindable texture (or none).</summary>
public class TextureProperty : Property<Texture?>
{
    public TextureProperty(int id) : base(id) { }
    public TextureProperty(int id, Texture? startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(Texture? v) => !ReferenceEquals(Live(m_value), Live(v));

    /// <summary>The texture, or none when it is none or has been destroyed.</summary>
    public static Texture? Live(Texture? t) => t is null || t.IsDestroyed ? null : t;
}
