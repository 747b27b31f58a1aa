using System.Diagnostics;
using System.Globalization;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Native.Mpv;
using Veyra.Playback.Facade;
using Veyra.Ports.Media;

namespace Bench.Media;

/// <summary>
/// Real-time playback at 1x in a window, through the default backend onto a screen (every frame uploaded as the app
/// does): dropped frames, audio/video drift, peak memory and the main thread's allocations per steady frame, at 1080p60,
/// 4K60 and an odd width, in rounds whose order rotates; medians at the end.
/// </summary>
public sealed class MediaPlaybackBenchmark : IBenchmark
{
    public string Name => "media-playback";
    public string Description => "1080p60, 4K60 and 1918x1078 at 1x in a window through the upload path [seconds=20 rounds=3]: drops, A/V drift, peak memory (targets < 400 / 850 MB), bytes per frame";

    private const int WindowWidth = 1280, WindowHeight = 720;
    private const string ChildFlag = "--one", ResultPrefix = "result ";

    private sealed record Size(int Width, int Height, string Label, double MemoryTargetMb);

    private readonly record struct PlaybackRun(double PlayedSeconds, long Rendered, long Dropped, double DriftMeanMs, double DriftWorstMs,
        double PeakMb, double BytesPerFrame, double IdleBytesPerFrame, int FullCollections);

    private static readonly Size[] sizes =
    [
        new(1920, 1080, "1080p60", 400),
        new(3840, 2160, "4K60", 850),
        new(1918, 1078, "1918x1078", 400),
    ];

    public void Run(string[] args)
    {
        if (args.Length == 4 && args[0] == ChildFlag)
        {
            RunChild(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
            return;
        }
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) && s > 0 ? s : 20;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 3;
        if (Desktop.DisplayProblem is { } problem)
        {
            Console.WriteLine($"{Name}: skipped, {problem} (try: xvfb-run -a dotnet run -c Release --project bench/Bench -- {Name})");
            return;
        }
        foreach (var z in sizes) BenchMedia.Clip(z.Width, z.Height, 60, seconds, audio: true);
        var runs = sizes.Select(_ => new List<PlaybackRun>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < sizes.Length; k++)
            {
                int i = (k + round) % sizes.Length;
                if (PlayInChild(sizes[i], seconds) is not { } run) continue;
                runs[i].Add(run);
                Console.WriteLine($"round {round + 1} {sizes[i].Label,-10} played {run.PlayedSeconds:F1} s, {run.Rendered} rendered, {run.Dropped} dropped, " +
                                  $"A/V drift mean {run.DriftMeanMs:F1} ms, worst {run.DriftWorstMs:F1} ms, peak {run.PeakMb:F0} MB, " +
                                  $"{run.BytesPerFrame:F0} bytes/frame ({run.IdleBytesPerFrame:F0} without video), {run.FullCollections} full collections");
            }
        for (int i = 0; i < sizes.Length; i++)
        {
            double Median(Func<PlaybackRun, double> figure) => BenchMedia.Median(runs[i].Select(figure));
            Console.WriteLine($"median {sizes[i].Label,-10} {Median(x => x.Dropped),4:F0} dropped, A/V drift mean {Median(x => x.DriftMeanMs):F1} ms, " +
                              $"worst {Median(x => x.DriftWorstMs):F1} ms, peak memory {Median(x => x.PeakMb):F0} MB (target < {sizes[i].MemoryTargetMb:F0} MB), " +
                              $"{Median(x => x.BytesPerFrame):F0} bytes allocated per steady frame, {Median(x => x.BytesPerFrame - x.IdleBytesPerFrame):F0} by the video (target 0)");
        }
        Console.WriteLine("(each run is a process of its own, so its peak memory is its own; bytes are the main thread's after the " +
                          "first 2 s: the whole frame, with the upload, the mesh texturer and the draw; \"by the video\" is that less " +
                          "the same world's frame before the file is opened)");
    }

