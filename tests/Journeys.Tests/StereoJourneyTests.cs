/*
 * Makes two solid green clips with ffmpeg, plays each in its own run of the program and compares
 * the size of the green area on the screen. For each clip a JSON record naming the clip's address
 * and its packing is written to the shared temporary folder, which a loopback server serves. The
 * clips must exist before the program asks for them, and both runs use the default window size, so
 * their measurements are comparable.
 */
using System.Diagnostics;

namespace Journeys.Tests;

/// <summary>The same eye packed side by side and packed top-bottom fills the same screen.</summary>
public sealed class StereoJourneyTests
{
    static bool Green((byte R, byte G, byte B) c) => c.G > 200 && c.R < 80 && c.B < 80;

    /// <summary>A one-second clip of two green 320x180 eyes, side by side or one over the other.</summary>
    static void MakeClip(string path, string size)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x00ff00:size={size}:rate=25:duration=1",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-f", "mp4", path })
            psi.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Read to the end before waiting: with a full error pipe ffmpeg would block and never
        // exit.
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
    }

    /// <summary>The green eye's rectangle on the window: left, top, width, height.</summary>
    static (int X, int Y, int W, int H) GreenBox(Shot shot)
    {
        // With no green pixel these start values survive and the width comes out negative, which
        // the test's minimum size rejects. The edges are inclusive, so columns 10 to 329 measure
        // 320.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Green(shot.Pixel(x, y)))
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        return (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    static async Task<(int X, int Y, int W, int H)> EyeOnScreen(TempFolder folder, LoopbackHttpServer server, string clip, string packing)
    {
        string record = $"{{\"id\": 3, \"title\": \"Eye\", \"sources\": [{{\"id\": 0, \"title\": \"\", \"url\": \"{server.Url(clip)}\"}}], \"format\": {{\"angle\": \"FLAT\", \"framePacking\": \"{packing}\"}}}}";
        File.WriteAllText(folder.PathOf(packing + ".json"), record);
        // The record's address is itself a query value, so it is escaped to keep its own
        // punctuation out of the outer link.
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = ["dozadoz://type=video&url=" + Uri.EscapeDataString(server.Url(packing + ".json"))] });
        await app.WaitForLogAsync("FirstFrameReady");
        await app.WaitForShotAsync(s => s.Share(Green) > 0.05, "the green eye on the screen");
        // The screen's size settles with the first frame's aspect; a second look a few frames later must agree.
        var frame = app.Layout!.Frame;
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 10);
        return GreenBox(await app.ScreenshotAsync());
    }

    [Fact]
    public async Task An_eye_packed_top_bottom_measures_on_screen_what_it_measures_side_by_side()
    {
        using var folder = new TempFolder();
        // Halving 640 across or 360 down leaves the same 320x180 eye, while the unsplit frames
        // would have different shapes.
        MakeClip(folder.PathOf("lr.mp4"), "640x180");
        MakeClip(folder.PathOf("tb.mp4"), "320x360");
        using var server = LoopbackHttpServer.Files(folder.Path);

        var sideBySide = await EyeOnScreen(folder, server, "lr.mp4", "LR");
        var topBottom = await EyeOnScreen(folder, server, "tb.mp4", "TB");

        Assert.True(sideBySide.W > 100 && sideBySide.H > 50, $"no eye on screen: {sideBySide}");
        Assert.InRange(topBottom.W, sideBySide.W - 4, sideBySide.W + 4);
        Assert.InRange(topBottom.H, sideBySide.H - 4, sideBySide.H + 4);
    }
}
