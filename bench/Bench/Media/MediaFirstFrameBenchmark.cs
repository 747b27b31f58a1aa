/*
 * Measures three waits on a local clip: opening it in a new engine, opening it again in that
 * running engine, and seeking exactly while paused. Each of the ten rounds creates an engine, does
 * both opens and then three seeks, which makes 30 seek figures. BenchMedia.PumpUntil drains the
 * engine's events until the awaited one arrives.
 */
using System.Diagnostics;
using Veyra.Ports.Media;

namespace Bench.Media;

/// <summary>Time from open to the first frame of a local 1080p file, and of an exact seek to its frame.</summary>
public sealed class MediaFirstFrameBenchmark : IBenchmark
{
    public string Name => "media-first-frame";
    public string Description => "open -> first frame of a local 1080p file, exact seek -> its frame (target < 100 ms)";

    public void Run(string[] args)
    {
        const int rounds = 10;
        string clip = BenchMedia.Clip(1920, 1080, 60, 20, audio: true);
        var cold = new List<double>();
        var warm = new List<double>();
        var seeks = new List<double>();
        // The fixed seed repeats the same seek positions on every run, so results can be compared.
        var random = new Random(7);
        for (int i = 0; i < rounds; i++)
        {
            // Started before the engine is created, so the cold figure includes its creation.
            var clock = Stopwatch.StartNew();
            using var engine = BenchMedia.Engine();
            engine.Open(clip, autoPlay: false);
            BenchMedia.PumpUntil(engine, MediaEventType.FirstFrameReady, TimeSpan.FromSeconds(30));
            cold.Add(clock.Elapsed.TotalMilliseconds);

            clock.Restart();
            engine.Open(clip, autoPlay: false);
            BenchMedia.PumpUntil(engine, MediaEventType.FirstFrameReady, TimeSpan.FromSeconds(30));
            warm.Add(clock.Elapsed.TotalMilliseconds);

            for (int k = 0; k < 3; k++)
            {
                // Read before the seek: the wait ends only when the seek has finished and this
                // count has moved, or after 5 seconds.
                long before = engine.FramesRendered;
                clock.Restart();
                engine.SeekExact(random.Next(1000, 18000));
                BenchMedia.PumpUntil(engine, MediaEventType.FinishedSeeking, TimeSpan.FromSeconds(30));
                while (engine.FramesRendered == before && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(0);
                seeks.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        Print("open -> first frame, new engine", cold);
        Print("open -> first frame, running engine", warm);
        Print("exact seek -> frame, paused", seeks);
    }

    private static void Print(string what, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine($"{what,-38} median {ms[ms.Count / 2],6:F1} ms, best {ms[0],6:F1}, worst {ms[^1],6:F1} ({ms.Count} runs; target < 100 ms)");
    }
}