    // The parent starts this program again for one run and reads its one result line.
    private PlaybackRun? PlayInChild(Size size, int seconds)
    {
        string self = Environment.ProcessPath!;
        string arguments = $"{Name} {ChildFlag} {size.Width} {size.Height} {seconds}";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") arguments = $"\"{typeof(MediaPlaybackBenchmark).Assembly.Location}\" {arguments}";
        var start = new ProcessStartInfo(self, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };     // mpv's and the audio layers' chatter
        process.BeginErrorReadLine();
        string? result = null;
        while (process.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal)) result = line[ResultPrefix.Length..];
        process.WaitForExit();
        if (result == null)
        {
            Console.WriteLine($"{size.Label}: the run gave no result (exit code {process.ExitCode})");
            return null;
        }
        var f = result.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new PlaybackRun(f[0], (long)f[1], (long)f[2], f[3], f[4], f[5], f[6], f[7], (int)f[8]);
    }

    private static void RunChild(int width, int height, int seconds)
    {
        using var window = BenchWindow.TryOpen("media-playback", WindowWidth, WindowHeight);
        if (window == null) return;
        var run = Play(BenchMedia.Clip(width, height, 60, seconds, audio: true), seconds);
        Console.WriteLine(ResultPrefix + string.Join(' ', new double[]
        {
            run.PlayedSeconds, run.Rendered, run.Dropped, run.DriftMeanMs, run.DriftWorstMs, run.PeakMb, run.BytesPerFrame, run.IdleBytesPerFrame, run.FullCollections,
        }.Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
    }

    private static PlaybackRun Play(string clip, int seconds)
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowWidth, Height = WindowHeight });
        world.SetService<IMediaEngineFactory>(new QuietEngines());
        var backend = BenchMedia.PlayerOnScreen();
        bool firstFrame = false, finished = false;
        backend.OnPlayerEvent += (type, _) =>
        {
            firstFrame |= type == MultiPlayerEventType.FirstFrameReady;
            finished |= type is MultiPlayerEventType.FinishedPlaying or MultiPlayerEventType.Error;
        };
        var engine = backend.player ?? throw new InvalidOperationException("no media engine");
        var clock = Stopwatch.StartNew();
        // The same frame before anything is open: what the world itself allocates, without video.
        for (int i = 0; i < 60; i++) StepAt60(world, clock);
        long idleStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) StepAt60(world, clock);
        double idleBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - idleStart) / 120.0;
        backend.TryToOpenVideoFromFile(clip, out _);
        clock.Restart();
        while (!firstFrame && !finished && clock.Elapsed < TimeSpan.FromSeconds(30)) StepAt60(world, clock);
        long renderedAtStart = engine.FramesRendered;
        clock.Restart();
        long samples = 0, steadyFrames = 0, allocatedAtSteady = 0;
        int collectionsAtStart = GC.CollectionCount(2);
        double worstDrift = 0, driftSum = 0;
        bool steady = false;
        while (!finished && clock.Elapsed < TimeSpan.FromSeconds(seconds + 10))
        {
            if (!steady && clock.Elapsed > TimeSpan.FromSeconds(2))
            {
                steady = true;
                allocatedAtSteady = GC.GetAllocatedBytesForCurrentThread();
            }
            StepAt60(world, clock);
            if (steady) steadyFrames++;
            double drift = Math.Abs(engine.AudioVideoDifference);
            worstDrift = Math.Max(worstDrift, drift);
            driftSum += drift;
            samples++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtSteady;
        var run = new PlaybackRun(clock.Elapsed.TotalSeconds, engine.FramesRendered - renderedAtStart, engine.DroppedFrames,
            driftSum / Math.Max(1, samples) * 1000, worstDrift * 1000, Memory.PeakMb(),
            steadyFrames == 0 ? double.NaN : allocated / (double)steadyFrames, idleBytesPerFrame, GC.CollectionCount(2) - collectionsAtStart);
        SceneObject.Destroy(backend.Object);
        world.Step();
        engine.Dispose();
        engine.Closed.Wait(TimeSpan.FromSeconds(10));
        return run;
    }

    // One frame of the app's loop, then the rest of the 60 Hz tick asleep.
    private static void StepAt60(World world, Stopwatch clock)
    {
        var start = clock.Elapsed;
        world.Step();
        var rest = TimeSpan.FromSeconds(1.0 / 60) - (clock.Elapsed - start);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
    }
}
