/*
 * Exercises the page render cycle by reporting page events by hand through BrowserOnFakeEngine. A
 * load start suspends the view; completion, a settled manifest and the page's head then let the
 * layout be applied, the page be declared ready and the view be released. Tests that need the
 * manifest call WaitForManifest, which steps without moving the clock, and RunFor moves it on
 * purpose to reach the release or the watchdog. Later tests send layout messages to a finished
 * page, and the last ones call the renderer's static rule and script helpers directly.
 */
using System.Text;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Render;
using Veyra.Browser.Site;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;

namespace Veyra.Tests.Browser.Render;

/// <summary>The page render cycle on the scripted page engine, with the site's manifest on a loopback server.</summary>
public sealed class VRBrowserRendererTests : IDisposable
{
    private readonly BrowserOnFakeEngine browser = new();

    public void Dispose() => browser.Dispose();

    private string Page(string path = "/page") => browser.Page(path);
    private void Start(string url) => browser.Start(url);
    private void Complete(string url) => browser.Complete(url);
    private void Head(string metas) => browser.Head(metas);
    /// <summary>
    /// Counts from the creation of the browser, so a test on a page that has already been loaded
    /// compares with an earlier reading.
    /// </summary>
    private int Ready => browser.ReadyCount;
    private void WaitForManifest() => browser.WaitForManifest();

    /// <summary>
    /// Walks through the whole cycle once and checks the state after each step.
    /// </summary>
    [Fact]
    public void A_load_freezes_and_shades_then_the_described_page_is_laid_out_declared_ready_and_released_after_0_7_s()
    {
        string url = Page();
        Start(url);
        Assert.True(browser.View.isSuspended);
        Assert.Contains("SetReadyState False", browser.Engine.Calls);
        Complete(url);
        WaitForManifest();
        // Read after the manifest has settled but before the head arrives, so the one extra ready
        // call must come from the head.
        int before = Ready;
        Head("""<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=main, width=683, height=384, left=0, top=0, layout_left=0, layout_top=0">""");
        browser.World.Step();

        Assert.True(browser.Renderer.isInfoApplied);
        Assert.Equal(before + 1, Ready);
        Assert.Contains("main", browser.View.mViewportMap.Keys);
        // The release is pinned from both sides: still suspended after 0.6 s, free after 0.75 s.
        browser.World.RunFor(0.6f);
        Assert.True(browser.View.isSuspended);
        browser.World.RunFor(0.15f);
        Assert.False(browser.View.isSuspended);
    }

    /// <summary>
    /// Uses two viewports side by side so that sharing can be seen: during the freeze both must
    /// show the very same texture object.
    /// </summary>
    [Fact]
    public void The_frozen_page_is_a_still_copy_of_the_engines_last_frame_shared_by_every_viewport()
    {
        browser.Visit(Page(), """<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=a, width=600, height=300"><meta name="dozadoz-viewport" content="id=b, width=600, height=300, left=600, layout_left=600">""");
        var live = browser.Model.Texture;
        Assert.NotNull(browser.Engine.LastFrame);

        Start(Page("/next"));
        var still = browser.View.suspendedTexture;
        Assert.NotNull(still);
        // A copy is needed because the live texture goes on changing while the next page loads;
        // the copy has the size of the engine's last frame.
        Assert.NotSame(live, still);
        Assert.Equal((browser.Engine.LastFrame!.Width, browser.Engine.LastFrame.Height), (still!.Width, still.Height));
        Assert.All(browser.View.mViewportMap.Values, v => Assert.Same(still, v.Get<Stage.Rendering.Renderer>()!.Material!.MainTexture));

        Complete(Page("/next"));
        Head("");
        browser.World.RunFor(1f);
        // Once released, the copy is dropped and every viewport goes back to the same live texture
        // as before.
        Assert.Null(browser.View.suspendedTexture);
        Assert.All(browser.View.mViewportMap.Values, v => Assert.Same(live, v.Get<Stage.Rendering.Renderer>()!.Material!.MainTexture));
    }

    [Fact]
    public void A_stop_before_navigation_completes_finishes_the_cycle_and_declares_the_api_ready()
    {
        Start(Page());
        // No step follows, so stopping must finish the cycle within the call itself.
        browser.Model.Stop();

        Assert.True(browser.Renderer.isInfoApplied);
        Assert.Contains(browser.Log.Of(LogType.Log), l => l == "VRBrowserRenderer: Loading has been stopped by user");
        Assert.Equal(1, Ready);
    }

