using System.Diagnostics;
using System.Text.RegularExpressions;
using TestSupport;
using TestSupport.Journeys;

namespace Bench.Input;

/// <summary>
/// Quick presses as the program meets them: the built program on a virtual screen of its own, playing ten minutes
/// of video, gets real X clicks on its play button and real taps of Space (select, with the pointer on the same
/// button), each released at once, while busy threads load every core. Every press toggles play and pause and
/// every pause is logged, so the presses the program counted are twice its pauses; against the presses sent.
/// </summary>
public sealed class TapBenchmark : IBenchmark
{
    public string Name => "taps";
    public string Description => "real X clicks and key taps on the program's play button under load: presses counted against presses sent";

    public void Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n / 2 * 2 : 1000;
        RunAsync(count).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(int count)
    {
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [MediaFixtures.Get(MediaFixtures.TenMinutes)] });
        await app.WaitForLogAsync("FirstFrameReady");
        await app.WaitForLogAsync("FinishedSeeking");
        var play = await app.WaitForControlAsync("Play");
        app.MoveTo(play.CenterX, play.CenterY);

        using var load = new Load(Environment.ProcessorCount);
        Console.WriteLine($"{count} presses each, {Environment.ProcessorCount} busy threads, load average {LoadAverage()}");
        await Measure(app, "clicks (xdotool click)", count, ["click", "--repeat", count.ToString(), "--delay", "50", "1"]);
        await Measure(app, "key taps (xdotool key space)", count, ["key", "--repeat", count.ToString(), "--delay", "50", "space"]);
    }

    private static async Task Measure(VeyraProcess app, string what, int count, string[] xdotool)
    {
        var mark = app.LogMark();
        int Presses() => 2 * Regex.Matches(app.Log[mark..], "PlayPauseClick").Count;
        var clock = Stopwatch.StartNew();
        app.Display.XDoTool(xdotool);
        var sent = clock.Elapsed;
        // Until all are counted, or nothing new came for 15 s.
        var (last, lastChange) = (0, clock.Elapsed);
        while (Presses() < count && clock.Elapsed - lastChange < TimeSpan.FromSeconds(15))
        {
            await Task.Delay(200);
            if (Presses() != last) (last, lastChange) = (Presses(), clock.Elapsed);
        }
        var counted = Presses();
        Console.WriteLine($"{what,-30} sent {count} in {sent.TotalSeconds:F1} s, counted {counted} ({100.0 * counted / count:F1} %), " +
            $"the last one {lastChange.TotalSeconds:F1} s after the first was sent");
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>Busy threads on every core while the presses go in.</summary>
    private sealed class Load : IDisposable
    {
        private volatile bool stop;
        private readonly List<Thread> threads = [];

        public Load(int threadCount)
        {
            for (var i = 0; i < threadCount; i++)
            {
                var t = new Thread(Spin) { IsBackground = true, Name = "load " + i };
                t.Start();
                threads.Add(t);
            }
        }

        private void Spin()
        {
            var x = 0UL;
            while (!stop) x = x * 6364136223846793005UL + 1442695040888963407UL;
            GC.KeepAlive(x);
        }

        public void Dispose()
        {
            stop = true;
            foreach (var t in threads) t.Join();
        }
    }
}
