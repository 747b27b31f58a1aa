/*
 * Checks that the track catalog of a world probes a file once and answers from memory until the
 * file changes. CountingTracks takes the place of the world's media info provider: it notes each
 * path it is asked for and can hold its answer back. Tests read through Catalog and then compare
 * the noted names with the probes they expect. Holding the answer back lets one test have several
 * reads in flight at once.
 */
using Stage.Hosting;
using Veyra.Playback.Media;

namespace Veyra.Tests.Playback.Media;

public sealed class TrackCatalogTests : IDisposable
{
    readonly World world = TestWorld.Create(new() { LogFile = "" });
    readonly TempFolder folder = new();
    readonly CountingTracks tracks = new();

    public TrackCatalogTests() => world.SetService<IMediaInfoProvider>(tracks);

    public void Dispose()
    {
        // Releases a probe that may still be waiting before the world and the event it waits on
        // are disposed.
        tracks.Open.Set();
        world.Dispose();
        folder.Dispose();
        tracks.Dispose();
    }

    /// <summary>Track reads counted by path; each waits until the test lets it answer.</summary>
    sealed class CountingTracks : IMediaInfoProvider, IDisposable
    {
        /// <summary>
        /// Starts open, so probes answer at once unless a test calls Reset.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(true);
        readonly List<string> asked = [];

        /// <summary>
        /// Probes can run on other threads while the test polls, so this returns a copy taken under
        /// the lock.
        /// </summary>
        public string[] Asked { get { lock (asked) return [.. asked]; } }

        public void Dispose() => Open.Dispose();

        public void Initialize() { }

        public MediaFileInfo Extract(string path)
        {
            // Noted before the wait, so a test can see that a probe has begun while it is still
            // held.
            lock (asked) asked.Add(Path.GetFileName(path));
            // The limit keeps a failed test from hanging; when it runs out the answer is given
            // anyway.
            Open.Wait(TimeSpan.FromSeconds(5));
            return new MediaFileInfo { Tracks = [new MediaFileTrack { MimeType = "video/avc", Width = 320, Height = 180 }] };
        }
    }

    TrackCatalog Catalog => TrackCatalog.Of(world)!;

    /// <summary>
    /// The number is the total of probes over two reads: 1 means the second came from memory, 2
    /// that the change was noticed.
    /// </summary>
    public static TheoryData<string, Action<string>, int> Changes => new()
    {
        { "nothing changed", _ => { }, 1 },
        { "new content of another size", path => File.WriteAllText(path, "longer content"), 2 },
        { "the same size, a later time of change", path => File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(2)), 2 },
        { "replaced by a file of the same name", path => { File.Delete(path); File.WriteAllText(path, "another file"); }, 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_file_is_probed_again_only_when_it_changed(string _, Action<string> change, int probes)
    {
        var path = folder.File("film.mp4", "x");
        // Dated a minute back, so a rewrite during the test gets a clearly different time even
        // where file times are coarse.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));

        Assert.NotNull(Catalog.Read(path));
        change(path);
        var again = Catalog.Read(path);

        Assert.Equal(Enumerable.Repeat("film.mp4", probes), tracks.Asked);
        Assert.Equal("video/avc", again![0].MimeType);
    }

    [Fact]
    public async Task Parts_asking_at_the_same_time_wait_for_the_one_probe()
    {
        var path = folder.File("film.mp4");
        tracks.Open.Reset();
        var reads = Enumerable.Range(0, 4).Select(_ => Catalog.ReadAsync(path)).ToArray();
        Assert.True(SpinWait.SpinUntil(() => tracks.Asked.Length > 0, TimeSpan.FromSeconds(5)));
        Thread.Sleep(50);   // the others' asks, had they their own probe, would have started by now

        tracks.Open.Set();
        var answers = await Task.WhenAll(reads).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(["film.mp4"], tracks.Asked);
        // All four callers must receive the very same array, not equal copies.
        Assert.All(answers, a => Assert.Same(answers[0], a));
    }

    [Fact]
    public void A_missing_file_has_no_tracks_and_is_not_probed()
    {
        // The missing file is noticed before the provider is asked.
        Assert.Null(Catalog.Read(folder.PathOf("gone.mp4")));
        Assert.Empty(tracks.Asked);
    }

    [Fact]
    public void Each_world_keeps_its_own_catalog_over_its_own_provider()
    {
        var path = folder.File("film.mp4");
        Catalog.Read(path);
        using var other = TestWorld.Create(new() { LogFile = "" });
        var otherTracks = new CountingTracks();
        other.SetService<IMediaInfoProvider>(otherTracks);

        // The other world has to probe a path the first already knows, while the first world's
        // second read adds no probe. Each provider therefore ends with one name.
        TrackCatalog.Of(other)!.Read(path);
        TrackCatalog.Of(world)!.Read(path);

        Assert.Equal(["film.mp4"], tracks.Asked);
        Assert.Equal(["film.mp4"], otherTracks.Asked);
        Assert.NotSame(TrackCatalog.Of(world), TrackCatalog.Of(other));
        otherTracks.Dispose();
    }
}
