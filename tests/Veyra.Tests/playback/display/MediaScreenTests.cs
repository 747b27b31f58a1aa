/*
 * Plays a MediaScreen through presenting, hiding and deactivating, and checks the material blend
 * and the calls made to the screen light. PresentContent starts a fade of the blend to 0 and turns
 * the light on; HideContent fades back to ShadedBlend and switches the light off. The fades
 * advance as the world steps.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Playback.Display;
using Veyra.UI.Widgets;

namespace Veyra.Tests.Playback.Display;

public class MediaScreenTests
{
    private sealed class LightRecorder : IScreenLight
    {
        public readonly List<string> Calls = [];
        public void TurnOn(bool isOn) => Calls.Add($"light {isOn}");
        public void SwitchOff() => Calls.Add("light off");
    }

    [Fact]
    public void Content_fades_in_and_out_with_the_screen_light()
    {
        using var world = TestWorld.Create(new() { LogFile = "" });
        var light = new LightRecorder();
        var o = new SceneObject("screen");
        // The object stays inactive while it is wired, so the components wake with the fader, the
        // light and fadeOnEnable already set.
        o.SetActive(false);
        var material = new Material(BuiltinShaders.Unlit);
        var renderer = o.Add<MeshRenderer>();
        renderer.SharedMaterial = material;
        var fader = o.Add<WindowMaterialFader>();
        fader.fadeOnEnable = false;
        var screen = o.Add<MediaScreen>();
        screen.contentFader = fader;
        screen.screenLight = light;
        o.SetActive(true);
        // The blend is read from the material the renderer hands out, not assumed to be on the one
        // built above.
        material = renderer.Material!;
        material.SetFloat(WindowMaterialFader.BlendProperty, WindowMaterialFader.ShadedBlend);

        screen.PresentContent();
        // Thirty steps of 1/60 s give each fade half a second to finish.
        for (int i = 0; i < 30; i++) world.Step(1f / 60);
        float presented = material.GetFloat(WindowMaterialFader.BlendProperty);
        screen.HideContent();
        for (int i = 0; i < 30; i++) world.Step(1f / 60);
        float hidden = material.GetFloat(WindowMaterialFader.BlendProperty);
        screen.SetActive(false);

        Assert.Equal((0f, WindowMaterialFader.ShadedBlend), (presented, hidden));
        Assert.Equal(["light True", "light off"], light.Calls);
        Assert.False(screen.Object.ActiveSelf);
    }
}
