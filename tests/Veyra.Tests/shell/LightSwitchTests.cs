/*
 * Tests how LightSwitch fades a light between its full intensity and a minimum, and how it cuts
 * the light at once. TurnOn starts a fade that advances with the world's frames, while SwitchOff
 * acts within the call. The helper builds a light with its switch, and the tests run the clock in
 * fixed frames and read intensity and Enabled from the light.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Shell;

namespace Veyra.Tests.Shell;

/// <summary>One light and its sub-lights on the test clock (1/60 s frames).</summary>
public sealed class LightSwitchTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly World world = TestWorld.Create(new() { LogFile = "" });

    public void Dispose() => world.Dispose();

    static LightSwitch Switch(string name, float intensity, float min, bool active = true)
    {
        var o = new SceneObject(name);
        // The object stays inactive until the light, its intensity and the minimum are set, so the
        // switch finds them when it is enabled.
        o.SetActive(false);
        var light = o.Add<Light>();
        light.Intensity = intensity;
        var s = o.Add<LightSwitch>();
        (s.lightSource, s.minIntencity) = (light, min);
        o.SetActive(active);
        return s;
    }

    void Run(float seconds) => world.RunFor(seconds, Frame);

    [Fact]
    public void Turning_off_fades_to_the_minimum_in_about_half_a_second_and_keeps_the_light_enabled()
    {
        var s = Switch("lamp", 1.2f, 0.3f);
        s.TurnOn(false);
        Run(0.4f);
        // A straight half-second fade from 1.2 to 0.3 would stand at 0.48 here; the range leaves
        // room for other curves.
        Assert.InRange(s.lightSource!.Intensity, 0.31f, 0.6f);
        Run(0.15f);
        Assert.Equal(0.3f, s.lightSource.Intensity);
        Assert.True(s.lightSource.Enabled);
    }

    [Fact]
    public void Switched_off_then_turned_on_the_light_is_enabled_and_fades_up_from_zero()
    {
        var s = Switch("lamp", 0.8f, 0.2f);
        s.SwitchOff();
        Assert.Equal((0f, false), (s.lightSource!.Intensity, s.lightSource.Enabled));

        s.TurnOn(true);
        Assert.True(s.lightSource.Enabled);
        world.Step(Frame);
        // One frame of a half-second fade to 0.8 is about 0.027, so a jump to full brightness
        // would fail.
        Assert.InRange(s.lightSource.Intensity, 0.01f, 0.1f);
        Run(0.55f);
        Assert.Equal(0.8f, s.lightSource.Intensity);
    }

    [Fact]
    public void Sub_switches_follow_and_an_inactive_switch_ignores_turning_with_its_sub_switches()
    {
        var main = Switch("main", 1, 0.1f);
        var sub = Switch("sub", 0.5f, 0.05f);
        main.subSwitches = [sub];
        main.TurnOn(false);
        Run(0.6f);
        Assert.Equal((0.1f, 0.05f), (main.lightSource!.Intensity, sub.lightSource!.Intensity));

        // Both lights rest at their minimum, so a TurnOn that got through would raise them within
        // 0.6 seconds.
        main.Object.SetActive(false);
        main.TurnOn(true);
        Run(0.6f);
        Assert.Equal((0.1f, 0.05f), (main.lightSource.Intensity, sub.lightSource.Intensity));

        // Unlike TurnOn, SwitchOff works while the main switch is inactive, and reaches the
        // sub-switch too.
        main.SwitchOff();
        Assert.Equal((false, false), (main.lightSource.Enabled, sub.lightSource.Enabled));
    }
}
