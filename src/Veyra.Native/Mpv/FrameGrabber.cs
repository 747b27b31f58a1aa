using System.Diagnostics;
using System.Globalization;
using Veyra.Ports.Media;

namespace Veyra.Native.Mpv;

/// <summary>
/// A frame grabber on its own mpv handle: paused, without audio or subtitles, a given number of decoder threads (an
/// exact seek decodes from the key frame before it; grabbers that run side by side want one each), exact seeks
/// (the first at the open: the file starts at it), and each raw screenshot scaled to the asked size.
/// </summary>
public sealed unsafe class MpvFrameGrabber : IFrameGrabber
{
    private readonly MpvClient client;
    private readonly int width, height;
    private readonly Lock life = new();      // Interrupt may come from another thread while the handle goes
    private volatile bool interrupted;
    private bool disposed;

    private MpvFrameGrabber(MpvClient client, int width, int height) => (this.client, this.width, this.height) = (client, width, height);

    /// <summary>A grabber that hands out frames of the given size; null with the reason when libmpv is missing.</summary>
    public static MpvFrameGrabber? TryCreate(int width, int height, out string? failure) => TryCreate(width, height, 4, out failure);

    /// <summary>The same with the given number of decoder threads.</summary>
    public static MpvFrameGrabber? TryCreate(int width, int height, int decoderThreads, out string? failure)
    {
        var options = new Dictionary<string, string>
        {
            ["config"] = "no", ["terminal"] = "no", ["input-terminal"] = "no", ["ytdl"] = "no", ["load-scripts"] = "no",
            ["osc"] = "no", ["input-default-bindings"] = "no", ["resume-playback"] = "no", ["load-auto-profiles"] = "no",
            ["sub-auto"] = "no", ["audio-file-auto"] = "no", ["cover-art-auto"] = "no", ["access-references"] = "no",
            ["ordered-chapters"] = "no", ["idle"] = "yes", ["keep-open"] = "always", ["pause"] = "yes",
            ["vo"] = "null", ["ao"] = "null", ["aid"] = "no", ["sid"] = "no", ["hwdec"] = "no", ["vd-lavc-threads"] = Math.Max(1, decoderThreads).ToString(CultureInfo.InvariantCulture),
            ["hr-seek"] = "yes", ["hr-seek-framedrop"] = "yes", ["video-rotate"] = "no",
        };
        var client = MpvClient.TryCreate(options, out failure);
        return client == null ? null : new MpvFrameGrabber(client, width, height);
    }

    /// <inheritdoc />
    public bool TryOpen(string path, TimeSpan timeLimit, out double durationSeconds, out string failure, double startShare = 0, int decoderThreads = 0)
    {
        durationSeconds = 0;
        interrupted = false;
        if (!Path.IsPathFullyQualified(path) || path.Contains('\0'))
        {
            failure = "not an absolute path";
            return false;
        }
        // Options of the next file: starting at the share decodes from the key frame before it, once.
        client.Command("set", "start", startShare > 0 ? string.Create(CultureInfo.InvariantCulture, $"{Math.Min(startShare, 1) * 100:0.######}%") : "none");
        if (decoderThreads > 0) client.Command("set", "vd-lavc-threads", decoderThreads.ToString(CultureInfo.InvariantCulture));
        int rc = client.Command("loadfile", path, "replace");
        if (rc < 0)
        {
            failure = "loadfile: " + MpvNative.DescribeError(rc);
            return false;
        }
        // Events of the file before (its end among them) come first and are passed over.
        var clock = Stopwatch.StartNew();
        if (!WaitFor(MpvEventId.StartFile, timeLimit, out failure, endFails: false)) return false;
        if (!WaitFor(MpvEventId.PlaybackRestart, timeLimit - clock.Elapsed, out failure)) return false;
        if (client.GetPropertyNode("vid") is not long)
        {
            failure = "no video track";
            return false;
        }
        durationSeconds = client.GetPropertyNode("duration") is double d ? d : 0;
        if (durationSeconds <= 0)
        {
            failure = "no duration";
            return false;
        }
        return true;
    }