    [Fact]
    public void A_page_that_never_completes_is_finished_by_the_7_second_watchdog()
    {
        Start(Page());
        // Ends just short of the 7 s limit; the next 0.2 s carries the clock past it.
        browser.World.RunFor(6.9f);
        Assert.False(browser.Renderer.isInfoApplied);
        browser.World.RunFor(0.2f);

        Assert.True(browser.Renderer.isInfoApplied);
        Assert.Contains(browser.Log.Of(LogType.Log), l => l == "VRBrowserRenderer: OnWatchdogLapsed");
        // Exactly one ready call since creation: starting the browser makes none, and the watchdog
        // makes one.
        Assert.Equal(1, Ready);
    }

    /// <summary>
    /// The first page leaves viewports "a" and "b" behind. The second never sends its head, so
    /// nothing describes it and those two must not survive.
    /// </summary>
    [Fact]
    public void A_page_finished_by_the_watchdog_gets_the_default_layout_not_the_one_of_the_page_before()
    {
        browser.Visit(Page(), """<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=a, width=600, height=300"><meta name="dozadoz-viewport" content="id=b, width=600, height=300, left=600, layout_left=600">""");
        Assert.Equal(["a", "b"], browser.View.mViewportMap.Keys.Order());

        Start(Page("/next"));
        // Long enough for the 7 s watchdog and the 0.7 s release after it.
        browser.World.RunFor(8f);

        // The default viewport is the one with the empty id.
        Assert.Equal([""], browser.View.mViewportMap.Keys);
    }

    /// <summary>
    /// Covers navigation inside a page, such as a jump to an anchor, where the engine reports
    /// completion but no start.
    /// </summary>
    [Fact]
    public void A_location_change_without_a_load_start_after_the_page_info_makes_the_api_ready_at_once_without_a_second_cycle()
    {
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("");
        browser.World.RunFor(1f);
        int ready = Ready;
        // The log line marks the beginning of a cycle, so an unchanged count later proves that no
        // second one ran.
        int starts = browser.Log.Of(LogType.Log).Count(l => l == "VRBrowserRenderer: OnLoadStarted");

        // Only completion is reported. With a single step inside Complete, the ready call has to
        // come without the 0.7 s wait.
        Complete(url + "#part");

        Assert.Equal(ready + 1, Ready);
        Assert.False(browser.View.isSuspended);
        Assert.Equal(starts, browser.Log.Of(LogType.Log).Count(l => l == "VRBrowserRenderer: OnLoadStarted"));
    }

    [Fact]
    public void A_load_error_then_the_error_pages_info_runs_the_full_cycle()
    {
        string url = Page("/missing");
        Start(url);
        browser.Engine.Report("PageError", "ERR_CONNECTION_REFUSED");
        browser.World.Step();
        // An error ends the navigation just as completion does, but the layout still waits for the
        // head of the error page.
        Assert.True(browser.Renderer.isNavigationFinished);
        Assert.False(browser.Renderer.isInfoApplied);
        WaitForManifest();

        Head("");
        browser.World.Step();
        Assert.True(browser.Renderer.isInfoApplied);
        browser.World.RunFor(0.8f);
        Assert.False(browser.View.isSuspended);
    }

    [Fact]
    public void Without_rules_the_page_gets_the_default_rule_with_exactly_one_default_viewport()
    {
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("");
        browser.World.RunFor(1f);

        Assert.Equal([""], browser.View.mViewportMap.Keys);
        Assert.Equal([Viewport.Default()], browser.View.currentRule.viewports!);
        // The default rule asks for 1366 x 768, the size the fixture also paints its first frame
        // with.
        Assert.Contains("Resize 1366x768", browser.Engine.Calls);
    }

