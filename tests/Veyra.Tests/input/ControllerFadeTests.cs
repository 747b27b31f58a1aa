using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Input;

namespace Veyra.Tests.Input;

/// <summary>The idle fade and blink of a tracked controller's model, on the test clock (one physics step per frame).</summary>
public sealed class ControllerFadeTests
{
    private const float Dt = 0.02f;

    private sealed class Tooltips : ITooltipManager
    {
        public readonly List<bool> Shown = [];
        public void Show(bool visible) => Shown.Add(visible);
    }

    private sealed class Laser : ILaserLine
    {
        public bool isActive { get; set; } = true;
    }

    private static FakeController Controller(bool tracked = true, int blinkCount = 3, Action<FakeController>? setUp = null)
    {
        var o = new SceneObject("controller");
        o.SetActive(false);
        var c = o.Add<FakeController>();
        c.Tracked = tracked;
        c.Hides = true;
        c.blinkCount = blinkCount;
        c.normalMaterial = new Material(BuiltinShaders.Unlit);
        setUp?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    private static float Alpha(FakeController c) => c.normalMaterial!.GetFloat("_Alpha");

    /// <summary>Runs until the blink has ended, returning the opacity of every frame from the fade's start.</summary>
    private static (float FadeStart, List<float> Alphas) RunBlink(InputTestWorld w, FakeController c)
    {
        var fadeStart = -1f;
        var alphas = new List<float>();
        for (var frame = 0; frame < 600 && c.state != BaseDeviceInputController.State.Hide; frame++)
        {
            w.World.Step(Dt);
            if (fadeStart < 0 && c.state == BaseDeviceInputController.State.Fade) fadeStart = Time.RealTimeSinceStartup;
            if (fadeStart >= 0) alphas.Add(Alpha(c));
        }
        return (fadeStart, alphas);
    }

    private static int Dips(List<float> alphas) =>
        alphas.Zip(alphas.Skip(1)).Zip(alphas.Skip(2)).Count(t => t.First.Second < t.First.First && t.First.Second <= t.Second && t.First.Second < 0.4f);

    [Fact]
    public void A_still_controller_blinks_three_times_and_ends_nearly_invisible_then_a_move_shows_it_at_once()
    {
        using var w = new InputTestWorld();
        var c = Controller();
        Assert.Equal(1, Alpha(c));

        var (fadeStart, alphas) = RunBlink(w, c);

        Assert.InRange(fadeStart, 3f, 3f + 2 * Dt);                    // fadeDelay of stillness
        Assert.Equal(3, Dips(alphas));
        Assert.InRange(alphas.Min(), 0.1f, 0.16f);
        Assert.InRange(alphas.Where((_, i) => i < alphas.Count / 2).Min(), 0.3f, 0.36f);
        Assert.InRange(Time.RealTimeSinceStartup - fadeStart, 2.5f, 2.9f);  // 7 phases of about 0.375 s
        Assert.Equal(BaseDeviceInputController.State.Hide, c.state);
        Assert.InRange(Alpha(c), 0.1f, 0.16f);                       // one step short of 0.1
        Assert.False(c.IsActive());

        // Moving counts only with a turn: still in place or still in turn is idle.
        c.Transform.SetPositionAndRotation(new Vector3(0, 0, 0.5f), Rotation.Euler(0, 10, 0));
        w.World.Step(Dt);
        Assert.Equal(BaseDeviceInputController.State.Active, c.state);
        Assert.Equal(1, Alpha(c));
    }

    [Fact]
    public void With_no_blinks_the_model_only_fades_to_a_tenth()
    {
        using var w = new InputTestWorld();
        var c = Controller(blinkCount: 0);
        var (_, alphas) = RunBlink(w, c);
        Assert.Equal(0, Dips(alphas));
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First), "the opacity only falls");
        Assert.InRange(Alpha(c), 0.1f, 0.16f);
    }

    [Theory]
    [InlineData("moving and turning stays shown", true, true, true)]
    [InlineData("moving without turning counts as idle", true, false, false)]
    [InlineData("turning in place counts as idle", false, true, false)]
    public void Only_a_controller_that_moves_and_turns_stays_shown(string name, bool moves, bool turns, bool shown)
    {
        using var w = new InputTestWorld();
        var c = Controller();
        for (var frame = 0; frame < 300; frame++)
        {
            c.Transform.SetPositionAndRotation(new Vector3(moves ? frame * 0.01f : 0, 0, 0), Rotation.Euler(0, turns ? frame : 0, 0));
            w.World.Step(Dt);
        }
        Assert.True(shown == (c.state == BaseDeviceInputController.State.Active), $"{name}: {c.state}");
    }

    [Fact]
    public void Looking_at_an_idle_controller_keeps_it_shown_with_its_tooltips_and_looking_away_lets_it_fade()
    {
        using var w = new InputTestWorld();
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Add<Camera>();
        var tooltips = new Tooltips();
        var c = Controller(setUp: x => x.tooltipManager = tooltips);
        c.Transform.Position = new Vector3(0, 0, 2);
        c.Object.Add<BoxCollider>();
        w.World.RunFrames(10, Dt);                                 // settles: still from here on
        Assert.True(c.bInFocus);
        Assert.Equal([true], tooltips.Shown);

        w.World.RunFrames(250, Dt);
        Assert.Equal(BaseDeviceInputController.State.Active, c.state);

        eye.Transform.Rotation = Rotation.Euler(0, 90, 0);
        w.World.RunFrames(2, Dt);
        Assert.False(c.bInFocus);
        Assert.Equal([true, false, false], tooltips.Shown);         // looked away, then the fade hides them again
        Assert.Equal(BaseDeviceInputController.State.Fade, c.state);
        Assert.False(c.Object.Get<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void UseLaser_shows_a_hidden_controller_keeps_it_from_fading_and_reports_a_change_once()
    {
        using var w = new InputTestWorld();
        var laser = new Laser();
        var c = Controller(setUp: x => (x.canUseLaser, x.laserPointer) = (true, laser));
        RunBlink(w, c);
        Assert.False(laser.isActive);

        Assert.True(c.UseLaser(true));
        Assert.False(c.UseLaser(true));
        Assert.Equal(BaseDeviceInputController.State.Active, c.state);
        w.World.RunFrames(400, Dt);
        Assert.Equal(BaseDeviceInputController.State.Active, c.state);
        Assert.True(laser.isActive);
    }

    [Fact]
    public void An_untracked_controller_never_fades_and_never_switches_its_laser()
    {
        using var w = new InputTestWorld();
        var laser = new Laser { isActive = false };
        var c = Controller(tracked: false, setUp: x => (x.canUseLaser, x.useLaser, x.laserPointer) = (true, true, laser));
        w.World.RunFrames(400, Dt);
        Assert.Equal(BaseDeviceInputController.State.Active, c.state);
        Assert.Equal(1, Alpha(c));
        Assert.False(laser.isActive);
        Assert.Equal(400, c.Processed);
    }
}
