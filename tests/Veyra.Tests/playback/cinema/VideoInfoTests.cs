using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.Sources;

namespace Veyra.Tests.Playback.Cinema;

public class VideoInfoTests
{
    static VideoInfo Record(int durationSeconds, params (string? bitrate, string? size)[] sources) => new()
    {
        nalvoVideo = new VeyraVideo
        {
            durationSeconds = durationSeconds,
            sources = sources.Select(s => new VideoSource { bitrate = s.bitrate, size = s.size }).ToList(),
        },
        currentQuality = 99,
    };

    public static TheoryData<string, VideoInfo, float, uint> NearestQualityCases => new()
    {
        { "size over duration counts as a rate", Record(10, ("800000", null), ("", "5000000"), ("2000000", null)), 1e6f, 0 },
        { "a tie keeps the earlier source", Record(0, ("900000", null), ("1100000", null)), 1e6f, 0 },
        { "zero duration and no bitrates: the first", Record(0, ("", "5000000"), (null, "9000000")), 1e6f, 0 },
        { "bitrate wins over size", Record(10, ("3000000", "10000000"), ("", "10000000")), 1e6f, 1 },
        { "a text that is not a number counts as 0", Record(4, ("fast", "4000000"), ("9000000", null)), 1e6f, 0 },
        { "nearest above", Record(0, ("500000", null), ("1200000", null), ("4000000", null)), 1e6f, 1 },
        { "no sources", Record(10), 1e6f, 0 },
    };

    [Theory]
    [MemberData(nameof(NearestQualityCases))]
    public void The_nearest_quality_is_chosen(string _, VideoInfo info, float preferred, uint expected)
    {
        info.SwitchToNearestQuality(preferred);

        Assert.Equal(expected, info.currentQuality);
    }

    [Theory]
    [InlineData("LR", StereoPacking.TopBottom, StereoPacking.LeftRight)]
    [InlineData("", StereoPacking.TopBottom, StereoPacking.TopBottom)]
    [InlineData(null, StereoPacking.LeftRight, StereoPacking.LeftRight)]
    [InlineData("lr", StereoPacking.TopBottom, StereoPacking.None)]
    public void A_sources_own_packing_wins_over_the_record_wide_one(string? sourcePacking, StereoPacking global, StereoPacking expected)
    {
        var info = new VideoInfo { globalStereoPacking = global };
        info.nalvoVideo.sources = [new VideoSource { format = new Format { framePacking = sourcePacking } }];

        Assert.Equal(expected, info.stereoPacking);
    }

    [Fact]
    public void Switching_quality_can_change_the_projection()
    {
        var info = new VideoInfo { globalDisplayType = DisplayType.Flat };
        info.nalvoVideo.sources = [new VideoSource(), new VideoSource { format = new Format { angle = "fisheye" } }];

        Assert.Equal(DisplayType.Flat, info.displayType);
        info.currentQuality = 1;
        Assert.Equal(DisplayType.Fisheye, info.displayType);
    }

    [Fact]
    public void Getters_without_a_current_source_answer_empty_values()
    {
        var info = new VideoInfo { currentQuality = 3 };
        info.nalvoVideo.sources = [new VideoSource { url = "a", size = "10", bitrate = "20", downloadUrl = "d" }];

        Assert.Equal(("", "", 0ul, 0ul), (info.url, info.downloadUrl, info.size, info.bitrate));
        Assert.Null(info.audioUrl);
        Assert.Null(info.source.url);
        Assert.Equal("", new VideoInfo().url);
    }

    [Fact]
    public void The_current_source_is_handed_out_as_a_copy()
    {
        var info = VideoInfo.CreateByUrl("/media/clip.mp4");

        info.source.url = "changed";
        info.source.format.angle = "360";

        Assert.Equal("/media/clip.mp4", info.url);
        Assert.Equal(DisplayType.D180, info.displayType);
    }

    [Theory]
    [InlineData("/home/user/clip.mp4")]
    [InlineData("https://example.test/clip.mp4")]
    public void A_record_made_from_an_address_is_a_downloadable_local_file(string url)
    {
        var info = VideoInfo.CreateByUrl(url);

        Assert.True(info.IsLocalFile());
        Assert.True(info.IsDownloadAvailable());
        Assert.Equal(DisplayType.D180, info.globalDisplayType);
        Assert.Equal((url, url, ""), (info.url, info.downloadUrl, info.source.bitrate));
        Assert.Null(info.audioUrl);
    }

    [Theory]
    [InlineData("local", null, "/m/a.mkv", null, null, "local", ".mkv", "local")]
    [InlineData("live", "live", "rtmp://s.example.test/app/feed", "rtmp://s.example.test/app/feed", null, "live", "", "s.example.test")]
    [InlineData("site", "YOUTUBE", "https://v.example.test/x", "https://www.site.test/watch?v=k", null, "youtube", "", "www.site.test")]
    [InlineData("page only", "VEYRA", "https://cdn.test/a.mp4", "", "https://page.test:8080/p", "global", "", "page.test:8080")]
    [InlineData("credentials and signed query", "VEYRA", "https://cdn.test/a.mp4", "https://user:password@cdn.test/v/clip.mp4?token=SECRET1&sig=SECRET2.mkv", null, "global", ".mp4", "cdn.test")]
    [InlineData("a token without a path", "VEYRA", "https://cdn.test/a.mp4", "https://cdn.test?token=SECRET1.mkv", null, "global", "", "cdn.test?token=***")]
    public void Analytics_describe_the_video(string _, string? apiType, string sourceUrl, string? url, string? pageUrl,
        string type, string extension, string domain)
    {
        var info = new VideoInfo();
        info.nalvoVideo.apiType = apiType;
        info.nalvoVideo.url = url;
        info.nalvoVideo.pageUrl = pageUrl;
        info.nalvoVideo.sources = [new VideoSource { title = type == "local" ? "LOCAL Q" : "720", url = sourceUrl }];

        var analytics = info.GetAnalyticsInfo();

        Assert.Equal((type, extension, domain, (string?)null), (analytics.type, analytics.extension, analytics.domain, analytics.error));
    }

    [Fact]
    public void Analytics_without_any_address_report_the_failed_lookup()
    {
        var info = new VideoInfo();
        info.nalvoVideo.sources = [new VideoSource { title = "720" }, new VideoSource()];

        var analytics = info.GetAnalyticsInfo();

        Assert.Equal(("global", "", ""), (analytics.type, analytics.extension, analytics.domain));
        Assert.Contains("no host", analytics.error);
    }
}
