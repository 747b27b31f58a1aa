using Veyra.Ports.Media;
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
    [InlineData("full", 1f, 1f, 0.0)]
    [InlineData("half the level sounds half as loud", 0.5f, 1f, -10.0)]
    [InlineData("a tenth", 0.1f, 1f, -33.3)]
    [InlineData("the engine's own level on top of the master", 0.5f, 0.5f, -20.0)]
    [InlineData("nothing", 0f, 1f, double.NegativeInfinity)]
    public void The_heard_level_falls_in_even_loudness_steps(string _, float master, float gain, double expectedDb)
    {
        double levelDb = ToneLevelDb(master, gain) - ToneLevelDb(1f, 1f);

        if (double.IsNegativeInfinity(expectedDb)) Assert.Equal(expectedDb, levelDb);
        else Assert.InRange(levelDb, expectedDb - 0.3, expectedDb + 0.3);
    }

    private static double ToneLevelDb(float master, float gain)
    {
        using var folder = new TempFolder();
        string output = Path.Combine(folder.Path, "sound.raw");
        var volume = new Veyra.Ports.Audio.MasterVolume();
        volume.SetLevel(master);
        using (var h = new EngineHarness(new MediaEngineOptions { AudioFile = output, MasterVolume = volume }))
        {
            h.Engine.Volume = gain;
            Assert.True(h.Engine.Open(MediaFixtures.Get(MediaFixtures.Tone)));
            // mpv's file output writes as fast as it decodes, so the engine may take the quick end for a failed load.
            h.WaitFor(MediaEventType.FinishedPlaying);
        }
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(output));
        Assert.True(samples.Length > 1.5 * 44100, $"{samples.Length} samples written");
        double sum = 0;
        foreach (float v in samples[(samples.Length / 5)..(samples.Length * 4 / 5)]) sum += (double)v * v;
        return 10 * Math.Log10(sum);
    }
}
