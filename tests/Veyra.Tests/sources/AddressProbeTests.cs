/*
 * Tests how a bare address is resolved: whether its answer is media, a JSON record, a web page or
 * a failure. A loopback server gives fixed answers by path, and Resolve sends one address through
 * VideoAPIContext.GetVideo, stepping the world until a callback has run. AddressProbe.Classify is
 * also checked alone, with media types and first bytes.
 */
using System.Text;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Sources;

namespace Veyra.Tests.Sources;

public sealed class AddressProbeTests : IDisposable
{
    /// <summary>
    /// 1,048,576 bytes. It has to equal the limit used by the tested code, since the expected Range
    /// header and warning are built from it.
    /// </summary>
    const int Cap = 1 << 20;
    /// <summary>
    /// Well-formed JSON of twice the cap plus 12 bytes, so only its size can be the reason to
    /// refuse it.
    /// </summary>
    static readonly byte[] bigRecord = Encoding.UTF8.GetBytes("{\"title\":\"" + new string('x', 2 * Cap) + "\"}");
    readonly World world = TestWorld.Create();
    readonly LogCapture log = new();
    readonly LoopbackHttpServer server;
    readonly VideoAPIContext context;

    public AddressProbeTests()
    {
        // A server that ignores ranges and sends every body whole, as simple file servers do.
        server = new LoopbackHttpServer(request => request.Path switch
        {
            "/film.mp4" => new HttpReply(200, null, Type("video/mp4")) { BodyLength = 3 * Cap },
            "/film.bin" => new HttpReply(200, Encoding.ASCII.GetBytes("\0\0\0\u0018ftypisom").Concat(new byte[3 * Cap]).ToArray(), Type("application/octet-stream")),
            "/big.json" => new HttpReply(200, bigRecord, Type("application/json")),
            "/record.json" => HttpReply.Text(200, """{"title":"Small","sources":[{"url":"http://127.0.0.1/a.mp4"}]}""", Type("application/json")),
            "/page" => HttpReply.Text(200, "<!doctype html><title>Page</title>", Type("text/html; charset=utf-8")),
            _ => new HttpReply(404),
        });
        var o = new SceneObject("Video API");
        context = o.Add<VideoAPIContext>();
        // The context gets its API controller before Init is called.
        context.apiController = o.Add<VeyraAPIController>();
        context.Init("Veyra-test/1.0");
    }

    public void Dispose()
    {
        server.Dispose();
        log.Dispose();
        world.Dispose();
    }

    static Dictionary<string, string> Type(string type) => new() { ["Content-Type"] = type };

    /// <summary>
    /// A telling media type decides even with an empty body, as the +json row shows. Plain text,
    /// octet-stream or no type leave it to the bytes, where a byte order mark or leading white
    /// space is passed over. With neither type nor bytes the answer is Failed.
    /// </summary>
    [Theory]
    [InlineData("video/mp4", "", AddressAnswer.Media)]
    [InlineData("audio/mpeg", "ID3", AddressAnswer.Media)]
    [InlineData("application/vnd.apple.mpegurl; charset=utf-8", "#EXTM3U", AddressAnswer.Media)]
    [InlineData("application/dash+xml", "<?xml version", AddressAnswer.Media)]
    [InlineData("text/plain", "\uFEFF#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=1", AddressAnswer.Media)]
    [InlineData("application/octet-stream", "\0\0\0\u0018ftypisom", AddressAnswer.Media)]
    [InlineData("text/html; charset=utf-8", "<p>hello", AddressAnswer.Page)]
    [InlineData("", "\n  <!DOCTYPE HTML><html>", AddressAnswer.Page)]
    [InlineData("application/json", "[]", AddressAnswer.Record)]
    [InlineData("text/plain", "  {\"title\":\"x\"}", AddressAnswer.Record)]
    [InlineData("application/vnd.veyra+json", "", AddressAnswer.Record)]
    [InlineData("", "", AddressAnswer.Failed)]
    public void An_answer_is_told_by_its_media_type_then_its_first_bytes(string type, string head, AddressAnswer answer)
        => Assert.Equal(answer, AddressProbe.Classify(type, Encoding.UTF8.GetBytes(head)));

    (bool Ok, VeyraVideo Video, string? Page) Resolve(string path)
    {
        (bool, VeyraVideo, string?)? result = null;
        // Either callback ends the wait. A page arrives as Ok false with its address, so a null
        // Page means that the page handler was not called.
        context.GetVideo(new VeyraVideo { url = server.Url(path) }, (v, ok) => result = (ok, v, null), page => result = (false, new VeyraVideo(), page));
        Assert.True(world.StepUntil(() => result != null), "no answer for " + path);
        return result!.Value;
    }

    [Theory]
    [InlineData("film.mp4")]
    [InlineData("film.bin")]
    public void Media_larger_than_the_record_cap_plays_as_the_records_one_source(string path)
    {
        var (ok, video, _) = Resolve(path);
        Assert.True(ok);
        Assert.Equal([server.Url(path)], video.sources!.Select(s => s.url));
        // Both ends of a range count, so this asks for cap + 1 bytes, one more than a record may
        // have. Single shows that the probe needed no second request.
        Assert.Equal($"bytes=0-{Cap}", server.Seen.Single().Headers["Range"]);
    }

    [Fact]
    public void A_record_is_read_and_one_larger_than_the_cap_is_refused()
    {
        // Each Resolve call here sends a request of its own.
        Assert.Equal(("Small", true), (Resolve("record.json").Video.title, Resolve("record.json").Ok));
        Assert.False(Resolve("big.json").Ok);
        Assert.Contains(log.Warnings, w => w.Contains($"Response larger than {Cap} bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_goes_to_the_page_handler_and_fails_without_one()
    {
        Assert.Equal(server.Url("page"), Resolve("page").Page);
        // Null means no answer yet, which keeps the wait apart from an answer of false.
        bool? ok = null;
        context.GetVideo(new VeyraVideo { url = server.Url("page") }, (_, resolved) => ok = resolved);
        Assert.True(world.StepUntil(() => ok != null));
        Assert.False(ok);
    }
}
