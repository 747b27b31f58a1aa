using System.Security.Cryptography;

namespace Journeys.Tests;

/// <summary>
/// A 100 MB download from a page, cut half-way by a server that dies and comes back, or by the program itself
/// stopping: it goes on from its parts and ends byte for byte, and the media tab's downloads panel shows it.
/// </summary>
public sealed class DownloadJourneyTests : IDisposable
{
    const int Size = 100_000_000;
    static readonly Lazy<byte[]> content = new(() =>
    {
        var bytes = new byte[Size];
        new Random(42).NextBytes(bytes);
        return bytes;
    });
    static string Sha(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    // The file's server, paced so that the journey can act while the file comes.
    RangedFileServer files = Paced(new RangedFileServer(content.Value, "attachment; filename=\"big.mp4\""));
    // The page is one link as large as the page, so a click anywhere on it downloads the file.
    readonly LoopbackHttpServer page;

    public DownloadJourneyTests()
    {
        string html = $"<!doctype html><html><body style=\"margin:0\"><a href=\"{files.Url("big.mp4")}\" " +
                      "style=\"display:block;width:100vw;height:100vh;font-size:80px\">Download big.mp4</a></body></html>";
        var body = System.Text.Encoding.UTF8.GetBytes(html);
        page = new LoopbackHttpServer(_ => new HttpReply(200, body, new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" }));
    }

    public void Dispose()
    {
        files.Dispose();
        page.Dispose();
    }

    static RangedFileServer Paced(RangedFileServer server)
    {
        server.BytesPerSecond = 8_000_000;
        return server;
    }

    string SiteArgument => "dozadoz://type=site&url=" + Uri.EscapeDataString(page.Url("page.html"));

    /// <summary>Opens the page, clicks its link, answers the download question and waits for the download to start.</summary>
    static async Task StartDownload(VeyraProcess app)
    {
        await app.WaitForLogAsync("FrestelNativeCallbacksReceiver: Page(Finished|Loaded) http://127.0.0.1:[0-9]+/page.html");
        await app.WaitForShotAsync(s => s.Share(c => c.B > 150 && c.R < 110 && c.G < 110, 220, 110, 840, 480) > 0.01, "the page's link drawn");
        int mark = app.LogMark();
        await Press(app, 640, 400);
        // A page's download waits for the user's answer in the app's dialog.
        var ok = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.EndsWith("Warning Dialog/Content/Buttons/Active Button", StringComparison.Ordinal) && e.Text == "Download");
        await Press(app, ok.CenterX, ok.CenterY);
        await app.WaitForLogAsync("Start download http://127.0.0.1:[0-9]+/big.mp4", mark);
    }

    /// <summary>A press held over a few frames, the way a person's click lasts.</summary>
    static async Task Press(VeyraProcess app, int x, int y)
    {
        app.MoveTo(x, y);
        var frame = app.Layout!.Frame;
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 2);
        app.MouseDown();
        frame = app.Layout!.Frame;
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 4);
        app.MouseUp();
    }

    static Task<LayoutEntry> MediaTab(VeyraProcess app) =>
        app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == "Media" && e.Y < 200);

    async Task WaitForShare(double share) =>
        await Until(() => files.BodyBytesSent >= share * Size, $"{share:P0} of the file sent");

    static async Task Until(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > VeyraProcess.DefaultTimeout) throw new TimeoutException("no " + what);
            await Task.Delay(50);
        }
    }

    static void Keep(Shot shot, string name)
    {
        if (Environment.GetEnvironmentVariable("JOURNEY_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            shot.Save(Path.Combine(folder, name));
        }
    }

    static void AssertArrived(VeyraProcess app)
    {
        string path = Path.Combine(app.DataDir, "big.mp4");
        Assert.True(File.Exists(path), "big.mp4 is not in the library folder");
        Assert.Equal(Sha(content.Value), Sha(File.ReadAllBytes(path)));
        Assert.False(File.Exists(path + ".vydownload"));
        Assert.DoesNotContain("was not downloaded", app.Log);
    }

    [Fact]
    public async Task A_download_whose_server_dies_at_40_percent_and_comes_back_goes_on_in_the_panel_and_ends_whole()
    {
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [SiteArgument] });
        await StartDownload(app);

        var tab = await MediaTab(app);
        await Press(app, tab.CenterX, tab.CenterY);
        await app.WaitForTextAsync(@"^[0-9.]+ of 95\.4 MB$");

        // Paused from the row's own button (shown while the pointer is on the row), the row keeps its progress bar:
        // a fifth of the file in first, so that the bar's fill is wide enough to see (the question before a page's
        // download leaves less of it in by the time the row is pressed).
        await WaitForShare(0.2);
        var name = await app.WaitForTextAsync("^big\\.mp4$");
        app.MoveTo(name.CenterX, name.CenterY);
        var action = await app.WaitForControlAsync("Action");
        await Press(app, action.CenterX, action.CenterY);
        var paused = await app.WaitForTextAsync("^Paused$");
        var shot = await app.WaitForShotAsync(s => s.Share(c => c.B > 170 && c.R < 120, paused.X, paused.Y + paused.Height - 2, paused.Width, 10) > 0.01, "the progress bar part-filled");
        Keep(shot, "panel-paused.png");
        await Press(app, action.CenterX, action.CenterY);
        await app.WaitForTextAsync(@"^[0-9.]+ of 95\.4 MB$");
        Keep(await app.ScreenshotAsync(), "panel-progress.png");

        await WaitForShare(0.4);
        int port = files.Port, mark = app.LogMark();
        files.Dispose();
        await app.WaitForLogAsync("Part [0-9]+ of .* failed: 0 Connection refused", mark);
        await Task.Delay(3000);
        files = Paced(new RangedFileServer(content.Value, "attachment; filename=\"big.mp4\"", port));

        await app.WaitForLogAsync("Download notice: big.mp4 has arrived in the library", mark, TimeSpan.FromSeconds(120));
        Keep(await app.ScreenshotAsync(), "download-notice.png");
        AssertArrived(app);
        // The parts after the cut came from the server that came back, none twice.
        Assert.DoesNotContain("bytes=0-8388607", files.PartRanges);
    }

    [Fact]
    public async Task A_download_cut_by_the_program_stopping_at_40_percent_goes_on_at_the_next_start_and_ends_whole()
    {
        string data;
        using var folder = new TempFolder();
        data = folder.Folder("data");
        await using (var first = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [SiteArgument], DataDir = data }))
        {
            await StartDownload(first);
            await WaitForShare(0.4);
            first.Signal(VeyraProcess.SigKill);
            await first.WaitForExitAsync();
        }
        Assert.True(File.Exists(Path.Combine(data, "big.mp4.vydownload")));
        int asked = files.Ranges.Count;

        await using var second = await VeyraProcess.StartAsync(new JourneyOptions { DataDir = data });
        await second.WaitForLogAsync("Unfinished download of http://127.0.0.1:[0-9]+/big.mp4: [1-9] of 12 parts");
        await second.WaitForLogAsync("Download notice: big.mp4 has arrived in the library", timeout: TimeSpan.FromSeconds(120));
        AssertArrived(second);
        Assert.DoesNotContain("bytes=0-8388607", files.Ranges.Skip(asked));
    }
}
