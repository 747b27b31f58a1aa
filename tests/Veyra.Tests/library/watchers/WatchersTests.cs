/*
 * Exercises the folder and drive observers against temporary folders, along with the checksum and
 * list comparison they build on. A worker thread does the checking, while announcements surface
 * only as the test steps the world, so StepUntil drives most waits. The worker's Checks counter
 * tells how far it has come, which lets a test wait for checks that must announce nothing. Short
 * intervals suit tests that need many checks, and an interval of ten minutes keeps a worker at its
 * first one.
 */
using Stage.Core;
using Stage.Hosting;
using Veyra.Core.Util;
using Veyra.Library.Watchers;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Library.Watchers;

public class WatchersTests
{
    private const string MediaPattern = "*.mp4,*.avi,*.mov,*.mkv,*.flv,*.wmv,*.jpeg,*.jpg,*.png";

    /// <summary>
    /// Has to run before Init, so that the interval and the handler are in place when the worker
    /// starts. The list grows by the raising thread's id for each announcement, so it gives both
    /// their number and where they ran.
    /// </summary>
    private static (FilesObserver Observer, List<int> Threads) NewFilesObserver(int intervalMs)
    {
        var observer = new SceneObject("library").Add<FilesObserver>();
        observer.IntervalMs = intervalMs;
        var threads = new List<int>();
        observer.OnHashChanged += () => threads.Add(Environment.CurrentManagedThreadId);
        return (observer, threads);
    }

    [Fact]
    public void Added_media_file_is_announced_once_on_the_main_thread_and_rewrites_are_not()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        string clip = dir.File("a.mp4", "one");
        var (observer, raisedOn) = NewFilesObserver(intervalMs: 20);
        int main = Environment.CurrentManagedThreadId;

        observer.Init(dir.Path, MediaPattern);
        Assert.True(world.StepUntil(() => raisedOn.Count >= 1)); // every start announces once

        // The upper-case extension has to match "*.mkv" in the pattern, so matching ignores case.
        dir.File("B.MKV");
        Assert.True(world.StepUntil(() => raisedOn.Count >= 2));

        File.WriteAllText(clip, "a much longer content than before");
        dir.File("notes.txt");
        // Silence can't be awaited directly, so the test waits for three more checks. The first
        // may already have been under way during the writes, but the later ones see both the
        // longer clip and the unmatched text file.
        int checks = observer.Worker!.Checks;
        Assert.True(world.StepUntil(() => observer.Worker.Checks >= checks + 3));

        Assert.Equal([main, main], raisedOn);
    }

    [Fact]
    public void A_destroyed_watchers_thread_ends_without_waiting_out_its_pause()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        // A pause far longer than the test: the thread can only end in time if stopping wakes it.
        var (observer, _) = NewFilesObserver(intervalMs: 600_000);

        observer.Init(dir.Path, MediaPattern);
        var worker = observer.Worker!;
        // Waiting for the first check means the worker has got past its start when it is
        // destroyed. The world isn't stepped here.
        while (worker.Checks == 0)
            Thread.Sleep(2);
        SceneObject.Destroy(observer.Object);
        world.Step();

        Assert.True(worker.Thread.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Init_again_stops_the_earlier_worker_and_drops_its_pending_change()
    {
        using var world = TestWorld.Create();
        using var first = new TempFolder();
        using var second = new TempFolder();
        second.File("x.mp4");
        var (observer, raisedOn) = NewFilesObserver(intervalMs: 600_000);

        observer.Init(first.Path, MediaPattern);
        var earlier = observer.Worker!;
        // The first worker completes a check while no frame runs, so what it found is still
        // undelivered when Init is called again.
        while (earlier.Checks == 0)
            Thread.Sleep(2);
        observer.Init(second.Path, MediaPattern);
        Assert.True(world.StepUntil(() => observer.Worker!.Checks >= 1));
        // Extra frames give a leftover change from the first folder the chance to show up before
        // the announcements are counted.
        world.RunFrames(3);

        Assert.True(earlier.Thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Single(raisedOn);
    }

    [Fact]
    public void Folder_that_disappears_and_comes_back_is_announced_each_time()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        string watched = dir.Folder("card");
        var (observer, raisedOn) = NewFilesObserver(intervalMs: 20);

        observer.Init(watched, MediaPattern);
        Assert.True(world.StepUntil(() => raisedOn.Count >= 1));
        // This overload of Delete only removes an empty folder, which the watched one is. Its
        // three states are empty, missing and empty again, so an empty folder must not count the
        // same as a missing one.
        Directory.Delete(watched);
        Assert.True(world.StepUntil(() => raisedOn.Count >= 2));
        Directory.CreateDirectory(watched);
        Assert.True(world.StepUntil(() => raisedOn.Count >= 3));

        Assert.Equal(3, raisedOn.Count);
    }

    [Fact]
    public void Missing_folder_gives_the_empty_checksum()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        dir.File("a.mp4");

        // A missing folder yields an empty string instead of an exception, while an existing one
        // yields 32 lower-case hex digits.
        Assert.Equal("", FolderCheckSum.CalculateCheckSum(Path.Combine(dir.Path, "missing"), MediaPattern));
        Assert.Matches("^[0-9a-f]{32}$", FolderCheckSum.CalculateCheckSum(dir.Path, MediaPattern));
    }

    [Fact]
    public void Drive_watcher_announces_a_new_drive()
    {
        using var world = TestWorld.Create();
        using var mounts = new TempFolder();
        string usb = mounts.Folder("USB");
        var observer = new SceneObject("drives").Add<DrivesObserver>();
        observer.IntervalMs = 20;
        // Replaces the source of drives before the first step, so that each subfolder of the
        // temporary folder counts as a drive named after it.
        observer.ListDrives = () => PathsHelper.CollectDrives([mounts.Path]);
        var announced = new List<string>();
        observer.OnDrivesChanged += drives => announced.Add(string.Join(",", drives.Select(d => $"{d.Key}={d.Value}")));

        Assert.True(world.StepUntil(() => announced.Count >= 1));
        string card = mounts.Folder("CARD");
        Assert.True(world.StepUntil(() => announced.Count >= 2));

        // The announcement carries the full list, not just the newcomer, and CARD comes before USB
        // although it was created later.
        Assert.Equal([$"USB={usb}", $"CARD={card},USB={usb}"], announced);
        SceneObject.Destroy(observer.Object);
        world.Step();
        Assert.True(observer.Worker!.Thread.Join(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData("same entries in another order", "a=1,b=2", "b=2,a=1", true)]
    [InlineData("a drive more", "a=1", "a=1,b=2", false)]
    [InlineData("same name, other path", "a=1", "a=2", false)]
    [InlineData("both empty", "", "", true)]
    public void Drive_lists_compare_ignoring_order(string name, string now, string before, bool same)
    {
        _ = name;
        // "a=1,b=2" becomes two entries in the order written. Dropping empty parts turns "" into
        // an empty map; otherwise p[1] would fail on it.
        static OrderedDictionary<string, string> Map(string text) =>
            new(text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]));
        Assert.Equal(same, DrivesObserver.IsSame(Map(now), Map(before)));
    }
}
