using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Shell;

/// <summary>The splash logo's shine: after a pause of real time, sweeps the shine mask across the logo, again and again.</summary>
public class BlinkableLogo : Behaviour
{
    /// <summary>The texture property carrying the shine mask.</summary>
    public const string MaskProperty = "_MaskTex";

    public Material? targetMaterial;
    public float startOffset;
    public float endOffset = 1;
    /// <summary>Seconds of one sweep, in fixed steps.</summary>
    public float blinkTime = 0.3f;
    /// <summary>Real seconds of the pause before each sweep.</summary>
    public float blinkDelay = 1;
    /// <summary>Ends the sweeping.</summary>
    public bool bStop;

    /// <summary>The mask's horizontal offset now.</summary>
    public float Offset => targetMaterial?.GetTextureOffset(MaskProperty).X ?? 0;

    protected override void OnFirstFrame()
    {
        SetOffset(startOffset);
        StartRoutine(Sweeps());
    }

    protected override void OnDestroyed() => bStop = true;

    IEnumerator Sweeps()
    {
        while (!bStop)
        {
            // The pause counts real time, so it elapses while the game's time stands; the sweep holds then.
            yield return Wait.RealSeconds(blinkDelay);
            float t = 0;
            while (!bStop)
            {
                yield return Wait.FixedStep;
                if (t > 1) break;
                SetOffset(Mathx.Lerp(startOffset, endOffset, t));
                t += Time.FixedDeltaTime / blinkTime;
            }
        }
    }

    void SetOffset(float x) => targetMaterial?.SetTextureOffset(MaskProperty, new Vector2(x, 0));
}

/// <summary>The logo shader: the logo picture with a shine added where the (offset) mask is bright.</summary>
public static class LogoShader
{
    public const string Name = "Veyra/BlinkableLogo";

    const string Source = "// properties: _MainTex tex, _MaskTex tex, _Color color\n// queue: Transparent\n// blend: alpha\n// zwrite: off\n#vertex\n"
        + BuiltinShaders.TexturedVertex + "\n#fragment\n" + Fragment;

    const string Fragment = """
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform sampler2D _MaskTex;
        uniform vec4 _MaskTex_ST;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() {
            vec4 texel = texture(_MainTex, fragUv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
            float shine = texture(_MaskTex, fragUv * _MaskTex_ST.xy + _MaskTex_ST.zw).r;
            finalColor = vec4(min(texel.rgb + shine * 0.8, 1.0), texel.a);
        }
        """;

    static readonly Lazy<Shader> shader = new(() => Shader.Register(Name, Source));

    public static Shader Shader => shader.Value;

    /// <summary>The logo: a chevron over a bar, in the product's yellow, on transparent ground.</summary>
    public static Texture2D LogoTexture()
    {
        const int w = 384, h = 128;
        var pixels = new Color32[w * h];
        var ink = new Color32(242, 194, 0);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows count from the bottom: the chevron's point is low, its arms reach the top.
                float u = (x - w / 2f) / (h / 2f), v = (float)y / h;
                bool chevron = v > 0.2f && MathF.Abs(MathF.Abs(u) - (v - 0.2f) * 1.1f) < 0.14f;
                bool bar = v < 0.1f && MathF.Abs(u) < 2.4f;
                pixels[y * w + x] = chevron || bar ? ink : new Color32(0, 0, 0, 0);
            }
        var texture = new Texture2D(w, h) { Filter = FilterMode.Bilinear };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The shine mask: one soft bright band in the middle; its clamped edges are dark.</summary>
    public static Texture2D ShineMask()
    {
        const int w = 64;
        var pixels = new Color32[w];
        for (int x = 0; x < w; x++)
        {
            var d = MathF.Abs(x - w / 2f) / (w / 8f);
            var g = (byte)(255 * MathF.Max(0, 1 - d * d));
            pixels[x] = new Color32(g, g, g);
        }
        var texture = new Texture2D(w, 1) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
