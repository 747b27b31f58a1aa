/*
 * Compares the desktop extractor with ffmpeg at making frame sheets, by wall time and peak memory.
 * The main benchmark starts this same program again as a child for each extractor batch, so that
 * both sides are whole processes measured by /usr/bin/time. The child runs one batch, polls for
 * answers until the batch is done and prints one summary line, which the parent picks from its
 * output. The ffmpeg side builds an equivalent sheet with a filter graph.
 */
using System.Diagnostics;
using System.Globalization;
using Bench.Media;
using Veyra.Native.Mpv;
using Veyra.Platform;
using Veyra.Sources.Sheets;

namespace Bench.Sources;

/// <summary>Runs a command under /usr/bin/time: its wall-clock seconds, peak resident MB and standard output.</summary>
internal static class Timed
{
    public static (double Seconds, double PeakMb, string Output) Run(string file, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // %e is the elapsed seconds and %M the peak resident size in kilobytes; time writes them
        // to standard error after the command's own messages.
        foreach (string a in (string[])["-f", "%e %M", file, .. arguments]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read alongside standard error, since reading one pipe to its end first could leave the
        // child blocked on the other.
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {errors}");
        // Only the last line belongs to time: "2.50 204800" gives 2.5 s and 204800 / 1024 = 200
        // MB.
        var last = errors.Trim().Split('\n')[^1].Split(' ');
        return (double.Parse(last[0], CultureInfo.InvariantCulture), long.Parse(last[1], CultureInfo.InvariantCulture) / 1024.0, output.Result);
    }

    /// <summary>The ffmpeg command that makes a sheet of the cells in one process: one input per cell, each scaled, stacked, padded black.</summary>
    public static string[] FfmpegSheet(string clip, double duration, int first, int count, string output)
    {
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" };
        var layout = new List<string>();
        var filter = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // The cell's place in the full sheet, not in this request: first 6 and count 4 give
            // cells 6 to 9.
            int k = first + i;
            // Placed before its -i, -ss seeks in that input, so ffmpeg does not decode everything
            // up to the cell's time. The same clip is opened once per cell.
            args.AddRange(["-threads", "1", "-ss", FrameSheet.CellTime(k, duration).ToString("0.###", CultureInfo.InvariantCulture), "-i", clip]);
            filter.Add($"[{i}:v]scale=256:256,setsar=1[c{i}]");
            var cell = FrameSheet.Cell(k);
            // Turns the cell's Y upside down, because xstack counts from the top: a cell with Y 0
            // lands at Size minus CellSize, the lowest row.
            layout.Add($"{cell.X}_{FrameSheet.Size - cell.Y - FrameSheet.CellSize}");
        }
        string inputs = string.Concat(Enumerable.Range(0, count).Select(i => $"[c{i}]"));
        // The stack reaches only as far as its outermost cells; pad then extends it right and down
        // to the full 1024 by 1024.
        filter.Add($"{inputs}xstack=inputs={count}:layout={string.Join('|', layout)}:fill=black,pad=1024:1024:0:0:black[out]");
        args.AddRange(["-filter_complex", string.Join(';', filter), "-map", "[out]", "-frames:v", "1", output]);
        return [.. args];
    }

    /// <summary>This benchmark program's own command line, for a child run.</summary>
    public static (string File, string[] Prefix) Self()
    {
        // The dotnet host gets the assembly's path first; callers append the benchmark's name and
        // its arguments.
        string dll = typeof(Timed).Assembly.Location;
        return ("dotnet", [dll]);
    }
}

/// <summary>A child run: one batch on the desktop extractor; prints the seconds from the call to the last answer.</summary>
public sealed class SheetBatchChild : IBenchmark
{
    public string Name => "sheet-batch-child";
    public string Description => "(used by frame-sheets) one extractor batch: thumb|preview OUTFOLDER [--lanes N] FILES...";

