/*
 * Tests the download cache, which keeps a data file and a JSON sidecar of validators for each URL.
 * A test may place files with Put, sets the server's answer, and runs a FileCacher as a routine
 * through Load. It then compares the loaded text and flags, the requests the server saw and the
 * files left in the folder.
 */
using System.Text;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Sources;

namespace Veyra.Tests.Sources;

public sealed class FileCacherTests : IDisposable
{
    /// <summary>
    /// Has no behaviour of its own; it exists only to run the loaders as routines.
    /// </summary>
    sealed class Runner : Behaviour { }

    readonly World world = TestWorld.Create();
    readonly Runner runner = new SceneObject("runner").Add<Runner>();
    readonly FileCache cache;
    readonly LoopbackHttpServer server;
    /// <summary>
    /// Volatile because the tests set it while the server may read it on another thread. Until a
    /// test sets it, requests get a 404.
    /// </summary>
    volatile Func<SeenRequest, HttpReply> answer = _ => new HttpReply(404);

    public FileCacherTests()
    {
        cache = FileCache.Of(world);
        // The lambda reads the field at each request, so an answer set after the constructor takes
        // effect.
        server = new LoopbackHttpServer(r => answer(r));
    }

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
    }

    FileCacher Load(string url, bool revalidate)
    {
        var load = new FileCacher(url, revalidate);
        runner.StartRoutine(load);
        Assert.True(world.StepUntil(() => load.bDone));
        // One more step after bDone lets work that follows the load in the same routine run before
        // the checks.
        world.Step();
        return load;
    }

    static HttpReply Body(string text, string etag = "\"v1\"", string modified = "Sat, 26 Dec 2026 10:00:00 GMT") =>
        HttpReply.Text(200, text, new Dictionary<string, string> { ["ETag"] = etag, ["Last-Modified"] = modified });

    void Put(string url, string data, string? sidecar)
    {
        var paths = cache.PathsOf(url);
        Directory.CreateDirectory(cache.Folder);
        File.WriteAllText(paths.Data, data);
        // A null sidecar leaves the data file alone, which is how a copy without its pair is made.
        if (sidecar != null) File.WriteAllText(paths.Sidecar, sidecar);
    }

    [Theory]
    [InlineData("no sidecar")]
    [InlineData("no data file")]
    [InlineData("unreadable sidecar")]
    public void A_copy_without_its_pair_is_not_cached(string fault)
    {
        // Each fault gets its own URL, and with it its own pair of files.
        string url = server.Url("icon-" + fault.Replace(' ', '-') + ".png");
        var paths = cache.PathsOf(url);
        if (fault == "no sidecar") Put(url, "old", null);
        if (fault == "unreadable sidecar") Put(url, "old", "{not json");
        if (fault == "no data file") { Directory.CreateDirectory(cache.Folder); File.WriteAllText(paths.Sidecar, "{\"etag\":\"x\"}"); }
        answer = _ => Body("fresh");

        var load = Load(url, revalidate: true);

        Assert.Equal(("fresh", "", true, false), (load.text, load.error, load.bLoadedFromWeb, load.bLoadedFromCache));
        Assert.Equal("fresh", File.ReadAllText(paths.Data));
        Assert.Equal("{\"etag\":\"\\u0022v1\\u0022\",\"expires\":\"\",\"lastModified\":\"Sat, 26 Dec 2026 10:00:00 GMT\"}", File.ReadAllText(paths.Sidecar));
        // Without a usable pair there is nothing to revalidate, so the request must be
        // unconditional.
        Assert.DoesNotContain(server.Seen, r => r.Headers.ContainsKey("If-None-Match"));
    }

    [Fact]
    public void A_304_keeps_the_copy_and_its_files_and_the_validators_go_without_a_user_agent()
    {
        string url = server.Url("icon-304.png");
        Put(url, "cached", "{\"etag\":\"\\\"v1\\\"\",\"expires\":\"\",\"lastModified\":\"Sat, 26 Dec 2026 10:00:00 GMT\"}");
        var paths = cache.PathsOf(url);
        // Both files are dated two hours back, so that any rewrite would show in their times.
        var written = File.GetLastWriteTimeUtc(paths.Data).AddHours(-2);
        File.SetLastWriteTimeUtc(paths.Data, written);
        File.SetLastWriteTimeUtc(paths.Sidecar, written);
        // A 304 has no body, so the text can come only from the cached file.
        answer = _ => new HttpReply(304);

        var load = Load(url, revalidate: true);

        Assert.Equal(("cached", "", false, true), (load.text, load.error, load.bLoadedFromWeb, load.bLoadedFromCache));
        var seen = Assert.Single(server.Seen);
        Assert.Equal(("\"v1\"", "Sat, 26 Dec 2026 10:00:00 GMT"), (seen.Headers["If-None-Match"], seen.Headers["If-Modified-Since"]));
        Assert.False(seen.Headers.ContainsKey("User-Agent"));
        Assert.Equal((written, written), (File.GetLastWriteTimeUtc(paths.Data), File.GetLastWriteTimeUtc(paths.Sidecar)));
    }

    [Fact]
    public void A_200_to_revalidation_replaces_both_files_and_empty_or_broken_validators_are_not_sent()
    {
        string url = server.Url("icon-200.png");
        // The stored date decodes to a value with a line break in it, which cannot be sent as one
        // header; the empty ETag must be left out too.
        Put(url, "old", "{\"etag\":\"\",\"expires\":\"\",\"lastModified\":\"Sat\\u000d\\u000aX: 1\"}");
        answer = _ => HttpReply.Text(200, "new");

        var load = Load(url, revalidate: true);

        Assert.Equal(("new", true), (load.text, load.bLoadedFromWeb));
        var seen = Assert.Single(server.Seen);
        Assert.False(seen.Headers.ContainsKey("If-None-Match") || seen.Headers.ContainsKey("If-Modified-Since") || seen.Headers.ContainsKey("X"));
        var paths = cache.PathsOf(url);
        // The new answer has no validators, so the sidecar is rewritten with empty ones and
        // nothing of the old pair remains.
        Assert.Equal(("new", "{\"etag\":\"\",\"expires\":\"\",\"lastModified\":\"\"}"), (File.ReadAllText(paths.Data), File.ReadAllText(paths.Sidecar)));
    }

    [Fact]
    public void Without_revalidation_a_copy_is_used_as_it_is()
    {
        string url = server.Url("manifest.json");
        Put(url, "{}", "{\"etag\":\"\",\"expires\":\"\",\"lastModified\":\"\"}");
        var load = Load(url, revalidate: false);
        Assert.Equal(("{}", true), (load.text, load.bLoadedFromCache));
        // The server would answer 404 here, but it must not be asked at all.
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void Two_loads_of_one_url_at_once_share_one_request_and_one_write()
    {
        string url = server.Url("shared.png");
        // Holds the reply back, so both loads are under way together until the test releases it.
        var release = new TaskCompletionSource();
        answer = _ => Body("shared") with { Hold = release.Task };
        var first = new FileCacher(url, true);
        var second = new FileCacher(url, true);
        runner.StartRoutine(first);
        runner.StartRoutine(second);
        Assert.True(world.StepUntil(() => server.Seen.Count == 1));
        // Time for the second load to send a request of its own, if it were going to.
        world.StepFor(0.1);
        release.SetResult();
        Assert.True(world.StepUntil(() => first.bDone && second.bDone));
        Assert.Single(server.Seen);
        Assert.Equal(("shared", "shared"), (first.text, second.text));
        // One data file and one sidecar; a leftover temporary file would make it three.
        Assert.Equal(2, Directory.GetFiles(cache.Folder).Length);
    }

    [Fact]
    public void An_answer_over_the_cap_is_an_error_and_nothing_is_saved()
    {
        string url = server.Url("huge.bin");
        // One byte over the limit, the smallest body that must be refused.
        answer = _ => new HttpReply(200) { BodyLength = FileCacher.MaxBodyBytes + 1 };
        var load = Load(url, revalidate: false);
        Assert.Null(load.bytes);
        Assert.Contains("larger than", load.error);
        Assert.False(File.Exists(cache.PathsOf(url).Data));
    }

    [Fact]
    public void A_full_folder_is_swept_oldest_pairs_first_with_orphans_and_stale_temporary_files()
    {
        Directory.CreateDirectory(cache.Folder);
        // The pairs are dated a minute apart from a day ago, so old0 is the oldest and old16 the
        // newest. Only the data files are dated, so the order of removal has to come from them.
        var start = DateTime.UtcNow.AddDays(-1);
        var chunk = new byte[4 << 20];
        // 17 pairs of 4 MiB make 68 MiB, and the 1 MiB download below is what sets off the sweep.
        string[] pairs = new string[17];
        for (int i = 0; i < pairs.Length; i++)
        {
            var paths = cache.PathsOf(server.Url($"old{i}"));
            File.WriteAllBytes(paths.Data, chunk);
            File.WriteAllText(paths.Sidecar, "{}");
            File.SetLastWriteTimeUtc(paths.Data, start.AddMinutes(i));
            pairs[i] = paths.Data;
        }
        // Named like a cached data file but without a sidecar, so the sweep must remove it. The
        // plain concatenation relies on Folder ending with a separator.
        var orphan = cache.Folder + "0123456789abcdef0123456789abcdef";
        File.WriteAllText(orphan, "lone data file");
        var stale = cache.Folder + ".x.0badf00d.tmp";
        File.WriteAllText(stale, "killed write");
        // Two hours old counts as left behind and is removed; the young one below may still be in
        // use and must stay.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
        var young = cache.Folder + ".y.0badf00e.tmp";
        File.WriteAllText(young, "write in progress");
        answer = _ => HttpReply.Text(200, new string('n', 1 << 20));

        var load = Load(server.Url("new.png"), revalidate: false);
        // The sweep can outlast the load that caused it, so it is awaited separately before the
        // folder is examined.
        Assert.True(world.StepUntil(() => cache.LastSweep.IsCompleted, 30));

        Assert.Equal("", load.error);
        long total = new DirectoryInfo(cache.Folder).EnumerateFiles().Sum(f => f.Length);
        Assert.InRange(total, 1, FileCache.SweepTargetBytes);
        Assert.True(File.Exists(cache.PathsOf(server.Url("new.png")).Sidecar));
        Assert.Equal((false, false, true), (File.Exists(orphan), File.Exists(stale), File.Exists(young)));
        int firstKept = Array.FindIndex(pairs, File.Exists);
        // FindIndex gives -1 when no pair is left and 0 when the oldest survived, so this demands
        // that some pairs went and some stayed.
        Assert.True(firstKept > 0);
        // There must be one clean cut: from firstKept on both files of each pair exist, and before
        // it neither does.
        Assert.All(pairs[firstKept..], p => Assert.True(File.Exists(p) && File.Exists(p + ".cache")));
        Assert.All(pairs[..firstKept], p => Assert.False(File.Exists(p) || File.Exists(p + ".cache")));
    }

    [Fact]
    public void A_failed_download_sets_the_error_and_a_failed_revalidation_uses_the_copy()
    {
        answer = _ => new HttpReply(500);
        var failed = Load(server.Url("gone.png"), revalidate: false);
        // With no copy to fall back on, the bytes stay null and the error carries the status code.
        Assert.Null(failed.bytes);
        Assert.Contains("500", failed.error);

        string url = server.Url("kept.png");
        // A sidecar with only an ETag still makes a usable pair.
        Put(url, "copy", "{\"etag\":\"e\"}");
        var kept = Load(url, revalidate: true);
        // The server still answers 500, yet the load succeeds with the old copy and reports no
        // error.
        Assert.Equal(("copy", ""), (kept.text, kept.error));
        Assert.Equal(Encoding.UTF8.GetBytes("copy"), kept.bytes);
    }
}