    /// <inheritdoc />
    public byte[]? Grab(double seconds, TimeSpan timeLimit, out string failure)
    {
        int rc = client.Command("seek", seconds.ToString("0.######", CultureInfo.InvariantCulture), "absolute+exact");
        if (rc < 0)
        {
            failure = "seek: " + MpvNative.DescribeError(rc);
            return null;
        }
        if (!WaitFor(MpvEventId.PlaybackRestart, timeLimit, out failure)) return null;
        return GrabShown(out failure);
    }

    /// <inheritdoc />
    public byte[]? GrabShown(out string failure)
    {
        string problem = "";
        // Scaled straight from mpv's memory: the raw picture (8 MB at 1080p) is never copied.
        var scaled = client.CommandResult(out int rc, result =>
        {
            if (result is not Dictionary<string, object?> shot) return null;
            if (shot.GetValueOrDefault("w") is not long w || shot.GetValueOrDefault("h") is not long h
                || shot.GetValueOrDefault("stride") is not long stride || shot.GetValueOrDefault("data") is not NativeBytes data
                || w <= 0 || h <= 0 || stride < w * 4 || data.Length < stride * (h - 1) + w * 4)
            {
                problem = $"an unexpected screenshot: {string.Join(", ", shot.Where(p => p.Key != "data").Select(p => $"{p.Key}={p.Value}"))}";
                return null;
            }
            return Scale(data.Span, (int)w, (int)h, (int)stride);
        }, "screenshot-raw", "video");
        failure = rc < 0 ? "screenshot-raw: " + MpvNative.DescribeError(rc) : scaled == null && problem.Length == 0 ? "screenshot-raw: no result" : problem;
        return scaled;
    }

    // mpv gives bgr0 (blue first, the fourth byte unset) at the video's size; each pixel of ours is the mean of the
    // source pixels it covers. Scaling here and not in a filter of mpv's: its filter chain is built again after
    // every seek, which cost more than the seek and the decoding together.
    byte[] Scale(ReadOnlySpan<byte> bgr0, int w, int h, int stride)
    {
        var rgba = new byte[width * height * 4];
        Span<int> left = stackalloc int[width + 1];
        for (int x = 0; x <= width; x++) left[x] = (int)((long)x * w / width);
        for (int y = 0; y < height; y++)
        {
            int top = (int)((long)y * h / height), bottom = Math.Max(top + 1, (int)((long)(y + 1) * h / height));
            for (int x = 0; x < width; x++)
            {
                int x0 = left[x], x1 = Math.Max(x0 + 1, left[x + 1]);
                int b = 0, g = 0, r = 0;
                for (int sy = top; sy < bottom; sy++)
                {
                    int from = sy * stride + x0 * 4;
                    for (int sx = x0; sx < x1; sx++, from += 4)
                    {
                        b += bgr0[from];
                        g += bgr0[from + 1];
                        r += bgr0[from + 2];
                    }
                }
                int n = (bottom - top) * (x1 - x0), to = (y * width + x) * 4;
                rgba[to] = (byte)(r / n);
                rgba[to + 1] = (byte)(g / n);
                rgba[to + 2] = (byte)(b / n);
                rgba[to + 3] = 255;
            }
        }
        return rgba;
    }

    /// <inheritdoc />
    public void Close() => client.Command("stop");

    /// <inheritdoc />
    public void Interrupt()
    {
        interrupted = true;
        lock (life)
            if (!disposed) client.Wakeup();
    }

    private bool WaitFor(MpvEventId wanted, TimeSpan timeLimit, out string failure, bool endFails = true)
    {
        var clock = Stopwatch.StartNew();
        while (!interrupted)
        {
            double left = (timeLimit - clock.Elapsed).TotalSeconds;
            if (left <= 0) break;
            var e = client.WaitEvent(left);
            if (e->EventId == wanted)
            {
                failure = "";
                return true;
            }
            if (e->EventId == MpvEventId.EndFile && endFails)
            {
                var end = (MpvEventEndFile*)e->Data;
                failure = end->Reason == MpvEndFileReason.Error ? "cannot open: " + MpvNative.DescribeError(end->Error) : "the file ended";
                return false;
            }
            if (e->EventId == MpvEventId.Shutdown) break;
        }
        failure = interrupted ? "interrupted" : "time limit reached";
        return false;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (life)
        {
            disposed = true;
            client.Dispose();
        }
    }
}
