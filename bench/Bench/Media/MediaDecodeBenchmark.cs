/*
 * Compares how many frames per second the engine gets through with what the ffmpeg command manages
 * on the same clip. Each round runs four measurements: ffmpeg discarding its output, ffmpeg
 * converting to RGBA, the engine decoding only, and the engine rendering. Every engine measurement
 * creates its own untimed engine and drives it by draining its events until playback ends. The
 * rounds are kept as records, from which the medians and ratios at the end are taken.
 */
using System.Diagnostics;
using Veyra.Native.Mpv;
using Veyra.Ports.Media;

namespace Bench.Media;

/// <summary>
/// Decode throughput of our engine (untimed, every frame rendered) against ffmpeg decoding to nothing and to RGBA,
/// in alternating rounds (the order flips each round), so a busy machine slows both sides alike; medians at the end.
/// </summary>
public sealed class MediaDecodeBenchmark : IBenchmark
{
    public string Name => "media-decode";
    public string Description => "1080p H.264 decode: engine without and with rendered frames vs ffmpeg to null and to RGBA, alternating rounds [rounds=5] (targets >= 90%)";

    private readonly record struct Round(double FfmpegFps, double FfmpegRgbaFps, double DecodeOnlyFps, double RenderedFps, double RenderMs);

    public void Run(string[] args)
    {
        // A missing, non-numeric, zero or negative argument gives 5 rounds.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 5;
        const int fps = 60, seconds = 20;
        string clip = BenchMedia.Clip(1920, 1080, fps, seconds, audio: false);
        int threads = Environment.ProcessorCount;
        // 60 fps for 20 seconds makes 1200 frames. Three of the four rates divide this number by a
        // run's time, so 2 seconds gives 600 fps; the rendered rate uses the engine's own frame
        // count.
        int frames = fps * seconds;
        string input = $"-hide_banner -loglevel error -threads {threads} -i \"{clip}\"";
        BenchMedia.Run("ffmpeg", $"{input} -f null -");   // warm the file cache

        Console.WriteLine($"clip 1920x1080 H.264, {frames} frames, {threads} threads, {rounds} rounds");
        Console.WriteLine("round  ffmpeg null  ffmpeg RGBA  engine decode only  engine rendered  render ms  rendered/RGBA");
        var results = new List<Round>();
        for (int i = 0; i < rounds; i++)
        {
            // Both local functions write their figures into these variables, so either can go
            // first and the round is still put together the same way.
            double ffmpegFps = 0, ffmpegRgbaFps = 0, decodeOnlyFps = 0, renderedFps = 0, renderMs = 0;
            void Ffmpeg()
            {
                // The time runs from process start to exit, so ffmpeg's start-up is part of its
                // figure.
                ffmpegFps = frames / BenchMedia.Run("ffmpeg", $"{input} -f null -").TotalSeconds;
                ffmpegRgbaFps = frames / BenchMedia.Run("ffmpeg", $"{input} -vf format=rgba -f null -").TotalSeconds;
            }
            void Engine()
            {
                decodeOnlyFps = frames / DecodeOnlySeconds(clip);
                (renderedFps, renderMs) = Rendered(clip);
            }
            if (i % 2 == 0) { Ffmpeg(); Engine(); } else { Engine(); Ffmpeg(); }
            var round = new Round(ffmpegFps, ffmpegRgbaFps, decodeOnlyFps, renderedFps, renderMs);
            results.Add(round);
            Console.WriteLine($"{i + 1,5}  {ffmpegFps,7:F0} fps  {ffmpegRgbaFps,7:F0} fps  {decodeOnlyFps,14:F0} fps  {renderedFps,11:F0} fps  {renderMs,9:F2}  {renderedFps / ffmpegRgbaFps * 100,12:F0} %");
        }

        // The figure is worked out per round before the median is taken, so a ratio compares runs
        // made close together. Round ratios of 0.8, 0.9 and 1.0 print as 90 %.
        double Median(Func<Round, double> figure) => BenchMedia.Median(results.Select(figure));
        Console.WriteLine($"median ffmpeg -f null        {Median(x => x.FfmpegFps),8:F0} fps");
        Console.WriteLine($"median ffmpeg to RGBA        {Median(x => x.FfmpegRgbaFps),8:F0} fps  (-vf format=rgba)");
        Console.WriteLine($"median engine decode only    {Median(x => x.DecodeOnlyFps),8:F0} fps  (mpv's null video output: no frames rendered)");
        Console.WriteLine($"median engine rendered       {Median(x => x.RenderedFps),8:F0} fps  (untimed, every frame rendered and taken by the main loop)");
        Console.WriteLine($"median software render       {Median(x => x.RenderMs),8:F2} ms per frame on the render thread");
        Console.WriteLine($"median decode only / ffmpeg  {Median(x => x.DecodeOnlyFps / x.FfmpegFps) * 100,8:F0} %   (target >= 90 %)");
        Console.WriteLine($"median rendered / RGBA       {Median(x => x.RenderedFps / x.FfmpegRgbaFps) * 100,8:F0} %   (target >= 90 %)");
        Console.WriteLine($"median rendered / ffmpeg     {Median(x => x.RenderedFps / x.FfmpegFps) * 100,8:F0} %   (ffmpeg without conversion)");
    }

    private static (double Fps, double RenderMs) Rendered(string clip)
    {
        using var engine = BenchMedia.Engine(untimed: true);
        // Started once the engine exists, so creating it is not counted.
        var clock = Stopwatch.StartNew();
        long before = engine.FramesRendered;
        engine.Open(clip, autoPlay: true);
        while (clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            // Stands in for the app's main loop, which takes frames as they come; the picture
            // itself is not used here.
            engine.TryAcquireFrame(out _);
            bool done = false;
            while (engine.TryDequeue(out var e)) done |= e.Type is MediaEventType.FinishedPlaying or MediaEventType.Error;
            if (done) break;
            Thread.Sleep(1);
        }
        // The frame count is a difference from the value read before the open, and the render time
        // is the engine's own average.
        return ((engine.FramesRendered - before) / clock.Elapsed.TotalSeconds, engine.AverageRenderMilliseconds);
    }

    private static double DecodeOnlySeconds(string clip)
    {
        using var engine = BenchMedia.Engine(untimed: true, decodeOnly: true);
        var clock = Stopwatch.StartNew();
        engine.Open(clip, autoPlay: true);
        // No frames are taken in this mode, so pumping events is enough. A run longer than two
        // minutes ends the benchmark with a TimeoutException.
        BenchMedia.PumpUntil(engine, MediaEventType.FinishedPlaying, TimeSpan.FromMinutes(2));
        return clock.Elapsed.TotalSeconds;
    }
}
