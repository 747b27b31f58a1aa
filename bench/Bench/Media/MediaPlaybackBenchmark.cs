using System.Diagnostics;
using Veyra.Native.Mpv;

namespace Bench.Media;

/// <summary>Real-time playback at 1x: dropped frames, audio/video drift and peak memory, at 1080p60 and 4K60.</summary>
public sealed class MediaPlaybackBenchmark : IBenchmark
{
    public string Name => "media-playback";
    public string Description => "30 s of 1080p60 and 4K60 at 1x through the engine: frames dropped, A/V drift, peak memory";

    public void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 30;
        Play(1920, 1080, seconds);
        Play(3840, 2160, seconds);
        Console.WriteLine("(peak memory is the process's high-water mark: the 4K figure follows the 1080p run)");
    }

    private static void Play(int width, int height, int seconds)
    {
        string clip = BenchMedia.Clip(width, height, 60, seconds, audio: true);
        using var engine = BenchMedia.Engine();
        engine.Open(clip, autoPlay: true);
        BenchMedia.PumpUntil(engine, MediaEventType.FirstFrameReady, TimeSpan.FromSeconds(30));
        long renderedAtStart = engine.FramesRendered;
        var clock = Stopwatch.StartNew();
        long taken = 0, samples = 0;
        double worstDrift = 0, driftSum = 0;
        bool finished = false;
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        while (!finished && clock.Elapsed < TimeSpan.FromSeconds(seconds + 10))
        {
            var frameStart = clock.Elapsed;
            // One engine frame: events, at most one frame taken for upload, then wait for the next tick.
            while (engine.TryDequeue(out var e)) finished |= e.Type is MediaEventType.FinishedPlaying or MediaEventType.Error;
            if (engine.TryAcquireFrame(out _)) taken++;
            double drift = Math.Abs(engine.AudioVideoDifference);
            worstDrift = Math.Max(worstDrift, drift);
            driftSum += drift;
            samples++;
            var rest = frame - (clock.Elapsed - frameStart);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        double played = clock.Elapsed.TotalSeconds;
        long rendered = engine.FramesRendered - renderedAtStart;
        // (No render time here: in real time mpv's render call also waits for each frame's display time.)
        Console.WriteLine($"{width}x{height} at 60 fps, {seconds} s: played {played:F1} s, {rendered} frames rendered, " +
                          $"{engine.DroppedFrames} dropped by mpv, {taken} taken by the 60 Hz loop; " +
                          $"A/V drift mean {driftSum / Math.Max(1, samples) * 1000:F1} ms, worst {worstDrift * 1000:F1} ms; " +
                          $"peak memory {BenchMedia.PeakMemoryMb():F0} MB");
    }
}
