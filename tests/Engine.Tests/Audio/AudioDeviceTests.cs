using System.Runtime.InteropServices;
using Stage.Audio;
using Stage.Core;
using Stage.Hosting;

namespace Stage.Tests.Audio;

/// <summary>
/// The sound card is one per process: while a test has it open, a player that any other test starts plays on it
/// instead of the null sink (and ALSA's null device drains its whole buffer at once), so these run alone.
/// </summary>
[CollectionDefinition(nameof(SoundCard), DisableParallelization = true)]
public sealed class SoundCard;

[Collection(nameof(SoundCard))]
public partial class AudioDeviceTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Fact]
    public void Device_stream_pulls_frames_and_advances_the_clock()
    {
        // Machines without a card (CI) get ALSA's null device, which consumes like a card does.
        var config = Path.Combine(Path.GetTempPath(), $"stage-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        if (!File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards"))
            SetEnv("ALSA_CONFIG_PATH", config, 1);
        using var world = TestWorld.Create();
        try
        {
            Assert.True(AudioDevice.Open(), "an audio device (or ALSA's null device) opens");
            var player = new SceneObject("audio").Add<AudioStreamPlayer>();
            player.Configure(48000, 1);
            player.Write(new float[24000]);
            player.Play();

            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (player.PlayedFrames == 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);

            Assert.True(player.OnDevice);
            Assert.True(player.PlayedFrames > 0, "the device's thread took frames from the buffer");
            Assert.True(player.BufferedFrames < 24000);
        }
        finally
        {
            AudioDevice.Close();
            File.Delete(config);
        }
    }
}
