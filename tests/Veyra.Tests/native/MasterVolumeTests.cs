/*
 * Checks the level and mute rules of MasterVolume, then its link to the engine's audio device. The
 * first tests use instances of their own, while the last goes through the shared one and therefore
 * has to put it back.
 */
using Veyra.Platform;
using Veyra.Ports.Audio;

namespace Veyra.Tests.Native;

/// <summary>The engine's audio device is one per process: a test that reads its volume runs while no other test sets it.</summary>
[CollectionDefinition(nameof(SoundCard), DisableParallelization = true)]
public sealed class SoundCard;

[Collection(nameof(SoundCard))]
public class MasterVolumeTests
{
    [Fact]
    public void A_mute_keeps_the_level_the_user_chose()
    {
        var volume = new MasterVolume();
        var heard = new List<float>();
        volume.Changed += heard.Add;

        // Four calls give three events: 0.4, then 0 for the mute, nothing for the repeated mute,
        // and 0.4 again on unmuting.
        volume.SetLevel(0.4f);
        volume.SetMuted(true);
        volume.SetMuted(true);
        volume.SetMuted(false);

        Assert.Equal([0.4f, 0f, 0.4f], heard);
        Assert.Equal((0.4f, false), (volume.Effective, volume.IsMuted));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_level_stays_between_0_and_1(float value, float expected)
    {
        var volume = new MasterVolume();
        // Muting first shows that setting a level also lifts the mute, even when the value is out
        // of range or NaN.
        volume.SetMuted(true);

        volume.SetLevel(value);

        Assert.Equal((expected, false), (volume.Level, volume.IsMuted));
    }

    [Fact]
    public void The_shared_volume_reaches_the_engines_own_audio_device_on_the_same_curve()
    {
        using var world = TestWorld.Create(new() { LogFile = "" });
        try
        {
            MasterVolume.Shared.SetLevel(0.5f);
            // Compared to three decimals: half the level gives roughly a third of the amplitude,
            // so the curve isn't linear.
            Assert.Equal(0.315, Stage.Audio.AudioDevice.MasterVolume, 3);   // -10 dB, as the media engine plays it
            MasterVolume.Shared.SetMuted(true);
            Assert.Equal(0f, Stage.Audio.AudioDevice.MasterVolume);
        }
        finally
        {
            // Setting a level also unmutes, so this one call undoes both changes to the shared
            // volume.
            MasterVolume.Shared.SetLevel(1f);
        }
    }
}
