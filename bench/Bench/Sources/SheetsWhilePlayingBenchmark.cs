/*
 * Plays a 1080p60 clip in a window and measures it twice with the same kind of stepping loop: five
 * seconds undisturbed, then for as long as a batch of thumbnails takes. Run prepares the inputs,
 * starts the player and lets it settle, and only then hands the batch to the extractor, whose two
 * events feed one counter that ends the wait. Drops and rendered frames are differences between
 * readings of the engine's running totals. Photo makes the large inputs with ffmpeg and leaves
 * them in the cache folder for later runs.
 */
using System.Diagnostics;
using System.Globalization;
using Bench.Media;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Playback.Facade;
using Veyra.Ports.Media;
using Veyra.Sources.Sheets;

namespace Bench.Sources;

/// <summary>
/// Thumbnails of 50 tiny clips and 20 photos of 4000 x 3000 made while a 1080p60 clip plays in a window: the
/// playback's dropped frames and the longest main-thread step while the sheets are made.
/// </summary>
public sealed class SheetsWhilePlayingBenchmark : IBenchmark
{
    public string Name => "sheets-while-playing";
    public string Description => "50 tiny clips + 20 photos of 4000x3000 thumbnailed while 1080p60 plays in a window: drops (target 0), longest step (target < 8 ms)";

    public void Run(string[] args)
    {
        string clip = BenchMedia.Clip(1920, 1080, 60, 30, audio: true);
        string folder = Directory.CreateTempSubdirectory("sheets-playing-").FullName;
        // 70 inputs, paired with the outputs by index: the first photo is input 50 and its sheet
        // goes to 50.png.
        var inputs = Enumerable.Range(0, 50).Select(BenchMedia.TinyClip).Concat(Enumerable.Range(0, 20).Select(Photo)).ToArray();
        var outputs = inputs.Select((_, i) => Path.Combine(folder, $"{i}.png")).ToArray();
        using var window = BenchWindow.TryOpen(Name, 1280, 720);
        if (window == null) return;
        try
        {
            using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = 1280, Height = 720 });
            DesktopServices.Install(world, DesktopPlatform.Plain);
            world.SetService<IMediaEngineFactory>(new QuietEngines());
            var backend = BenchMedia.PlayerOnScreen();
            bool firstFrame = false;
            // The |= keeps the flag set when events of other types follow the first frame.
            backend.OnPlayerEvent += (type, _) => firstFrame |= type == MultiPlayerEventType.FirstFrameReady;
            var engine = backend.player ?? throw new InvalidOperationException("no media engine");
            var extractor = new SceneObject("Thumbs").Add<FrameExtractor>();
            extractor.Init();
            int answered = 0;
            // Successes and failures both count, so a file that fails still brings the wait to its
            // end; the total is of answers, not of sheets made.
            extractor.OnFileExtracted += _ => answered++;
            extractor.OnFileNotExtracted += _ => answered++;

            var frames = new FrameClock(world);
            backend.TryToOpenVideoFromFile(clip, out _);
            frames.StepUntil(() => firstFrame, 30);
            // Two seconds of playback go by unmeasured, so the cost of opening the clip stays out
            // of both measurements.
            var settle = Stopwatch.StartNew();
            frames.StepUntil(() => settle.Elapsed > TimeSpan.FromSeconds(2));
            // The same playback without sheets first: what a step costs on this machine anyway.
            var alone = new FrameClock(world);
            var quiet = Stopwatch.StartNew();
            long droppedAlone = engine.DroppedFrames;
            alone.StepUntil(() => quiet.Elapsed > TimeSpan.FromSeconds(5));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"playing alone for 5 s: {engine.DroppedFrames - droppedAlone} dropped, longest main-thread step {alone.LongestMs:F2} ms"));
            long droppedBefore = engine.DroppedFrames, renderedBefore = engine.FramesRendered;
            // A new clock, because LongestMs only grows: the one used above would bring its own
            // longest step into this figure.
            var during = new FrameClock(world);
            var clock = Stopwatch.StartNew();
            int fullCollections = GC.CollectionCount(2);
            extractor.ExtractThumb(inputs, outputs);
            // False after 120 s without all the answers; the figures are then still printed,
            // marked "not all".
            bool done = during.StepUntil(() => answered == inputs.Length, 120);
            double seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(done ? "all" : "not all")} {answered} of {inputs.Length} sheets in {seconds:F1} s while playing: {engine.DroppedFrames - droppedBefore} dropped of " +
                $"{engine.FramesRendered - renderedBefore} rendered, longest main-thread step {during.LongestMs:F2} ms, {GC.CollectionCount(2) - fullCollections} full collections"));
            // Everything is shut down inside the try: the engine gets up to 10 s to close, then
            // the world is disposed, and only after that does the finally delete the folder.
            SceneObject.Destroy(backend.Object);
            world.Step();
            engine.Dispose();
            engine.Closed.Wait(TimeSpan.FromSeconds(10));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The index only makes separate files, since ffmpeg draws the same test picture for each; a
    /// file already there is reused.
    /// </summary>
    static string Photo(int i)
    {
        string folder = BenchMedia.CacheFolder();
        string path = Path.Combine(folder, $"photo-4000x3000-{i}.jpg");
        if (!File.Exists(path))
            BenchMedia.Run("ffmpeg", $"-hide_banner -loglevel error -nostdin -y -f lavfi -i testsrc2=size=4000x3000:rate=1 -frames:v 1 -q:v 3 \"{path}\"");
        return path;
    }
}
