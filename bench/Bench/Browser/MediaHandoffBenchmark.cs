using System.Diagnostics;
using System.Text.RegularExpressions;
using TestSupport;
using TestSupport.Journeys;
using Site = TestSupport.Journeys.PageSite;

namespace Bench.Browser;

/// <summary>
/// A page's video against the same file from the Media tab, as the program meets them: the built program on a
/// virtual screen of its own, one real X click each. A page from a loopback site hands the clip over with
/// <c>VeyraNative.SetMedia</c> when its block is clicked; the Media tab lists the same clip in the library folder
/// and its tile's play button is clicked. Timed from the click until the log says FirstFrameReady and until a
/// screenshot shows the clip's green in front of the viewer; a fresh program per path and round, the paths
/// alternating, medians of the rounds.
/// </summary>
public sealed class MediaHandoffBenchmark : IBenchmark
{
    public string Name => "media-handoff";
    public string Description => "a page's SetMedia click to the first visible frame against the same clip's tile in the Media tab";

    private static readonly TimeSpan deadline = TimeSpan.FromSeconds(120);

    private static bool Green((byte R, byte G, byte B) c) => Math.Abs(c.R - 0x20) < 50 && Math.Abs(c.G - 0xD0) < 50 && Math.Abs(c.B - 0x40) < 50;
    private static bool Magenta((byte R, byte G, byte B) c) => Math.Abs(c.R - 0xE0) < 40 && Math.Abs(c.G - 0x40) < 40 && Math.Abs(c.B - 0xE0) < 40;

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        RunAsync(rounds).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(int rounds)
    {
        string clip = MediaFixtures.Get(MediaFixtures.Green);
        Console.WriteLine($"{Path.GetFileName(clip)}, {rounds} rounds per path, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var page = new List<(double Ready, double Seen)>();
        var tab = new List<(double Ready, double Seen)>();
        for (var r = 0; r < rounds; r++)
        {
            page.Add(await FromPageAsync(clip));
            tab.Add(await FromMediaTabAsync(clip));
            Console.WriteLine($"  round {r + 1}: page {page[^1].Ready:F0} / {page[^1].Seen:F0} ms, Media tab {tab[^1].Ready:F0} / {tab[^1].Seen:F0} ms (FirstFrameReady / seen)");
        }
        double pageSeen = Median(page.Select(p => p.Seen)), tabSeen = Median(tab.Select(t => t.Seen));
        Console.WriteLine($"page SetMedia: FirstFrameReady median {Median(page.Select(p => p.Ready)):F0} ms, visible median {pageSeen:F0} ms");
        Console.WriteLine($"Media tab    : FirstFrameReady median {Median(tab.Select(t => t.Ready)):F0} ms, visible median {tabSeen:F0} ms");
        Console.WriteLine($"ratio of visible medians (page / Media tab): {pageSeen / tabSeen:F2} (target at most 1.2)");
    }

    private static async Task<(double, double)> FromPageAsync(string clip)
    {
        using var site = new Site();
        string url = site.File("green.mp4", clip);
        string page = site.Page("media", Site.Document("Media", "#2040a0",
            Site.Block("play", "#e040e0", $"VeyraNative.SetMedia(JSON.stringify({{url: '{url}'}}))", "left:100px;top:200px")));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = ["dozadoz://type=site&url=" + Uri.EscapeDataString(page)] });
        await app.WaitForLogAsync("VRBrowserRenderer: OnWebpageInfoReceived", timeout: deadline);
        var (x, y) = await app.WaitForRegionAsync(Magenta, "the page's play block", deadline);
        await Task.Delay(1000);
        return await TimeAsync(app, () => app.Click(x, y));
    }

    private static async Task<(double, double)> FromMediaTabAsync(string clip)
    {
        using var folder = new TempFolder();
        string data = folder.Folder("data");
        File.Copy(clip, Path.Combine(data, "green.mp4"));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { DataDir = data });
        app.Click(await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == "Media" && e.Path.StartsWith("Lobby/", StringComparison.Ordinal), deadline));
        // The tile once its length is known (the library has read the file) and it stands still.
        var title = await app.WaitForEntryAsync(e => e.Kind == "text" && e.Path.EndsWith("/Tile/Title", StringComparison.Ordinal) && e.Text == "green.mp4", deadline);
        await app.WaitForEntryAsync(e => e.Kind == "text" && e.Path.EndsWith("/Tile/Description", StringComparison.Ordinal) && e.Text.Contains('•'), deadline);
        await Task.Delay(1000);
        title = await app.WaitForEntryAsync(e => e.Kind == "text" && e.Path.EndsWith("/Tile/Title", StringComparison.Ordinal) && e.Text == "green.mp4", deadline);
        var play = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.EndsWith("/Tile/First Button", StringComparison.Ordinal)
            && Math.Abs(e.X - title.X) <= 2 && e.Y > title.Y && e.Y < title.Y + 4 * title.Height, deadline);
        return await TimeAsync(app, () => app.Click(play));
    }

    // From the click until the first-frame log line, and until a screenshot shows the green picture in front.
    private static async Task<(double Ready, double Seen)> TimeAsync(VeyraProcess app, Action click)
    {
        int mark = app.LogMark();
        var clock = Stopwatch.StartNew();
        click();
        double ready = double.NaN, seen = double.NaN;
        while ((double.IsNaN(ready) || double.IsNaN(seen)) && clock.Elapsed < deadline)
        {
            if (double.IsNaN(ready) && Regex.IsMatch(app.Log[Math.Min(mark, app.Log.Length)..], "FirstFrameReady")) ready = clock.Elapsed.TotalMilliseconds;
            if (double.IsNaN(seen) && (await app.ScreenshotAsync()).Share(Green) > 0.15) seen = clock.Elapsed.TotalMilliseconds;
        }
        return (ready, seen);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
