/*
 * Checks a fader that darkens a screen through the material's _Blend value, up to 0.8, and brings
 * it back to 0. Shade darkens over time and then shows a spinner; Present hides the spinner and
 * fades back. The screen starts inactive, so the Fader helper can set the options before
 * activation triggers any fade on enable. Tests then step the world and read the blend from the
 * renderer's material.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.UI.Widgets;

namespace Veyra.Tests.UI.Widgets;

public sealed class WindowMaterialFaderTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly LogCapture log = new();
    readonly SceneObject screen = new("screen");
    readonly SceneObject rotator = new("spinner");
    readonly MeshRenderer renderer;

    public WindowMaterialFaderTests()
    {
        screen.SetActive(false);
        renderer = screen.Add<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShadedScreenShader.Shader) { Color = Color.White };
        rotator.SetActive(false);
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Read anew on each use, so it gives the value after the latest step.
    /// </summary>
    float Blend => renderer.Material!.GetFloat("_Blend");

    WindowMaterialFader Fader(bool fadeOnEnable = false)
    {
        var f = screen.Add<WindowMaterialFader>();
        f.fadeOnEnable = fadeOnEnable;
        f.rotator = rotator;
        screen.SetActive(true);
        return f;
    }

    [Fact]
    public void Shade_darkens_by_frame_time_then_shows_the_spinner_and_present_fades_back()
    {
        var f = Fader();
        // This step sets the frame time that Shade uses for its first increment.
        world.Step(0.125f);
        f.Shade(0.5f);
        var blends = new List<float> { Blend };
        for (int i = 0; i < 4; i++) { world.Step(0.125f); blends.Add(Blend); }
        // Each frame adds 0.8 * 0.125 / 0.5 = 0.2. The first value is read right after Shade,
        // before any further step, and the last stays at the 0.8 ceiling.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 0.8f], blends.Select(b => MathF.Round(b, 4)));
        Assert.False(rotator.ActiveSelf);
        // The spinner appears one step later than the last recorded blend, so it never covers a
        // screen that is still darkening.
        world.Step(0.125f);
        Assert.True(rotator.ActiveSelf);

        f.Present(0.2f);
        Assert.False(rotator.ActiveSelf);
        world.RunFrames(4, 0.1f);
        Assert.Equal(0, Blend);
    }

    [Fact]
    public void Present_right_after_shade_ends_at_zero_and_never_shows_the_spinner()
    {
        var f = Fader();
        f.Shade(1);
        world.Step(0.1f);
        f.Present(0.5f);
        bool spinnerSeen = false;
        // Three seconds run well past the end of the one-second shade, so a shade that Present had
        // failed to stop would bring up the spinner.
        for (int i = 0; i < 30; i++) { world.Step(0.1f); spinnerSeen |= rotator.ActiveSelf; }
        Assert.Equal(0, Blend);
        Assert.False(spinnerSeen);
    }

    [Fact]
    public void Shade_on_an_inactive_screen_is_immediate_without_the_spinner()
    {
        var f = Fader();
        screen.SetActive(false);
        // An inactive screen gets no frames to fade over, so the full 0.8 must be set within the
        // call, whatever the duration.
        f.Shade(2);
        Assert.Equal(0.8f, Blend);
        Assert.False(rotator.ActiveSelf);
    }

    [Fact]
    public void Enabling_with_fade_on_enable_blacks_the_shade_and_presents()
    {
        // Set before the fader exists, so activation begins from a fully shaded screen and Present
        // has something to clear.
        renderer.Material!.SetFloat("_Blend", 0.8f);
        Fader(fadeOnEnable: true);
        Assert.Equal(Color.Black, renderer.Material!.Color);
        world.RunFrames(30);
        Assert.Equal(0, Blend);
    }

    [Fact]
    public void Negative_duration_is_ignored_with_a_warning()
    {
        var f = Fader();
        f.Shade(-1);
        world.RunFrames(3);
        Assert.Equal(0, Blend);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Without_a_renderer_the_immediate_forms_do_nothing()
    {
        // This object has no MeshRenderer. The calls must neither throw nor warn, including the
        // timed Shade, which gets 20 frames to run.
        var bare = new SceneObject("bare").Add<WindowMaterialFader>();
        bare.fadeOnEnable = false;
        bare.ShadeImmediate();
        bare.Shade(0.2f);
        world.RunFrames(20);
        Assert.Empty(log.Warnings);
    }
}
