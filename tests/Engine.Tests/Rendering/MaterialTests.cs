/*
 * Checks how shader source is read into a Shader, how a Material stores values and keywords on top
 * of it, and which limits a Mesh enforces. Shader.Parse takes properties, keywords, queue and
 * blending from the comment lines at the head of the source. Only the renderer test needs a world,
 * since it adds components to scene objects.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The comment lines are live input to Shader.Parse: changing one changes what the tests below
    /// read.
    /// </summary>
    private const string Source = """
        // properties: _MainTex tex, _Blend float, _Mode int, _Tint color, _Offset vector
        // keywords: STEREO_TOP_BOTTOM STEREO_LEFT_RIGHT
        // queue: Transparent
        // blend: alpha
        #vertex
        void main() {}
        #fragment
        void main() {}
        """;

    [Fact]
    public void Header_declares_properties_keywords_and_state()
    {
        var s = Shader.Parse("test", Source);

        Assert.True(s.HasProperty("_Blend"));
        Assert.True(s.HasProperty(Shader.PropertyToId("_MainTex")));
        Assert.False(s.HasProperty("_Missing"));
        Assert.Equal(["STEREO_TOP_BOTTOM", "STEREO_LEFT_RIGHT"], s.Keywords);
        Assert.Equal(3000, s.RenderQueue);
        Assert.Equal(BlendMode.Alpha, s.Blend);
        Assert.Equal(ShaderPropertyType.Int, s.Properties.Single(p => p.Name == "_Mode").Type);
        // Enabled keywords become defines directly after the version line, which GLSL requires to
        // come before them.
        Assert.StartsWith("#version 330\n#define STEREO_LEFT_RIGHT\n", s.StageSource(false, ["STEREO_LEFT_RIGHT"]));
    }

    /// <summary>
    /// Each row breaks one rule: no stages at all, a type that is not known, and a name with no
    /// type. The last two have both stages, so only the header can be at fault.
    /// </summary>
    [Theory]
    [InlineData("no stages", "// properties: _A float\n")]
    [InlineData("bad property type", "// properties: _A matrix\n#vertex\nx\n#fragment\ny\n")]
    [InlineData("property without type", "// properties: _A\n#vertex\nx\n#fragment\ny\n")]
    public void Malformed_headers_are_refused(string name, string source)
    {
        Assert.Throws<FormatException>(() => Shader.Parse(name, source));
    }

    [Fact]
    public void Values_keywords_and_copies()
    {
        var m = new Material(Shader.Parse("test", Source));
        m.SetFloat("_Blend", 0.25f);
        m.SetInt("_Mode", 2);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.MainTextureScale = new Vector2(2, 1);
        m.MainTextureOffset = new Vector2(0.5f, 0);
        m.EnableKeyword("STEREO_LEFT_RIGHT");
        // Enabling a keyword the shader lacks is accepted without an error, but must not show up
        // in VariantKey.
        m.EnableKeyword("NOT_IN_THE_SHADER");

        // Copied before the original is changed, so the old values read from the copy below prove
        // that the two share no state.
        var copy = new Material(m);
        m.SetFloat("_Blend", 1);
        m.DisableKeyword("STEREO_LEFT_RIGHT");

        Assert.Equal(0.25f, copy.GetFloat("_Blend"));
        Assert.Equal(2, copy.GetInt("_Mode"));
        // Scale and offset are packed into one vector, scale in x and y and offset in z and w: (2,
        // 1) and (0.5, 0) give (2, 1, 0.5, 0).
        Assert.Equal(new Vector4(2, 1, 0.5f, 0), copy.St(Shader.PropertyToId("_MainTex")));
        Assert.True(copy.IsKeywordEnabled("STEREO_LEFT_RIGHT"));
        Assert.False(m.IsKeywordEnabled("STEREO_LEFT_RIGHT"));
        // Only keywords the shader declares pick the variant.
        Assert.Equal("STEREO_LEFT_RIGHT", copy.VariantKey);
        Assert.Equal("", m.VariantKey);
        Assert.Equal(0f, m.GetFloat("_Unset"));
        Assert.Null(m.GetTexture("_MainTex"));
    }

    [Fact]
    public void Renderer_material_is_its_own_copy_on_first_read()
    {
        using var world = TestWorld.Create();
        var shared = new Material(BuiltinShaders.Unlit);
        var a = new SceneObject("a").Add<MeshRenderer>();
        var b = new SceneObject("b").Add<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;

        // Reading Material swaps the shared material for a copy on this renderer alone, so the
        // colour does not reach b. Writing through SharedMaterial instead would change both.
        a.Material!.Color = Color.Red;

        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
    }

    [Fact]
    public void Mesh_checks_its_limits_and_computes_normals_and_bounds()
    {
        var m = Primitives.Quad(2, 4);
        m.RecalculateNormals();
        Assert.All(m.Normals!, n => Assert.Equal(-Vector3.UnitZ, n));   // clockwise front faces look towards -z
        Assert.Equal(new Vector3(2, 4, 0), m.Bounds.Size);
        Assert.Throws<ArgumentException>(() => m.Vertices = new Vector3[Mesh.MaxVertices + 1]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 9]);
    }
}
