using System.Text;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Render;
using Veyra.Browser.Site;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Native.Browser;

namespace Veyra.Tests.Browser.Render;

/// <summary>The page render cycle on the scripted page engine, with the site's manifest on a loopback server.</summary>
public sealed class VRBrowserRendererTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly FakePageEngine engine = new() { Ready = true };
    private readonly LoopbackHttpServer site;
    private readonly LogCapture log;
    private readonly WebBrowser model;
    private readonly WebApiController api;
    private readonly WebBrowserView view;
    private readonly VRBrowserRenderer renderer;
    private readonly SiteManifestProcessor manifests;
    private string manifest = "";

    public VRBrowserRendererTests()
    {
        world = TestWorld.Create(new() { DataPath = folder.PathOf("data"), CachePath = folder.PathOf("cache") });
        world.SetService<IPageEngineFactory>(engine);
        site = new LoopbackHttpServer(r => r.Path == "/dozadoz.json" && manifest.Length > 0
            ? new HttpReply(200, Encoding.UTF8.GetBytes(manifest), new Dictionary<string, string> { ["Content-Type"] = "application/json" })
            : new HttpReply(404));
        log = new LogCapture();
        var o = SceneObject.Instantiate(new ObjectTemplate("browser", (b, parent) => BrowserRig.Build(b, parent)));
        model = o.Get<WebBrowser>()!;
        api = o.Get<WebApiController>()!;
        view = o.Get<WebBrowserView>()!;
        renderer = o.Get<VRBrowserRenderer>()!;
        manifests = o.Get<SiteManifestProcessor>()!;
        world.Step();
        engine.Paint(1366, 768);
        world.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
        site.Dispose();
        folder.Dispose();
    }

    private string Page(string path = "/page") => site.Url(path);

    private void Start(string url)
    {
        engine.Address = url;
        engine.Report("PageStarted", url);
        world.Step();
    }

    private void Complete(string url)
    {
        engine.Report("PageLoaded", url);
        world.Step();
    }

    private void Head(string metas) => api.HandleApiEvent(1, "<head><title>t</title>" + metas + "</head><body></body>");

    private int Ready => engine.Calls.Count(c => c == "SetReadyState True");

    private void WaitForManifest() => Assert.True(world.StepUntil(() => manifests.IsManifestLoaded), "the manifest fetch did not settle");

    [Fact]
    public void A_load_freezes_and_shades_then_the_described_page_is_laid_out_declared_ready_and_released_after_0_7_s()
    {
        string url = Page();
        Start(url);
        Assert.True(view.isSuspended);
        Assert.Contains("SetReadyState False", engine.Calls);
        Complete(url);
        WaitForManifest();
        int before = Ready;
        Head("""<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=main, width=683, height=384, left=0, top=0, layout_left=0, layout_top=0">""");
        world.Step();

        Assert.True(renderer.isInfoApplied);
        Assert.Equal(before + 1, Ready);
        Assert.Contains("main", view.mViewportMap.Keys);
        world.RunFor(0.6f);
        Assert.True(view.isSuspended);
        world.RunFor(0.15f);
        Assert.False(view.isSuspended);
    }

    [Fact]
    public void A_stop_before_navigation_completes_finishes_the_cycle_and_declares_the_api_ready()
    {
        Start(Page());
        model.Stop();

        Assert.True(renderer.isInfoApplied);
        Assert.Contains(log.Of(LogType.Log), l => l == "VRBrowserRenderer: Loading has been stopped by user");
        Assert.Equal(1, Ready);
    }

    [Fact]
    public void A_page_that_never_completes_is_finished_by_the_7_second_watchdog()
    {
        Start(Page());
        world.RunFor(6.9f);
        Assert.False(renderer.isInfoApplied);
        world.RunFor(0.2f);

        Assert.True(renderer.isInfoApplied);
        Assert.Contains(log.Of(LogType.Log), l => l == "VRBrowserRenderer: OnWatchdogLapsed");
        Assert.Equal(1, Ready);
    }

    [Fact]
    public void A_location_change_without_a_load_start_after_the_page_info_makes_the_api_ready_at_once_without_a_second_cycle()
    {
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("");
        world.RunFor(1f);
        int ready = Ready;
        int starts = log.Of(LogType.Log).Count(l => l == "VRBrowserRenderer: OnLoadStarted");

        Complete(url + "#part");

        Assert.Equal(ready + 1, Ready);
        Assert.False(view.isSuspended);
        Assert.Equal(starts, log.Of(LogType.Log).Count(l => l == "VRBrowserRenderer: OnLoadStarted"));
    }

    [Fact]
    public void A_load_error_then_the_error_pages_info_runs_the_full_cycle()
    {
        string url = Page("/missing");
        Start(url);
        engine.Report("PageError", "ERR_CONNECTION_REFUSED");
        world.Step();
        Assert.True(renderer.isNavigationFinished);
        Assert.False(renderer.isInfoApplied);
        WaitForManifest();

        Head("");
        world.Step();
        Assert.True(renderer.isInfoApplied);
        world.RunFor(0.8f);
        Assert.False(view.isSuspended);
    }

    [Fact]
    public void Without_rules_the_page_gets_the_default_rule_with_exactly_one_default_viewport()
    {
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("");
        world.RunFor(1f);

        Assert.Equal([""], view.mViewportMap.Keys);
        Assert.Equal([Viewport.Default()], view.currentRule.viewports!);
        Assert.Contains("Resize 1366x768", engine.Calls);
    }

    [Fact]
    public void Manifest_rules_apply_to_matching_paths_and_meta_tags_override_them()
    {
        manifest = """
            {"color_theme":{"name":"site"},"layouts":[{"uri":"/watch*","page":{"width":1280,"height":720},
             "viewports":[{"id":"m","page_rect":{"width":640,"height":360,"left":0,"top":0},"layout_coords":{"left":100,"top":50}}]}]}
            """;
        string watch = Page("/watch?v=1");
        Start(watch);
        Complete(watch);
        WaitForManifest();
        Head("");
        world.RunFor(1f);
        Assert.Contains("m", view.mViewportMap.Keys);
        Assert.Equal(new Page(1280, 720), view.currentRule.page);
        Assert.Equal(100, view.mViewportMap["m"].Data.layout_coords.left);

        string other = Page("/Watch");
        Start(other);
        Complete(other);
        Head("");
        world.RunFor(1f);
        Assert.Equal([""], view.mViewportMap.Keys);

        Start(watch);
        Complete(watch);
        Head("""<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=m, width=640, height=360, left=0, top=0, layout_left=300, layout_top=50">""");
        world.RunFor(1f);
        Assert.Equal(300, view.mViewportMap["m"].Data.layout_coords.left);
        Assert.Equal(2, site.Seen.Count(r => r.Path == "/dozadoz.json"));
    }

    [Fact]
    public void Layout_messages_before_the_page_is_described_are_refused()
    {
        string url = Page();
        Start(url);
        engine.Report("SetLayout", """{"api":{"version":"116"},"page":{"width":1280,"height":720}}""");
        engine.Report("CloseViewport", "main");
        world.Step();

        Assert.Equal(2, log.Of(LogType.Log).Count(l => l == "VRBrowserRenderer: Can't use JS commands now!"));
        Assert.NotEqual(new Page(1280, 720), view.currentRule.page);
    }

    public static TheoryData<string, string> Messages => new()
    {
        { "116", """{"api":{"version":"116"},"viewports":[{"id":"b","page_rect":{"width":400,"height":300,"left":0,"top":0},"layout_coords":{"left":600,"top":0}}]}""" },
        { "1.1.6", """{"api":{"version":"1.1.6"},"viewports":[{"id":"b","page_rect":{"width":400,"height":300,"left":0,"top":0},"layout_coords":{"left":600,"top":0}}]}""" },
        { "115", """{"api":{"version":"115"},"payload":"%7B%22viewports%22%3A%5B%7B%22id%22%3A%22b%22%2C%22page_rect%22%3A%7B%22width%22%3A400%2C%22height%22%3A300%2C%22left%22%3A0%2C%22top%22%3A0%7D%2C%22layout_coords%22%3A%7B%22left%22%3A600%2C%22top%22%3A0%7D%7D%5D%7D"}""" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_layout_message_re_lays_the_viewports_adjust_destroy_pause_then_reveal(string version, string message)
    {
        _ = version;
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("""<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=a, width=400, height=300, left=0, top=0"><meta name="dozadoz-viewport" content="id=c, width=400, height=300, left=0, top=0, layout_left=900">""");
        world.RunFor(1.5f);
        var a = view.mViewportMap["a"];
        var c = view.mViewportMap["c"];

        engine.Report("SetLayout", message);
        int aGone = -1, cGone = -1, bShown = -1;
        for (int frame = 0; frame < 120; frame++)
        {
            world.Step();
            if (aGone < 0 && !a.IsAlive()) aGone = frame;
            if (cGone < 0 && !c.IsAlive()) cGone = frame;
            if (bShown < 0 && view.mViewportMap.TryGetValue("b", out var b) && b.Transform.LocalScale.X > 0.01f) bShown = frame;
        }

        Assert.True(aGone >= 0 && cGone == aGone + 1, $"a went at frame {aGone}, c at {cGone}");
        Assert.True(bShown > cGone && (bShown - cGone) / 60f >= 0.5f, $"b appeared at frame {bShown}, c went at {cGone}");
        Assert.Equal(["b"], view.mViewportMap.Keys);
        Assert.Equal(1, view.mViewportMap["b"].Transform.LocalScale.X, 0.0001f);
    }

    [Fact]
    public void A_109_layout_message_gives_one_viewport_over_the_whole_page()
    {
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("");
        world.RunFor(1f);

        engine.Report("SetLayout", """{"width":1280,"height":720,"ppu":250}""");
        world.RunFor(1f);
        Assert.Equal(new Page(1280, 720), view.currentRule.page);
        Assert.Equal(new Rect(1280, 720, 0, 0), view.mViewportMap[""].Data.page_rect);
    }

    public static TheoryData<string, LayoutRule[], string[]> Sums => new()
    {
        { "no rules", [], [""] },
        { "a viewport past the canvas edge is dropped for the default", [LayoutRule.Default() with { viewports = [new("x", new Coordinates(1400, 0, 0, 0, false), new Rect(400, 300, 0, 0), "flat", 0)] }], [""] },
        { "a later rule overrides a same-named viewport", [
            LayoutRule.Default() with { viewports = [new("a", default, new Rect(10, 10, 0, 0), "flat", 0), new("b", default, new Rect(10, 10, 0, 0), "flat", 0)] },
            LayoutRule.Default() with { viewports = [new("a", default, new Rect(20, 20, 0, 0), "flat", 0)] }], ["b", "a"] },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Summed_rules_keep_the_valid_viewports_or_one_default(string name, LayoutRule[] rules, string[] ids)
    {
        _ = name;
        var input = rules.Select(r => r.Copy()).ToList();
        var sum = VRBrowserRenderer.SafeSumLayoutRules(input);

        Assert.Equal(ids, sum.viewports!.Select(v => v.id));
        Assert.Equal(rules.Select(r => r.viewports!.Count), input.Select(r => r.viewports!.Count));
    }

    [Fact]
    public void The_applied_rule_log_line_holds_no_double_quote_inside_its_text()
    {
        string script = VRBrowserRenderer.AppliedRuleScript(LayoutRule.Default());

        Assert.StartsWith("console.log(\"Applied rule = {'uri':''", script);
        Assert.EndsWith("\");", script);
        Assert.Equal(2, script.Count(ch => ch == '"'));
    }
}
