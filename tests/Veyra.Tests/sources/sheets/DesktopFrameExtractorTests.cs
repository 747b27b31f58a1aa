/*
 * Checks how DesktopFrameExtractor divides files and cells among parallel lanes, without decoding
 * real video. Each test passes reversed arrays to Extract, or a single file, and then polls
 * TryTakeAnswer through Answers until the batch ends. The lanes run FakeGrabber objects that
 * report back into the fields of the test: opens logs each opening, inside and mostInside measure
 * overlap, and held keeps openings waiting. Those fields are touched from several threads, hence
 * the concurrent queue, the volatile flag and the interlocked counters.
 */
using System.Collections.Concurrent;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Platform;
using Veyra.Ports.Media;
using Veyra.Sources.Sheets;

namespace Veyra.Tests.Sources.Sheets;

/// <summary>How the desktop extractor shares a batch out over its lanes, with grabbers that only pretend to decode.</summary>
public sealed class DesktopFrameExtractorTests : IDisposable
{
    static readonly TimeSpan deadline = TimeSpan.FromSeconds(30);
    readonly World world = TestWorld.Create();
    readonly TempFolder folder = new();
    readonly ConcurrentQueue<(string Path, double StartShare)> opens = new();
    volatile bool held;   // opens wait while it is set
    /// <summary>
    /// inside counts the grabbers currently in TryOpen, and mostInside keeps the highest value it
    /// has reached.
    /// </summary>
    int inside, mostInside;

    public void Dispose()
    {
        // Clearing the flag first lets a grabber still waiting in TryOpen go on instead of sitting
        // out the deadline.
        held = false;
        world.Dispose();
        folder.Dispose();
    }

    DesktopFrameExtractor Extractor(int lanes) => new(() => new FakeGrabber(this), lanes);

