/*
 * Checks how GetMediaInfo sorts a path or URL into container, protocol, stream and local flags,
 * and codec and profile hints. The first tests call the static helper, where the text of the name
 * decides the answer. The later ones go through a TestMediaInfoDetector on files that exist, where
 * the first track read by an IMediaInfoProvider takes precedence over the name. That reader comes
 * from the current test world as a service, so a world must be in place before the detector is
 * called.
 */
using TestSupport;
using Veyra.Playback.Facade;
using Veyra.Playback.Media;
using Veyra.Tests.Platform;
using static Veyra.Playback.Facade.MediaInfoHelper;

namespace Veyra.Tests.Playback.Facade;

public class MediaInfoHelperTests
{
    [Theory]
    [InlineData("rtmp stream", "rtmp://live.example.test/app/feed", Container.Unknown, Protocol.RTMP, true, false)]
    [InlineData("rtsp counts as rtmp", "RTSP://cam.example.test/stream1", Container.Unknown, Protocol.RTMP, true, false)]
    [InlineData("secure websocket", "wss://edge.example.test/live/feed", Container.Unknown, Protocol.WS, true, false)]
    [InlineData("websocket", "ws://127.0.0.1:8081/live/feed.mp4", Container.MP4, Protocol.WS, true, false)]
    [InlineData("http flv", "http://cdn.example.test/v/clip.flv", Container.FLV, Protocol.HTTP, false, false)]
    [InlineData("flv with a query", "https://cdn.example.test/v/clip.flv?token=1&x=2", Container.FLV, Protocol.HTTP, false, false)]
    [InlineData("wmv", "https://cdn.example.test/clip.wmv", Container.WMV, Protocol.HTTP, false, false)]
    [InlineData("jpg", "https://img.example.test/photo.jpg", Container.Photo, Protocol.HTTP, false, false)]
    [InlineData("local png", "/home/user/Pictures/shot.png", Container.Photo, Protocol.None, false, true)]
    [InlineData("local jpeg", "/home/user/Pictures/shot.jpeg", Container.Photo, Protocol.None, false, true)]
    [InlineData("mp4", "https://cdn.example.test/clip.mp4", Container.MP4, Protocol.HTTP, false, false)]
    [InlineData("avi", "/data/old.avi", Container.Avi, Protocol.None, false, true)]
    [InlineData("no extension", "https://example.test/watch/page", Container.Unknown, Protocol.HTTP, false, false)]
    [InlineData("frame sheet", "/data/3f2a.veyra.png", Container.Unknown, Protocol.None, false, true)]
    [InlineData("frame sheet in capitals", "/data/3F2A.VEYRA.PNG", Container.Unknown, Protocol.None, false, true)]
    [InlineData("upper-case extension", "/data/CLIP.MP4", Container.Unknown, Protocol.None, false, true)]
    [InlineData("upper-case jpg", "https://img.example.test/PHOTO.JPG", Container.Unknown, Protocol.HTTP, false, false)]
    [InlineData("extension only", "/data/.mp4", Container.Unknown, Protocol.None, false, true)]
    [InlineData("query with a slash hides the name", "https://x.test/a.mp4?next=/b", Container.Unknown, Protocol.HTTP, false, false)]
    [InlineData("empty", "", Container.Unknown, Protocol.None, false, true)]
    public void Urls_are_classified_by_name_and_scheme(string _, string url, Container container, Protocol protocol, bool stream, bool isLocal)
    {
        var info = GetMediaInfo(url);

        // The height stays 0 in these rows because a name says nothing about the picture size.
        Assert.Equal((container, protocol, stream, isLocal, 0), (info.container, info.protocol, info.stream, info.isLocal, info.frameHeight));
    }

    /// <summary>
    /// The hints need an extension after the marker: the same base name without .mp4 gives two
    /// empty strings.
    /// </summary>
    [Theory]
    [InlineData("/data/concert_lossless_libx264.mp4", "High", "x264")]
    [InlineData("/data/concert.mp4", "", "")]
    [InlineData("/data/lossless_libx264", "", "")]
    public void The_base_name_hints_at_profile_and_codec(string url, string profile, string codec)
    {
        var info = GetMediaInfo(url);

        Assert.Equal((profile, codec), (info.profile, info.codec));
    }

    [Fact]
    public void A_missing_url_classifies_as_empty()
    {
        // Null must not throw, and codec and profile come back as empty strings rather than null.
        var info = GetMediaInfo(null);

        Assert.Equal((Container.Unknown, Protocol.None, "", ""), (info.container, info.protocol, info.codec, info.profile));
    }

    /// <summary>
    /// Hands back the same tracks for whatever path it gets and records each path in Asked, so a
    /// test can prove which files were probed.
    /// </summary>
    sealed class FakeTracks(params MediaFileTrack[] tracks) : IMediaInfoProvider
    {
        public List<string> Asked { get; } = [];
        public void Initialize() { }
        public MediaFileInfo Extract(string path) { Asked.Add(path); return new MediaFileInfo { Tracks = tracks }; }
    }

    [Fact]
    public void A_local_files_first_track_replaces_the_name_hints()
    {
        // The name carries the lossless_libx264 marker so that hints and track data can be told
        // apart. One byte is enough because the fake reader never opens the file; the file just
        // has to exist.
        string file = Path.Combine(Path.GetTempPath(), $"veyra-{Guid.NewGuid():N}_lossless_libx264.mp4");
        File.WriteAllBytes(file, [0]);
        var detector = new TestMediaInfoDetector();
        try
        {
            // The first world is disposed before the second is created, while the same detector
            // serves both. With no tracks to read, the High and x264 hints from the name stand.
            using (var world = TestWorld.Create())
            {
                world.SetService<IMediaInfoProvider>(new FakeTracks());
                Assert.Equal(("High", "x264"), (detector.GetMediaInfo(file).profile, detector.GetMediaInfo(file).codec));
            }

            using var other = TestWorld.Create();
            var reader = new FakeTracks(new MediaFileTrack { MimeType = "video/hevc", CodecProfile = "Main10" }, new MediaFileTrack());
            other.SetService<IMediaInfoProvider>(reader);
            var info = detector.GetMediaInfo(file);
            // Nothing exists at this path, so the reader must not be asked about it; Asked then
            // holds the first file alone.
            detector.GetMediaInfo(file + ".missing.mp4");

            Assert.Equal((Container.MP4, "Main10", "video/hevc"), (info.container, info.profile, info.codec));
            Assert.Equal([file], reader.Asked);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_first_local_probe_installs_the_track_reader_and_reads_a_real_clip()
    {
        // The test registers no reader itself. The probe has to leave one in the static mediaInfo
        // field, and the codec is then the track's MIME type, video/avc, instead of a hint such as
        // x264.
        using var world = DesktopTestWorld.Create();
        var info = new TestMediaInfoDetector().GetMediaInfo(MediaFixtures.Get(MediaFixtures.Clip));
        Assert.Equal(("video/avc", "High"), (info.codec, info.profile));
        Assert.IsType<global::Veyra.Playback.Media.MediaInfo>(TestMediaInfoDetector.mediaInfo);
    }
}
