/*
 * Times how soon a folder of clips gets its thumbnails in the library, against ffmpeg and against
 * the frame extractor alone. LibraryThumbnailsBenchmark starts this program again for each of its
 * own measurements and reads the figures from the last line the child prints.
 * LibraryThumbnailsChild copies the cached clips into a fresh root, shows them in the library
 * window and steps the world until every file is written or failed. The two classes share the
 * order of the printed fields and the clip names, so a change to either must be made on both
 * sides.
 */
using System.Diagnostics;
using System.Globalization;
using Bench.Media;
using Bench.Sources;
using Stage.Core;
using Stage.Hosting;
using Veyra.Library;
using Veyra.Library.UI;
using Veyra.Native.Mpv;
using Veyra.Platform;
using Veyra.Sources.Sheets;

namespace Bench.Library;

/// <summary>
/// A library folder of short clips shown for the first time: the seconds to the shown page's pictures and to every
/// thumbnail, against ffmpeg making one frame of each file with 15 jobs; rounds alternate, each of ours in a process
/// of its own.
/// </summary>
public sealed class LibraryThumbnailsBenchmark : IBenchmark
{
    public string Name => "library-thumbnails";
    public string Description => "2,000 short clips in one library folder: first page's pictures and all thumbnails after showing it vs ffmpeg, one frame per file, 15 jobs (targets 2 s; 1.5x); the library process's peak resident memory and the sheets it still holds. Args: [count, e.g. 300 for a quick run] [rounds]";

    public void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 2000;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 3;
        // At least one clip is needed, as the folder handed to the child is taken from the first
        // path.
        var clips = CachedClips(count);
        var (self, prefix) = Timed.Self();
        List<double> firstPage = [], afterScan = [], all = [], peer = [], alone = [], peak = [], held = [];
        for (int round = 1; round <= rounds; round++)
        {
            // The child is picked by its Name, after whatever prefix this program needs to be
            // started again.
            var ours = Timed.Run(self, [.. prefix, "library-thumbnails-child", Path.GetDirectoryName(clips[0])!, count.ToString(CultureInfo.InvariantCulture)]);
            // Only the last line counts, so anything the child printed earlier does no harm.
            var figures = ours.Output.Trim().Split('\n')[^1];
            // From "1.850 6.200 2000 0 0.90 36" come first page 1.85 s, all 6.2 s, 36 sheets held,
            // and 1.85 - 0.90 = 0.95 s after the scan.
            var parts = figures.Split(' ');
            firstPage.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
            all.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            afterScan.Add(firstPage[^1] - double.Parse(parts[4], CultureInfo.InvariantCulture));
            peak.Add(ours.PeakMb);
            held.Add(double.Parse(parts[5], CultureInfo.InvariantCulture));
            // Runs after the child has ended, and the extractor after this, so the three never
            // compete for the cores.
            peer.Add(Ffmpeg(clips, 15));
            // The extractor alone over the same files: the sheets without the library reading each one back.
            string sheets = Directory.CreateTempSubdirectory("thumbs-alone-").FullName;
            try
            {
                var batch = Timed.Run(self, [.. prefix, "sheet-batch-child", "thumb", sheets, "--lanes",
                    DesktopFrameExtractor.DefaultLanes.ToString(CultureInfo.InvariantCulture), .. clips]);
                // The second field of the batch's last line is its time in seconds.
                alone.Add(double.Parse(batch.Output.Trim().Split('\n')[^1].Split(' ')[1], CultureInfo.InvariantCulture));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: first page {firstPage[^1]:F2} s ({afterScan[^1]:F2} s after the scan), all {all[^1]:F2} s after showing ({parts[2]} written, {parts[3]} failed, scan {parts[4]} s, {ours.PeakMb:F0} MB peak, {parts[5]} sheets held at the end) | extractor alone {alone[^1]:F2} s, {batch.PeakMb:F0} MB peak | ffmpeg 15 jobs {peer[^1]:F2} s"));
            }
            finally { Directory.Delete(sheets, recursive: true); }
        }
        // The ratio is of times, so lower is better: 9 s against 6 s prints as 1.50x.
        double mineAll = Median(all), theirs = Median(peer);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} clips, {DesktopFrameExtractor.DefaultLanes} lanes on {Environment.ProcessorCount} cores, medians: first page {Median(firstPage):F2} s (target 2 s), {Median(afterScan):F2} s after the scan; all {mineAll:F2} s against ffmpeg {theirs:F2} s = {mineAll / theirs:F2}x (target 1.5x); the extractor alone {Median(alone):F2} s = {Median(alone) / theirs:F2}x; library process peak {Median(peak):F0} MB resident, {Median(held):F0} sheets held at the end"));
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // Three rounds give the middle time, two give the mean of both.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Distinct short clips (640 x 360, 3 s, each a copy of one), made once into the cache folder.</summary>
    static string[] CachedClips(int count)
    {
        string source = BenchMedia.Clip(640, 360, 30, 3, audio: false);
        string folder = Path.Combine(BenchMedia.CacheFolder(), "library-clips");
        Directory.CreateDirectory(folder);
        var paths = Enumerable.Range(0, count).Select(i => Path.Combine(folder, $"clip{i:D5}.mp4")).ToArray();
        // Only missing files are copied: after a run with 300, one with 2,000 adds 1,700.
        foreach (var path in paths.Where(p => !File.Exists(p))) File.Copy(source, path);
        return paths;
    }

    // One frame of each file at a third of it, scaled to a cell, by as many ffmpeg processes side by side as jobs.
    static double Ffmpeg(string[] clips, int jobs)
    {
        string output = Directory.CreateTempSubdirectory("thumbs-ffmpeg-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            // Each clip carries its index, which names its picture, so parallel jobs never write
            // to the same file.
            Parallel.ForEach(clips.Select((c, i) => (c, i)), new ParallelOptions { MaxDegreeOfParallelism = jobs }, clip =>
            {
                var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
                // The clips last 3 s, so second 1 is a third of the way in; given before -i, it
                // makes ffmpeg seek in the input instead of decoding up to that point.
                foreach (string a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-ss", "1", "-i", clip.c,
                             "-frames:v", "1", "-vf", "scale=256:256", Path.Combine(output, $"{clip.i}.png")])
                    start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                // Read to its end before waiting, since ffmpeg would block on a full error pipe.
                p.StandardError.ReadToEnd();
                p.WaitForExit();
            });
            // The time is taken before the finally block runs, so deleting the pictures is not in
            // it.
            return clock.Elapsed.TotalSeconds;
        }
        finally { Directory.Delete(output, recursive: true); }
    }
}

