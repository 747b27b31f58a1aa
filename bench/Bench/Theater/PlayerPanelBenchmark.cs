using System.Diagnostics;
using Bench.Media;
using Veyra.Playback.Controls;

namespace Bench.Theater;

/// <summary>The player panel over a playing 1080p clip: frame time with the panel hidden and shown, and bytes allocated per frame.</summary>
public sealed class PlayerPanelBenchmark : IBenchmark
{
    public string Name => "player-panel";
    public string Description => "1080p clip in the theater, panel hidden then shown (times change every second): frame time and bytes allocated per frame (target: panel adds < 10 %, 0 B in a steady frame)";

    sealed class Phase
    {
        public readonly List<double> FrameMs = [];
        public readonly List<long> Bytes = [];
        public readonly List<long> SteadyBytes = [];
        public int TextFrames;

        public string Summary(string name) =>
            $"{name}: frame median {BenchMedia.Median(FrameMs):F2} ms, mean {FrameMs.Average():F2} ms ({FrameMs.Count} frames); " +
            $"allocated per frame median {BenchMedia.Median(Bytes.Select(b => (double)b)):F0} B, " +
            $"steady frames {SteadyBytes.Count(b => b == 0)}/{SteadyBytes.Count} at 0 B (median {BenchMedia.Median(SteadyBytes.Select(b => (double)b)):F0} B), " +
            $"{TextFrames} frames with a new time text";
    }

    public void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 16;
        using var window = BenchWindow.TryOpen(Name, 960, 540);
        if (window == null) return;
        string clip = BenchMedia.Clip(1920, 1080, 30, 2 * seconds + 6, audio: false);
        using var bench = new TheaterBench(960, 540, uiServices: true);
        var panel = bench.Theater.Object.GetInChildren<MediaPlayerUI>(includeInactive: true)!;
        bench.Theater.StartShow(Veyra.Playback.Cinema.VideoInfo.CreateByUrl(clip));
        if (!bench.StepUntil(() => bench.Theater.player!.IsPlaying() && bench.Theater.GetCurrentTimeMs() > 1000))
        {
            Console.WriteLine("player-panel: the clip never started playing");
            return;
        }
        // Alternating rounds, so that the decoder's and the clip's own changes fall on both sides alike.
        var hidden = new Phase();
        var shown = new Phase();
        panel.Show();
        Measure(bench, panel, 1, new Phase());                        // the panel's first frames lay out its texts
        for (int round = 0; round < 4; round++)
        {
            panel.Hide();
            Measure(bench, panel, seconds / 4.0, hidden);
            panel.Show();
            Measure(bench, panel, seconds / 4.0, shown);
        }
        // The same panel with the video paused: nothing on it changes, so the canvas is not redrawn.
        bench.Theater.Pause();
        var still = new Phase();
        Measure(bench, panel, 0.5, new Phase());
        Measure(bench, panel, 2, still);
        Console.WriteLine(hidden.Summary("panel hidden"));
        Console.WriteLine(shown.Summary("panel shown "));
        Console.WriteLine(still.Summary("shown, paused"));
        double added = (BenchMedia.Median(shown.FrameMs) / BenchMedia.Median(hidden.FrameMs) - 1) * 100;
        Console.WriteLine($"the shown panel adds {added:F1} % to the median frame time (target < 10 %) and " +
                          $"{BenchMedia.Median(shown.SteadyBytes.Select(b => (double)b)) - BenchMedia.Median(hidden.SteadyBytes.Select(b => (double)b)):F0} B to a steady frame (target 0)");
    }

    // Frame time is the world's step alone (update, layout and drawing), not the sleep to the 60 Hz tick.
    static void Measure(TheaterBench bench, MediaPlayerUI panel, double seconds, Phase phase)
    {
        var end = bench.Clock.Elapsed + TimeSpan.FromSeconds(seconds);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var last = bench.Clock.Elapsed;
        string? text = panel.timeElapsed.value;
        while (bench.Clock.Elapsed < end)
        {
            var start = bench.Clock.Elapsed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench.World.Step((float)(start - last).TotalSeconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var took = bench.Clock.Elapsed - start;
            last = start;
            phase.FrameMs.Add(took.TotalMilliseconds);
            phase.Bytes.Add(bytes);
            if (!ReferenceEquals(text, panel.timeElapsed.value)) phase.TextFrames++;
            else phase.SteadyBytes.Add(bytes);
            text = panel.timeElapsed.value;
            var rest = frame - took;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
    }
}
