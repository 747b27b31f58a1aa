using System.Collections.Concurrent;
using System.Diagnostics;
using Stage.Core;
using Veyra.Native.Mpv;
using Veyra.Sources.Sheets;

namespace Veyra.Platform;

/// <summary>Makes desktop frame extractors, each with a media engine of its own.</summary>
public sealed class DesktopFrameExtractors : IFrameExtractorWorkers
{
    /// <inheritdoc />
    public IFrameExtractorWorker Create() => new DesktopFrameExtractor(() => MpvFrameGrabber.TryCreate(FrameSheet.CellSize, FrameSheet.CellSize, out _));
}

/// <summary>
/// The desktop frame extractor: one worker thread runs one batch at a time on one frame grabber (made on first use),
/// taking the files from the end of the arrays. Cell k gets the frame at (k + 1) / 18 of the duration; other cells
/// stay opaque black. A new batch or a stop ends the running one before its next seek, and its answers are dropped.
/// </summary>
public sealed class DesktopFrameExtractor : IFrameExtractorWorker
{
    /// <summary>The most real time one file may take before it is answered as not extracted.</summary>
    public static readonly TimeSpan FileTimeLimit = TimeSpan.FromSeconds(20);

    readonly Func<IFrameGrabber?> makeGrabber;
    readonly ConcurrentQueue<(long Generation, FrameExtractorAnswer Answer)> answers = new();   // worker -> main thread
    readonly object gate = new();
    readonly Thread thread;
    Batch? pending;
    long generation;
    bool disposed;
    volatile IFrameGrabber? grabber;
    bool grabberFailed;
    byte[]? sheetBuffer;

    /// <summary>An extractor whose worker makes its grabber with the given function.</summary>
    public DesktopFrameExtractor(Func<IFrameGrabber?> makeGrabber)
    {
        this.makeGrabber = makeGrabber;
        thread = new Thread(Run) { IsBackground = true, Name = "frame extractor" };
        thread.Start();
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
            pending = null;
        }
        grabber?.Interrupt();
    }

    /// <inheritdoc />
    public void Extract(string[] inputs, string[] outputs, int rows, int cols, int startIndex, int count)
    {
        lock (gate)
        {
            generation++;
            pending = new Batch(generation, [.. inputs], [.. outputs], rows, cols, startIndex, count);
            Monitor.PulseAll(gate);
        }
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

    void Run()
    {
        while (true)
        {
            Batch batch;
            lock (gate)
            {
                while (pending == null && !disposed) Monitor.Wait(gate);
                if (disposed) break;
                batch = pending!;
                pending = null;
            }
            RunBatch(batch);
        }
        grabber?.Dispose();
    }

    bool Current(Batch batch) => Volatile.Read(ref generation) == batch.Generation && !disposed;

    void RunBatch(Batch batch)
    {
        for (int i = batch.Inputs.Length - 1; i >= 0; i--)
        {
            if (!Current(batch)) return;
            bool done = i < batch.Outputs.Length && MakeSheet(batch, batch.Inputs[i], batch.Outputs[i]);
            if (!Current(batch)) return;
            answers.Enqueue((batch.Generation, new(done ? "JAVA_FileExtracted" : "JAVA_FileNotExtracted", batch.Inputs[i])));
        }
        answers.Enqueue((batch.Generation, new("JAVA_AllFilesExtracted", "")));
    }

    bool MakeSheet(Batch batch, string input, string output)
    {
        if (grabber == null && !grabberFailed)
        {
            grabber = makeGrabber();
            grabberFailed = grabber == null;
            if (grabberFailed) Log.Warning("DesktopFrameExtractor: no media engine for frame sheets");
        }
        if (grabber == null) return false;
        if (!Path.IsPathFullyQualified(output)) return Fail(input, "the sheet's path is not absolute: " + output);
        var clock = Stopwatch.StartNew();
        TimeSpan Left() => FileTimeLimit - clock.Elapsed;
        string path;
        try { path = Path.GetFullPath(input); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Fail(input, e.Message); }
        try
        {
            if (!grabber.TryOpen(path, Left(), out double duration, out string failure)) return Fail(input, failure);
            const int cell = FrameSheet.CellSize;
            int width = Math.Max(1, batch.Cols) * cell, height = Math.Max(1, batch.Rows) * cell;
            // RGB rows from the bottom, black; one buffer for the worker's life keeps large allocations out of a batch.
            if (sheetBuffer?.Length != width * height * 3) sheetBuffer = new byte[width * height * 3];
            else Array.Clear(sheetBuffer);
            var sheet = sheetBuffer;
            int first = Math.Max(0, batch.StartIndex), last = Math.Min(batch.StartIndex + batch.Count, batch.Rows * batch.Cols);
            for (int k = first; k < last; k++)
            {
                if (!Current(batch)) return false;
                var frame = grabber.Grab(FrameSheet.CellTime(k, duration), Left(), out failure);
                if (frame == null) return Fail(input, failure);
                Place(sheet, width, height, frame, k, Math.Max(1, batch.Cols));
                answers.Enqueue((batch.Generation, new("JAVA_FileProgress", input, (k - first + 1f) / (last - first))));
            }
            return SheetFile.TryWrite(output, SheetPng.EncodeRgb(sheet, width, height));
        }
        finally { grabber.Close(); }
    }

    static bool Fail(string input, string reason)
    {
        Log.Warning($"DesktopFrameExtractor: no sheet of {input}: {reason}");
        return false;
    }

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
        lock (gate)
        {
            disposed = true;
            generation++;
            pending = null;
            Monitor.PulseAll(gate);
        }
        grabber?.Interrupt();
    }

    sealed record Batch(long Generation, string[] Inputs, string[] Outputs, int Rows, int Cols, int StartIndex, int Count);
}
