using Veyra.Native.Mpv;
using Veyra.Ports.Media;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

[CollectionDefinition(nameof(ProcessWideCounts), DisableParallelization = true)]
public sealed class ProcessWideCounts;

/// <summary>Counts threads and open files of the whole process, so it runs alone.</summary>
[Collection(nameof(ProcessWideCounts))]
public class MediaEngineCycleTests
{
    // Ten engines at a time: a cycle mostly waits for mpv, so fifty of them in five rounds take a fraction of the
    // time of fifty in a row, and engines opened and closed side by side must leave nothing behind either.
    private const int Cycles = 50, AtOnce = 10;

    [Fact]
    public void Fifty_open_and_close_cycles_while_playing_leave_nothing_behind()
    {
        string clip = MediaFixtures.Get(MediaFixtures.Clip);
        SideBySide(AtOnce, clip);   // the first engines load the libraries and their own lasting threads
        var threadsBefore = MediaThreads();
        int filesBefore = OpenFiles();

        SideBySide(Cycles, clip);

        // A joined thread leaves the process's task list a moment after its join returns.
        SpinWait.SpinUntil(() => MediaThreads() == threadsBefore, TimeSpan.FromSeconds(5));
        Assert.Equal(threadsBefore, MediaThreads());
        Assert.InRange(OpenFiles(), 0, filesBefore + 2);   // slack for the test host's own logging
        Assert.Equal(0, MediaEngine.LiveHandles);
    }

    /// <summary>Runs the cycles on <see cref="AtOnce"/> threads of their own (pool threads would be added too slowly).</summary>
    private static void SideBySide(int cycles, string clip)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var workers = Enumerable.Range(0, AtOnce).Select(w => new Thread(() =>
        {
            for (int i = w; i < cycles; i += AtOnce)
            {
                try { Cycle(clip); }
                catch (Exception e) { failures.Enqueue(e); }
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        if (!failures.IsEmpty) throw new AggregateException(failures);
    }

    private static void Cycle(string clip)
    {
        var h = new EngineHarness();
        Assert.True(h.Engine.Open(clip, autoPlay: true));
        Assert.Equal(MediaEventType.Started, h.WaitFor(MediaEventType.Started).Type);
        Assert.True(h.PumpUntil(() => h.Engine.FramesRendered > 3));
        h.Dispose();
        Assert.True(h.Engine.Closed.IsCompletedSuccessfully);
    }

    /// <summary>Names of the threads that mpv and the engine run, with their counts.</summary>
    private static string MediaThreads()
    {
        var names = Directory.GetDirectories("/proc/self/task")
            .Select(task => { try { return File.ReadAllText(Path.Combine(task, "comm")).Trim(); } catch (IOException) { return ""; } })
            .Where(name => name.Length > 0 && !name.StartsWith(".NET", StringComparison.Ordinal) || name.Contains("mpv"))
            .GroupBy(name => name).OrderBy(g => g.Key).Select(g => $"{g.Key} x{g.Count()}");
        return string.Join(", ", names);
    }

    private static int OpenFiles() => Directory.GetFileSystemEntries("/proc/self/fd").Length;
}