/// <summary>A child run: the library window shows a fresh folder of the cached clips; prints "firstPage all written failed scan held".</summary>
public sealed class LibraryThumbnailsChild : IBenchmark
{
    public string Name => "library-thumbnails-child";
    public string Description => "(used by library-thumbnails) CLIPFOLDER COUNT";

    public void Run(string[] args)
    {
        string source = args[0];
        int count = int.Parse(args[1], CultureInfo.InvariantCulture);
        string root = Directory.CreateTempSubdirectory("veyra-bench-thumbs-").FullName;
        try
        {
            string data = Path.Combine(root, "data"), clips = Path.Combine(data, "clips");
            Directory.CreateDirectory(clips);
            // Copied before the clock starts, into a root without earlier thumbnails; the name
            // pattern must match the one in CachedClips.
            for (int i = 0; i < count; i++)
            {
                string name = $"clip{i:D5}.mp4";
                File.Copy(Path.Combine(source, name), Path.Combine(clips, name));
            }
            using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", DataPath = data });
            world.SetService<IFrameExtractorWorkers>(new DesktopFrameExtractors((width, height) => MpvFrameGrabber.TryCreate(width, height, out _)));
            var library = new SceneObject("Media Library").Add<MediaLibraryController>();
            library.Init();
            var thumbs = new SceneObject("Thumbs").Add<ThumbsExtractor>();
            var tab = SceneObject.Instantiate(MediaLibraryTab.Template);
            var window = tab.GetInChildren<MediaLibraryUIWindow>()!;
            var frames = new FrameClock(world);
            frames.StepUntil(() => library.IsAllItemsLoaded(), 120);
            // Comes before the handlers below, which need Extractor to be there.
            thumbs.Init();
            int written = 0, failed = 0;
            // Both handlers are attached before the folder is shown, so no file's outcome is
            // missed in the count.
            thumbs.Extractor!.OnFileExtracted += _ => written++;
            thumbs.Extractor.OnFileNotExtracted += _ => failed++;
            bool scanned = false;
            // Added once the starting folder has loaded, so that load does not set the flag.
            library.OnAllItemsLoaded += () => scanned = true;

            // One clock runs through all three marks, so scan, first page and all are each counted
            // from the moment the folder is shown.
            var clock = Stopwatch.StartNew();
            window.OnPathChangedWithNextReset(clips);
            frames.StepUntil(() => scanned, 600);
            double scan = clock.Elapsed.TotalSeconds;
            // The length check matters, because All is true for an empty page and would end the
            // wait at once.
            frames.StepUntil(() => window.Media is { Length: > 0 } page && page.All(m => m.iconSprite != null), 600);
            double firstPage = clock.Elapsed.TotalSeconds;
            // Failed files count too, or a single one would hold the wait until its limit.
            frames.StepUntil(() => written + failed >= count, 1800);
            double all = clock.Elapsed.TotalSeconds;
            // The last sheets' read-backs land within a few frames; the peak and the pictures held count them.
            var settle = Stopwatch.StartNew();
            // These two seconds come after the last time was read, so they change only the peak
            // and the number held.
            frames.StepUntil(() => settle.Elapsed.TotalSeconds >= 2, 5);
            // The parent splits this at spaces and reads by position, so it must stay the last
            // line printed, with a point as decimal sign in each culture.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{firstPage:F3} {all:F3} {written} {failed} {scan:F2} {library.PicturedCount}"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
