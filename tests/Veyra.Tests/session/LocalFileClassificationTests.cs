using TestSupport;
using Veyra.Library;
using MediaFileInfo = Veyra.Playback.Media.MediaFileInfo;
using Veyra.Playback.Media;

namespace Veyra.Tests.Session;

public sealed class LocalFileClassificationTests : IDisposable
{
    readonly SessionRig rig = new();
    readonly TempFolder folder = new();
    readonly GatedTracks tracks = new();

    public LocalFileClassificationTests() => rig.World.SetService<IMediaInfoProvider>(tracks);

    public void Dispose()
    {
        tracks.Open.Set();
        rig.Dispose();
        folder.Dispose();
        tracks.Dispose();
    }

    /// <summary>Track reads that wait until the test lets them answer, and say on which threads they were asked.</summary>
    sealed class GatedTracks : IMediaInfoProvider, IDisposable
    {
        public readonly ManualResetEventSlim Open = new();
        readonly List<int> threads = [];

        public int[] Threads { get { lock (threads) return [.. threads]; } }

        public void Dispose() => Open.Dispose();

        public void Initialize() { }

        public MediaFileInfo Extract(string path)
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            // Bounded, so that a read on the main thread shows as a failed assertion instead of a hung test run.
            Open.Wait(TimeSpan.FromSeconds(5));
            return new MediaFileInfo { Tracks = [new MediaFileTrack { MimeType = "video/avc", CodecProfile = "High" }] };
        }
    }

    // The worker answers in real time: frames are stepped, a millisecond apart, until it has (or a deadline passed).
    bool StepUntilRealTime(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            rig.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void A_local_file_is_classified_once_on_a_worker_while_the_frames_go_on()
    {
        var path = folder.File("film.mp4");
        var item = rig.Library.AddNewItem(new MediaLibraryItem { localPath = path, state = MediaLibraryItem.State.OnStorage });
        (item.displayType, item.stereoPacking, item.displayRatio) = ("FLAT", "NONE", "AUTO");
        int main = Environment.CurrentManagedThreadId;

        rig.Session.PlayLocalVideo(item);
        Assert.True(StepUntilRealTime(() => tracks.Threads.Length > 0), "the player reads the file's tracks");
        rig.Step(10);

        Assert.Empty(rig.Opens);   // frames went on while the read waits; the open follows its answer
        tracks.Open.Set();
        Assert.True(StepUntilRealTime(() => rig.Opens.Any()), "the open follows the answer");
        Assert.Equal([path], rig.Opens);
        Assert.Single(tracks.Threads);
        Assert.NotEqual(main, tracks.Threads[0]);
    }
}
