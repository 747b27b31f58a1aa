/*
 * Plays a video-only clip and a separate audio file as one record, and samples the drift reported
 * by the playback sync once per frame. Sampling starts one second after both sides report playing,
 * and realignments up to then are counted apart from later ones.
 */
using Bench.Media;

namespace Bench.Theater;

/// <summary>A 1080p video-only MP4 with a separate M4A through the theater at 1x: the drift the sync sees and its realignments.</summary>
public sealed class TheaterSyncBenchmark : IBenchmark
{
    public string Name => "theater-sync";
    public string Description => "30 s of 1080p video with a separate M4A track at 1x: mean and worst A/V drift, realignments (target: worst < 60 ms, none in steady play)";

    public void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 30;
        using var window = BenchWindow.TryOpen(Name, 640, 360);
        if (window == null) return;
        // Both files run five seconds past the measured time, leaving room for start-up before
        // they end.
        string video = BenchMedia.Clip(1920, 1080, 30, seconds + 5, audio: false);
        string audio = BenchMedia.Tone(seconds + 5);
        using var bench = new TheaterBench(640, 360);
        bench.Theater.StartShow(TheaterBench.Record(audio, (video, "1")));
        if (!bench.StepUntil(() => bench.Sync.IsPlaying() && bench.Theater.player!.IsPlaying()))
        {
            Console.WriteLine("theater-sync: the pair never started playing");
            return;
        }
        // The first second is the start: both engines settle their clocks, and a first realignment may land there.
        double started = bench.Clock.Elapsed.TotalSeconds;
        bench.StepUntil(() => bench.Clock.Elapsed.TotalSeconds > started + 1);
        int atStart = bench.Sync.Realignments;
        double sum = 0, worst = 0;
        int samples = 0;
        // The condition doubles as the sampler: StepUntil evaluates it before each step, so every
        // frame adds one drift value. The end counts from started, so a 30 s run samples about 29
        // s; the limit of seconds + 5 is only a backstop.
        bench.StepUntil(() =>
        {
            double drift = Math.Abs(bench.Sync.LastDriftMs);
            sum += drift;
            worst = Math.Max(worst, drift);
            samples++;
            return bench.Clock.Elapsed.TotalSeconds > started + seconds;
        }, seconds + 5);
        Console.WriteLine($"1080p30 video-only MP4 + M4A, {seconds} s at 1x: drift mean {sum / Math.Max(1, samples):F1} ms, worst {worst:F1} ms " +
                          $"after the first second ({samples} frames; threshold 60 ms); realignments {atStart} in the first second, " +
                          $"{bench.Sync.Realignments - atStart} in steady play");
    }
}
