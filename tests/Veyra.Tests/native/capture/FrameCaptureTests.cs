/*
 * Runs ffmpeg on generated lavfi sources, so no capture device is needed, and checks the pictures,
 * state and failure text of a capture. Tests start one through FfmpegFrameCaptures.Start and
 * mostly poll it with WaitFor, because pictures and state changes arrive in their own time. A
 * requested Stop ends with a null Failure, while a capture that ends by itself or cannot start
 * leaves its reason there.
 */
using System.Diagnostics;
using Veyra.Native.Capture;
using Veyra.Ports.Capture;

namespace Veyra.Tests.Native.Capture;

public class FrameCaptureTests
{
    private static CaptureSource Lavfi(string graph) => new("test source", ["-f", "lavfi", "-i", graph]);

    private static bool WaitFor(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // A last look after the deadline catches a condition that came true during the final
        // sleep.
        return condition();
    }

    [Fact]
    public void Pictures_arrive_as_bgrx_rows_of_the_source_size_and_a_stop_ends_the_process_without_a_failure()
    {
        var lines = new List<string>();
        using var capture = new FfmpegFrameCaptures(l => { lock (lines) lines.Add(l); }).Start(Lavfi("color=c=red:s=64x48:r=30"));
        CapturedFrame frame = default;
        Assert.True(WaitFor(() => capture.TryTakeNewest(out frame)));

        Assert.Equal(CaptureState.Running, capture.State);
        Assert.Equal((64, 48), (frame.Width, frame.Height));
        // Four bytes per pixel and no padding between rows: 64 * 48 * 4 = 12288.
        Assert.Equal(64 * 48 * 4, frame.Pixels.Length);
        // Red in BGRX order (the colour passes through YUV, so a step or two off).
        Assert.True(frame.Pixels[0] < 8 && frame.Pixels[1] < 8 && frame.Pixels[2] > 240, string.Join(",", frame.Pixels[..4]));

        capture.Stop();
        Assert.True(WaitFor(() => capture.State == CaptureState.Ended));
        Assert.Null(capture.Failure);
    }

    [Fact]
    public void Only_the_newest_picture_is_kept_for_a_slow_taker()
    {
        using var capture = new FfmpegFrameCaptures().Start(Lavfi("testsrc2=s=32x24:r=200"));
        // FramesRead also counts pictures nobody took, so after 40 of them the first take must
        // return a number above 1.
        Assert.True(WaitFor(() => capture.FramesRead >= 40));
        Assert.True(capture.TryTakeNewest(out var frame));

        Assert.True(frame.Number > 1, "pictures read while nobody took them are dropped, not queued");
        // A second take may succeed, as the source keeps producing; only getting the same picture
        // twice is wrong.
        Assert.False(capture.TryTakeNewest(out var again) && again.Number == frame.Number);
    }

    /// <summary>
    /// Even a clean exit with code 0 must leave a reason, because nobody asked the capture to stop.
    /// </summary>
    [Theory]
    [InlineData("a source that ends", "color=c=blue:s=16x16:r=30:d=0.2", "exited with code 0")]
    [InlineData("a source ffmpeg cannot open", "nosuchfilter=x", "nosuchfilter")]
    public void A_capture_that_ends_on_its_own_reports_why(string name, string graph, string reason)
    {
        _ = name;
        using var capture = new FfmpegFrameCaptures().Start(Lavfi(graph));

        Assert.True(WaitFor(() => capture.State == CaptureState.Ended));
        Assert.Contains(reason, capture.Failure, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_missing_command_ends_the_capture_with_its_failure()
    {
        using var capture = new FfmpegFrameCaptures(command: "/nonexistent/ffmpeg").Start(Lavfi("color=s=16x16"));

        // Checked without waiting: a command that cannot be started has already ended the capture
        // when Start returns.
        Assert.Equal(CaptureState.Ended, capture.State);
        Assert.Contains("could not start", capture.Failure);
    }
}
