/*
 * Drives the panel's VolumeController against the theater's master volume, in both directions.
 * Steps and the mute toggle go from the widget to the master volume and into Prefs, while a level
 * set on the master volume reaches the widget only when a frame is stepped. Hence each test steps
 * the theater after SetLevel and before it uses or reads the widget.
 */
using Stage.Services;
using Veyra.Playback.Controls;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The panel's volume widget over the players' master volume.</summary>
public sealed class VolumeControllerTests : IDisposable
{
    readonly ControlsRig rig = new();
    VolumeController Volume => rig.Panel.volumeController!;
    Veyra.Ports.Audio.MasterVolume System => rig.Theater.Volume;

    public VolumeControllerTests() => rig.Panel.Show();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// From 0.95 a step up stops at 1. From 0.105 a step down leaves 0.005, which is under a
    /// hundredth and so muted, though the volume itself stays 0.005.
    /// </summary>
    [Theory]
    [InlineData(0.95f, true, 1f, false)]
    [InlineData(1f, true, 1f, false)]
    [InlineData(0.1f, false, 0f, true)]
    [InlineData(0.105f, false, 0.005f, true)]
    [InlineData(0.5f, false, 0.4f, false)]
    public void A_step_moves_the_volume_by_a_tenth_within_0_to_1_and_at_most_a_hundredth_is_muted(float start, bool up, float volume, bool muted)
    {
        System.SetLevel(start);
        rig.Theater.Step();
        if (up) Volume.IncVolume(); else Volume.DecVolume();

        Assert.Equal(volume, Volume.targetVolume, 3);
        Assert.Equal(muted, Volume.mute);
        Assert.Equal(muted, System.IsMuted);
        Assert.Equal(volume, Prefs.GetFloat(VolumeController.volumeKey), 3);
        // The default of -1 makes a key that was never written fail the check instead of passing
        // as 0.
        Assert.Equal(muted ? 1 : 0, Prefs.GetInt(VolumeController.muteKey, -1));
        Assert.Equal(!muted, Volume.muteToggle!.IsOn);
        Assert.Same(muted ? Volume.soundOffSprite : Volume.soundOnSprite, Volume.soundIcon!.Sprite);
        // While muted the slider stands at 0, even where the stored volume is 0.005.
        Assert.Equal(muted ? 0 : volume, Volume.slider!.Value, 3);
    }

    [Fact]
    public void Mute_off_and_on_again_brings_the_volume_back()
    {
        System.SetLevel(0.7f);
        rig.Theater.Step();
        // The toggle means sound on, so switching it off mutes.
        Volume.muteToggle!.IsOn = false;
        rig.Theater.Step(3);                                             // the master volume's poll sees the mute
        Assert.Equal(0f, System.Effective);
        Volume.muteToggle.IsOn = true;
        rig.Theater.Step(3);

        Assert.Equal(0.7f, System.Effective, 3);
        Assert.Equal(0.7f, Volume.slider!.Value, 3);
        Assert.False(Volume.mute);
    }

    [Fact]
    public void A_volume_changed_elsewhere_moves_the_slider_on_the_next_frame_without_storing_it()
    {
        // Removed first, so that finding no key afterwards proves that following an outside change
        // writes nothing.
        Prefs.DeleteKey(VolumeController.volumeKey);
        System.SetLevel(0.3f);
        rig.Theater.Step();

        Assert.Equal(0.3f, Volume.slider!.Value, 3);
        Assert.False(Prefs.HasKey(VolumeController.volumeKey));
    }
}
