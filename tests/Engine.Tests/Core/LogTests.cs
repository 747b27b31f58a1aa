/*
 * Checks how log lines travel to the file and to the handlers, first mostly through the static Log
 * inside a world, then through Logger objects built directly. The world tests cover the log's
 * life: lines after disposal, moving the old log aside, a second world on the same path, and which
 * handlers hear which lines. The Logger tests replace the file opener or the clock, so that a full
 * disk or a quiet second needs no real disk or waiting. Each test has its own temporary folder,
 * since xUnit makes a new class instance per test and disposes it afterwards.
 */
using Stage.Core;
using Stage.Hosting;

namespace Stage.Tests.Core;

public class LogTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string LogPath => folder.PathOf("data/log.txt");
    string PreviousLogPath => folder.PathOf("data/log.1.txt");

    /// <summary>
    /// Each call points at the same data folder, so successive worlds in one test meet the log left
    /// by the one before.
    /// </summary>
    World NewWorld() => TestWorld.Create(new() { DataPath = folder.PathOf("data"), CachePath = folder.PathOf("cache") });

    /// <summary>Whether this process still has the file open.</summary>
    static bool IsOpenHere(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Any(fd => fd.LinkTarget == path);

    /// <summary>
    /// The late line must reopen the file and append to it; starting a new log would lose "first
    /// line". The file must not stay open afterwards, as no world is left to close it.
    /// </summary>
    [Fact]
    public async Task A_line_after_the_world_is_disposed_is_added_to_the_log_and_the_file_is_closed_again()
    {
        // Starts at zero, so the task stays blocked until the release after the using block, which
        // guarantees that its line comes after the disposal.
        using var lateLine = new SemaphoreSlim(0);
        Task late;
        using (var world = NewWorld())
        {
            Log.Info("first line");
            // A task started from the world keeps it as its world, as a worker thread would.
            late = Task.Run(async () => { await lateLine.WaitAsync(); Log.Info("line after disposal"); });
        }
        lateLine.Release();
        await late;

        var text = File.ReadAllText(LogPath);
        Assert.Contains("first line", text);
        Assert.Contains("line after disposal", text);
        // The check reads the links under /proc/self/fd, so it needs Linux, and the path must
        // match the link target exactly.
        Assert.False(IsOpenHere(LogPath));
    }

    /// <summary>
    /// Only one older log is kept: the third run moves "run two" into log.1 and thereby replaces
    /// "run one".
    /// </summary>
    [Fact]
    public void A_new_run_keeps_the_previous_runs_log_as_log_1()
    {
        using (NewWorld()) Log.Info("run one");
        using (NewWorld()) Log.Info("run two");
        using (NewWorld()) Log.Info("run three");

        Assert.Contains("run three", File.ReadAllText(LogPath));
        Assert.DoesNotContain("run two", File.ReadAllText(LogPath));
        Assert.Contains("run two", File.ReadAllText(PreviousLogPath));
        Assert.DoesNotContain("run one", File.ReadAllText(PreviousLogPath));
    }

    /// <summary>
    /// Both worlds use one path. The second must append to the open log and not rename it under the
    /// first. The first world is still running when the text is read, so its line has to reach the
    /// file without a disposal.
    /// </summary>
    [Fact]
    public void A_log_still_being_written_is_not_moved_aside_by_a_second_world()
    {
        using var running = NewWorld();
        Log.Info("running instance");

        using (NewWorld()) Log.Info("second instance");

        var text = File.ReadAllText(LogPath);
        Assert.Contains("running instance", text);
        Assert.Contains("second instance", text);
        Assert.False(File.Exists(PreviousLogPath));
    }

    [Fact]
    public void A_failing_handler_does_not_keep_the_line_from_the_other_handlers()
    {
        using var world = NewWorld();
        var received = new List<string>();
        // Added first on purpose: a plain multicast call stops at the first exception, and the
        // second handler would then receive nothing. The exact comparison below also rules out an
        // extra line about the failure.
        Log.MessageReceivedThreaded += (_, _, _) => throw new InvalidOperationException("broken handler");
        Log.MessageReceivedThreaded += (text, _, _) => received.Add(text);

        Log.Info("for everyone");
        Log.Warning("again");

        Assert.Equal(["for everyone", "again"], received);
    }

    /// <summary>
    /// Runs two listeners at the same time, each with its own handler on the same static event.
    /// Each must hear its own two lines, including the one from its worker thread, and none of the
    /// other's.
    /// </summary>
    [Fact]
    public async Task Handlers_added_outside_any_world_hear_only_the_lines_of_their_own_flow()
    {
        // Forces the two flows to overlap. Run one after the other, they would pass even with a
        // handler list common to all flows. The time limits turn a partner that failed early into
        // a failed assertion instead of a hang.
        using var together = new Barrier(2);
        List<string> Listen(string name)
        {
            Assert.Null(World.Current);
            var heard = new List<string>();
            // Locked because the handler is called from the listening thread and from its worker.
            void Hear(string text, string stack, LogType type) { lock (heard) heard.Add(text); }
            Log.MessageReceivedThreaded += Hear;
            try
            {
                // Both listen before either writes, and neither stops listening before both have written.
                Assert.True(together.SignalAndWait(TimeSpan.FromSeconds(30)));
                Log.Info(name + " here");
                // A thread started from this flow writes into it too.
                var worker = new Thread(() => Log.Info(name + "'s worker"));
                worker.Start();
                worker.Join();
                Assert.True(together.SignalAndWait(TimeSpan.FromSeconds(30)));
            }
            finally { Log.MessageReceivedThreaded -= Hear; }
            return heard;
        }

        var both = await Task.WhenAll(Task.Run(() => Listen("first")), Task.Run(() => Listen("second")));

        Assert.Equal(["first here", "first's worker"], both[0]);
        Assert.Equal(["second here", "second's worker"], both[1]);
    }

    /// <summary>
    /// A file on a disk that fills up, buffered the way a file stream is: writes wait in the buffer, a flush
    /// stores them while there is room and otherwise fails and keeps them, and closing flushes once more.
    /// </summary>
    private sealed class FullDiskStream(int room) : Stream
    {
        private readonly MemoryStream pending = new();
        private long stored;

        public bool Closed { get; private set; }

        public override void Write(byte[] buffer, int offset, int count) => pending.Write(buffer, offset, count);

        public override void Flush()
        {
            // Throws before anything changes, so the pending bytes stay and a later flush fails
            // again. With room 100, 90 stored and 20 pending, 110 is too much and both counts stay
            // as they are.
            if (stored + pending.Length > room) throw new IOException("No space left on device");
            stored += pending.Length;
            pending.SetLength(0);
        }

        protected override void Dispose(bool disposing)
        {
            // The last flush may throw out of Dispose, yet the stream still counts as closed, and
            // a second Dispose does not flush again.
            try { if (disposing && !Closed) Flush(); }
            finally { Closed = true; }
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => stored;
        public override long Position { get => stored; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// With room 0 the first flush that has data fails; with room 100 some lines fit before it
    /// does. In both cases all 20 lines must reach the handlers, neither Write nor Dispose may
    /// throw, and the stream must end up closed.
    /// </summary>
    [Theory]
    [InlineData("full from the start", 0)]
    [InlineData("full after the first lines", 100)]
    public void A_log_on_a_full_disk_is_given_up_quietly_and_its_end_does_not_throw(string name, int room)
    {
        var disk = new FullDiskStream(room);
        // The second argument stands in for opening the file, so the logger writes to this stream
        // and the path is only passed along.
        var logger = new Logger(folder.PathOf("data/log.txt"), _ => disk) { ToConsole = false };
        var seen = new List<string>();
        logger.Handlers += (message, _, _) => seen.Add(message);

        for (var i = 0; i < 20; i++) logger.Write(LogType.Log, $"line {i}", "");
        logger.Dispose();

        Assert.True(seen.Count == 20, $"{name}: {seen.Count} lines reached the handlers");
        Assert.True(disk.Closed, $"{name}: the file was left open");
    }
}

public class LogFloodTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string LogPath => folder.PathOf("log.txt");

    static string[] Lines(string path) => File.ReadAllLines(path);

    /// <summary>
    /// The limit applies to the file alone, so the handlers count all 5001 lines. The file gets the
    /// burst, one notice and the line of the other source, which makes Burst + 2.
    /// </summary>
    [Fact]
    public void Five_thousand_lines_of_one_source_write_a_burst_and_one_notice_while_handlers_get_every_line()
    {
        // The clock never advances here, so all lines fall into one instant and no allowance is
        // regained, however slow the machine is.
        long now = 0;
        var logger = new Logger(LogPath, () => now) { ToConsole = false };
        int handled = 0;
        logger.Handlers += (_, _, _) => handled++;

        for (int i = 0; i < 5000; i++)
            logger.Write(LogType.Log, "FrestelNativeCallbacksReceiver: GazeOver element" + i, "");
        logger.Write(LogType.Log, "Another source: still written", "");
        logger.Dispose();

        var lines = Lines(LogPath);
        Assert.Equal(5001, handled);
        Assert.Equal(LogThrottle.Burst + 2, lines.Length);
        // The notice names the source by the first two words of the message. The changing element
        // number comes later, so all 5000 lines count as one source.
        Assert.Single(lines, l => l.Contains("Log: lines from \"FrestelNativeCallbacksReceiver: GazeOver\" come faster than 10 a second", StringComparison.Ordinal));
        Assert.EndsWith("Another source: still written", lines[^1]);
    }

    /// <summary>
    /// The first loop writes the burst and leaves out 50 lines. One second later the source has
    /// regained 10 lines, at 10 a second, so 10 of the next 20 are written, along with one notice
    /// giving the 50.
    /// </summary>
    [Fact]
    public void A_quiet_second_lets_a_source_write_again_and_says_how_many_lines_were_left_out()
    {
        long now = 0;
        var logger = new Logger(LogPath, () => now) { ToConsole = false };
        for (int i = 0; i < LogThrottle.Burst + 50; i++)
            logger.Write(LogType.Warning, "Hand-over message dropped: garbage " + i, "");
        // The clock counts in Stopwatch ticks, so adding Frequency moves it on by exactly one
        // second.
        now += System.Diagnostics.Stopwatch.Frequency;
        for (int i = 0; i < 20; i++)
            logger.Write(LogType.Warning, "Hand-over message dropped: later " + i, "");
        logger.Dispose();

        var lines = Lines(LogPath);
        Assert.Single(lines, l => l.EndsWith("Log: 50 lines from \"Hand-over message\" were left out", StringComparison.Ordinal));
        Assert.Equal(10, lines.Count(l => l.Contains("dropped: later", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Handlers get the masked text too, so redaction has to come before the line is split between
    /// file and handlers.
    /// </summary>
    [Fact]
    public void The_redactor_masks_every_line_before_the_file_and_the_handlers_see_it()
    {
        var logger = new Logger(LogPath) { ToConsole = false, Redact = t => t.Replace("secret", "***", StringComparison.Ordinal) };
        var handled = new List<string>();
        logger.Handlers += (text, _, _) => handled.Add(text);
        logger.Write(LogType.Warning, "token=secret", "");
        logger.Dispose();

        Assert.Equal(["token=***"], handled);
        Assert.DoesNotContain("secret", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// The message texts alone come to 6490 bytes (10 of 20, 90 of 21 and 200 of 22), which is past
    /// the 4096 limit, so at least one roll-over must happen.
    /// </summary>
    [Fact]
    public void A_log_past_its_size_rolls_over_to_log_1()
    {
        var logger = new Logger(LogPath) { ToConsole = false, MaxFileBytes = 4096 };
        for (int i = 0; i < 300; i++)
            logger.Write(LogType.Log, $"line {i} of a long run", "");
        logger.Dispose();

        Assert.True(new FileInfo(LogPath).Length <= 4096 + 100);
        Assert.True(File.Exists(folder.PathOf("log.1.txt")));
        // The lower bound shows that a file is moved only once it has reached the limit. The extra
        // 100 bytes leave room for the line that crosses it.
        Assert.InRange(new FileInfo(folder.PathOf("log.1.txt")).Length, 4096, 4096 + 100);
        Assert.EndsWith("line 299 of a long run", Lines(LogPath)[^1]);
    }
}