    /// <summary>
    /// Three loads on one site: a path the manifest's rule matches, one it doesn't, and the first
    /// again with a meta tag for the same viewport id.
    /// </summary>
    [Fact]
    public void Manifest_rules_apply_to_matching_paths_and_meta_tags_override_them()
    {
        // Set before the first load, because until then the site answers 404 for its manifest.
        browser.Manifest = """
            {"color_theme":{"name":"site"},"layouts":[{"uri":"/watch*","page":{"width":1280,"height":720},
             "viewports":[{"id":"m","page_rect":{"width":640,"height":360,"left":0,"top":0},"layout_coords":{"left":100,"top":50}}]}]}
            """;
        string watch = Page("/watch?v=1");
        Start(watch);
        Complete(watch);
        WaitForManifest();
        Head("");
        browser.World.RunFor(1f);
        Assert.Contains("m", browser.View.mViewportMap.Keys);
        Assert.Equal(new Page(1280, 720), browser.View.currentRule.page);
        Assert.Equal(100, browser.View.mViewportMap["m"].Data.layout_coords.left);

        // "/Watch" differs from "/watch*" only in case, and the match is case-sensitive, so this
        // page falls back to the default viewport. There is no wait this time, since the site's
        // manifest has already been loaded.
        string other = Page("/Watch");
        Start(other);
        Complete(other);
        Head("");
        browser.World.RunFor(1f);
        Assert.Equal([""], browser.View.mViewportMap.Keys);

        Start(watch);
        Complete(watch);
        Head("""<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=m, width=640, height=360, left=0, top=0, layout_left=300, layout_top=50">""");
        browser.World.RunFor(1f);
        // The manifest puts "m" at 100 and the meta tag at 300; the meta tag wins because it has
        // the same id.
        Assert.Equal(300, browser.View.mViewportMap["m"].Data.layout_coords.left);
        Assert.True(BrowserOnFakeEngine.StepFrozenUntil(browser.World, () => browser.Manifests.loadingRoutine is null), "the cache refresh did not end");
        // A manifest fetch may still be running when the layout is done, so the requests are
        // counted only after it ends: two for the three loads.
        Assert.Equal(2, browser.Site.Seen.Count(r => r.Path == "/dozadoz.json"));
    }

    /// <summary>
    /// Both messages arrive after the load start and before any head. Each is refused with its own
    /// log line, which is why two are expected, and the page size in the first must not take hold.
    /// </summary>
    [Fact]
    public void Layout_messages_before_the_page_is_described_are_refused()
    {
        string url = Page();
        Start(url);
        browser.Engine.Report("SetLayout", """{"api":{"version":"116"},"page":{"width":1280,"height":720}}""");
        browser.Engine.Report("CloseViewport", "main");
        browser.World.Step();

        Assert.Equal(2, browser.Log.Of(LogType.Log).Count(l => l == "VRBrowserRenderer: Can't use JS commands now!"));
        Assert.NotEqual(new Page(1280, 720), browser.View.currentRule.page);
    }

    /// <summary>
    /// Against a page showing "a" and "c", this moves "a" to 300, adds "b" at 600 and leaves "c"
    /// out, so one message calls for an adjustment, a reveal and a removal.
    /// </summary>
    private const string Viewports = "\"viewports\":[{\"id\":\"a\",\"page_rect\":{\"width\":400,\"height\":300,\"left\":0,\"top\":0},\"layout_coords\":{\"left\":300,\"top\":0}},{\"id\":\"b\",\"page_rect\":{\"width\":400,\"height\":300,\"left\":0,\"top\":0},\"layout_coords\":{\"left\":600,\"top\":0}}]";

