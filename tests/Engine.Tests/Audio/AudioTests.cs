/*
 * Checks the sample ring buffer on its own and the stream player that plays queued audio. The
 * buffer tests need no world; the player tests create one, and the playback test steps it by fixed
 * frame times, so its frame counts can be compared exactly. Counts are in frames, one sample per
 * channel, while the arrays passed in hold single samples.
 */
using Stage.Audio;
using Stage.Core;
using Stage.Hosting;

namespace Stage.Tests.Audio;

public class AudioTests
{
    [Theory]
    [InlineData("fits", 10, 4, 4, 4)]
    [InlineData("only whole frames of what fits", 10, 12, 10, 10)]
    [InlineData("partial frame dropped", 10, 3, 3, 3)]
    public void Ring_buffer_takes_whole_frames(string name, int capacity, int framesWritten, int accepted, int readBack)
    {
        // With two channels, 12 frames plus the stray make 25 samples: a capacity of 10 accepts 10
        // frames, and the read returns the first 20 samples.
        var ring = new AudioRingBuffer(capacity, 2);
        var data = Enumerable.Range(0, framesWritten * 2 + 1).Select(i => (float)i).ToArray();   // one stray sample
        Assert.Equal(accepted, ring.Write(data));
        var output = new float[capacity * 2];
        Assert.Equal(readBack, ring.Read(output));
        Assert.Equal(data.Take(readBack * 2), output.Take(readBack * 2));
        _ = name;
    }

    [Fact]
    public void Ring_buffer_wraps_around()
    {
        var ring = new AudioRingBuffer(4, 1);
        ring.Write([1, 2, 3]);
        ring.Skip(2);
        // Skipping 2 of 3 frames leaves only the 3 stored, so three of the four offered fit and
        // the 7 is dropped.
        Assert.Equal(3, ring.Write([4, 5, 6, 7]));
        var output = new float[4];
        Assert.Equal(4, ring.Read(output));
        Assert.Equal([3, 4, 5, 6], output);
    }

    [Fact]
    public void Null_sink_plays_at_the_engine_clock_pace()
    {
        using var world = TestWorld.Create();
        var player = new SceneObject("audio").Add<AudioStreamPlayer>();
        player.Configure(48000, 2);
        Assert.Equal(24000, player.Write(new float[48000]));            // half a second of stereo
        player.Play();
        Time.TimeScale = 0;                                                // audio follows real time, not game time

        world.RunFrames(15, 1f / 60);                                      // a quarter of a second
        var afterQuarter = player.PlayedFrames;
        player.Pause();
        world.RunFrames(10, 1f / 60);
        var whilePaused = player.PlayedFrames;
        player.Play();
        // 60 steps of 1/60 s could play 48000 frames, but only 12000 are left, so the count ends
        // at 24000.
        world.RunFrames(60, 1f / 60);                                      // longer than what is buffered

        Assert.False(player.OnDevice);
        Assert.Equal(12000, afterQuarter);
        Assert.Equal(12000, whilePaused);
        Assert.Equal(24000, player.PlayedFrames);                          // the clock stops where the data ends
        player.Stop();
        Assert.Equal(0, player.PlayedFrames);
        Assert.Equal(0, player.BufferedFrames);
    }

    [Fact]
    public void Volume_is_clamped_and_mute_keeps_it()
    {
        using var world = TestWorld.Create();
        var player = new SceneObject("audio").Add<AudioStreamPlayer>();
        player.Volume = 3;
        player.Mute = true;
        Assert.Equal(1, player.Volume);
        Assert.True(player.Mute);
        // The rejected call leaves the player without a format, which the write below relies on.
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Configure(0, 2));
        Assert.Equal(0, player.Write(new float[8]));                     // nothing before a format is set
    }
}
