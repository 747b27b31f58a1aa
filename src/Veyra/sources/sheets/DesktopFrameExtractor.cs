using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Stage.Core;
using Veyra.Ports.Media;

namespace Veyra.Sources.Sheets;

/// <summary>
/// Makes desktop frame extractors, each with grabbers of its own, made by the given function for a cell's width and
/// height (the desktop's are mpv handles, wired where the world's services are).
/// </summary>
public sealed class DesktopFrameExtractors(Func<int, int, IFrameGrabber?> makeGrabber) : IFrameExtractorWorkers
{
    /// <inheritdoc />
    public IFrameExtractorWorker Create()
    {
        // Each job sets its grabber's decoder threads for the lanes at work. A lone file's thumbnail (the first play's
        // guess) finds its four grabbers made.
        return new DesktopFrameExtractor(() => makeGrabber(FrameSheet.CellSize, FrameSheet.CellSize),
            DesktopFrameExtractor.DefaultLanes, readyGrabbers: FrameSheet.ThumbnailCount);
    }
}

/// <summary>
/// The desktop frame extractor: lanes (worker threads, each with a frame grabber from a pool while at work) take
/// the files of one batch in request order, that is from the end of the arrays. A batch of fewer files than lanes
/// shares out each file's cells instead, so that one file's sheet is as fast as its slowest cell. Cell k gets the
/// frame at (k + 1) / 18 of the duration; other cells stay opaque black. A new batch or a stop ends the running one
/// at its next wait, and its answers are dropped.
/// </summary>
public sealed class DesktopFrameExtractor : IFrameExtractorWorker
{
    /// <summary>The most real time one file may take before it is answered as not extracted.</summary>
    public static readonly TimeSpan FileTimeLimit = TimeSpan.FromSeconds(20);

    /// <summary>Lanes of the desktop: every core but the frame loop's, at most <see cref="MaxLanes"/> (each holds an mpv handle).</summary>
    public static int DefaultLanes => Math.Clamp(Environment.ProcessorCount - 1, 1, MaxLanes);

    /// <summary>The most lanes an extractor runs.</summary>
    public const int MaxLanes = 12;

    readonly Func<IFrameGrabber?> makeGrabber;
    readonly ConcurrentQueue<(long Generation, FrameExtractorAnswer Answer)> answers = new();   // lanes -> main thread
    readonly object gate = new();
    readonly Lane[] lanes;
    readonly Stack<IFrameGrabber> idleGrabbers = new();   // under gate
    readonly int readyGrabbers;
    Batch? running;
    long generation;
    bool disposed;
    int grabberWarned;

    /// <summary>
    /// An extractor of the given number of lanes whose grabbers are made with the given function; the given number of
    /// grabbers is made at once on a worker and kept between batches (the others are let go when a batch ends).
    /// </summary>
    public DesktopFrameExtractor(Func<IFrameGrabber?> makeGrabber, int lanes = 1, int readyGrabbers = 0)
    {
        this.makeGrabber = makeGrabber;
        this.readyGrabbers = Math.Clamp(readyGrabbers, 0, Math.Clamp(lanes, 1, MaxLanes));
        this.lanes = [.. Enumerable.Range(0, Math.Clamp(lanes, 1, MaxLanes)).Select(i => new Lane(this, i))];
        if (this.readyGrabbers > 0) new Thread(MakeReady) { IsBackground = true, Name = "frame grabbers" }.Start();
    }

    void MakeReady()
    {
        for (int i = 0; i < readyGrabbers; i++)
        {
            var grabber = MakeGrabber();
            if (grabber == null) return;
            lock (gate)
            {
                if (disposed || idleGrabbers.Count >= readyGrabbers) { grabber.Dispose(); return; }
                idleGrabbers.Push(grabber);
            }
        }
    }

