using System.Diagnostics;
using Veyra.Native.Mpv;

namespace Bench.Media;

/// <summary>Decode throughput of our engine (untimed, every frame rendered) against ffmpeg decoding to nothing.</summary>
public sealed class MediaDecodeBenchmark : IBenchmark
{
    public string Name => "media-decode";
    public string Description => "1080p H.264 decode: engine without and with rendered frames vs ffmpeg to null and to RGBA (targets >= 90%)";

    public void Run(string[] args)
    {
        const int fps = 60, seconds = 20;
        string clip = BenchMedia.Clip(1920, 1080, fps, seconds, audio: false);
        int threads = Environment.ProcessorCount;
        int frames = fps * seconds;

        BenchMedia.Run("ffmpeg", $"-hide_banner -loglevel error -threads {threads} -i \"{clip}\" -f null -");   // warm the file cache
        var ffmpegTime = BenchMedia.Run("ffmpeg", $"-hide_banner -loglevel error -threads {threads} -i \"{clip}\" -f null -");
        double ffmpegFps = frames / ffmpegTime.TotalSeconds;
        var ffmpegRgbTime = BenchMedia.Run("ffmpeg", $"-hide_banner -loglevel error -threads {threads} -i \"{clip}\" -vf format=rgba -f null -");
        double ffmpegRgbFps = frames / ffmpegRgbTime.TotalSeconds;

        double decodeOnly = DecodeOnlySeconds(clip);
        using var engine = BenchMedia.Engine(untimed: true);
        var clock = Stopwatch.StartNew();
        long before = engine.FramesRendered;
        engine.Open(clip, autoPlay: true);
        long acquired = 0;
        while (clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (engine.TryAcquireFrame(out _)) acquired++;
            bool done = false;
            while (engine.TryDequeue(out var e)) done |= e.Type is MediaEventType.FinishedPlaying or MediaEventType.Error;
            if (done) break;
            Thread.Sleep(1);
        }
        double engineTime = clock.Elapsed.TotalSeconds;
        long rendered = engine.FramesRendered - before;
        double engineFps = rendered / engineTime;

        Console.WriteLine($"clip                  1920x1080 H.264, {frames} frames, {threads} threads");
        Console.WriteLine($"ffmpeg -f null        {ffmpegFps,8:F0} fps  ({ffmpegTime.TotalSeconds:F2} s)");
        Console.WriteLine($"ffmpeg to RGBA        {ffmpegRgbFps,8:F0} fps  ({ffmpegRgbTime.TotalSeconds:F2} s, -vf format=rgba)");
        Console.WriteLine($"engine untimed        {engineFps,8:F0} fps  ({engineTime:F2} s, {rendered} frames rendered, {engine.DroppedFrames} dropped, {acquired} taken by the main loop)");
        Console.WriteLine($"engine decode only    {frames / decodeOnly,8:F0} fps  ({decodeOnly:F2} s, mpv's null video output: no frames rendered)");
        Console.WriteLine($"software render       {engine.AverageRenderMilliseconds,8:F2} ms per frame on the render thread (the bound: {1000 / engine.AverageRenderMilliseconds:F0} fps)");
        Console.WriteLine($"decode only / ffmpeg  {frames / decodeOnly / ffmpegFps * 100,8:F0} %   (target >= 90 %)");
        Console.WriteLine($"rendered / ffmpeg RGBA{engineFps / ffmpegRgbFps * 100,8:F0} %   (target >= 90 %)");
        Console.WriteLine($"rendered / ffmpeg     {engineFps / ffmpegFps * 100,8:F0} %   (ffmpeg without conversion)");
    }

    private static double DecodeOnlySeconds(string clip)
    {
        using var engine = BenchMedia.Engine(untimed: true, decodeOnly: true);
        var clock = Stopwatch.StartNew();
        engine.Open(clip, autoPlay: true);
        BenchMedia.PumpUntil(engine, MediaEventType.FinishedPlaying, TimeSpan.FromMinutes(2));
        return clock.Elapsed.TotalSeconds;
    }
}