    public void Run(string[] args)
    {
        bool thumb = args[0] == "thumb";
        string folder = args[1];
        int lanes = args.Length > 3 && args[2] == "--lanes" ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
        // The files start after the folder, or after the lane count if one is given: index 2 or 4.
        var inputs = args[(args[2] == "--lanes" ? 4 : 2)..];
        var outputs = inputs.Select((f, i) => Path.Combine(folder, $"{i}.png")).ToArray();
        using var extractor = new DesktopFrameExtractor(() => MpvFrameGrabber.TryCreate(256, 256, out _), lanes);
        var clock = Stopwatch.StartNew();
        // Both lists are reversed together, so each input keeps its own output. A thumbnail asks
        // for 4 cells from 6, a preview for all 16 from 0.
        extractor.Extract([.. inputs.Reverse()], [.. outputs.Reverse()], 4, 4, thumb ? 6 : 0, thumb ? 4 : 16);
        int done = 0, failed = 0;
        while (true)
        {
            if (!extractor.TryTakeAnswer(out var answer)) { Thread.Sleep(1); continue; }
            // Only this answer ends the loop; the per-file answers are just counted, so a failed
            // file does not stop the batch.
            if (answer.Method == "JAVA_AllFilesExtracted") break;
            if (answer.Method == "JAVA_FileExtracted") done++;
            else if (answer.Method == "JAVA_FileNotExtracted") failed++;
        }
        Console.Write(string.Create(CultureInfo.InvariantCulture, $"batch {clock.Elapsed.TotalSeconds:F2} s, {done} written, {failed} failed"));
    }
}

/// <summary>Sheets of a 1080p clip and thumbnails of 50 tiny clips: the desktop extractor against ffmpeg making the same sheets.</summary>
public sealed class FrameSheetBenchmark : IBenchmark
{
    public string Name => "frame-sheets";
    public string Description => "16- and 4-frame sheets of a 60 s 1080p clip, thumbnails of 50 tiny clips: extractor vs ffmpeg (time, peak MB)";

    public void Run(string[] args)
    {
        string clip = BenchMedia.Clip(1920, 1080, 30, 60, audio: false);
        string folder = Directory.CreateTempSubdirectory("sheets-bench-").FullName;
        try
        {
            var (self, prefix) = Timed.Self();
            var tiny = Enumerable.Range(0, 50).Select(BenchMedia.TinyClip).ToArray();
            // Two rounds, each side in turn, so that a busy moment of a shared machine does not fall on one side only.
            for (int round = 1; round <= 2; round++)
            {
                // First and count must match what the child derives from the mode, or the two
                // sides would make different sheets.
                foreach (var (mode, first, count) in new[] { ("preview", 0, 16), ("thumb", 6, 4) })
                {
                    var ours = Timed.Run(self, [.. prefix, "sheet-batch-child", mode, folder, clip]);
                    var theirs = Timed.Run("ffmpeg", Timed.FfmpegSheet(clip, 60, first, count, Path.Combine(folder, "ffmpeg.png")));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {round}, 1080p {count} cells: extractor {ours.Seconds:F2} s, {ours.PeakMb:F0} MB peak (whole process; {ours.Output.Trim().Split('\n')[^1]}) | ffmpeg {theirs.Seconds:F2} s, {theirs.PeakMb:F0} MB"));
                }
                // All 50 files go to one child, so its start-up is paid once, whereas ffmpeg below
                // starts anew for each file.
                var batch = Timed.Run(self, [.. prefix, "sheet-batch-child", "thumb", folder, .. tiny]);
                double ffmpegSeconds = 0, ffmpegPeak = 0;
                foreach (var t in tiny)
                {
                    var r = Timed.Run("ffmpeg", Timed.FfmpegSheet(t, 3, 6, 4, Path.Combine(folder, "ffmpeg.png")));
                    ffmpegSeconds += r.Seconds;
                    // The ffmpeg runs follow one another, so their times add up but their memory
                    // does not; the largest peak stands for the group.
                    ffmpegPeak = Math.Max(ffmpegPeak, r.PeakMb);
                }
                // A ratio below 1 means the extractor was faster: 5 s against 10 s prints 0.50x.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}, 50 tiny thumbnails: extractor {batch.Seconds:F2} s, {batch.PeakMb:F0} MB ({batch.Output.Trim().Split('\n')[^1]}) | ffmpeg per file {ffmpegSeconds:F2} s, {ffmpegPeak:F0} MB | ratio {batch.Seconds / ffmpegSeconds:F2}x"));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

}