    // A grabber from the pool, else a new one (null when none can be made).
    IFrameGrabber? TakeGrabber()
    {
        lock (gate)
            if (idleGrabbers.TryPop(out var idle)) return idle;
        return Volatile.Read(ref grabberWarned) == 0 ? MakeGrabber() : null;
    }

    // Back to the pool; beyond the ready ones, only while a batch is running.
    void GiveBack(IFrameGrabber grabber)
    {
        lock (gate)
        {
            if (!disposed && (running != null || idleGrabbers.Count < readyGrabbers))
            {
                idleGrabbers.Push(grabber);
                return;
            }
        }
        grabber.Dispose();
    }

    /// <summary>The name the answers are for (answers go to the queue whatever it is).</summary>
    public string ObjectName { get; private set; } = "";

    /// <inheritdoc />
    public void Init(string objectName) => ObjectName = objectName;

    /// <inheritdoc />
    public void Stop()
    {
        lock (gate)
        {
            generation++;
            running = null;
            InterruptAll();
        }
        DisposeSpare();
    }

    /// <inheritdoc />
    public void Extract(string[] inputs, string[] outputs, int rows, int cols, int startIndex, int count)
    {
        Batch batch;
        lock (gate)
        {
            generation++;
            // The lanes still on the batch before stop at their next wait, before the new batch is seen.
            InterruptAll();
            running = batch = Batch.Plan(generation, inputs, outputs, rows, cols, startIndex, count, lanes.Length);
            Monitor.PulseAll(gate);
        }
        if (batch.Files.Length == 0) Finish(batch);
    }

    /// <inheritdoc />
    public bool TryTakeAnswer(out FrameExtractorAnswer answer)
    {
        while (answers.TryDequeue(out var queued))
        {
            if (queued.Generation != Volatile.Read(ref generation)) continue;
            answer = queued.Answer;
            return true;
        }
        answer = default;
        return false;
    }

    void InterruptAll()
    {
        foreach (var lane in lanes) lane.Interrupt();
    }

    bool Current(Batch batch) => Volatile.Read(ref generation) == batch.Generation && !Volatile.Read(ref disposed);

    // The next job of the running batch; null once the extractor is disposed.
    (Batch Batch, Job Job)? NextJob()
    {
        lock (gate)
        {
            while (!disposed && (running == null || running.NextJob >= running.Jobs.Length)) Monitor.Wait(gate);
            if (disposed) return null;
            return (running!, running!.Jobs[running.NextJob++]);
        }
    }

    void Finish(Batch batch)
    {
        answers.Enqueue((batch.Generation, new("JAVA_AllFilesExtracted", "")));
        lock (gate)
            if (running == batch) running = null;
        DisposeSpare();
        // The grabbers' decoders freed their frames into arenas of their own threads.
        Veyra.Platform.Desktop.SystemCalls.ReturnFreedMemorySoon();
    }

    // Between batches only the ready grabbers stay.
    void DisposeSpare()
    {
        List<IFrameGrabber> spare = [];
        lock (gate)
            while (running == null && idleGrabbers.Count > readyGrabbers) spare.Add(idleGrabbers.Pop());
        foreach (var grabber in spare) grabber.Dispose();
    }

    IFrameGrabber? MakeGrabber()
    {
        var grabber = makeGrabber();
        if (grabber == null && Interlocked.Exchange(ref grabberWarned, 1) == 0) Log.Warning("DesktopFrameExtractor: no media engine for frame sheets");
        return grabber;
    }

    void RunJob(IFrameGrabber? grabber, Batch batch, Job job)
    {
        var file = batch.Files[job.File];
        string? failure = grabber == null ? "" : GrabCells(grabber, batch, file, job);
        if (failure != null) file.Fail(failure);
        if (!file.JobDone()) return;
        // The lane that did the file's last job writes its sheet and answers.
        bool done = !file.Failed && Current(batch) && Write(file, batch);
        if (file.Failure is { Length: > 0 } reason) Log.Warning($"DesktopFrameExtractor: no sheet of {file.Input}: {reason}");
        file.ReturnSheet();
        if (!Current(batch)) return;
        answers.Enqueue((batch.Generation, new(done ? "JAVA_FileExtracted" : "JAVA_FileNotExtracted", file.Input)));
        if (batch.FileDone()) Finish(batch);
    }

