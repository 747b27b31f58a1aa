/*
 * Checks still pictures taken from media files through libmpv. xUnit builds the class anew for
 * each test case, so each has its own grabber, disposed afterwards. A file is opened with TryOpen,
 * then read with Grab, and closed before the next one; failures come back as false or null with a
 * reason text. Grabs are recognised by the frame number that ReadFrameNumber reads out of the
 * pixels.
 */
using Veyra.Native.Mpv;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

public sealed class FrameGrabberTests : IDisposable
{
    static readonly TimeSpan limit = TimeSpan.FromSeconds(20);
    readonly MpvFrameGrabber grabber = MpvFrameGrabber.TryCreate(256, 256, out _) ?? throw new InvalidOperationException("no libmpv");

    public void Dispose() => grabber.Dispose();

    /// <summary>
    /// The expected numbers follow from 30 frames a second: 1.0 s is exactly frame 30, while frame
    /// 75 at 2.5 s is before 2.51 s, so frame 76 at about 2.533 s is the first that qualifies.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 30)]
    [InlineData(2.51, 76)]
    public void A_grab_is_the_first_frame_at_or_after_the_time_scaled_to_the_size(double seconds, int frame)
    {
        Assert.True(grabber.TryOpen(MediaFixtures.Get(MediaFixtures.Clip), limit, out double duration, out string failure), failure);

        var rgba = grabber.Grab(seconds, limit, out failure);

        Assert.True(rgba != null, failure);
        Assert.Equal(4.0, duration, 1);
        Assert.Equal(frame, MediaFixtures.ReadFrameNumber(rgba, 256, 256, 256 * 4, topDown: true));
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void One_grabber_opens_file_after_file()
    {
        // The failed open comes first and is not followed by Close, so it must leave the grabber
        // able to open the next file.
        Assert.False(grabber.TryOpen(MediaFixtures.Get(MediaFixtures.Text), limit, out _, out _));
        foreach (string name in new[] { MediaFixtures.Clip, MediaFixtures.ClipMkv })
        {
            Assert.True(grabber.TryOpen(MediaFixtures.Get(name), limit, out _, out string failure), failure);
            var rgba = grabber.Grab(2.0, limit, out failure);
            Assert.True(rgba != null, failure);
            Assert.Equal(60, MediaFixtures.ReadFrameNumber(rgba, 256, 256, 256 * 4, topDown: true));
            grabber.Close();
        }
    }

    [Fact]
    public void A_grab_of_a_large_picture_allocates_its_cell_not_a_copy_of_the_picture()
    {
        Assert.True(grabber.TryOpen(MediaFixtures.Get(MediaFixtures.OddLarge), limit, out _, out string failure), failure);
        // An unmeasured first grab keeps one-time allocations out of the figure below.
        Assert.True(grabber.Grab(0.5, limit, out failure) != null, failure);

        // Counts managed allocations of this thread only, so libmpv's native memory is left out.
        // The returned cell takes 262144 bytes, and the limit of 2067604, a quarter of the full
        // picture, leaves room for it but not for a whole copy.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var rgba = grabber.Grab(1.0, limit, out failure);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(rgba != null, failure);
        Assert.Equal(256 * 256 * 4, rgba.Length);
        // The decoded picture is 1918x1078 (8 MB): a managed copy of it per grab was garbage that stayed resident.
        Assert.True(allocated < 1918 * 1078 * 4 / 4, $"{allocated} bytes allocated by one grab");
    }

    /// <summary>
    /// Having sound is not enough: the tone must be refused at opening as well, with a reason, and
    /// not later at the grab.
    /// </summary>
    [Theory]
    [InlineData(MediaFixtures.Truncated)]
    [InlineData(MediaFixtures.Text)]
    [InlineData(MediaFixtures.Tone)]
    public void Files_without_frames_do_not_open(string name)
    {
        Assert.False(grabber.TryOpen(MediaFixtures.Get(name), limit, out _, out string failure));
        Assert.NotEmpty(failure);
    }

    [Fact]
    public void A_relative_path_is_refused()
    {
        Assert.False(grabber.TryOpen("clip.mp4", limit, out _, out string failure));
        Assert.Equal("not an absolute path", failure);
    }
}