    // Every answer up to the end of the batch, as "method file".
    static List<string> Answers(DesktopFrameExtractor extractor)
    {
        var got = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < deadline)
        {
            if (!extractor.TryTakeAnswer(out var answer)) { Thread.Sleep(1); continue; }
            // The closing answer has no file, so Trim removes the space after its method name and
            // tests can compare it exactly.
            got.Add($"{answer.Method} {Path.GetFileName(answer.Argument)}".Trim());
            if (answer.Method == "JAVA_AllFilesExtracted") return got;
        }
        // The answers received so far go into the message, to show where the batch stopped.
        throw new TimeoutException(string.Join("; ", got));
    }

    (string[] Inputs, string[] Outputs) Files(params string[] names) =>
        ([.. names.Select(n => folder.PathOf(n))], [.. names.Select(n => folder.PathOf(n + ".png"))]);

    [Fact]
    public void Lanes_take_the_files_side_by_side_in_request_order()
    {
        using var extractor = Extractor(lanes: 4);
        var (inputs, outputs) = Files("1.mp4", "2.mp4", "3.mp4", "4.mp4", "5.mp4", "6.mp4", "7.mp4", "8.mp4");
        held = true;

        // The extractor works from the end of the arrays, so reversing them makes 1.mp4 the first
        // file taken. The numbers are rows, columns, first cell and cell count: cells 6 to 9 of a
        // 4 by 4 sheet.
        extractor.Extract([.. inputs.Reverse()], [.. outputs.Reverse()], 4, 4, 6, 4);
        Assert.True(SpinWait.SpinUntil(() => opens.Count == 4, deadline), $"{opens.Count} files opened at once");
        // This copy has to be taken while openings are still held, or files 5 to 8 would join it.
        // It is sorted because the lanes arrive in no fixed order.
        var first = opens.Select(o => Path.GetFileName(o.Path)).Order().ToList();
        held = false;
        var answers = Answers(extractor);

        Assert.Equal(["1.mp4", "2.mp4", "3.mp4", "4.mp4"], first);
        // Reaching 4 shows that all lanes overlapped; a higher value would mean more openings at
        // once than there are lanes.
        Assert.Equal(4, mostInside);
        Assert.Equal(8, answers.Count(a => a.StartsWith("JAVA_FileExtracted ")));
        Assert.Equal("JAVA_AllFilesExtracted", answers[^1]);
        Assert.All(outputs, o => Assert.True(File.Exists(o)));
    }

    [Fact]
    public void A_lone_files_cells_are_shared_out_and_land_in_their_places()
    {
        using var extractor = Extractor(lanes: 4);
        var (inputs, outputs) = Files("film.mp4");

        // One file with four cells on four lanes gives each lane one cell, so the file is opened
        // four times but reported as extracted once.
        extractor.Extract(inputs, outputs, 4, 4, 6, 4);
        var answers = Answers(extractor);

        Assert.Equal(["JAVA_FileExtracted film.mp4", "JAVA_AllFilesExtracted"], answers.Where(a => !a.StartsWith("JAVA_FileProgress")));
        Assert.Equal(4, answers.Count(a => a.StartsWith("JAVA_FileProgress")));
        // Each lane opened the file at its own cell: (k + 1) / 18 of the duration.
        Assert.Equal([7, 8, 9, 10], opens.Select(o => (int)Math.Round(o.StartShare * 18)).Order());
        var sheet = new Texture2D(2, 2);
        Assert.True(sheet.LoadImage(File.ReadAllBytes(outputs[0])));
        foreach (int k in new[] { 6, 7, 8, 9 })
        {
            var cell = FrameSheet.Cell(k);
            // Cell k shows second k + 1 of the 18, so cell 6 has red 70 and cell 9 has red 100.
            // Cell 5 would have 60 if it had been drawn.
            Assert.Equal(FakeGrabber.Red(FrameSheet.CellTime(k, FakeGrabber.Duration)), sheet.GetPixel(cell.X + 100, cell.Y + 100).R);
        }
        var black = FrameSheet.Cell(5);
        Assert.Equal(0, sheet.GetPixel(black.X + 100, black.Y + 100).R);
    }

    [Fact]
    public void A_cell_that_fails_fails_its_file_once_and_the_batch_goes_on()
    {
        using var extractor = Extractor(lanes: 3);
        var (inputs, outputs) = Files("good.mp4", "broken.mp4", "fine.mp4");
        File.WriteAllText(outputs[1], "old sheet");

        // All 16 cells are requested, so cell 11 falls on second 12, where the broken file fails.
        extractor.Extract([.. inputs.Reverse()], [.. outputs.Reverse()], 4, 4, 0, 16);
        var answers = Answers(extractor).Where(a => !a.StartsWith("JAVA_FileProgress")).ToList();

        // Sorted, since files may finish in any order across lanes; only the closing answer has a
        // fixed place, checked next.
        Assert.Equal(["JAVA_AllFilesExtracted", "JAVA_FileExtracted fine.mp4", "JAVA_FileExtracted good.mp4", "JAVA_FileNotExtracted broken.mp4"], answers.Order());
        Assert.Equal("JAVA_AllFilesExtracted", answers[^1]);
        Assert.Equal("old sheet", File.ReadAllText(outputs[1]));
    }

    /// <summary>A grabber of an 18-second video whose frames are grey levels of their time; "broken" files fail at 12 s.</summary>
    sealed class FakeGrabber(DesktopFrameExtractorTests test) : IFrameGrabber
    {
        public const double Duration = 18;
        string path = "";
        double shown;

        public static byte Red(double seconds) => (byte)(seconds * 10);

        public bool TryOpen(string path, TimeSpan timeLimit, out double durationSeconds, out string failure, double startShare = 0, int decoderThreads = 0)
        {
            int now = Interlocked.Increment(ref test.inside);
            // The peak is recorded before the wait below, so openings held together are counted
            // together.
            InterlockedMax(ref test.mostInside, now);
            test.opens.Enqueue((path, startShare));
            SpinWait.SpinUntil(() => !test.held, deadline);
            Interlocked.Decrement(ref test.inside);
            this.path = path;
            // The opening already positions the video, so GrabShown can return the first cell's
            // frame without a separate seek.
            shown = startShare * Duration;
            durationSeconds = Duration;
            failure = "";
            return true;
        }

        public byte[]? GrabShown(out string failure) => Frame(shown, out failure);

        public byte[]? Grab(double seconds, TimeSpan timeLimit, out string failure) => Frame(shown = seconds, out failure);

        byte[]? Frame(double seconds, out string failure)
        {
            failure = "";
            // Cell times are computed fractions, so the match with 12 allows a small rounding
            // error.
            if (path.Contains("broken") && Math.Abs(seconds - 12) < 0.01)
            {
                failure = "a broken frame";
                return null;
            }
            var rgba = new byte[256 * 256 * 4];
            // Only red and alpha are filled, which is why the tests compare the R of a pixel.
            for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 3]) = (Red(seconds), 255);
            return rgba;
        }

        static void InterlockedMax(ref int target, int value)
        {
            int seen;
            // Retries when another thread changed target between the read and the swap, and stops
            // once target is at least value, so a smaller number never replaces a larger one.
            while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
        }

        public void Close() { }

        public void Interrupt() { }

        public void Dispose() { }
    }
}
