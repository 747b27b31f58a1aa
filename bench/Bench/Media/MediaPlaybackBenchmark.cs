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
/// Real-time playback at 1x in a 1280x720 window, through the default backend onto a screen as the app does, against
/// mpv playing the same clip in a window of the same size on the same display. Our frames go both ways the engine has:
/// drawn by mpv's GPU renderer into the screen's texture ("gpu", what the app uses) and uploaded from its software
/// renderer ("software", the fallback). Figures per run: the CPU of the whole process from the first picture to the
/// end of the file, in % of one core; pictures lost, counted as the clip's frames that never reached a drawn and
/// presented screen (a frame replaced before it was drawn is lost, as is one mpv dropped); A/V drift, peak memory and
/// the main thread's allocations per steady frame. Each run is a process of its own; rounds alternate the order of
/// the cases; medians at the end.
/// </summary>
public sealed class MediaPlaybackBenchmark : IBenchmark
{
    public string Name => "media-playback";
    public string Description => "1080p30 and 2160p30 at 1x in a 1280x720 window, GPU and software frames against mpv [seconds=10 rounds=3 sizes=30|all]: CPU, pictures lost, A/V drift, peak memory, bytes per frame";

    private const int WindowWidth = 1280, WindowHeight = 720, LoopFps = 72;
    private const string ChildFlag = "--one", ResultPrefix = "result ";
    private static readonly string[] paths = ["gpu", "software"];

    private sealed record Size(int Width, int Height, int Fps, string Label, double MemoryTargetMb);

    private readonly record struct PlaybackRun(double PlayedSeconds, long Expected, long Shown, long Replaced, long EngineDropped, double CpuPercent,
        double DriftMeanMs, double DriftWorstMs, double PeakMb, double BytesPerFrame, double IdleBytesPerFrame, bool OnGpu)
    {
        public long Lost => Math.Max(0, Expected - Shown);
    }

    private static readonly Size[] rateSizes =
    [
        new(1920, 1080, 30, "1080p30", 400),
        new(3840, 2160, 30, "2160p30", 850),
    ];

    private static readonly Size[] moreSizes =
    [
        new(1920, 1080, 60, "1080p60", 400),
        new(3840, 2160, 60, "4K60", 850),
        new(1918, 1078, 60, "1918x1078", 400),
    ];

