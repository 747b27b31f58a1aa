/*
 * Measures the speed, frame times and memory of a download in a windowed world, against curl and
 * against the same world idling. Run builds one world with the download panel on screen, warms it
 * up, then for each pace runs curl, Download and Idle in that order, because Idle needs the
 * download's duration. Download and Idle both go through Frames, which steps the world on the
 * calling thread and samples each frame, and both return a Run_ so that their figures compare
 * field by field. Without a window it ends before anything is measured.
 */
using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Composition;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Platform;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Bench.Library;

/// <summary>
/// A 512 MiB file from a loopback ranged server, paced and unpaced: the download manager in a window stepped at
/// 72 Hz against curl fetching the same 64 ranges in turn on one connection; longest frame against an idle run as
/// long, and the peak resident memory above idle.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    /// <summary>
    /// Taken from the manager, so curl's ranges keep to the manager's block size if that changes.
    /// </summary>
    const int Block = NewDownloadController.downloadBlockSize;
    static readonly TimeSpan frameTime = TimeSpan.FromSeconds(1.0 / 72);

    public string Name => "downloads";
    public string Description => "512 MiB in 64 ranged parts at 100 MiB/s and unpaced: our rate against curl's (target ≥ 90 %), longest frame against idle (≤ 1.5×), peak memory above idle (≤ 24 MiB)";

    public void Run(string[] args)
    {
        int mib = args.Length > 0 && int.TryParse(args[0], out int m) ? m : 512;
        using var window = BenchWindow.TryOpen(Name, 640, 420);
        if (window == null) return;
        var content = new byte[mib << 20];
        new Random(5).NextBytes(content);
        using var server = new RangedFileServer(content, "attachment; filename=\"bench.mp4\"");
        using var data = new TempDir();

        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = 640, Height = 420, DataPath = data.Path });
        DesktopServices.Install(world, DesktopPlatform.Plain);
        SceneObject.Instantiate(new ObjectTemplate("UI Services", (b, parent) => { Veyra.UI.UIServices.Build(b); return b.Object("UI Services", parent); }));
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>();
        // Created before the overlay, because the panel template below takes the manager.
        var manager = new SceneObject("Downloads").Add<NewDownloadController>();
        SceneObject.Instantiate(new ObjectTemplate("Overlay", (b, parent) =>
        {
            var o = b.Object<Stage.UI.RectTransform>("Overlay", parent);
            b.Add<Stage.UI.Canvas>(o, c => c.Mode = Stage.UI.CanvasMode.ScreenOverlay);
            b.Instantiate(DownloadPanelTemplate.Panel(manager, null), o.Transform);
            return o;
        }));
        // The first frames after building the scene are run here, outside any measurement.
        world.RunFrames(10);
        // A first small download, so that neither run pays for compiling the code it runs.
        using (var warm = new RangedFileServer(new byte[3 * Block + 5], "attachment; filename=\"warm.mp4\""))
            File.Delete(Download(world, manager, warm.Url(), 3 * Block + 5).Path);
        // A second of idling whose result is dropped, so the frame loop has also run before the
        // first measured pass.
        Idle(world, 1);

        // The first pace is 104,857,600 bytes a second, at which 512 MiB need about 5.1 s; 0
        // stands for no pacing.
        foreach (long pace in new long[] { 100L << 20, 0 })
        {
            // Set before curl and the download, so both meet the same pace.
            server.BytesPerSecond = pace;
            string label = pace > 0 ? "paced at 100 MiB/s" : "unpaced";
            double curl = Curl(server.Url(), content.Length);
            var ours = Download(world, manager, server.Url(), content.Length);
            // An idle run of the same length has as much time to meet a rare long frame as the
            // download had.
            var idle = Idle(world, ours.Seconds);
            File.Delete(ours.Path);
            double oursRate = mib / ours.Seconds, curlRate = mib / curl;
            Console.WriteLine($"{label}: ours {ours.Seconds:F2} s ({oursRate:F1} MiB/s), curl {curl:F2} s ({curlRate:F1} MiB/s): {oursRate / curlRate * 100:F1} % of curl's rate");
            // A longest frame of 6 ms against 4 ms idle prints as 1.50×.
            Console.WriteLine($"{label}: longest frame {ours.LongestMs:F2} ms downloading, {idle.LongestMs:F2} ms idle ({ours.LongestMs / idle.LongestMs:F2}×); " +
                              $"median {ours.MedianMs:F2} ms against {idle.MedianMs:F2} ms");
            // Both peaks are of the whole process, server content included, so only their
            // difference says anything about the download; it can come out negative.
            Console.WriteLine($"{label}: peak resident memory {(ours.PeakBytes - idle.PeakBytes) / 1048576.0:F1} MiB above the idle run's peak");
        }
    }

    /// <summary>
    /// Path is empty for an idle run, which has no file.
    /// </summary>
    sealed record Run_(double Seconds, double LongestMs, double MedianMs, long PeakBytes, string Path);

    static Run_ Download(World world, NewDownloadController manager, string url, int size)
    {
        manager.ClearAll();
        var clock = Stopwatch.StartNew();
        manager.DownloadFile(url);
        var info = manager.downloadsList[^1];
        var frames = Frames(world, () => info.CurrentStatus is Info.Status.Done or Info.Status.Failed, 600, out long peak);
        double seconds = clock.Elapsed.TotalSeconds;
        // The length is read only when the status is Done, so a failed download need not have left
        // a file.
        if (info.CurrentStatus != Info.Status.Done || new FileInfo(info.TargetPath).Length != size)
            Console.WriteLine($"downloads: the download ended {info.CurrentStatus} ({info.Cause})");
        // Max throws on an empty list, so at least one frame must have been stepped.
        return new Run_(seconds, frames.Max(), Median(frames), peak, info.TargetPath);
    }

    static Run_ Idle(World world, double seconds)
    {
        var clock = Stopwatch.StartNew();
        // The clock ends this run; the limit, 5 s later, is only a backstop.
        var frames = Frames(world, () => clock.Elapsed.TotalSeconds >= seconds, seconds + 5, out long peak);
        return new Run_(seconds, frames.Max(), Median(frames), peak, "");
    }

    // The frame's own work (update, layout, drawing), then the rest of the 72 Hz tick slept.
    static List<double> Frames(World world, Func<bool> done, double limit, out long peak)
    {
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var process = Process.GetCurrentProcess();
        // Collected first, so that garbage from the run before weighs less on this run's peak.
        GC.Collect();
        peak = 0;
        var last = clock.Elapsed;
        while (!done() && clock.Elapsed.TotalSeconds < limit)
        {
            var start = clock.Elapsed;
            world.Step((float)(start - last).TotalSeconds);
            last = start;
            // Taken before the memory reading and the sleep, so the frame times hold the step
            // alone.
            var took = clock.Elapsed - start;
            frames.Add(took.TotalMilliseconds);
            // Process keeps the figures it has read, so without Refresh every frame would see the
            // same working set.
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
            var rest = frameTime - took;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        return frames;
    }

    /// <summary>curl fetching the same ranges one after the other on one connection; seconds.</summary>
    static double Curl(string url, int size)
    {
        var info = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-s");
        // Ends are inclusive: a size of 20 with blocks of 8 would give 0-7, 8-15 and 16-19. The
        // long counter keeps from + Block from overflowing near 2 GiB.
        for (long from = 0; from < size; from += Block)
        {
            // curl drops its per-transfer options at --next, so output and range are given again
            // for each one.
            if (from > 0) info.ArgumentList.Add("--next");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-o");
            info.ArgumentList.Add("/dev/null");
            info.ArgumentList.Add("-r");
            info.ArgumentList.Add($"{from}-{Math.Min(from + Block, size) - 1}");
            info.ArgumentList.Add(url);
        }
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(info)!;
        curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        return clock.Elapsed.TotalSeconds;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An empty list gives 0; an even count takes the upper middle, index 2 of four values.
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Declared before the world in Run, so it is deleted only after the world has been
        /// disposed.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("bench-downloads-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }
}
