using System.Diagnostics;
using TestSupport.Journeys;
using Site = TestSupport.Journeys.PageSite;

namespace Bench.Browser;

/// <summary>
/// Typing as the program meets it: the built program on a virtual screen of its own, a page from a loopback site,
/// and 200 characters sent as real X key events 30 ms apart (one xdotool call each, its time taken when it
/// returns), in rounds that alternate between a text field of the page and the browser's address field. What
/// arrived is read where it lands: the page reports its field's value to the site on every input, the address
/// field's text is in the layout file. Printed per field: characters arrived against sent, whether in order,
/// and the time from each character sent until it is seen (medians of the rounds).
/// </summary>
public sealed class TypingBenchmark : IBenchmark
{
    public string Name => "typing";
    public string Description => "200 characters as X key events 30 ms apart into a page's field and the address field: arrived against sent, in order, latency";

    private const int Count = 200, IntervalMs = 30;
    private static readonly string text = string.Concat(Enumerable.Repeat("the quick brown fox jumps over the lazy dog 0123456789 ", 4))[..Count];

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        RunAsync(rounds).GetAwaiter().GetResult();
    }

    private sealed record Round(int Arrived, bool InOrder, double MedianMs, double P95Ms, double MaxMs, double SentSeconds, double LastSeenSeconds, string Shown);

    private static async Task RunAsync(int rounds)
    {
        using var site = new Site();
        string page = site.Page("form", Site.Document("Form", "#2040a0",
            "<input id=\"f\" style=\"position:absolute;left:100px;top:120px;width:1100px;height:90px;font-size:40px;border:0;background:#ffffff\" " +
            "oninput=\"fetch('/typed?v=' + encodeURIComponent(this.value))\">"));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = ["dozadoz://type=site&url=" + Uri.EscapeDataString(page)] });
        await app.WaitForLogAsync("VRBrowserRenderer: OnWebpageInfoReceived");
        // The page on its viewports (its blue), then its white field within the page's part of the screen.
        var blue = PageJourney.Near(0x20, 0x40, 0xA0);
        static bool White((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;
        var shot = await app.WaitForShotAsync(s => s.Share(blue) > 0.2 && s.Region(White, 240, 150, 800, 420, 400) is not null, "the page's field");
        var field = shot.Region(White, 240, 150, 800, 420, 400)!.Value;
        Console.WriteLine($"{Count} characters {IntervalMs} ms apart, {rounds} rounds per field, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

        var pageRounds = new List<Round>();
        var addressRounds = new List<Round>();
        for (var r = 0; r < rounds; r++)
        {
            pageRounds.Add(await PageFieldAsync(app, site, field));
            addressRounds.Add(await AddressFieldAsync(app));
        }
        Report("page field   ", pageRounds);
        Report("address field", addressRounds);
    }

    private static async Task<Round> PageFieldAsync(VeyraProcess app, Site site, (int X, int Y, int Width, int Height) field)
    {
        await app.PressAsync(field.X + field.Width / 2, field.Y + field.Height / 2);
        await app.WaitForEntryAsync(e => e.Path.Contains(" Keyboard/", StringComparison.Ordinal) && e.Text == "q");
        string Value()
        {
            var last = site.Seen.LastOrDefault(s => s.Target.StartsWith("/typed?v=", StringComparison.Ordinal));
            return last is null ? "" : Uri.UnescapeDataString(last.Target["/typed?v=".Length..]);
        }
        // The field keeps what earlier rounds typed; this round's characters follow it.
        var before = Value();
        var round = await TypeAsync(app, () => Value() is var v && v.StartsWith(before, StringComparison.Ordinal) ? v[before.Length..] : v);
        app.Key("Escape");
        await Task.Delay(500);
        return round;
    }

    private static async Task<Round> AddressFieldAsync(VeyraProcess app)
    {
        // After the page's keyboard the first press on the field can end its edit at once (its history list does not
        // stay): then it is pressed again.
        for (var attempt = 1; ; attempt++)
        {
            await app.PressAsync(await app.WaitForControlAsync("Address"));
            try
            {
                await app.WaitForEntryAsync(e => e.Kind == "text" && e.Path.Contains("/History/", StringComparison.Ordinal), TimeSpan.FromSeconds(5));
                break;
            }
            catch (TimeoutException) when (attempt < 3)
            {
                Console.WriteLine($"  the address field's edit ended at once (press {attempt}); pressed again");
            }
        }
        string Value() => app.Layout?.Controls.FirstOrDefault(e => e.Name == "Address")?.Text ?? "";
        var round = await TypeAsync(app, Value);
        app.Key("Escape");
        await Task.Delay(500);
        return round;
    }

    // Sends the characters on a thread of their own while this one watches the field; a character counts as seen when
    // the field first holds the text up to it.
    private static async Task<Round> TypeAsync(VeyraProcess app, Func<string> value)
    {
        var sent = new double[Count];
        var seen = Enumerable.Repeat(double.NaN, Count).ToArray();
        var clock = Stopwatch.StartNew();
        var sender = Task.Run(() =>
        {
            for (var i = 0; i < Count; i++)
            {
                var due = i * IntervalMs;
                while (clock.Elapsed.TotalMilliseconds < due) Thread.Sleep(1);
                app.Display.XDoTool("key", text[i] == ' ' ? "space" : text[i].ToString());
                sent[i] = clock.Elapsed.TotalMilliseconds;
            }
        });
        var lastChange = TimeSpan.Zero;
        var shown = "";
        while (!(sender.IsCompleted && (shown.Length >= Count || clock.Elapsed - lastChange > TimeSpan.FromSeconds(5))))
        {
            await Task.Delay(2);
            var now = value();
            if (now == shown) continue;
            (shown, lastChange) = (now, clock.Elapsed);
            var matching = 0;
            while (matching < Math.Min(now.Length, Count) && now[matching] == text[matching]) matching++;
            for (var i = 0; i < matching; i++)
                if (double.IsNaN(seen[i])) seen[i] = clock.Elapsed.TotalMilliseconds;
        }
        await sender;
        var latencies = Enumerable.Range(0, Count).Where(i => !double.IsNaN(seen[i])).Select(i => Math.Max(0, seen[i] - sent[i])).Order().ToList();
        double At(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        return new Round(shown.Length, shown == text, At(0.5), At(0.95), latencies.Count == 0 ? double.NaN : latencies[^1],
            sent[^1] / 1000, seen.Where(s => !double.IsNaN(s)).DefaultIfEmpty(double.NaN).Max() / 1000, shown);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static void Report(string what, List<Round> rounds)
    {
        foreach (var (r, i) in rounds.Select((r, i) => (r, i)))
            Console.WriteLine($"  {what.Trim()} round {i + 1}: arrived {r.Arrived}/{Count}, in order {r.InOrder}, latency median {r.MedianMs:F0} ms, p95 {r.P95Ms:F0}, max {r.MaxMs:F0}; " +
                $"sent in {r.SentSeconds:F1} s, last seen at {r.LastSeenSeconds:F1} s" + (r.InOrder ? "" : $"; the field holds \"{r.Shown[..Math.Min(40, r.Shown.Length)]}…\""));
        Console.WriteLine($"{what}: arrived {rounds.Sum(r => r.Arrived)}/{rounds.Count * Count} ({rounds.Count(r => r.InOrder)}/{rounds.Count} rounds all in order), " +
            $"latency median {Median(rounds.Select(r => r.MedianMs)):F0} ms, p95 {Median(rounds.Select(r => r.P95Ms)):F0} ms (medians of the rounds), " +
            $"throughput {Count / Median(rounds.Select(r => r.LastSeenSeconds)):F1} characters/s against {1000.0 / IntervalMs:F1} sent");
    }
}
