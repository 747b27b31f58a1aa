/*
 * Reads track lists from real media fixtures and checks the MIME types, profiles, sizes and
 * durations that come out. Extract is tried on several containers, on a missing path and on a file
 * that holds no media. One test goes below it to the ffprobe probe, to pin down when a remembered
 * failure is dropped. The remaining tests need no media: they map track JSON to objects and format
 * a track list as text.
 */
using Veyra.Playback.Media;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Playback.Media;

public sealed class MediaInfoTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own world and Dispose ends
    /// it.
    /// </summary>
    private readonly Stage.Hosting.World world = DesktopTestWorld.Create();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_local_MP4_reports_its_first_track_MIME_type_and_profile()
    {
        var tracks = new MediaInfo().Extract(MediaFixtures.Get(MediaFixtures.Clip));
        Assert.NotNull(tracks);
        Assert.Equal(2, tracks.Length);
        var video = tracks[0];
        Assert.Equal(("video/avc", "High", "13", 320, 180, 30L), (video.MimeType, video.CodecProfile, video.CodecLevel, video.Width, video.Height, video.Framerate));
        // Durations are in microseconds, so this range means about four seconds, with a tenth of a
        // second allowed either way.
        Assert.InRange(video.Duration, 3_900_000, 4_100_000);
        Assert.True(video.Bitrate > 0);
        Assert.Equal(("audio/mp4a-latm", "LC"), (tracks[1].MimeType, tracks[1].CodecProfile));
    }

    [Theory]
    [InlineData(MediaFixtures.ClipMkv, "video/avc", "audio/ac3")]
    [InlineData(MediaFixtures.ClipWebm, "video/x-vnd.on2.vp9", "audio/opus")]
    public void Other_containers_give_their_codecs_MIME_types(string name, string video, string audio)
    {
        var tracks = new MediaInfo().Extract(MediaFixtures.Get(name));
        // The order counts as well: the video track comes before the audio track.
        Assert.Equal([video, audio], tracks!.Select(t => t.MimeType));
    }

    [Fact]
    public void A_path_that_does_not_exist_gives_null() =>
        Assert.Null(new MediaInfo().Extract(Path.Combine(MediaFixtures.Folder, "missing.mp4")));

    [Fact]
    public void A_file_ffprobe_cannot_read_gives_no_tracks() =>
        Assert.Null(new MediaInfo().Extract(MediaFixtures.Get(MediaFixtures.Text)));

    [Fact]
    public void A_file_ffprobe_cannot_read_is_not_probed_again_until_it_changes()
    {
        using var folder = new TempFolder();
        byte[] clip = File.ReadAllBytes(MediaFixtures.Get(MediaFixtures.Clip));
        string path = Path.Combine(folder.Path, "later.mp4");
        // Zero bytes of exactly the clip's length make an unreadable file that can later become
        // the clip without a change of size.
        File.WriteAllBytes(path, new byte[clip.Length]);
        var written = File.GetLastWriteTimeUtc(path);
        var probe = new Veyra.Native.Probes.FfprobeTrackProbe();
        Assert.False(probe.TryRead(path, out _, out _));

        // The same size and time of change: the kept failure answers, though the file now holds a clip.
        File.WriteAllBytes(path, clip);
        // Writing the clip moved the time of change, so it is put back; otherwise the file would
        // count as changed.
        File.SetLastWriteTimeUtc(path, written);
        Assert.False(probe.TryRead(path, out _, out string error));
        Assert.NotEmpty(error);

        // Only the time differs now, and that alone must bring a new probe.
        File.SetLastWriteTimeUtc(path, written.AddSeconds(1));
        Assert.True(probe.TryRead(path, out _, out _));
    }

    /// <summary>
    /// A count of -1 stands for a null Tracks: "{}" leaves it null, while an empty array gives 0.
    /// </summary>
    [Theory]
    [InlineData("{}", -1)]
    [InlineData("{\"Tracks\":[]}", 0)]
    [InlineData("{\"Tracks\":[{\"MimeType\":\"video/avc\",\"Width\":1920,\"Duration\":5000000000}]}", 1)]
    public void Track_list_JSON_maps_by_field_name(string json, int count)
    {
        var info = MediaInfo.JsonToMediaFileInfo(json);
        Assert.Equal(count, info.Tracks?.Length ?? -1);
        // 5,000,000,000 does not fit in 32 bits, so this also holds Duration to a 64-bit type. A
        // field absent from the JSON stays null.
        if (count == 1) Assert.Equal(("video/avc", 1920, 5_000_000_000L, (string?)null), (info.Tracks![0].MimeType, info.Tracks[0].Width, info.Tracks[0].Duration, info.Tracks[0].CodecProfile));
    }

    [Fact]
    public void The_example_shows_whole_seconds_of_the_duration()
    {
        string text = MediaInfoExample.Describe([new MediaFileTrack { MimeType = "video/avc", Duration = 90_000_000 }]);
        Assert.StartsWith("Tracks count: 1\n\nMime: video/avc", text);
        Assert.Contains("\n\t Duration: 90000000 (90 sec)", text);
        // No tracks give an empty text, not a line with a count of zero.
        Assert.Equal("", MediaInfoExample.Describe([]));
    }
}