    /// <summary>
    /// The same two viewports in each version; 115 carries them percent-encoded in a payload, the
    /// others in the open.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "116", """{"api":{"version":"116"},""" + Viewports + "}" },
        { "1.1.6", """{"api":{"version":"1.1.6"},""" + Viewports + "}" },
        { "115", """{"api":{"version":"115"},"payload":"%7B%22viewports%22%3A%5B%7B%22id%22%3A%22a%22%2C%22page_rect%22%3A%7B%22width%22%3A400%2C%22height%22%3A300%2C%22left%22%3A0%2C%22top%22%3A0%7D%2C%22layout_coords%22%3A%7B%22left%22%3A300%2C%22top%22%3A0%7D%7D%2C%7B%22id%22%3A%22b%22%2C%22page_rect%22%3A%7B%22width%22%3A400%2C%22height%22%3A300%2C%22left%22%3A0%2C%22top%22%3A0%7D%2C%22layout_coords%22%3A%7B%22left%22%3A600%2C%22top%22%3A0%7D%7D%5D%7D"}""" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_layout_message_adjusts_then_destroys_then_pauses_then_reveals_one_command_a_frame(string version, string message)
    {
        // The version only names the case in the test results; the message holds all that matters.
        _ = version;
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("""<meta name="dozadoz-api" content="version=116"><meta name="dozadoz-viewport" content="id=a, width=400, height=300, left=0, top=0"><meta name="dozadoz-viewport" content="id=c, width=400, height=300, left=0, top=0, layout_left=900">""");
        // Lets the first layout finish completely, so every change seen below comes from the
        // message.
        browser.World.RunFor(1.5f);
        var a = browser.View.mViewportMap["a"];
        var c = browser.View.mViewportMap["c"];
        browser.Engine.Report("SetLayout", message);
        // Read before any frame has run the message's commands, so the first difference is the
        // first move.
        var start = a.Transform.LocalPosition;
        // Each holds the first frame at which its change was seen, and -1 until then, so a change
        // that never happens fails the checks below.
        int aMoved = -1, cGone = -1, bShown = -1;
        for (int frame = 0; frame < 120; frame++)
        {
            browser.World.Step();
            if (aMoved < 0 && a.Transform.LocalPosition != start) aMoved = frame;
            if (cGone < 0 && !c.IsAlive()) cGone = frame;
            // "b" is created small and grows to full size, so it counts as shown once its scale
            // passes 0.01.
            if (bShown < 0 && browser.View.mViewportMap.TryGetValue("b", out var b) && b.Transform.LocalScale.X > 0.01f) bShown = frame;
        }

        // One command a frame: "c" goes in the frame right after "a" moves.
        Assert.True(aMoved >= 0 && cGone == aMoved + 1, $"a moved at frame {aMoved}, c went at {cGone}");
        // The pause lies between the removal and the reveal. Frames are turned into seconds at 60
        // a second, so at least 30 must pass.
        Assert.True(bShown > cGone && (bShown - cGone) / 60f >= 0.5f, $"b appeared at frame {bShown}, c went at {cGone}");
        Assert.Equal(["a", "b"], browser.View.mViewportMap.Keys.Order());
        Assert.Equal(300, a.Data.layout_coords.left);
        Assert.Equal(1, browser.View.mViewportMap["b"].Transform.LocalScale.X, 0.0001f);
    }

    /// <summary>
    /// This version names no viewport, so the renderer has to make one itself: the empty id, with a
    /// rectangle of the full 1280 x 720 page.
    /// </summary>
    [Fact]
    public void A_109_layout_message_gives_one_viewport_over_the_whole_page()
    {
        string url = Page();
        Start(url);
        Complete(url);
        WaitForManifest();
        Head("");
        browser.World.RunFor(1f);

        browser.Engine.Report("SetLayout", """{"width":1280,"height":720,"ppu":250}""");
        browser.World.RunFor(1f);
        Assert.Equal(new Page(1280, 720), browser.View.currentRule.page);
        Assert.Equal(new Rect(1280, 720, 0, 0), browser.View.mViewportMap[""].Data.page_rect);
    }

    /// <summary>
    /// Rule lists with the viewport ids expected from their sum, in order. The viewport at 1400
    /// starts beyond the default width of 1366 and is dropped. In the last case the overridden "a"
    /// leaves its old place and the new one is added at the end, giving "b", "a".
    /// </summary>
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
        // Works on copies, so the shared theory data stays as declared and can serve as the
        // yardstick below.
        var input = rules.Select(r => r.Copy()).ToList();
        var sum = VRBrowserRenderer.SafeSumLayoutRules(input);

        Assert.Equal(ids, sum.viewports!.Select(v => v.id));
        // Summing must leave its input alone: every rule still has as many viewports as before.
        Assert.Equal(rules.Select(r => r.viewports!.Count), input.Select(r => r.viewports!.Count));
    }

    /// <summary>
    /// The rule is logged by a script whose text stands in double quotes, so a double quote inside
    /// it would end the string early. The rule's own quotes are written as single ones, and the
    /// only two double quotes left are the delimiters.
    /// </summary>
    [Fact]
    public void The_applied_rule_log_line_holds_no_double_quote_inside_its_text()
    {
        string script = VRBrowserRenderer.AppliedRuleScript(LayoutRule.Default());

        Assert.StartsWith("console.log(\"Applied rule = {'uri':''", script);
        Assert.EndsWith("\");", script);
        Assert.Equal(2, script.Count(ch => ch == '"'));
    }
}
