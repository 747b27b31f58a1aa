/*
 * Checks how a MediaSurface carries packing, stereo, half mode and blend values to the material of
 * its renderer. Changed settings are applied during a world step, so the tests step the world
 * between a change and a look at the material. Without a material the surface stays dirty and
 * tries again in a later frame. The stereo blend runs as a routine over several frames, while
 * Visible acts at once.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Tests.Playback.Display;

public class MediaSurfaceTests : IDisposable
{
    private readonly World world = TestWorld.Create(new() { LogFile = "" });
    private readonly MediaSurface surface;
    private readonly Material material = new(ScreenShaders.Screen);

    public MediaSurfaceTests()
    {
        var o = new SceneObject("screen");
        o.Add<MeshFilter>();
        var renderer = o.Add<MeshRenderer>();
        renderer.SharedMaterial = material;
        surface = o.Add<MediaSurface>();
        surface.targetRenderer = renderer;
    }

    public void Dispose() => world.Dispose();

    private static readonly string[] stereoKeywords = ["STEREO_TOP_BOTTOM", "STEREO_LEFT_RIGHT", "STEREO_CUSTOM_UV", "MONOSCOPIC", "USE_STEREO"];

    [Theory]
    [InlineData(StereoPacking.None, false, "")]
    [InlineData(StereoPacking.TopBottom, true, "STEREO_TOP_BOTTOM USE_STEREO")]
    [InlineData(StereoPacking.LeftRight, false, "STEREO_LEFT_RIGHT")]
    [InlineData(StereoPacking.CustomUV, true, "STEREO_CUSTOM_UV USE_STEREO")]
    public void Packing_and_stereo_switch_become_keywords_after_the_updates(StereoPacking packing, bool stereo, string expected)
    {
        // Set beforehand to show that the apply also clears keywords: MONOSCOPIC must be gone in
        // all four cases, None included.
        material.EnableKeyword("MONOSCOPIC");
        surface.StereoPacking = packing;
        surface.StereoEnabled = stereo;
        Assert.True(material.IsKeywordEnabled("MONOSCOPIC"));    // nothing before the frame's end

        world.Step();

        // Ordinal sorting makes the joined text independent of the order in stereoKeywords.
        Assert.Equal(expected, string.Join(' ', stereoKeywords.Where(material.IsKeywordEnabled).Order(StringComparer.Ordinal)));
        Assert.Equal(stereo ? 1 : 0, material.GetFloat("UseStereo"));
        Assert.False(material.IsKeywordEnabled("APPLY_GAMMA"));  // the engine renders in gamma space
        Assert.False(surface.IsDirty);
    }

    [Fact]
    public void Half_mode_doubles_the_horizontal_texture_scale_only()
    {
        // Y starts at 0.5 so that a change to it would show; X goes from 1 to 2 and back to 1.
        material.MainTextureScale = new Vector2(1, 0.5f);
        surface.HalfMode = true;
        world.Step();
        Assert.Equal(new Vector2(2, 0.5f), material.MainTextureScale);

        surface.HalfMode = false;
        world.Step();
        Assert.Equal(new Vector2(1, 0.5f), material.MainTextureScale);
    }

    [Fact]
    public void A_material_without_the_properties_is_left_alone_yet_the_apply_counts()
    {
        // This shader declares only _Color, so the surface finds no stereo or texture property to
        // write. The apply must still clear the dirty flag, or it would stay pending for as long
        // as this material is used.
        var plain = new Material(Shader.Parse("plain", "// properties: _Color color\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n"));
        plain.MainTextureScale = new Vector2(3, 3);
        surface.UseMaterial(plain);
        surface.HalfMode = true;
        surface.StereoPacking = StereoPacking.LeftRight;
        world.Step();

        Assert.Empty(plain.EnabledKeywords);
        Assert.Equal(new Vector2(3, 3), plain.MainTextureScale);
        Assert.False(surface.IsDirty);
    }

    [Fact]
    public void Without_a_material_the_apply_waits_for_one()
    {
        surface.UseMaterial(null);
        surface.StereoPacking = StereoPacking.TopBottom;
        world.Step();
        Assert.True(surface.IsDirty);
        Assert.Null(surface.CurrentTexture);

        // Giving the renderer a material is enough: the packing set earlier is still pending and
        // lands in the next step.
        surface.targetRenderer!.SharedMaterial = material;
        world.Step();
        Assert.False(surface.IsDirty);
        Assert.True(material.IsKeywordEnabled("STEREO_TOP_BOTTOM"));
    }

    [Fact]
    public void A_texture_changed_behind_its_back_is_applied_one_frame_later()
    {
        world.Step();
        // The surface is not told of this change and has to notice it by itself: the first step
        // marks it dirty, the second applies it and brings lastTexture up to date.
        material.MainTexture = new Texture2D(4, 4);
        world.Step();
        Assert.True(surface.IsDirty);
        world.Step();
        Assert.False(surface.IsDirty);
        Assert.Same(material.MainTexture, surface.lastTexture);
    }

    [Fact]
    public void Stereo_blend_waits_one_frame_then_takes_eight_steps()
    {
        world.Step();
        surface.BlendStereo(true);
        var values = new List<float>();
        for (var i = 0; i < 10; i++) { world.Step(); values.Add(material.GetFloat("_BlendStereo")); }

        // The first step only waits, then each adds 1/8, reaching 1 at the ninth step and staying
        // there. Eighths are exact floats, so no tolerance is needed.
        Assert.Equal([0, 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1, 1], values);
        Assert.False(surface.IsBlending);
    }

    [Fact]
    public void Blending_back_midway_keeps_the_one_routine_and_turns_it_round()
    {
        world.Step();
        surface.BlendStereo(true);
        world.RunFrames(3);                                  // wait, 0.125, 0.25
        surface.BlendStereo(false);
        Assert.True(surface.IsBlending);
        var values = new List<float>();
        for (var i = 0; i < 3; i++) { world.Step(); values.Add(surface.StereoBlendValue); }

        // Turning round costs no new waiting frame: from 0.25 the next step is already at 0.125,
        // then 0, where the routine ends.
        Assert.Equal([0.125f, 0, 0], values);
        Assert.False(surface.IsBlending);
        Assert.Equal(0, material.GetFloat("_BlendStereo"));
    }

    [Fact]
    public void Visible_is_the_renderer_switch()
    {
        surface.Visible = false;
        Assert.False(surface.targetRenderer!.Enabled);
        surface.Visible = true;
        Assert.True(surface.targetRenderer.Enabled);
    }
}
