using Veyra.Native.Mpv;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

[CollectionDefinition(nameof(ProcessWideCounts), DisableParallelization = true)]
public sealed class ProcessWideCounts;

/// <summary>Counts threads and open files of the whole process, so it runs alone.</summary>
[Collection(nameof(ProcessWideCounts))]
public class MediaEngineCycleTests
{
    [Fact]
    public void Fifty_open_and_close_cycles_while_playing_leave_nothing_behind()
    {
        string clip = MediaFixtures.Get(MediaFixtures.Clip);
        Cycle(clip);   // the first engine loads the libraries and their own lasting threads
        var threadsBefore = MediaThreads();
        int filesBefore = OpenFiles();

        for (int i = 0; i < 50; i++) Cycle(clip);

        // A joined thread leaves the process's task list a moment after its join returns.
        SpinWait.SpinUntil(() => MediaThreads() == threadsBefore, TimeSpan.FromSeconds(5));
        Assert.Equal(threadsBefore, MediaThreads());
        Assert.InRange(OpenFiles(), 0, filesBefore + 2);   // slack for the test host's own logging
        Assert.Equal(0, MediaEngine.LiveHandles);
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
