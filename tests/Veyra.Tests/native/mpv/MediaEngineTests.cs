using Veyra.Native.Mpv;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

public class MediaEngineTests
{
    [Theory]
    [InlineData(MediaFixtures.Clip)]
    [InlineData(MediaFixtures.ClipMkv)]
    [InlineData(MediaFixtures.ClipMov)]
    [InlineData(MediaFixtures.ClipWebm)]
    public void A_clip_opens_with_its_size_duration_and_first_frame(string name)
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(name));
        Assert.Equal(MediaFixtures.Width, h.Engine.Width);
        Assert.Equal(MediaFixtures.Height, h.Engine.Height);
        Assert.InRange(h.Engine.DurationMs, 3900, 4100);
        Assert.Equal(0, h.ShownFrameNumber(0));
        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay, MediaEventType.FirstFrameReady],
            h.Events.Select(e => e.Type).Where(t => t != MediaEventType.StartedSeeking && t != MediaEventType.FinishedSeeking));
    }

    [Theory]
    [InlineData(1500, true, 45)]
    [InlineData(2000, true, 60)]
    [InlineData(1234, true, 37)]      // the frame on screen at 1234 ms: 37 runs from 1233.3 ms
    [InlineData(1500, false, 30)]     // the key frame before: one every 30 frames
    public void A_seek_shows_the_frame_of_its_target(int timeMs, bool exact, int expectedFrame)
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        if (exact) h.Engine.SeekExact(timeMs);
        else h.Engine.SeekFast(timeMs);
        h.WaitFor(MediaEventType.FinishedSeeking);
        Assert.Equal(expectedFrame, h.ShownFrameNumber(expectedFrame));
    }

    [Fact]
    public void A_frame_has_the_colours_that_ffmpeg_decodes_for_it()
    {
        string clip = MediaFixtures.Get(MediaFixtures.Clip);
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(clip);
        h.Engine.SeekExact(1000);
        h.WaitFor(MediaEventType.FinishedSeeking);
        Assert.Equal(30, h.ShownFrameNumber(30));
        var ours = h.Engine.CopyCurrentFrame(out int w, out int h2)!;
        var theirs = MediaFixtures.FfmpegFrame(clip, 1.0);
        Assert.Equal(w * h2 * 4, theirs.Length);
        double mean = MediaFixtures.MeanDifference(ours, theirs, w, h2);
        Assert.True(mean < 3, $"mean difference per channel {mean:F2}");
    }

    [Fact]
    public void A_burst_of_seeks_collapses_to_the_latest_target()
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        for (int ms = 100; ms <= 3000; ms += 100) h.Engine.SeekExact(ms);
        h.PumpUntil(() => !h.Engine.IsSeeking);
        Assert.Equal(90, h.ShownFrameNumber(90));
        Assert.Single(h.Events, e => e.Type == MediaEventType.StartedSeeking);
        Assert.Single(h.Events, e => e.Type == MediaEventType.FinishedSeeking);
    }

    [Fact]
    public void Frames_are_handed_over_once_top_down_and_opaque()
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        h.Engine.SeekExact(1500);
        Assert.Equal(45, h.ShownFrameNumber(45));
        Assert.True(h.Engine.TryAcquireFrame(out var frame));
        Assert.Equal((MediaFixtures.Width, MediaFixtures.Height), (frame.Width, frame.Height));
        Assert.Equal(45, MediaFixtures.ReadFrameNumber(frame.Pixels, frame.Width, frame.Height, frame.Stride, topDown: true));
        Assert.Equal(255, frame.Pixels[3]);
        long number = frame.Number;
        Assert.False(h.Engine.TryAcquireFrame(out _));   // nothing new while paused

        h.Engine.Play();
        Assert.True(h.PumpUntil(() => h.Engine.TryAcquireFrame(out var next) && next.Number > number));
    }

    [Fact]
    public void Sound_alone_opens_plays_and_ends()
    {
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(MediaFixtures.Get(MediaFixtures.Tone), autoPlay: true));
        Assert.Equal(MediaEventType.FirstFrameReady, h.WaitFor(MediaEventType.FirstFrameReady).Type);
        Assert.Equal(MediaEventType.FinishedPlaying, h.WaitFor(MediaEventType.FinishedPlaying).Type);
        Assert.Single(h.Engine.AudioTracks);
        Assert.Equal(0, h.Engine.FramesRendered);
    }

    [Theory]
    [InlineData(1f, 1f, 100)]
    [InlineData(0.5f, 1f, 50)]
    [InlineData(0.5f, 0.4f, 20)]
    [InlineData(0f, 1f, 0)]
    public void The_master_volume_applies_on_top_of_the_engines_own_gain(float master, float gain, double expected)
    {
        using var h = new EngineHarness();
        try
        {
            Veyra.Native.Audio.MasterVolume.Shared.SetLevel(master);
            h.Engine.Volume = gain;
            Assert.True(h.PumpUntil(() => h.Engine.ReadMpvProperty("volume") is double v && Math.Abs(v - expected) < 0.01),
                $"mpv volume {h.Engine.ReadMpvProperty("volume")}");
        }
        finally
        {
            Veyra.Native.Audio.MasterVolume.Shared.SetLevel(1f);
        }
    }
}
