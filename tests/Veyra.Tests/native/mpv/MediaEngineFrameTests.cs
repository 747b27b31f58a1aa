using Veyra.Ports.Media;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

/// <summary>What size and picture each open hands out: turned as the stream asks, its own and never the one before.</summary>
public class MediaEngineFrameTests
{
    [Theory]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void A_stream_tagged_to_be_turned_reads_upright_at_its_upright_size_as_ffmpeg_shows_it(int tag)
    {
        string clip = MediaFixtures.Rotated(tag);
        var (width, height) = tag == 180 ? (MediaFixtures.Width, MediaFixtures.Height) : (MediaFixtures.Height, MediaFixtures.Width);
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(clip);

        Assert.Equal((width, height), (h.Engine.Width, h.Engine.Height));
        var ours = h.Engine.CopyCurrentFrame(out int w, out int h2)!;
        Assert.Equal((width, height), (w, h2));
        double mean = MediaFixtures.MeanDifference(ours, MediaFixtures.FfmpegFrame(clip, 0), w, h2);
        Assert.True(mean < 3, $"mean difference per channel {mean:F2}");
        // The frame for the screen is stored as decoded; its rotation turns it.
        Assert.True(h.Engine.TryAcquireFrame(out var frame));
        Assert.Equal((MediaFixtures.Width, MediaFixtures.Height), (frame.Width, frame.Height));
        Assert.NotEqual(0, frame.Rotation);
    }

    public static TheoryData<string, string, int, int> NextOpens => new()
    {
        { "a larger video", MediaFixtures.Wide, MediaFixtures.WideWidth, MediaFixtures.WideHeight },
        { "sound alone", MediaFixtures.Tone, 0, 0 },
        { "a file that fails", MediaFixtures.Text, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(NextOpens))]
    public void An_open_after_a_video_reports_its_own_size_and_never_the_previous_picture(string what, string next, int width, int height)
    {
        string path = MediaFixtures.Get(next);
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        h.Events.Clear();

        Assert.True(h.Engine.Open(path, autoPlay: false));
        Assert.Equal((0, 0), (h.Engine.Width, h.Engine.Height));   // nothing of the previous file, from the open on
        Assert.Null(h.Engine.CopyCurrentFrame(out _, out _));
        h.WaitFor(MediaEventType.FirstFrameReady);

        Assert.True((width, height) == (h.Engine.Width, h.Engine.Height), $"{what}: {h.Engine.Width}x{h.Engine.Height}");
        var pixels = h.Engine.CopyCurrentFrame(out int w, out int h2);
        if (width == 0)
        {
            Assert.Null(pixels);
            Assert.False(h.Engine.TryAcquireFrame(out _));
            return;
        }
        Assert.Equal((width, height), (w, h2));
        Assert.Equal(0, MediaFixtures.ReadFrameNumber(pixels!, w, h2, w * 4));
    }

    [Fact]
    public void The_first_frame_is_rendered_when_it_is_due_so_mpv_drops_none()
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        // mpv counts a frame as dropped when its render is not called within 200 ms of the frame being due.
        Assert.Equal(0L, h.Engine.ReadMpvProperty("frame-drop-count"));
    }
}
