/*
 * Fills a temporary library root with tiny clips and measures the media library over it, once for
 * scanning and once for paging. ClipFolder makes the files, and each benchmark passes its Data
 * folder to the world as the data path, so clips and sheets lie where the library works. The world
 * moves only while a FrameClock steps it, so every wait is a condition checked between frames with
 * a limit in seconds. Peak memory is one shared counter, which has to be reset before each
 * measured stretch.
 */
using System.Diagnostics;
using Bench.Sources;
using Stage.Core;
using Stage.Hosting;
using Veyra.Core.Util;
using Veyra.Library;

namespace Bench.Library;

/// <summary>A folder of many tiny clips (some with frame sheets) in a library root of its own.</summary>
sealed class ClipFolder : IDisposable
{
    /// <summary>
    /// The two template files lie directly in here, outside Data, and only their copies go into the
    /// library.
    /// </summary>
    public readonly string Root = Directory.CreateTempSubdirectory("veyra-bench-library-").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Clips => Path.Combine(Data, "clips");

    /// <summary>
    /// The first withSheets clips get a sheet, which are the lowest numbers; a figure above count
    /// gives every clip one.
    /// </summary>
    public ClipFolder(int count, int withSheets)
    {
        Directory.CreateDirectory(Clips);
        string clip = Path.Combine(Root, "tiny.mp4"), sheet = Path.Combine(Root, "sheet.png");
        // 0.2 s at 10 frames a second makes a clip of two frames.
        Ffmpeg($"-f lavfi -i testsrc=size=64x36:rate=10 -t 0.2 -pix_fmt yuv420p \"{clip}\"");
        // Sixteen pictures of 256 x 256, tiled 4 by 4, make one sheet of 1024 x 1024.
        Ffmpeg($"-f lavfi -i testsrc=size=256x256:rate=16 -frames:v 16 -vf tile=4x4 -frames:v 1 \"{sheet}\"");
        for (int i = 0; i < count; i++)
        {
            // Five digits keep name order equal to number order up to 100,000 clips.
            string path = Path.Combine(Clips, $"clip{i:D5}.mp4");
            File.Copy(clip, path);
            // The sheet goes into Data under the name SidecarStore gives for this clip, not beside
            // the clip.
            if (i < withSheets)
                File.Copy(sheet, Path.Combine(Data, SidecarStore.GenerateMetafileName(new FileInfo(path)) + ".png"));
        }
    }

    /// <summary>
    /// The exit code is not read; a missing output shows when File.Copy finds no source.
    /// </summary>
    static void Ffmpeg(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -nostdin -y " + arguments) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    public void Dispose()
    {
        // A folder that cannot be removed for an I/O error is left behind, so that clean-up does
        // not end a finished run with an exception.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A folder of tiny clips scanned by the library, cold (every sidecar written) and warm (every sidecar read), against
/// ffprobe over the same files in parallel; the longest frame against an idle run as long, and the memory above idle.
/// </summary>
public sealed class LibraryScanBenchmark : IBenchmark
{
    public string Name => "library-scan";
    public string Description => "10,000 tiny clips (1,000 with sheets): SwitchPath to OnAllItemsLoaded cold and warm vs find|xargs -P nproc ffprobe (targets 0.15 and 0.05 of it); longest frame vs idle (1.5x), memory above idle (300 MB). Args: [count]";

    public void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10_000;
        // With a display the library tab is drawn as in the program, so that frames are compared with real idle frames.
        using var window = Desktop.DisplayProblem == null ? BenchWindow.TryOpen(Name, 1280, 720) : null;
        // Integer division: 10,000 clips get 1,000 sheets, and fewer than 10 get none.
        using var folder = new ClipFolder(count, count / 10);
        using var world = new World(window == null
            ? new WorldOptions { LogToConsole = false, LogFile = "", DataPath = folder.Data }
            : new WorldOptions { LogToConsole = false, LogFile = "", DataPath = folder.Data, Backend = new Stage.Rendering.RaylibBackend(), Width = 1280, Height = 720 });
        var o = new SceneObject("Media Library");
        var library = o.Add<MediaLibraryController>();
        library.Init();
        if (window != null)
        {
            new SceneObject("camera") { Tag = "MainCamera" }.Add<Stage.Rendering.Camera>();
            SceneObject.Instantiate(Veyra.Library.UI.MediaLibraryTab.Template).Transform.Position = new System.Numerics.Vector3(0, 0, 4.4f);
        }
        // Lets the library finish its first load, so that none of that work falls into the scans.
        new FrameClock(world).StepUntil(() => library.IsAllItemsLoaded(), 120);

        // The clips were just written and ffprobe now reads them, so the cold scan is cold in its
        // sidecars, not in the system's file cache.
        double peer = Peer(folder.Clips);
        // In the window the first page and the next show their sheets (the first tenth of the files has one).
        int pictures = window == null ? 0 : Math.Min(18, count / 10);
        var (coldMs, coldFrame, coldMb) = Scan(world, library, folder.Clips, PathsHelper.FullMediaLibraryPath, pictures);
        // The same call again: it is warm only because the scan before it left its sidecars, so
        // the two cannot change places.
        var (warmMs, warmFrame, warmMb) = Scan(world, library, folder.Clips, PathsHelper.FullMediaLibraryPath, pictures);
        // Never shorter than 2 s: a cold scan of 1,500 ms is still compared with 2,000 ms of
        // idling.
        var (idleFrame, idleMb) = Idle(world, TimeSpan.FromMilliseconds(Math.Max(coldMs, 2000)));
        Console.WriteLine(window == null ? "headless (no display): frames hold only the library's own work" : "in the window, with the library tab drawn");
        Console.WriteLine($"{count} files, {library.VisibleItemsCount()} entries; ffprobe peer {peer:0} ms on {Environment.ProcessorCount} cores");
        // 300 ms against a peer of 2,000 ms prints as 0.150.
        Console.WriteLine($"cold {coldMs:0} ms ({coldMs / peer:0.000} of the peer, target 0.15); longest frame {coldFrame:0.00} ms; peak {coldMb:0} MB");
        Console.WriteLine($"warm {warmMs:0} ms ({warmMs / peer:0.000} of the peer, target 0.05); longest frame {warmFrame:0.00} ms; peak {warmMb:0} MB");
        // The worse of the two scans is set against idle, for the frame and for the memory alike.
        Console.WriteLine($"idle run as long: longest frame {idleFrame:0.00} ms (scan {Math.Max(coldFrame, warmFrame) / idleFrame:0.00}x, target 1.5x); peak {idleMb:0} MB (scan {Math.Max(coldMb, warmMb) - idleMb:0} MB above, target 300)");
    }

    /// <summary>
    /// The time runs from the switch to the loaded event, while longest frame and peak also cover
    /// the wait for pictures and one more second. The root must be another folder than the one
    /// scanned.
    /// </summary>
    static (double Ms, double LongestFrame, double PeakMb) Scan(World world, MediaLibraryController library, string folder, string root, int pictures)
    {
        // Away to the root first, so that the switch back is a real folder change.
        library.SwitchPath(root);
        new FrameClock(world).StepUntil(() => library.IsAllItemsLoaded(), 600);
        GC.Collect();
        Memory.ResetPeak();
        var frames = new FrameClock(world);
        bool loaded = false;
        // Subscribed after the wait for the root, so that its load is not taken for this one's.
        library.OnAllItemsLoaded += Loaded;
        var clock = Stopwatch.StartNew();
        library.SwitchPath(folder);
        frames.StepUntil(() => loaded, 600);
        double ms = clock.Elapsed.TotalMilliseconds;
        // The library outlives this call, so the handler is removed before the next scan adds its
        // own.
        library.OnAllItemsLoaded -= Loaded;
        // The shown page's pictures belong to the scan too.
        frames.StepUntil(() => library.PicturedCount >= pictures, 30);
        // The condition is never true, so this steps for one second and catches work that lands
        // late.
        frames.StepUntil(() => false, 1);
        return (ms, frames.LongestMs, Memory.PeakMb());

        void Loaded() => loaded = true;
    }

    static (double LongestFrame, double PeakMb) Idle(World world, TimeSpan length)
    {
        GC.Collect();
        Memory.ResetPeak();
        var frames = new FrameClock(world);
        var clock = Stopwatch.StartNew();
        frames.StepUntil(() => clock.Elapsed > length, length.TotalSeconds + 5);
        return (frames.LongestMs, Memory.PeakMb());
    }

    static double Peer(string folder)
    {
        // xargs starts one ffprobe for each file, as many at once as there are cores, so process
        // starts are part of the peer's time. The folder stands in single quotes and must not
        // contain one.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(new ProcessStartInfo("sh",
            $"-c \"find '{folder}' -maxdepth 1 -type f -print0 | xargs -0 -n 1 -P $(nproc) ffprobe -v error -show_format > /dev/null\"") { UseShellExecute = false })!;
        p.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }
}

