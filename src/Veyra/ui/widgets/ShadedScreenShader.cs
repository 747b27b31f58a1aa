using Stage.Rendering;

namespace Veyra.UI.Widgets;

/// <summary>
/// The screen shader that <see cref="WindowMaterialFader"/> drives: the texture, blended towards the material
/// colour by "_Blend" (0 shows the texture unchanged).
/// </summary>
public static class ShadedScreenShader
{
    /// <summary>The shader's registered name.</summary>
    public const string Name = "Veyra/ShadedScreen";

    private const string Source = "// properties: _MainTex tex, _Color color, _Blend float\n#vertex\n" + BuiltinShaders.TexturedVertex + "\n#fragment\n" + Fragment;

    private const string Fragment = """
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform float _Blend;
        out vec4 finalColor;
        void main() {
            vec4 texel = texture(_MainTex, fragUv * _MainTex_ST.xy + _MainTex_ST.zw);
            finalColor = vec4(mix(texel.rgb, _Color.rgb, clamp(_Blend, 0.0, 1.0)), texel.a);
        }
        """;

    private static readonly Lazy<Shader> shader = new(() => Shader.Register(Name, Source));

    /// <summary>The shader, registered on first use.</summary>
    public static Shader Shader => shader.Value;
}
