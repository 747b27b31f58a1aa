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
        if (!args.Contains("program")) InProcess(seconds);
        if (!args.Contains("engine")) InProgram(seconds);
    }

    /// <summary>
    /// The Release program started by `./run` with the clip, its panel shown under the picture as a file opens:
    /// what it allocates per second over all its threads while the clip plays and while it is paused.
    /// </summary>
    static void InProgram(int seconds)
    {
        if (!Session.ProgramRun.Ready()) return;
        string clip = BenchMedia.Clip(1920, 1080, 30, 60, audio: false);
        using var run = new Session.ProgramRun(clip, 10_000_000, Session.ProgramRun.FreePorts(), throughScript: true);
        run.WaitFor("FirstFrameReady", seconds: 90);
        Thread.Sleep(2000);
        var playing = Session.AllocationRate.Collect(run.Process.Id, Math.Min(seconds, 40));
        run.Process.Kill(entireProcessTree: true);
        if (playing.Count == 0) return;
        // The peer: the same program idle in its lobby, where nothing changes (the counters' own session allocates too).
        List<double> idle;
        using (var lobby = new Session.ProgramRun("", 10_000_000, Session.ProgramRun.FreePorts(), throughScript: true))
        {
            lobby.WaitFor("EventToSend: StartSession", seconds: 90);
            Thread.Sleep(4000);
            idle = Session.AllocationRate.Collect(lobby.Process.Id, Math.Min(seconds, 40));
            lobby.Process.Kill(entireProcessTree: true);
        }
        double median = BenchMedia.Median(playing), still = idle.Count > 0 ? BenchMedia.Median(idle) : double.NaN;
        Console.WriteLine($"program (./run, panel shown, 1080p playing): allocated {median:F0} B/s median over {playing.Count} s, all threads; " +
                          $"the same program idle in its lobby {still:F0} B/s (both with dotnet-counters' own session)");
        Console.WriteLine($"program: playing with the panel allocates {median - still:F0} B/s more than idle, at least {(median - still) / 72:F0} B a frame at the 72 fps cap (target 0)");
    }

    static void InProcess(int seconds)
    {
        using var window = BenchWindow.TryOpen("player-panel", 960, 540);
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
        using var sampler = new AllocationSampler();
        panel.Show();
        Measure(bench, panel, 1, new Phase());                        // the panel's first frames lay out its texts
        for (int round = 0; round < 4; round++)
        {
            panel.Hide();
            Measure(bench, panel, seconds / 4.0, hidden);
            panel.Show();
            sampler.On = true;
            Measure(bench, panel, seconds / 4.0, shown);
            sampler.On = false;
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
        Console.WriteLine("allocation samples (about one per 100 KB, all threads) while the panel was shown: " +
                          string.Join(", ", sampler.Top(8).Select(t => $"{t.Type} {t.Bytes / 1024} KB")));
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
