/*
 * Pins down how YouTube addresses, titles, playlists and stream maps turn into playable sources.
 * The first tests feed single strings to the helpers for addresses, keys, sizes and parameters.
 * The later ones follow the longer path, where playlist text is parsed into entries, the entries
 * become a video with titled sources, and stream map text goes through BuildSources. Malformed
 * values in these cases give false, zero or an empty string, not an exception.
 */
using Veyra.Sources.YouTube;

namespace Veyra.Tests.Sources;

public class YouTubeHelperTests
{
    static readonly Uri site = new("https://www.youtube.com/"), shortLinks = new("https://youtu.be/");

    [Theory]
    [InlineData("https://www.youtube.com/watch?v=abc&t=10", true)]
    [InlineData("http://youtube.com/watch?v=abc", true)]
    [InlineData("https://youtu.be/abc", true)]
    [InlineData("https://www.youtube.com/watch?v=", false)]
    [InlineData("https://youtu.be/", false)]
    [InlineData("HTTPS://www.youtube.com/watch?v=abc", false)]
    [InlineData("https://www.youtube.com.example.org/watch?v=abc", false)]
    [InlineData("https://example.org/watch?v=abc", false)]
    [InlineData("", false)]
    public void Site_addresses_need_the_host_and_a_key(string url, bool expected) =>
        Assert.Equal(expected, YouTubeHelper.IsYoutubeUrl(url, site, shortLinks));

    /// <summary>
    /// An &amp; right after v= does not end the key, so an empty v gives "&amp;t=10", while
    /// ExtractParameter gives an empty string for an empty value.
    /// </summary>
    [Theory]
    [InlineData("https://www.youtube.com/watch?v=abc&t=10", "abc")]
    [InlineData("https://www.youtube.com/watch?v=&t=10", "&t=10")]
    [InlineData("https://youtu.be/abc", "abc")]
    [InlineData("no key", "")]
    public void Keys_come_from_v_or_the_last_segment(string url, string key) => Assert.Equal(key, YouTubeHelper.GetKeyFromUrl(url));

    /// <summary>
    /// 99999999999 is beyond int.MaxValue (2147483647) and counts as 0, the same as a title without
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("720p", 720)]
    [InlineData("1080p60", 1080)]
    [InlineData("2160p60 HDR", 2160)]
    [InlineData("Auto", 0)]
    [InlineData("99999999999p", 0)]
    [InlineData(null, 0)]
    public void A_title_gives_its_first_run_of_digits(string? title, int size) => Assert.Equal(size, YouTubeHelper.ConvertTitleToSize(title));

    [Theory]
    [InlineData("a=1&title=&b=2", "title=", "&", "")]
    [InlineData("a=1&title=x y&b=2", "title=", "&", "x y")]
    [InlineData("title=rest", "title=", "&", "rest")]
    [InlineData("nothing", "title=", "&", "")]
    public void ExtractParameter_reads_up_to_the_end_text(string data, string prefix, string end, string expected) =>
        Assert.Equal(expected, YouTubeM3UExtractor.ExtractParameter(data, prefix, end));

    [Fact]
    public void A_master_keeps_attributes_for_later_uri_lines_and_cuts_quoted_commas()
    {
        Assert.True(M3UParser.TryParseM3UPlaylist("#EXTM3U\r\n#EXT-X-STREAM-INF:BANDWIDTH=5,CODECS=\"a,b\",RESOLUTION=2x1\r\none.m3u8\r\ntwo.m3u8\r\n", out var entries));
        Assert.Equal(["one.m3u8", "two.m3u8"], entries.Select(e => e.url).ToArray());
        Assert.All(entries, e => Assert.Equal(("5", "\"a", "2x1"), (e.parameters["BANDWIDTH"], e.parameters["CODECS"], e.parameters["RESOLUTION"])));
        // #EXTM3U has to come first; finding it further down does not make an error page a
        // playlist.
        Assert.False(M3UParser.TryParseM3UPlaylist("<html>502</html>\n#EXTM3U\n", out _));
    }

    [Fact]
    public void Variants_become_sources_after_Auto_with_their_heights()
    {
        Assert.True(M3UParser.TryParseM3UPlaylist("#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=800000,RESOLUTION=640x360\nlow/index.m3u8\n#EXT-X-STREAM-INF:BANDWIDTH=x,RESOLUTION=720\nhttps://cdn.example/720.m3u8\n", out var entries));
        // BANDWIDTH=x and length_seconds=x both become 0, and the + in the title stays as it is.
        // The height is the part after the x in 640x360, or the whole value in 720, and
        // low/index.m3u8 is resolved against the folder of the master.
        var video = YouTubeM3UExtractor.M3UList2VeyraVideo(entries, "title=A+B&length_seconds=x", "https://cdn.example/hls/master.m3u8");
        Assert.Equal(("A+B", 0), (video.title, video.lengthSeconds));
        Assert.Equal(["Auto|0|https://cdn.example/hls/master.m3u8", "360|800000|https://cdn.example/hls/low/index.m3u8", "720|0|https://cdn.example/720.m3u8"],
            video.sources!.Select(s => $"{s.title}|{s.bitrate}|{s.url}").ToArray());
    }

    /// <summary>
    /// Auto is dropped with the small sizes once a source of 720 or more exists; without one the
    /// list stays whole.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Auto", "360", "720", "1080" }, new[] { "720", "1080" })]
    [InlineData(new[] { "Auto", "240", "480" }, new[] { "Auto", "240", "480" })]
    public void The_quality_floor_keeps_720_and_better_when_there_is_one(string[] titles, string[] kept) =>
        Assert.Equal(kept, YouTubeExtractor.QualityFloor([.. titles.Select(t => new YoutubeVideoSource { title = t })]).Select(s => s.title!).ToArray());

    [Fact]
    public void Stream_map_entries_keep_the_lowest_rate_per_title_and_the_audio_stream_beside()
    {
        const string video = "type=video%2Fmp4%3B+codecs%3D%22avc1%22", muxed = "type=video%2Fmp4%3B+codecs%3D%22avc1%2C+mp4a%22";
        // For 720p, b at 1500000 beats a at 2000000. c has no bitrate, so it is worked out from
        // its size: 1000 bytes * 8 / 10 s = 800, and its title comes from the itag. snd becomes
        // the audio of both, and d yields no source.
        var sources = YouTubeExtractor.BuildSources($"url=a&quality=720p&bitrate=2000000&{muxed}",
            $"url=b&quality_label=720p&bitrate=1500000&{video},url=c&itag=137&clen=1000&{video},url=snd&itag=140&bitrate=1&s=SIG&type=audio%2Fmp4%3B+codecs%3D%22mp4a%22,url=d&itag=99&bitrate=3145728&type=text%2Fplain",
            lengthSeconds: 10, max: 0);
        Assert.Equal(["720p|1500000|b|snd|SIG", "1080p|800|c|snd|SIG"], sources.Select(s => $"{s.title}|{s.bitrate}|{s.url}|{s.audioUrl}|{s.audioSignature}").ToArray());
    }
}
