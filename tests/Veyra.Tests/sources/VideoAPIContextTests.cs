/*
 * Drives the lookup of a video from a request's url to a callback with a record and a success
 * flag, against loopback servers for the video site and for product records. A site page is
 * resolved through its playlists or stream maps; a product record is fetched and, by its apiType,
 * used directly or followed to the site. Resolve starts a lookup and steps the world until the
 * callback comes. The tests share one fixture, so its request lists grow and a held reply must be
 * released, while world, context and log are new for each test.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Platform;
using Veyra.Sources;
using Veyra.Sources.YouTube;

namespace Veyra.Tests.Sources;

public sealed class VideoAPIContextTests : IClassFixture<VideoSiteFixture>, IDisposable
{
    readonly VideoSiteFixture site;
    readonly World world;
    readonly VideoAPIContext context;
    readonly LogCapture log;

    /// <summary>
    /// The hosted services go into the world before Init and point lookups at the loopback site.
    /// The log capture starts after Init, so what the setup logs is not in it.
    /// </summary>
    public VideoAPIContextTests(VideoSiteFixture site)
    {
        this.site = site;
        world = TestWorld.Create();
        world.SetService(new HostedServices(site.Settings));
        var o = new SceneObject("Video API");
        context = o.Add<VideoAPIContext>();
        context.apiController = o.Add<VeyraAPIController>();
        context.youTubeApiController = o.Add<YouTubeExtractor>();
        context.Init("Veyra-test/1.0");
        log = new LogCapture();
        site.RecordTexts["live.json"] = """{"apiType":"live","title":"Live","sources":[{"url":"http://127.0.0.1/live.m3u8"}]}""";
        site.RecordTexts["lower.json"] = """{"apiType":"youtube","title":"Lower","sources":[{"url":"http://127.0.0.1/a.mp4","title":"A"}]}""";
        site.RecordTexts["untitled.json"] = """{"title":"No titles","sources":[{"url":"http://127.0.0.1/a.mp4"},{"url":"http://127.0.0.1/b.mp4"}]}""";
        // This source states codec, profile, level, size and bitrate, so it can be judged; with no
        // capability check in this world it counts as not playable and is dropped, which leaves
        // the record without sources. The records above leave the codec out and keep theirs.
        site.RecordTexts["rejected.json"] = """{"title":"Too much","sources":[{"url":"http://127.0.0.1/a.mp4","width":7680,"height":4320,"codec":"avc1","profile":"high","profileLevel":"62","bitrate":"9000000"}]}""";
        site.RecordTexts["site.json"] = $$"""{"apiType":"YOUTUBE","title":"Record title","poster":"http://127.0.0.1/p.jpg","homeUrl":"http://127.0.0.1/home","startTime":30,"controls":false,"sources":[{"url":"{{site.Page("lf")}}"}]}""";
        site.RecordTexts["empty-site.json"] = """{"apiType":"YOUTUBE","title":"No sources"}""";
        site.RecordTexts["broken.json"] = "{\"title\": ";
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    (VeyraVideo Video, bool Ok) Resolve(VeyraVideo request)
    {
        (VeyraVideo, bool)? result = null;
        int calls = 0;
        context.GetVideo(request, (v, ok) => { result = (v, ok); calls++; });
        Assert.True(world.StepUntil(() => result != null), "no callback");
        // Stepping on after the result would expose a second callback, which the count below
        // forbids.
        world.StepFor(0.05);
        Assert.Equal(1, calls);
        return result!.Value;
    }

    /// <summary>
    /// A null title shows as "(null)" to keep it apart from an empty one; a null list and an empty
    /// list both give no titles.
    /// </summary>
    static string[] Titles(VeyraVideo v) => v.sources?.Select(s => s.title ?? "(null)").ToArray() ?? [];

    /// <summary>
    /// The 1440p stream of the "maps" case states no bitrate: its 12,500,000 bytes over 100 seconds
    /// give 12,500,000 * 8 / 100 = 1,000,000. The 720p rate of 1500000 shows that the separate
    /// video stream was taken, not the muxed one with 2000000.
    /// </summary>
    public static TheoryData<string, string[], string[]> SiteCases => new()
    {
        // key, titles, bit rates (way 1 masters keep the 720 and better variants with their BANDWIDTH)
        { "lf", ["720", "1080"], ["2500000", "5000000"] },
        { "crlf", ["720", "1080"], ["2500000", "5000000"] },
        { "bom", ["720", "1080"], ["2500000", "5000000"] },
        { "rel", ["720", "1080"], ["2500000", "5000000"] },
        { "two", ["720", "1080"], ["2500000", "5000000"] },
        { "maps", ["720p", "1080p", "1440p"], ["1500000", "3000000", "1000000"] },
    };

    [Theory]
    [MemberData(nameof(SiteCases))]
    public void A_site_page_resolves_through_its_masters_or_stream_maps(string key, string[] titles, string[] rates)
    {
        var (video, ok) = Resolve(new VeyraVideo { url = site.Page(key), format = new Format { framePacking = "LR" } });
        Assert.True(ok);
        Assert.Equal(titles, Titles(video));
        Assert.Equal(rates, video.sources!.Select(s => s.bitrate ?? "").ToArray());
        Assert.Equal(("YOUTUBE", "LR", site.Page(key)), (video.apiType, video.format.framePacking, video.url));
        Assert.All(video.sources!, s => Assert.StartsWith("http://127.0.0.1", s.url));
        if (key != "maps")
            Assert.All(video.sources!, s => Assert.StartsWith(site.Site.Url($"hls/{key}/"), s.url));
        // The plus sign in the title is not turned into a space, so "Clip+lf" arrives as it was
        // sent. The storyboard text, in contrast, has lost the backslashes before its slashes.
        if (key is "lf" or "crlf" or "bom" or "rel")
            Assert.Equal(("Clip+" + key, 95, $"http://127.0.0.1/thumb/{key}.jpg", "http://127.0.0.1/sb/L$N.jpg|48#27"),
                (video.title, video.durationSeconds, video.imageThumb, video.imageTimeline.url));
        if (key == "two") Assert.Equal(("Way two", 42, "http://127.0.0.1/t2.jpg", "sb2|1"), (video.title, video.durationSeconds, video.imageThumb, video.imageTimeline.url));
    }

    [Fact]
    public void Stream_maps_give_video_streams_with_the_audio_stream_beside_and_no_signature_in_the_log()
    {
        var (video, ok) = Resolve(new VeyraVideo { url = site.Page("maps") });
        Assert.True(ok);
        Assert.Equal(("Maps", 100, "http://127.0.0.1/m.jpg", "sb|maps"), (video.title, video.durationSeconds, video.imageThumb, video.imageTimeline.url));
        Assert.All(video.sources!, s => Assert.Contains("itag=140", s.audioUrl));
        Assert.Equal(["video/mp4", "video/mp4", "video/mp4"], video.sources!.Select(s => s.container ?? "").ToArray());
        // The signature cannot be deciphered (the site's script is not run): the parameter is there, empty.
        Assert.EndsWith("signature=", video.sources![1].url);
        Assert.Contains(log.Warnings, w => w.StartsWith("Could not decipher signature: ", StringComparison.Ordinal));
        // The messages are joined whatever their log type, since neither the signature nor the
        // path token may show up at any level.
        var all = string.Join("\n", log.Lines.Select(l => l.Message));
        Assert.DoesNotContain(VideoSiteFixture.Signature, all);
        Assert.DoesNotContain(VideoSiteFixture.PathToken, all);
    }

    [Fact]
    public void A_page_of_no_known_shape_fails_with_a_warning_naming_what_is_missing()
    {
        // The first two ways get a 404 for this key and its page holds no player configuration, so
        // the request comes back with its own title and no sources.
        var request = new VeyraVideo { url = site.Page("odd"), title = "Asked" };
        var (video, ok) = Resolve(request);
        Assert.False(ok);
        Assert.Equal(("Asked", 0), (video.title, video.sourceCount));
        Assert.Contains(log.Warnings, w => w.Contains("ytplayer.config", StringComparison.Ordinal));
    }

    [Fact]
    public void A_master_that_is_an_error_page_falls_through_to_way_two_and_the_page()
    {
        var (_, ok) = Resolve(new VeyraVideo { url = site.Page("garbage") });
        Assert.False(ok);
        Assert.Contains(log.Warnings, w => w.Contains("no #EXTM3U", StringComparison.Ordinal));
        // Requests from other tests are in the same list, so it is narrowed to this key. The
        // checks below show that the fallbacks were tried: the info answer, the page with gl=US
        // and the plain page.
        var paths = site.Site.Seen.Select(r => r.Target).Where(t => t.Contains("garbage", StringComparison.Ordinal)).ToArray();
        Assert.Contains(paths, t => t.StartsWith("/get_video_info", StringComparison.Ordinal));
        Assert.Contains(paths, t => t.Contains("gl=US", StringComparison.Ordinal));
        Assert.Contains("/watch?v=garbage", paths);
    }

    /// <summary>
    /// Case matters in the type: "youtube" is not treated as a site record and ends as VEYRA, as
    /// does a record without a type, whereas "live" is kept. "empty-site.json" is a site record
    /// with no source to follow, so it fails.
    /// </summary>
    public static TheoryData<string, bool, string, string[]> RecordCases => new()
    {
        { "live.json", true, "live", [""] },
        { "lower.json", true, "VEYRA", ["A"] },
        { "untitled.json", true, "VEYRA", ["", ""] },
        { "rejected.json", false, "", [] },
        { "empty-site.json", false, "YOUTUBE", [] },
        { "broken.json", false, "", [] },
        { "missing.json", false, "", [] },
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void A_product_record_resolves_by_its_type(string name, bool ok, string apiType, string[] titles)
    {
        // The fixture's count keeps growing from test to test, so it is compared before and after;
        // none of these records may lead to a site request.
        int siteBefore = site.SiteRequests;
        var (video, resolved) = Resolve(new VeyraVideo { url = site.Record(name), format = new Format { angle = "180" } });
        Assert.Equal(ok, resolved);
        Assert.Equal(titles, Titles(video));
        Assert.Equal(apiType, video.apiType ?? "");
        Assert.Equal(site.Record(name), video.url);
        Assert.Equal(siteBefore, site.SiteRequests);
        // A fetched record replaces the request whole; a failed request keeps it.
        Assert.Equal(ok || name.Contains("site") || name == "rejected.json" ? "" : "180", video.format.angle ?? "");
    }

    [Fact]
    public void A_site_record_resolves_through_its_first_source_and_its_own_texts_win()
    {
        var (video, ok) = Resolve(new VeyraVideo { url = site.Record("site.json") });
        Assert.True(ok);
        Assert.Equal(("YOUTUBE", "Record title", site.Record("site.json")), (video.apiType, video.title, video.url));
        Assert.Equal(["720", "1080"], Titles(video));
        // These values do not come from the record, which sets a poster, a home url, a start time
        // of 30 and controls to false; only its title wins over the site's.
        Assert.Equal(("", "", 0, true), (video.poster ?? "", video.homeUrl ?? "", video.startTime, video.controls));
    }

    [Fact]
    public void An_empty_url_fails_after_a_frame_with_the_request()
    {
        var (video, ok) = Resolve(new VeyraVideo { url = "", title = "Nothing" });
        Assert.False(ok);
        Assert.Equal("Nothing", video.title);
    }

    [Fact]
    public void Two_lookups_ending_in_one_frame_each_get_their_own_record()
    {
        site.RecordTexts["one.json"] = """{"title":"One","sources":[{"url":"http://127.0.0.1/1.mp4"}]}""";
        site.RecordTexts["two.json"] = """{"title":"Two","sources":[{"url":"http://127.0.0.1/2.mp4"}]}""";
        var hold = site.HoldRecords = new TaskCompletionSource();
        try
        {
            var got = new Dictionary<string, string?>();
            context.GetVideo(new VeyraVideo { url = site.Record("one.json") }, (v, _) => got["one"] = v.title);
            context.GetVideo(new VeyraVideo { url = site.Record("two.json") }, (v, _) => got["two"] = v.title);
            // Both requests must have reached the server before the replies are released, so the
            // two lookups are in flight together and a record shared between them would show up as
            // a wrong title.
            Assert.True(world.StepUntil(() => site.Records.Seen.Count(r => r.Path is "/one.json" or "/two.json") == 2));
            hold.SetResult();
            Assert.True(world.StepUntil(() => got.Count == 2));
            Assert.Equal(("One", "Two"), (got["one"], got["two"]));
        }
        finally { site.HoldRecords = null; hold.TrySetResult(); }
    }

    [Fact]
    public void Stop_ends_a_lookup_in_flight_without_callback_but_not_one_in_its_first_frame()
    {
        var hold = site.HoldRecords = new TaskCompletionSource();
        try
        {
            bool stoppedCalled = false;
            int seen = site.Records.Seen.Count;
            context.GetVideo(new VeyraVideo { url = site.Record("live.json") }, (_, _) => stoppedCalled = true);
            // The request has to be at the server first, because Stop does not end a lookup in its
            // first frame, as the second half shows.
            Assert.True(world.StepUntil(() => site.Records.Seen.Count > seen));
            context.Stop();
            site.HoldRecords = null;
            hold.SetResult();

            bool fresh = false;
            context.GetVideo(new VeyraVideo { url = site.Record("lower.json") }, (_, ok) => fresh = ok);
            // This Stop comes before the world has stepped since the request, and the lookup must
            // still finish.
            context.Stop();
            Assert.True(world.StepUntil(() => fresh));
            // The released reply of the stopped lookup gets time to arrive, and its callback must
            // still not run.
            world.StepFor(0.2);
            Assert.False(stoppedCalled);
        }
        finally { site.HoldRecords = null; hold.TrySetResult(); }
    }
}
