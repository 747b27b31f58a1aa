namespace Stage.Rendering;

/// <summary>
/// The engine's own shaders: "Stage/Unlit" (texture x colour x vertex colour, with the YUV_PLANES keyword for video
/// frames uploaded as a Y plane (R8) in _MainTex and interleaved UV (RG16) in _UVTex), "Stage/UnlitTransparent"
/// (the same, blended), "Stage/UnlitDoubleSided" and "Stage/Lit" (tinted by the ambient light and up to four point lights).
/// On the GPU an R8 texture samples as (r, r, r, 1) and an RG16 texture as (r, r, r, g): read the second channel as .a.
/// </summary>
public static class BuiltinShaders
{
    private static readonly Lock registering = new();
    private static bool registered;

    /// <summary>A vertex stage that passes only the texture coordinate (as fragUv), for unlit picture shaders.</summary>
    public const string TexturedVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragUv;
        void main() {
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragWorld;
        out vec3 fragNormal;
        void main() {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        #ifdef YUV_PLANES
        uniform sampler2D _UVTex;
        #endif
        out vec4 finalColor;
        void main() {
            vec2 uv = fragUv * _MainTex_ST.xy + _MainTex_ST.zw;
        #ifdef YUV_PLANES
            // BT.709, limited range: what the desktop decoders hand out.
            float y = (texture(_MainTex, uv).r - 16.0 / 255.0) * (255.0 / 219.0);
            vec2 c = (texture(_UVTex, uv).ra - 128.0 / 255.0) * (255.0 / 224.0);
            vec4 texel = vec4(clamp(vec3(y + 1.5748 * c.y, y - 0.1873 * c.x - 0.4681 * c.y, y + 1.8556 * c.x), 0.0, 1.0), 1.0);
        #else
            vec4 texel = texture(_MainTex, uv);
        #endif
            finalColor = texel * _Color * fragColor;
        }
        """;

    private const string LitFragment = """
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragWorld;
        in vec3 fragNormal;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform vec4 _AmbientLight;
        uniform int _LightCount;
        uniform vec3 _LightPositions[4];
        uniform vec4 _LightColors[4];
        uniform float _LightRanges[4];
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(_MainTex, fragUv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
            vec3 light = _AmbientLight.rgb;
            bool hasNormal = dot(fragNormal, fragNormal) > 1e-6;
            vec3 n = hasNormal ? normalize(fragNormal) : vec3(0.0);
            for (int i = 0; i < _LightCount; i++) {
                vec3 d = _LightPositions[i] - fragWorld;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(_LightRanges[i], 1e-4), 0.0, 1.0);
                float facing = hasNormal ? 0.5 + 0.5 * dot(n, d / max(dist, 1e-4)) : 1.0;
                light += _LightColors[i].rgb * fall * fall * facing;
            }
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    /// <summary>The unlit shader's source (also a starting point for the app's screen shaders).</summary>
    public static readonly string UnlitSource =
        "// properties: _MainTex tex, _UVTex tex, _Color color\n// keywords: YUV_PLANES\n#vertex\n" + Vertex + "\n#fragment\n" + UnlitFragment;

    internal static void EnsureRegistered()
    {
        // Callers on other threads wait until every built-in shader is in: a flag alone let them look too early.
        if (Volatile.Read(ref registered)) return;
        lock (registering)
        {
            if (registered) return;
            RegisterAll();
            Volatile.Write(ref registered, true);
        }
    }

    private static void RegisterAll()
    {
        Shader.Register("Stage/Unlit", UnlitSource);
        Shader.Register("Stage/UnlitTransparent",
            "// queue: Transparent\n// blend: alpha\n// zwrite: off\n" + UnlitSource);
        Shader.Register("Stage/UnlitPremultiplied",
            "// queue: Transparent\n// blend: premultiplied\n// zwrite: off\n" + UnlitSource);
        Shader.Register("Stage/UnlitDoubleSided",
            "// cull: off\n" + UnlitSource);
        Shader.Register("Stage/Lit",
            "// properties: _MainTex tex, _Color color\n#vertex\n" + Vertex + "\n#fragment\n" + LitFragment);
    }

    /// <summary>The unlit shader.</summary>
    public static Shader Unlit => Shader.Find("Stage/Unlit")!;
    /// <summary>The blended unlit shader (queue Transparent).</summary>
    public static Shader UnlitTransparent => Shader.Find("Stage/UnlitTransparent")!;
    /// <summary>The blended unlit shader for premultiplied textures (canvases), queue Transparent.</summary>
    public static Shader UnlitPremultiplied => Shader.Find("Stage/UnlitPremultiplied")!;
    /// <summary>The light-tinted shader.</summary>
    public static Shader Lit => Shader.Find("Stage/Lit")!;
}
