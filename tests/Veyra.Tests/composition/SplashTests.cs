/*
 * Checks the splash's progress value and the logo's mask offset in a world that moves on only when
 * a test steps it. Elapsed time is therefore the number of frames asked for, and the expected
 * offsets follow from adding up the runs. Each test gets a fresh world, ended by Dispose.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Composition;
using Veyra.Shell;

namespace Veyra.Tests.Composition;

/// <summary>The splash's bar and the logo's shine on the test clock (1/60 s frames, 0.02 s fixed steps).</summary>
public sealed class SplashTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly World world = TestWorld.Create(new() { LogFile = "" });

    public void Dispose() => world.Dispose();

    BlinkableLogo Logo()
    {
        var o = new SceneObject("Logo");
        // Kept inactive until the material and offsets are set, so the component does not wake
        // without them. The step after activation is the first frame, from which the pause is
        // counted.
        o.SetActive(false);
        var logo = o.Add<BlinkableLogo>();
        (logo.targetMaterial, logo.startOffset, logo.endOffset) = (new Material(LogoShader.Shader), 1, -1);
        o.SetActive(true);
        world.Step(Frame);
        return logo;
    }

    [Fact]
    public void A_progress_value_after_the_bar_is_gone_changes_nothing()
    {
        var splash = SceneObject.Instantiate(AndroidSplash.Template).Get<AndroidSplash>()!;
        splash.OnLoadingProgressChanged(0.4f);
        Assert.Equal(0.4f, splash.Progress);

        SceneObject.Destroy(splash.progressBar!.Object);
        world.Step(Frame);
        splash.OnLoadingProgressChanged(0.9f);

        // Without its bar the splash reads 0, neither the earlier 0.4 nor the late 0.9.
        Assert.Equal(0f, splash.Progress);
    }

    [Fact]
    public void The_first_sweep_starts_a_second_after_the_first_frame_and_the_mask_rests_where_it_ended()
    {
        var logo = Logo();
        world.RunFor(0.95f, Frame);
        Assert.Equal(1f, logo.Offset);

        // The runs add up to 0.95 s (still pausing at 1), 1.10 s (sweeping towards -1) and 1.40 s
        // (at rest within 0.2 of the end).
        world.RunFor(0.15f, Frame);
        Assert.InRange(logo.Offset, 0.2f, 0.99f);

        world.RunFor(0.3f, Frame);
        var rested = logo.Offset;
        Assert.InRange(rested, -1f, -0.8f);
        world.RunFor(0.5f, Frame);
        Assert.Equal(rested, logo.Offset);
    }

    [Fact]
    public void With_the_game_time_stopped_the_pause_elapses_and_the_sweep_holds()
    {
        Time.TimeScale = 0;
        var logo = Logo();
        world.RunFor(1.5f, Frame);
        Assert.Equal(1f, logo.Offset);

        // A tenth of a second is far less than the one-second pause, so movement now proves that
        // the pause ran out while the time scale was 0.
        Time.TimeScale = 1;
        world.RunFor(0.1f, Frame);
        Assert.InRange(logo.Offset, 0.2f, 0.99f);
    }
}