    public void Run(string[] args)
    {
        if (args.Length == 6 && args[0] == ChildFlag)
        {
            var n = args[1..5].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
            RunChild(new Size(n[0], n[1], n[2], "", 0), n[3], args[5]);
            return;
        }
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) && s > 0 ? s : 10;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 3;
        var sizes = args.Length > 2 && args[2] == "all" ? [.. rateSizes, .. moreSizes] : rateSizes;
        if (Desktop.DisplayProblem is { } problem)
        {
            Console.WriteLine($"{Name}: skipped, {problem} (try: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Bench -- {Name})");
            return;
        }
        foreach (var z in sizes) BenchMedia.Clip(z.Width, z.Height, z.Fps, seconds, audio: true);
        var ours = sizes.ToDictionary(z => z, _ => paths.ToDictionary(p => p, _ => new List<PlaybackRun>()));
        var peer = sizes.ToDictionary(z => z, _ => new List<MpvPeer.Run>());
        string[] cases = [.. paths, "mpv"];
        for (int round = 0; round < rounds; round++)
            foreach (var size in sizes)
                for (int k = 0; k < cases.Length; k++)
                {
                    string c = cases[(k + round) % cases.Length];
                    string clip = BenchMedia.Clip(size.Width, size.Height, size.Fps, seconds, audio: true);
                    if (c == "mpv")
                    {
                        if (MpvPeer.Play(clip, WindowWidth, WindowHeight, seconds + 20) is not { } m)
                        {
                            Console.WriteLine($"round {round + 1} {size.Label,-10} mpv: did not play (no mpv, or no video output)");
                            continue;
                        }
                        peer[size].Add(m);
                        Console.WriteLine($"round {round + 1} {size.Label,-10} mpv --vo={m.VideoOutput,-9} played {m.PlayedSeconds:F1} s, CPU {m.CpuPercent:F0} %, {m.Dropped} dropped");
                        continue;
                    }
                    if (PlayInChild(size, seconds, c) is not { } run) continue;
                    ours[size][c].Add(run);
                    Console.WriteLine($"round {round + 1} {size.Label,-10} veyra {c,-8}{(c == "gpu" && !run.OnGpu ? " (fell back to software)" : "")} played {run.PlayedSeconds:F1} s, " +
                                      $"CPU {run.CpuPercent:F0} %, {run.Lost} of {run.Expected} pictures lost ({run.Replaced} replaced before drawn, {run.EngineDropped} dropped by mpv), " +
                                      $"A/V drift mean {run.DriftMeanMs:F1} ms, worst {run.DriftWorstMs:F1} ms, peak {run.PeakMb:F0} MB, " +
                                      $"{run.BytesPerFrame:F0} bytes/frame ({run.IdleBytesPerFrame:F0} without video)");
                }
        Console.WriteLine($"medians of {rounds} rounds, {seconds} s clips, {WindowWidth}x{WindowHeight} window under {(Environment.GetEnvironmentVariable("DISPLAY") ?? "?")}, {Environment.ProcessorCount} cores; CPU in % of one core");
        foreach (var size in sizes)
        {
            double mpvCpu = BenchMedia.Median(peer[size].Select(m => m.CpuPercent));
            string mpvOutput = peer[size].Count > 0 ? peer[size][0].VideoOutput : "?";
            Console.WriteLine($"  {size.Label,-10} mpv --vo={mpvOutput,-13} CPU {mpvCpu,4:F0} %          {BenchMedia.Median(peer[size].Select(m => (double)m.Dropped)),3:F0} pictures lost");
            foreach (var path in paths)
            {
                var runs = ours[size][path];
                double Median(Func<PlaybackRun, double> figure) => BenchMedia.Median(runs.Select(figure));
                double cpu = Median(x => x.CpuPercent);
                Console.WriteLine($"  {size.Label,-10} veyra {path,-8}         CPU {cpu,4:F0} % ({cpu / mpvCpu:F2}x) {Median(x => x.Lost),3:F0} of {Median(x => x.Expected):F0} pictures lost, " +
                                  $"A/V drift mean {Median(x => x.DriftMeanMs):F1} ms, worst {Median(x => x.DriftWorstMs):F1} ms, peak memory {Median(x => x.PeakMb):F0} MB (target < {size.MemoryTargetMb:F0} MB), " +
                                  $"{Median(x => x.BytesPerFrame - x.IdleBytesPerFrame):F0} bytes per steady frame by the video (target 0)");
            }
        }
        Console.WriteLine("  target: CPU at most 1.2x mpv's; 0 pictures lost at 2160p30");
        Console.WriteLine("(a picture is lost when it never reached a drawn and presented screen: replaced before the frame took it, or dropped by " +
                          "mpv; bytes are the main thread's after the first 2 s less the same world's frame before the file is opened)");
    }

    // The parent starts this program again for one run and reads its one result line.
    private PlaybackRun? PlayInChild(Size size, int seconds, string path)
    {
        string self = Environment.ProcessPath!;
        string arguments = $"{Name} {ChildFlag} {size.Width} {size.Height} {size.Fps} {seconds} {path}";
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
            Console.WriteLine($"{size.Label} {path}: the run gave no result (exit code {process.ExitCode})");
            return null;
        }
        var f = result.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new PlaybackRun(f[0], (long)f[1], (long)f[2], (long)f[3], (long)f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11] != 0);
    }

    private void RunChild(Size size, int seconds, string path)
    {
        using var window = BenchWindow.TryOpen("media-playback", WindowWidth, WindowHeight);
        if (window == null) return;
        var run = Play(BenchMedia.Clip(size.Width, size.Height, size.Fps, seconds, audio: true), (long)size.Fps * seconds, seconds, gpu: path == "gpu");
        Console.WriteLine(ResultPrefix + string.Join(' ', new double[]
        {
            run.PlayedSeconds, run.Expected, run.Shown, run.Replaced, run.EngineDropped, run.CpuPercent, run.DriftMeanMs, run.DriftWorstMs,
            run.PeakMb, run.BytesPerFrame, run.IdleBytesPerFrame, run.OnGpu ? 1 : 0,
        }.Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
    }

    private PlaybackRun Play(string clip, long expected, int seconds, bool gpu)
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = WindowWidth, Height = WindowHeight });
        world.SetService<IMediaEngineFactory>(new QuietEngines(gpu ? GpuFrameUse.Always : GpuFrameUse.Never));
        var backend = BenchMedia.PlayerOnScreen();
        bool firstFrame = false, finished = false;
        backend.OnPlayerEvent += (type, _) =>
        {
            firstFrame |= type == MultiPlayerEventType.FirstFrameReady;
            finished |= type is MultiPlayerEventType.FinishedPlaying or MultiPlayerEventType.Error;
        };
        var engine = (MediaEngine)(backend.player ?? throw new InvalidOperationException("no media engine"));
        var clock = Stopwatch.StartNew();
        // The same frame before anything is open: what the world itself allocates, without video.
        for (int i = 0; i < 60; i++) StepAtLoopRate(world, clock);
        long idleStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) StepAtLoopRate(world, clock);
        double idleBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - idleStart) / 120.0;
        long shown = 0;
        backend.TryToOpenVideoFromFile(clip, out _);
        clock.Restart();
        while (!firstFrame && !finished && clock.Elapsed < TimeSpan.FromSeconds(30)) shown += StepCounting(world, clock, engine);
        var self = Process.GetCurrentProcess();
        var cpuAtStart = self.TotalProcessorTime;
        clock.Restart();
        long samples = 0, steadyFrames = 0, allocatedAtSteady = 0;
        double worstDrift = 0, driftSum = 0;
        bool steady = false;
        while (!finished && clock.Elapsed < TimeSpan.FromSeconds(seconds + 10))
        {
            if (!steady && clock.Elapsed > TimeSpan.FromSeconds(2))
            {
                steady = true;
                allocatedAtSteady = GC.GetAllocatedBytesForCurrentThread();
            }
            shown += StepCounting(world, clock, engine);
            if (steady) steadyFrames++;
            double drift = Math.Abs(engine.AudioVideoDifference);
            worstDrift = Math.Max(worstDrift, drift);
            driftSum += drift;
            samples++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtSteady;
        double played = clock.Elapsed.TotalSeconds;
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpuAtStart).TotalSeconds / played * 100;
        var run = new PlaybackRun(played, expected, shown, engine.FramesRendered - engine.FramesTaken, engine.DroppedFrames, cpu,
            driftSum / Math.Max(1, samples) * 1000, worstDrift * 1000, Memory.PeakMb(),
            steadyFrames == 0 ? double.NaN : allocated / (double)steadyFrames, idleBytesPerFrame, engine.DrawsOnGpu);
        SceneObject.Destroy(backend.Object);
        world.Step();
        engine.Dispose();
        engine.Closed.Wait(TimeSpan.FromSeconds(10));
        return run;
    }

    /// <summary>
    /// One frame of the app's loop; 1 when a picture taken (this frame or an earlier one) was drawn and presented now,
    /// else 0. A picture taken while the one before was still waiting for a drawn frame never reached the screen.
    /// </summary>
    private long StepCounting(World world, Stopwatch clock, MediaEngine engine)
    {
        long before = engine.FramesTaken;
        StepAtLoopRate(world, clock);
        if (engine.FramesTaken > before) waiting = true;
        if (!waiting || !world.Rendering.FrameDrawn) return 0;
        waiting = false;
        return 1;
    }

    private bool waiting;   // a taken picture has not been on a presented screen yet

    // One frame of the app's loop, then the rest of its tick asleep.
    private static void StepAtLoopRate(World world, Stopwatch clock)
    {
        var start = clock.Elapsed;
        world.Step();
        var rest = TimeSpan.FromSeconds(1.0 / LoopFps) - (clock.Elapsed - start);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
    }
}
