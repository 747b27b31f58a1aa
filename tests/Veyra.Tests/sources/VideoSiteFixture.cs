/*
 * Answers the resolver's requests from text built on the spot. Site requests go through SiteReply,
 * which takes the video key from the path or the query and picks the reply by path and key; a 404
 * or an error page pushes the resolver on to its next way. Records come from a table that tests
 * fill and are held back while HoldRecords is set. Settings hands the loopback addresses to the
 * resolver. Request lists and records add up over the life of the fixture.
 */
using System.Collections.Concurrent;
using System.Text;
using TestSupport;
using Veyra.Platform;

namespace Veyra.Tests.Sources;

/// <summary>
/// A stand-in of the public video site and of a product-record server on loopback, answering with pages, video-info
/// answers, master playlists and records written here in the shapes the resolver reads. The site's video keys choose
/// the case: "lf", "crlf", "bom", "rel" (way 1 masters), "garbage" (an error page for a master), "two" (way 2),
/// "maps" (a page's stream maps), "odd" (a page of no known shape).
/// </summary>
public sealed class VideoSiteFixture : IDisposable
{
    public readonly LoopbackHttpServer Site;
    public readonly LoopbackHttpServer Records;
    readonly RefusingPort shortLinks = new();
    /// <summary>Record replies are held on this while it is set (requests in flight).</summary>
    public volatile TaskCompletionSource? HoldRecords;
    /// <summary>
    /// Looked up by file name at the time of the request, so a test may add a record right up to
    /// asking for it.
    /// </summary>
    public readonly ConcurrentDictionary<string, string> RecordTexts = new();

    /// <summary>
    /// Planted in the stream maps, one as a signature and one inside the media paths, so that a
    /// test can search the log for them.
    /// </summary>
    public const string Signature = "SECRETSIG", PathToken = "PATHTOKEN";

    public VideoSiteFixture()
    {
        Site = new LoopbackHttpServer(SiteReply);
        Records = new LoopbackHttpServer(request =>
        {
            var reply = RecordTexts.TryGetValue(request.Path.TrimStart('/'), out var text)
                ? HttpReply.Text(200, text, new Dictionary<string, string> { ["Content-Type"] = "application/json" })
                : new HttpReply(404);
            // The hold is read into a local once, so a test that clears the field afterwards does
            // not disturb this reply; a 404 is held too.
            return HoldRecords is { } hold ? reply with { Hold = hold.Task } : reply;
        });
    }

    public HostedServiceSettings Settings => new()
    {
        VideoSite = new Uri(Site.BaseUrl),
        VideoSiteShortLinks = new Uri(shortLinks.Url()),
    };

    public string Page(string key) => Site.Url("watch?v=" + key);
    public string Master(string key) => Site.Url($"hls/{key}/master.m3u8");
    public string Record(string name) => Records.Url(name);

    public int SiteRequests => Site.Seen.Count;

    HttpReply SiteReply(SeenRequest request)
    {
        var query = request.Target.Contains('?') ? request.Target[(request.Target.IndexOf('?') + 1)..] : "";
        // For "/hls/lf/master.m3u8" the split gives an empty first part, then "hls", then the key
        // "lf" at index 2. Otherwise the first v or video_id with a value counts, and with none
        // the key is empty.
        string key = request.Path.StartsWith("/hls/", StringComparison.Ordinal) ? request.Path.Split('/')[2]
            : query.Split('&').Select(p => p.Split('=')).FirstOrDefault(p => p[0] is "v" or "video_id" && p.Length == 2)?[1] ?? "";
        if (request.Path == "/get_video_info") return WayOne(key);
        if (request.Path.StartsWith("/hls/", StringComparison.Ordinal)) return MasterReply(key);
        // This has to stand before the plain watch page, which has the same path and would answer
        // in its place.
        if (request.Path == "/watch" && query.Contains("gl=US", StringComparison.Ordinal)) return key == "two" ? Text(WayTwoPage(key)) : new HttpReply(404);
        // The keys with masters get a 404 here, so a misread playlist cannot be hidden by a page
        // that resolves.
        if (request.Path == "/watch") return key switch { "maps" => Text(StreamMapPage()), "odd" => Text("<html><body>A new look</body></html>"), _ => new HttpReply(404) };
        return new HttpReply(404);
    }

    static HttpReply Text(string text) => HttpReply.Text(200, text, new Dictionary<string, string> { ["Content-Type"] = "text/html" });

    HttpReply WayOne(string key)
    {
        // These keys are for the later ways, so the first one has to fail for them. "garbage"
        // passes here and fails at its master.
        if (key is "two" or "maps" or "odd") return new HttpReply(404);
        string player = "{\"streamingData\":{\"hlsManifestUrl\":\"" + Master(key) + "\"},\"videoDetails\":{\"thumbnail\":{\"thumbnails\":[{\"url\":\"http://127.0.0.1/thumb/" + key + ".jpg\",\"width\":120,\"height\":90}]}}}";
        // The slashes carry a backslash, as JSON allows, which has to be gone from the resolved
        // storyboard text.
        string board = "{\"spec\":\"http:\\/\\/127.0.0.1\\/sb\\/L$N.jpg|48#27\"}";
        return HttpReply.Text(200, "status=ok&title=Clip+" + key + "&length_seconds=95&player_response=" + Uri.EscapeDataString(player)
            + "&storyboards=" + Uri.EscapeDataString(board) + "&end=1");
    }

