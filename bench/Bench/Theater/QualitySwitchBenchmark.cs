/*
 * Plays one local clip as a 720p and a 1080p source of the same record and switches between them
 * while it runs. Each round lets playback settle, notes the position and clock, asks for the other
 * source and steps frames until the player's events show a first frame followed by a finished
 * seek. Rounds that time out add nothing, so the printed switch count can be below six.
 */
using Bench.Media;
using Veyra.Playback.Facade;

namespace Bench.Theater;

/// <summary>A quality switch mid-play: the time until the new quality shows where the old one was, and the gap in media time.</summary>
public sealed class QualitySwitchBenchmark : IBenchmark
{
    public string Name => "theater-quality-switch";
    public string Description => "SwitchQuality at 1x between 1080p and 720p: time to the new quality's first frame at the old position, media-time gap (target: gap < 100 ms)";

    public void Run(string[] args)
    {
        const int rounds = 6;
        using var window = BenchWindow.TryOpen(Name, 640, 360);
        if (window == null) return;
        string high = BenchMedia.Clip(1920, 1080, 30, 40, audio: true);
        string low = BenchMedia.Clip(1280, 720, 30, 40, audio: true);
        using var bench = new TheaterBench(640, 360);
        var player = bench.Theater.player!;
        // Record numbers sources in argument order, so 0 is the 720p clip and 1 the 1080p one.
        bench.Theater.StartShow(TheaterBench.Record(null, (low, "1000000"), (high, "2000000")));
        bench.StepUntil(() => player.IsPlaying() && player.GetCurrentTimeMs() > 2000);
        var times = new List<double>();
        var gaps = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            bench.StepUntil(() => player.IsPlaying() && !player.IsSeeking(), 10);
            // The condition never holds, so this steps frames until the 1.5 s limit runs out.
            bench.StepUntil(() => false, 1.5);                     // a stretch of steady play
            float left = player.GetCurrentTimeMs();
            double switched = bench.Clock.Elapsed.TotalMilliseconds;
            // Cleared before the switch, so that first-frame and seek events from earlier rounds
            // cannot satisfy the wait below.
            bench.Events.Clear();
            bench.Theater.SwitchQuality((uint)(i % 2 == 0 ? 0 : 1));
            // The first frame of the new source comes at its start; the theater then seeks it to where the old one was.
            bool shown = bench.StepUntil(() =>
                bench.Events.Any(e => e.Type == MultiPlayerEventType.FirstFrameReady) &&
                bench.Events.Any(e => e.Type == MultiPlayerEventType.FinishedSeeking &&
                                      e.AtMs >= bench.Events.First(f => f.Type == MultiPlayerEventType.FirstFrameReady).AtMs) &&
                !player.IsSeeking(), 10);
            if (!shown)
            {
                Console.WriteLine($"round {i}: the new quality did not show within 10 s");
                continue;
            }
            double at = bench.Events.Last(e => e.Type == MultiPlayerEventType.FinishedSeeking).AtMs;
            times.Add(at - switched);
            // Signed: leaving at 5000 ms and standing at 5040 ms gives 40, while a negative value
            // means the new source resumed earlier.
            gaps.Add(player.GetCurrentTimeMs() - left);
        }
        Print("SwitchQuality -> new quality at the old position", times, "");
        Print("media time gap (new position - old)", gaps, "; target < 100 ms");
    }

    /// <summary>
    /// The median is the upper middle value: with six switches, index 3, the fourth smallest.
    /// </summary>
    static void Print(string what, List<double> values, string target)
    {
        if (values.Count == 0) return;
        var sorted = values.OrderBy(v => v).ToList();
        Console.WriteLine($"{what,-50} median {sorted[sorted.Count / 2],7:F1} ms, best {sorted[0],7:F1}, worst {sorted[^1],7:F1} " +
                          $"({sorted.Count} switches between 720p and 1080p{target})");
    }
}
