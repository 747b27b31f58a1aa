using System.Diagnostics;
using System.Globalization;
using Bench.Media;
using Veyra.Native.Mpv;
using Veyra.Platform;
using Veyra.Sources.Sheets;

namespace Bench.Sources;

/// <summary>
/// The sheet a first play waits for behind "Importing video": one file's thumbnail (cells 6 to 9) from the desktop
/// extractor as the program makes it (lanes, cells side by side, grabbers made at start-up) against one lane taking the
/// cells in turn on a grabber made for the request (the way it was done before); rounds alternate.
/// </summary>
public sealed class FirstPlaySheetBenchmark : IBenchmark
{
    public string Name => "first-play-sheet";
    public string Description => "the 4-cell sheet of a first play (60 s 1080p): the program's extractor vs one lane in turn (target under 0.3 s). Args: [rounds]";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        string clip = BenchMedia.Clip(1920, 1080, 30, 60, audio: false);
        string folder = Directory.CreateTempSubdirectory("first-play-sheet-").FullName;
        try
        {
            List<double> ours = [], inTurn = [];
            for (int round = 1; round <= rounds; round++)
            {
                // As in the program: the extractor is made with the scene, long before the first play.
                using (var extractor = (DesktopFrameExtractor)new DesktopFrameExtractors((width, height) => MpvFrameGrabber.TryCreate(width, height, out _)).Create())
                {
                    Thread.Sleep(1000);
                    ours.Add(Sheet(extractor, clip, Path.Combine(folder, "ours.png")));
                }
                using (var oneLane = new DesktopFrameExtractor(() => MpvFrameGrabber.TryCreate(FrameSheet.CellSize, FrameSheet.CellSize, out _)))
                    inTurn.Add(Sheet(oneLane, clip, Path.Combine(folder, "in-turn.png")));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: program's extractor {ours[^1]:F3} s | one lane in turn {inTurn[^1]:F3} s"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"medians: {Median(ours):F3} s against {Median(inTurn):F3} s in turn ({DesktopFrameExtractor.DefaultLanes} lanes on {Environment.ProcessorCount} cores; target under 0.3 s)"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // Seconds from the request to the answer that the sheet is written.
    static double Sheet(DesktopFrameExtractor extractor, string clip, string output)
    {
        var clock = Stopwatch.StartNew();
        extractor.Extract([clip], [output], 4, 4, FrameSheet.ThumbnailStart, FrameSheet.ThumbnailCount);
        while (true)
        {
            if (!extractor.TryTakeAnswer(out var answer)) { Thread.Sleep(1); continue; }
            if (answer.Method == "JAVA_FileExtracted") return clock.Elapsed.TotalSeconds;
            if (answer.Method == "JAVA_FileNotExtracted") throw new InvalidOperationException("no sheet of " + clip);
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