    /// <summary>
    /// The 360 variant is there to be left out: the expected sources begin at 720.
    /// </summary>
    const string Variants = "#EXT-X-STREAM-INF:BANDWIDTH=800000,RESOLUTION=640x360,CODECS=\"avc1.4d401e,mp4a.40.2\"\n360.m3u8\n"
        + "#EXT-X-STREAM-INF:BANDWIDTH=2500000,RESOLUTION=1280x720\n720.m3u8\n"
        + "#EXT-X-STREAM-INF:BANDWIDTH=5000000,RESOLUTION=1920x1080\n1080.m3u8\n";

    HttpReply MasterReply(string key)
    {
        // A digit right after a line break begins a variant name, so "360.m3u8" becomes a full url
        // ending in "hls/lf/360.m3u8", while the lines that begin with # stay as they are.
        string absolute = Variants.Replace("\n3", "\n" + Site.Url("hls/" + key + "/3"), StringComparison.Ordinal)
            .Replace("\n7", "\n" + Site.Url("hls/" + key + "/7"), StringComparison.Ordinal)
            .Replace("\n1", "\n" + Site.Url("hls/" + key + "/1"), StringComparison.Ordinal);
        string text = key switch
        {
            "lf" => "#EXTM3U\n" + absolute,
            "crlf" => ("#EXTM3U\n" + absolute).Replace("\n", "\r\n", StringComparison.Ordinal),
            "bom" => "\uFEFF#EXTM3U\n" + absolute,
            // Relative variants; one elsewhere than the web and one without a resolution are no sources.
            "rel" => "#EXTM3U\n" + Variants + "#EXT-X-STREAM-INF:BANDWIDTH=9,RESOLUTION=3840x2160\nfile:///etc/passwd\n#EXT-X-STREAM-INF:BANDWIDTH=7\naudio.m3u8\n",
            "two" => "#EXTM3U\n" + absolute,
            _ => "<html><body>502 Bad Gateway</body></html>",
        };
        // The BOM goes as bytes, so that the reader sees it as the page would send it.
        return new HttpReply(200, new UTF8Encoding(false).GetBytes(text), new Dictionary<string, string> { ["Content-Type"] = "application/vnd.apple.mpegurl" });
    }

    /// <summary>
    /// The player response is JSON inside a JSON string, so its quotes arrive as \" and its slashes
    /// as \/, and the master url must be unescaped before it can be fetched.
    /// </summary>
    string WayTwoPage(string key) =>
        "<script>var cfg = {\"args\":{\"player_response\":\"{\\\"hlsManifestUrl\\\":\\\"" + Master(key).Replace("/", "\\/", StringComparison.Ordinal)
        + "\\\"}\"}};</script><script>{\"title\":\"Way two\",\"length_seconds\":\"42\",\"thumbnail\":{\"thumbnails\":[{\"url\":\"http:\\/\\/127.0.0.1\\/t2.jpg\",\"width\":1}]},\"spec\":\"sb2|1\"}</script>";

    static string Entry(string label, int itag, string type, string bitrate, long clen, string extra = "")
    {
        // The url is encoded because its own ? and = would otherwise mix with the fields around
        // it.
        string url = Uri.EscapeDataString($"http://127.0.0.1/videoplayback/sig/{PathToken}/id?itag={itag}");
        // A comma inside the type is encoded as well, so the commas that join entries stay
        // unambiguous. An empty bitrate leaves the field out altogether.
        return $"url={url}&itag={itag}&quality_label={label}&type={Uri.EscapeDataString(type).Replace("%20", "+", StringComparison.Ordinal)}"
            + (bitrate.Length > 0 ? "&bitrate=" + bitrate : "") + $"&clen={clen}" + extra;
    }

    /// <summary>Seven supported streams (a duplicate 720p besides), one audio stream, one muxed 720p.</summary>
    string StreamMapPage()
    {
        const string video = "video/mp4; codecs=\"avc1.640028\"", muxed = "video/mp4; codecs=\"avc1.64001F, mp4a.40.2\"";
        var legacy = string.Join(",", Entry("720p", 22, muxed, "2000000", 100));
        // The streams below 720p must be filtered out. The 1080p entry carries a signature, the
        // 1440p entry a length in bytes but no bitrate, and the entry without a label is the
        // audio.
        var adaptive = string.Join(",",
            Entry("144p", 160, video, "100000", 10), Entry("240p", 133, video, "200000", 20), Entry("360p", 134, video, "300000", 30),
            Entry("480p", 135, "video/webm; codecs=\"vp9\"", "400000", 40), Entry("720p", 136, video, "1500000", 50),
            Entry("1080p", 137, video, "3000000", 60, "&s=" + Signature), Entry("1440p", 264, video, "", 12_500_000),
            Entry("", 140, "audio/mp4; codecs=\"mp4a.40.2\"", "128000", 70));
        string args = "{\"title\":\"Maps\",\"length_seconds\":\"100\",\"thumbnail_url\":\"http://127.0.0.1/m.jpg\",\"storyboards\":\"sb|maps\","
            + "\"url_encoded_fmt_stream_map\":\"" + legacy + "\",\"adaptive_fmts\":\"" + adaptive + "\"}";
        return "<html><script>var ytplayer = ytplayer || {};ytplayer.config = {\"args\":" + args + ",\"assets\":{\"js\":\"/s/player-abc123.js\"}};</script></html>";
    }

    public void Dispose()
    {
        // Replies still held are let go before the servers are disposed.
        HoldRecords?.TrySetResult();
        Site.Dispose();
        Records.Dispose();
        shortLinks.Dispose();
    }
}
