/*
 * Checks opening and seeking against the picture itself: the fixture frames carry a number that
 * the harness reads back through ShownFrameNumber. Each test opens a clip, waits for its first
 * frame and only then seeks, pumping until the seek has ended before it reads the frame.
 */
using Veyra.Platform.Mpv;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Platform.Mpv;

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
        // The order of the three load events is fixed. Seek events are left out of the comparison,
        // so they may appear or not.
        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay, MediaEventType.FirstFrameReady],
            h.Events.Select(e => e.Type).Where(t => t != MediaEventType.StartedSeeking && t != MediaEventType.FinishedSeeking));
    }

    /// <summary>
    /// Frame n starts at n * 1000 / 30 ms, so 1500 ms gives frame 45. The fast seek to 1500 ms
    /// falls back to the key frame at 1000 ms, frame 30.
    /// </summary>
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
    public void A_burst_of_seeks_collapses_to_the_latest_target()
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        // Thirty seeks are asked for with no pumping between them. The last, 3000 ms, is frame 90,
        // and the whole burst may raise only one start and one finish.
        for (int ms = 100; ms <= 3000; ms += 100) h.Engine.SeekExact(ms);
        h.PumpUntil(() => !h.Engine.IsSeeking);
        Assert.Equal(90, h.ShownFrameNumber(90));
        Assert.Single(h.Events, e => e.Type == MediaEventType.StartedSeeking);
        Assert.Single(h.Events, e => e.Type == MediaEventType.FinishedSeeking);
    }
}
