using Bench.Media;
using Veyra.Playback.Controls;
using Veyra.Playback.Facade;
using Veyra.UI.Theme;

namespace Bench.Theater;

/// <summary>
/// The end of a video to a live panel: from the engine's FinishedPlaying to the first frame whose panel shows the play
/// icon and takes the pointer, then from the play button's click to the clip playing again from its start (with
/// Started raised anew), over several rounds of a short clip with sound, against the frame time of the same run.
/// </summary>
public sealed class EndToPanelBenchmark : IBenchmark
{
    public string Name => "end-to-panel";
    public string Description => "end of a clip to a panel that answers a click, and that click to the replay (target: the panel live within one frame of the end)";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 5;
        using var window = BenchWindow.TryOpen(Name, 960, 540);
        if (window == null) return;
        string clip = BenchMedia.Clip(640, 360, 30, 2, audio: true);
        using var bench = new TheaterBench(960, 540, uiServices: true);
        var panel = bench.Theater.Object.GetInChildren<MediaPlayerUI>(includeInactive: true)!;
        bench.Theater.StartShow(Veyra.Playback.Cinema.VideoInfo.CreateByUrl(clip));
        if (!bench.StepUntil(() => bench.Theater.player!.IsPlaying()))
        {
            Console.WriteLine("end-to-panel: the clip never started playing");
            return;
        }
        var toLive = new List<(int Frames, double Ms)>();
        var toReplay = new List<(int Frames, double Ms)>();
        var frames = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            int seen = bench.Events.Count;
            if (!bench.StepUntil(() => Has(bench, seen, MultiPlayerEventType.FinishedPlaying)))
            {
                Console.WriteLine($"end-to-panel: round {round + 1} never ended");
                return;
            }
            double end = bench.Events.Skip(seen).First(e => e.Type == MultiPlayerEventType.FinishedPlaying).AtMs;
            toLive.Add(Count(bench, frames, () => panel.IsVisible() && panel.interactable && panel.playButton!.state == PlayPauseButtonUI.State.Play, end));

            int clicked = bench.Events.Count;
            double click = bench.Clock.Elapsed.TotalMilliseconds;
            panel.playButton!.OnClickHandler();
            toReplay.Add(Count(bench, frames, () => Has(bench, clicked, MultiPlayerEventType.Started)
                && bench.Theater.player!.IsPlaying() && bench.Theater.GetCurrentTimeMs() < 1000, click));
        }
        double frame = BenchMedia.Median(frames);
        Console.WriteLine($"{rounds} rounds of a 2 s clip; a frame's own work here: median {frame:F2} ms (a 60 Hz frame is 16.7 ms)");
        Console.WriteLine($"end to a live panel: median {BenchMedia.Median(toLive.Select(t => (double)t.Frames)):F0} frames, " +
                          $"{BenchMedia.Median(toLive.Select(t => t.Ms)):F1} ms (worst {toLive.Max(t => t.Frames)} frames, {toLive.Max(t => t.Ms):F1} ms); target within 1 frame");
        Console.WriteLine($"play click to playing from the start: median {BenchMedia.Median(toReplay.Select(t => (double)t.Frames)):F0} frames, " +
                          $"{BenchMedia.Median(toReplay.Select(t => t.Ms)):F1} ms (worst {toReplay.Max(t => t.Ms):F1} ms)");
    }

    static bool Has(TheaterBench bench, int after, MultiPlayerEventType type) => bench.Events.Skip(after).Any(e => e.Type == type);

    // Frames stepped (counting the one that raised the event when it holds at once) until the condition holds, and the
    // time from the given moment.
    static (int Frames, double Ms) Count(TheaterBench bench, List<double> frames, Func<bool> done, double fromMs)
    {
        int n = 0;
        while (!done())
        {
            bench.Step();
            frames.Add(bench.LastStepWorkMs);
            n++;
            if (n > 600) break;
        }
        return (n, bench.Clock.Elapsed.TotalMilliseconds - fromMs);
    }
}