    // Null when the job's cells are in the sheet, else the reason ("" when there is nothing to say).
    string? GrabCells(IFrameGrabber grabber, Batch batch, FileWork file, Job job)
    {
        if (file.Output == null) return "";
        if (!Path.IsPathFullyQualified(file.Output)) return "the sheet's path is not absolute: " + file.Output;
        string path;
        try { path = Path.GetFullPath(file.Input); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        var clock = Stopwatch.StartNew();
        TimeSpan Left() => FileTimeLimit - clock.Elapsed;
        try
        {
            if (!Current(batch) || file.Failed) return "";
            double startShare = job.EndCell > job.FirstCell ? FrameSheet.CellTime(job.FirstCell, 1) : 0;
            if (!grabber.TryOpen(path, Left(), out double duration, out string failure, startShare, batch.DecoderThreads)) return failure;
            var sheet = file.Sheet(batch.Width, batch.Height);
            for (int k = job.FirstCell; k < job.EndCell; k++)
            {
                if (!Current(batch) || file.Failed) return "";
                // The file opened at the first cell's frame.
                var frame = k == job.FirstCell ? grabber.GrabShown(out failure) : grabber.Grab(FrameSheet.CellTime(k, duration), Left(), out failure);
                if (frame == null) return failure;
                Place(sheet, batch.Width, batch.Height, frame, k, batch.Cols);
                float share = file.CellDone() / (float)batch.CellCount;
                if (Current(batch)) answers.Enqueue((batch.Generation, new("JAVA_FileProgress", file.Input, share)));
            }
            return null;
        }
        finally { grabber.Close(); }
    }

    static bool Write(FileWork file, Batch batch) =>
        SheetFile.TryWrite(file.Output!, SheetPng.EncodeRgb(file.Sheet(batch.Width, batch.Height).AsSpan(0, batch.Width * batch.Height * 3), batch.Width, batch.Height));

    // Cell k's top-down frame rows into the bottom-up sheet: column k mod cols, row k div cols from the top.
    static void Place(byte[] sheet, int width, int height, byte[] rgbaTopDown, int k, int cols)
    {
        const int cell = FrameSheet.CellSize;
        int x0 = k % cols * cell, top = height - k / cols * cell;
        for (int y = 0; y < cell; y++)
        {
            int row = top - 1 - y;
            int to = (row * width + x0) * 3, from = y * cell * 4;
            for (int x = 0; x < cell; x++, to += 3, from += 4)
            {
                sheet[to] = rgbaTopDown[from];
                sheet[to + 1] = rgbaTopDown[from + 1];
                sheet[to + 2] = rgbaTopDown[from + 2];
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        List<IFrameGrabber> idle;
        lock (gate)
        {
            disposed = true;
            generation++;
            running = null;
            InterruptAll();
            Monitor.PulseAll(gate);
            idle = [.. idleGrabbers];
            idleGrabbers.Clear();
        }
        foreach (var grabber in idle) grabber.Dispose();
    }

    /// <summary>One worker thread and the grabber it holds while at work.</summary>
    sealed class Lane
    {
        readonly DesktopFrameExtractor owner;
        volatile IFrameGrabber? grabber;

        public Lane(DesktopFrameExtractor owner, int index)
        {
            this.owner = owner;
            new Thread(Run) { IsBackground = true, Name = $"frame extractor {index + 1}" }.Start();
        }

        public void Interrupt() => grabber?.Interrupt();

        void Run()
        {
            while (owner.NextJob() is var (batch, job))
            {
                grabber = owner.TakeGrabber();
                // A stop between the take and this line found no grabber to interrupt: the job sees the batch is gone.
                owner.RunJob(grabber, batch, job);
                var used = grabber;
                grabber = null;
                if (used != null) owner.GiveBack(used);
            }
        }
    }

    /// <summary>Cells first to end (excluded) of one file of the batch.</summary>
    readonly record struct Job(int File, int FirstCell, int EndCell);

    /// <summary>One file of a batch: its sheet, shared by the lanes that fill its cells, and how far it is.</summary>
    sealed class FileWork(string input, string? output, int jobs)
    {
        readonly object gate = new();
        byte[]? sheet;
        int jobsLeft = jobs, cellsDone;
        volatile string? failure;

        public string Input => input;
        public string? Output => output;
        public bool Failed => failure != null;
        public string? Failure => failure;

        /// <summary>The black RGB sheet (rows from the bottom), taken from the shared pool once for all its lanes.</summary>
        public byte[] Sheet(int width, int height)
        {
            lock (gate)
            {
                if (sheet != null) return sheet;
                int size = width * height * 3;
                sheet = ArrayPool<byte>.Shared.Rent(size);
                Array.Clear(sheet, 0, size);
                return sheet;
            }
        }

        public void ReturnSheet()
        {
            lock (gate)
            {
                if (sheet != null) ArrayPool<byte>.Shared.Return(sheet);
                sheet = null;
            }
        }

        public void Fail(string reason) => Interlocked.CompareExchange(ref failure, reason, null);

        public int CellDone() => Interlocked.Increment(ref cellsDone);

        /// <summary>Whether that was the file's last job.</summary>
        public bool JobDone() => Interlocked.Decrement(ref jobsLeft) == 0;
    }

    /// <summary>A batch: its files in request order and the jobs the lanes take in turn.</summary>
    sealed class Batch
    {
        public required long Generation { get; init; }
        public required FileWork[] Files { get; init; }
        public required Job[] Jobs { get; init; }
        public required int Width { get; init; }
        public required int Height { get; init; }
        public required int Cols { get; init; }
        public required int CellCount { get; init; }
        public required int DecoderThreads { get; init; }
        public int NextJob;
        int filesLeft;

        /// <summary>Whether that was the batch's last file.</summary>
        public bool FileDone() => Interlocked.Decrement(ref filesLeft) == 0;

        public static Batch Plan(long generation, string[] inputs, string[] outputs, int rows, int cols, int startIndex, int count, int lanes)
        {
            rows = Math.Max(1, rows);
            cols = Math.Max(1, cols);
            int first = Math.Max(0, startIndex), end = Math.Max(first, Math.Min(startIndex + count, rows * cols));
            int cells = end - first;
            // Few files: each file's cells are shared out over the lanes; else each lane does whole files.
            int parts = inputs.Length < lanes ? Math.Clamp(lanes / Math.Max(1, inputs.Length), 1, Math.Max(1, cells)) : 1;
            var files = new List<FileWork>();
            var jobs = new List<Job>();
            for (int i = inputs.Length - 1; i >= 0; i--)
            {
                string? output = i < outputs.Length ? outputs[i] : null;
                int fileJobs = output == null || cells == 0 ? 1 : parts;
                for (int p = 0; p < fileJobs; p++)
                    jobs.Add(new Job(files.Count, first + cells * p / fileJobs, first + cells * (p + 1) / fileJobs));
                files.Add(new FileWork(inputs[i], output, fileJobs));
            }
            return new Batch
            {
                Generation = generation, Files = [.. files], Jobs = [.. jobs], Width = cols * FrameSheet.CellSize, Height = rows * FrameSheet.CellSize,
                Cols = cols, CellCount = Math.Max(1, cells),
                // The cores shared out among the lanes at work; a lone lane keeps the four an exact seek wants.
                DecoderThreads = Math.Clamp(Environment.ProcessorCount / Math.Max(1, Math.Min(lanes, jobs.Count)), 1, 4),
                filesLeft = files.Count,
            };
        }
    }
}