/// <summary>Paging through the library window over a large folder: the longest frame and the memory per page stay flat.</summary>
public sealed class LibraryPagingBenchmark : IBenchmark
{
    public string Name => "library-paging";
    public string Description => "20 pages of a 10,000-clip folder in the library tab: longest frame and peak memory per page (flat). Args: [count]";

    public void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10_000;
        using var window = BenchWindow.TryOpen(Name, 1280, 720);
        if (window == null) return;
        // Every clip gets a sheet, because the loop below waits until each item on the page has a
        // picture.
        using var folder = new ClipFolder(count, count);
        using var world = new World(new WorldOptions
        {
            LogToConsole = false, LogFile = "", DataPath = folder.Data, Backend = new Stage.Rendering.RaylibBackend(), Width = 1280, Height = 720,
        });
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        camera.Add<Stage.Rendering.Camera>();
        var library = new SceneObject("Media Library").Add<MediaLibraryController>();
        library.Init();
        var tab = SceneObject.Instantiate(Veyra.Library.UI.MediaLibraryTab.Template);
        tab.Transform.Position = new System.Numerics.Vector3(0, 0, 4.4f);
        var libraryWindow = tab.GetInChildren<Veyra.Library.UI.MediaLibraryUIWindow>()!;
        new FrameClock(world).StepUntil(() => library.IsAllItemsLoaded(), 120);
        libraryWindow.OnPathChangedWithNextReset(folder.Clips);
        // Twenty clicks lead from page 1 to page 21, so the folder must fill more than 20 pages.
        new FrameClock(world).StepUntil(() => library.IsAllItemsLoaded() && libraryWindow.PageCount > 20, 600);
        for (int page = 1; page <= 20; page++)
        {
            // Reset for each page, so growth from page to page shows instead of one overall peak.
            Memory.ResetPeak();
            var frames = new FrameClock(world);
            libraryWindow.OnNextPageClickHandler();
            var clock = Stopwatch.StartNew();
            // At least half a second is stepped even when the pictures are there sooner, so each
            // page has a fair number of frames to judge.
            frames.StepUntil(() => clock.Elapsed > TimeSpan.FromSeconds(0.5) && libraryWindow.Media!.All(m => m.iconSprite != null), 10);
            // The first click leads to page 2, hence the added one.
            Console.WriteLine($"page {page + 1}: longest frame {frames.LongestMs:0.00} ms, peak {Memory.PeakMb():0} MB, pictures held {libraryWindow.Controller!.PicturedCount}");
        }
    }
}
