using Stage.Core;
using TestSupport;
using Veyra.Library;
using Veyra.Native.Mpv;
using Veyra.Native.Probes;
using Veyra.Playback.Media;
using Veyra.Sources.Sheets;
using MediaFileInfo = Veyra.Playback.Media.MediaFileInfo;

namespace Veyra.Tests.Session;

/// <summary>
/// A file played for the first time is guessed from its tracks and a thumbnail sheet, then opened by the player: every
/// part that wants its tracks gets them from the one read the world's catalog makes.
/// </summary>
public sealed class FirstPlayProbeTests : IDisposable
{
    readonly SessionRig rig = new();
    readonly TempFolder folder = new();
    readonly CountingTracks tracks = new(new DesktopMediaInfo(new FfprobeTrackProbe()));
    readonly int main = Environment.CurrentManagedThreadId;

    public FirstPlayProbeTests()
    {
        rig.World.SetService<IFrameExtractorWorkers>(new DesktopFrameExtractors((width, height) => MpvFrameGrabber.TryCreate(width, height, out _)));
        rig.World.SetService<IMediaInfoProvider>(tracks);
        new SceneObject("Thumbs").Add<ThumbsExtractor>();
    }

    public void Dispose()
    {
        rig.Dispose();
        folder.Dispose();
    }

    /// <summary>The real track reader, counting who asks it and on which thread.</summary>
    sealed class CountingTracks(IMediaInfoProvider inner) : IMediaInfoProvider
    {
        readonly List<(string Path, int Thread)> asked = [];

        public (string Path, int Thread)[] Asked { get { lock (asked) return [.. asked]; } }

        public void Initialize() => inner.Initialize();

        public MediaFileInfo Extract(string path)
        {
            lock (asked) asked.Add((path, Environment.CurrentManagedThreadId));
            return inner.Extract(path);
        }
    }

    bool StepUntilRealTime(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            rig.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    string Clip()
    {
        var path = folder.PathOf("film.mp4");
        File.Copy(MediaFixtures.Get(MediaFixtures.Bars), path);
        return path;
    }

    [Fact]
    public void A_first_play_reads_the_files_tracks_once_on_a_worker()
    {
        var path = Clip();

        rig.Session.OnOpenURIFromOtherInstance(path);
        Assert.True(StepUntilRealTime(() => rig.Opens.Contains(path)), "the player opens the file");
        rig.Step(10);

        // The guess used the tracks (the bars' 4 s and 320 x 180), and the player classified the file, from one read.
        var item = rig.Library.FindItem(path)!;
        Assert.Equal((4, 320u, 180u), (item.duration, item.frameWidth, item.frameHeight));
        Assert.Equal([path], tracks.Asked.Select(a => a.Path));
        Assert.NotEqual(main, tracks.Asked[0].Thread);
    }

    [Fact]
    public void A_file_changed_since_its_last_play_is_read_again()
    {
        var path = Clip();
        rig.Session.OnOpenURIFromOtherInstance(path);
        Assert.True(StepUntilRealTime(() => rig.Opens.Contains(path)));
        var item = rig.Library.FindItem(path)!;

        rig.Session.PlayLocalVideo(item);
        Assert.True(StepUntilRealTime(() => rig.Opens.Count(p => p == path) >= 2), "played again");
        Assert.Single(tracks.Asked);

        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        rig.Session.PlayLocalVideo(item);
        Assert.True(StepUntilRealTime(() => rig.Opens.Count(p => p == path) >= 3), "played after the change");

        Assert.Equal([path, path], tracks.Asked.Select(a => a.Path));
        Assert.All(tracks.Asked, a => Assert.NotEqual(main, a.Thread));
    }
}
