using System.Collections;
using Stage.Core;
using Stage.Hosting;
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class WWWHelperRequestTests
{
    private const long SixtyFourMiB = 64L << 20;

    private sealed class RoutineHost : Behaviour { }

    private static T? RunProbe<T>(World world, Func<Action<T>, IEnumerator> probe) where T : struct
    {
        T? result = null;
        new SceneObject("probe").Add<RoutineHost>().StartRoutine(probe(value => result = value));
        Assert.True(world.StepUntil(() => result != null));
        return result;
    }

    private static string? RunNameProbe(World world, string url)
    {
        string? result = null;
        new SceneObject("probe").Add<RoutineHost>().StartRoutine(WWWHelper.GetFileNameByWWWCoroutine(url, name => result = name));
        Assert.True(world.StepUntil(() => result != null));
        return result;
    }

    private static Dictionary<string, string> Headers(params string[] pairs) =>
        pairs.Select(p => p.Split(": ", 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>A reply of zero bytes; its Content-Length only when the headers give one.</summary>
    private static HttpReply Reply(int status, Dictionary<string, string> headers, long bodyLength) =>
        new(status, null, headers) { BodyLength = bodyLength, AnnounceLength = false };

    [Fact]
    public void Ranged_part_asks_for_its_bytes()
    {
        using var world = TestWorld.Create();
        using var server = new LoopbackHttpServer(_ => Reply(206, Headers("Content-Length: 4", "Content-Range: bytes 8388608-8388611/9000000"), 4));

        var part = WWWHelper.CreateWWWForPart(server.Url("/video.mp4"), 8388608, 8388608);
        Assert.True(world.StepUntil(() => part.IsDone));

        Assert.True(server.Seen.TryDequeue(out var seen));
        Assert.Equal("bytes=8388608-16777215", seen!.Headers["Range"]);
        Assert.False(seen.Headers.ContainsKey("User-Agent"));
        Assert.Equal(4, part.Bytes.Length);
    }

    [Fact]
    public void User_agent_request_carries_the_agent()
    {
        using var world = TestWorld.Create();
        using var server = new LoopbackHttpServer(_ => Reply(200, Headers("Content-Length: 2"), 2));

        var request = WWWHelper.CreateWWW(server.Url("/api"), "Agent/1.0 Veyra");
        Assert.True(world.StepUntil(() => request.IsDone));

        Assert.True(server.Seen.TryDequeue(out var seen));
        Assert.Equal("Agent/1.0 Veyra", seen!.Headers["User-Agent"]);
    }

    public static TheoryData<string, HttpReply, ulong> SizeCases => new()
    {
        { "206 with a Content-Range total", Reply(206, Headers("Content-Length: 1", "Content-Range: bytes 0-0/1000"), 1), 1000UL },
        { "206 without Content-Range and one byte", Reply(206, Headers("Content-Length: 1"), 1), 1UL },
        { "a one-byte file answered whole", Reply(200, Headers("Content-Length: 1"), 1), 1UL },
        { "unknown total", Reply(206, Headers("Content-Length: 1", "Content-Range: bytes 0-0/*"), 1), 0UL },
        { "not found", Reply(404, Headers("Content-Length: 9"), 9), 0UL },
        { "range ignored, length announced", Reply(200, Headers($"Content-Length: {SixtyFourMiB}"), SixtyFourMiB), (ulong)SixtyFourMiB },
        { "range ignored, no length announced", Reply(200, Headers(), SixtyFourMiB), 0UL },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Size_probe_reads_the_size_without_pulling_the_file(string name, HttpReply answer, ulong expected)
    {
        _ = name;
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        using var server = new LoopbackHttpServer(_ => answer);

        ulong? size = RunProbe<ulong>(world, done => WWWHelper.GetSizeByWWWCoroutine(server.Url("/f.mp4"), done));
        // A server that sends the whole file is no failure of the probe.
        Assert.DoesNotContain(log.Warnings, w => w.Contains("larger than", StringComparison.Ordinal));

        Assert.Equal(expected, size);
        Assert.True(server.Seen.TryDequeue(out var seen));
        Assert.Equal("bytes=0-0", seen!.Headers["Range"]);
        // Whatever the server does, the probe never pulls a whole file: it stops reading after the first answer bytes.
        Assert.InRange(server.BodyBytesSent, 0, 16L << 20);
    }

    [Fact]
    public void Size_probe_of_a_refused_connection_is_zero()
    {
        using var world = TestWorld.Create();
        using var refusing = new RefusingPort();
        Assert.Equal(0UL, RunProbe<ulong>(world, done => WWWHelper.GetSizeByWWWCoroutine(refusing.Url("/file.mp4"), done)));
    }

    [Fact]
    public void Size_probe_of_a_server_that_never_answers_ends_at_its_time_out()
    {
        using var world = TestWorld.Create();
        using var server = new LoopbackHttpServer(_ => new HttpReply(200) { Hold = HttpReply.Never });

        Assert.Equal(0UL, RunProbe<ulong>(world, done => WWWHelper.GetSizeByWWWCoroutine(server.Url("/slow"), done, timeoutSeconds: 1)));
    }

    [Theory]
    [InlineData("quoted name", "attachment; filename=\"movie.mp4\"", "movie.mp4")]
    [InlineData("folder parts", "attachment; filename=\"../../../home/user/.profile\"", "profile")]
    [InlineData("backslash folders", "attachment; filename=..\\..\\evil.mp4", "evil.mp4")]
    [InlineData("no file name", "inline", "")]
    public void Name_probe_gives_a_bare_file_name(string name, string disposition, string expected)
    {
        _ = name;
        using var world = TestWorld.Create();
        using var server = new LoopbackHttpServer(_ => Reply(206, Headers("Content-Length: 1", $"Content-Disposition: {disposition}"), 1));

        string? found = RunNameProbe(world, server.Url("/download?id=1"));

        Assert.Equal(expected, found);
        Assert.Equal(found, Path.GetFileName(found));
    }

    [Fact]
    public void Name_probe_reads_only_the_headers_of_a_server_that_ignores_ranges()
    {
        using var world = TestWorld.Create();
        using var server = new LoopbackHttpServer(_ =>
            Reply(200, Headers($"Content-Length: {SixtyFourMiB}", "Content-Disposition: attachment; filename=big.mkv"), SixtyFourMiB));

        Assert.Equal("big.mkv", RunNameProbe(world, server.Url("/big")));
        Assert.InRange(server.BodyBytesSent, 0, 16L << 20);
    }

    [Fact]
    public void Name_probe_without_an_answer_gives_the_empty_name()
    {
        using var world = TestWorld.Create();
        using var refusing = new RefusingPort();
        Assert.Equal("", RunNameProbe(world, refusing.Url("/file.mp4")));
    }
}
