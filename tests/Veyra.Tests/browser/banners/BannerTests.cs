/*
 * Drives a banner controller, its view and its ad placement from a page visit to a click. The
 * constructor points the world's hosted services at a local HTTP server and wires the three
 * components on one scene object. A test stores an answer for a page, visits that page and steps
 * the world until the server has seen the requests. Results are then read from the view's image,
 * the placement's flag, the engine's recorded calls or the session's external address.
 */
using Stage.Core;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using TestSupport;
using Veyra.Browser.Banners;
using Veyra.Browser.WebApi;
using Veyra.Platform;
using static Veyra.Tests.Browser.Icons.ICOReaderTests;

namespace Veyra.Tests.Browser.Banners;

/// <summary>Banners from a loopback banner API and image, on a fake browser.</summary>
public sealed class BannerTests : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly FakeBrowser browser;
    readonly LightSession session;
    readonly BannerController banner;
    readonly BannerView view;
    readonly AdPlacementController placement;
    /// <summary>
    /// Maps a page address to the banner answer for it. The server looks it up while handling a
    /// request, and a page without an entry gets status 500.
    /// </summary>
    readonly Dictionary<string, string> answers = [];

    public BannerTests()
    {
        // The split into at most two pieces keeps all text after the first "url=", even if the
        // page address holds another. The two images differ in size, 40 and 30 wide, so a test can
        // tell which one is shown.
        server = new LoopbackHttpServer(r => r.Path switch
        {
            "/api/banner-api" => answers.TryGetValue(Uri.UnescapeDataString(r.Target.Split("url=", 2)[1]), out var answer)
                ? HttpReply.Text(200, answer) : new HttpReply(500),
            "/banner.png" => new HttpReply(200, Png(40, 20, red).Data),
            "/other.png" => new HttpReply(200, Png(30, 10, blue).Data),
            "/video.json" => HttpReply.Text(200, """{"title":"Clip","sources":[{"url":"http://127.0.0.1/clip.mp4"}]}"""),
            _ => new HttpReply(404),
        });
        browser = new FakeBrowser();
        // The base address ends in "api/", which is why banner requests arrive under
        // /api/banner-api.
        browser.World.SetService(new HostedServices(new HostedServiceSettings { WebApi = new Uri(server.Url("api/")) }));
        session = new LightSession();
        var o = new SceneObject("banner");
        // The object stays inactive until browser, view and placement are assigned, so the
        // controller is not activated while those references are null.
        o.SetActive(false);
        view = o.Add<BannerView>();
        var group = o.Add<CanvasGroup>();
        placement = o.Add<AdPlacementController>();
        placement.canvasGroup = group;
        banner = o.Add<BannerController>();
        (banner.browser, banner.view, banner.adPlacement) = (browser.Browser, view, placement);
        o.SetActive(true);
        browser.World.Step();
    }

    public void Dispose()
    {
        // Reverse order of construction: the server goes last, after the world whose components
        // send it requests.
        session.Dispose();
        browser.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The image is a path on the local server, made absolute here. Values go into the JSON
    /// unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    string Answer(string image, string url, string target) =>
        $$"""{"image":"{{(image.Length > 0 ? server.Url(image) : "")}}","size":"160x90","url":"{{url}}","target":"{{target}}"}""";

    /// <summary>
    /// The wait for the API request searches the whole list of seen requests, so each call within a
    /// test needs a page address not used before; with a repeated one the wait would end at once.
    /// The image wait skips earlier requests and may reuse a path.
    /// </summary>
    void VisitWithBanner(string page, string answer)
    {
        answers[page] = answer;
        int before = server.Seen.Count;
        browser.Visit(page);
        browser.World.StepUntil(() => server.Seen.Any(r => r.Target.Contains(Uri.EscapeDataString(page))));
        // The image, when the answer names one, comes in a request of its own: a busy machine can make it late.
        if (System.Text.RegularExpressions.Regex.Match(answer, "\"image\":\"http://[^/\"]+(/[^\"]+)\"") is { Success: true } image)
            browser.World.StepUntil(() => server.Seen.Skip(before).Any(r => r.Path == image.Groups[1].Value));
        // A request seen by the server is not yet a reply handled by the controller; this extra
        // time lets the reply arrive and be applied.
        browser.World.StepFor(0.3);
    }

    [Fact]
    public void A_page_with_a_banner_shows_its_image_and_the_next_replaces_and_releases_it()
    {
        VisitWithBanner("http://site.org/a", Answer("/banner.png", "http://target.org/", "internal"));
        // Kept in a local because the view drops it on the second visit, and its destruction is
        // checked afterwards.
        var first = view.Image!;
        Assert.Equal(40, first.Width);
        Assert.True(placement.bannerValid);
        var seen = server.Seen.First(r => r.Path == "/api/banner-api");
        Assert.StartsWith("Mozilla/5.0", seen.Headers["User-Agent"]);

        VisitWithBanner("http://site.org/b", Answer("/other.png", "http://target.org/", "internal"));
        Assert.Equal(30, view.Image!.Width);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// Three ways to fail: an image without a click address, a body that does not parse, and an
    /// image address that cannot be fetched. The image addresses lack this server's port, so the
    /// image wait in VisitWithBanner finds nothing here; its result is ignored and the assertions
    /// decide.
    /// </summary>
    public static TheoryData<string, string> Hidden => new()
    {
        { "no url", """{"image":"http://127.0.0.1/banner.png","url":"","target":"internal"}""" },
        { "not JSON", "<html>no banner</html>" },
        { "an image that fails", """{"image":"http://127.0.0.1:1/none.png","url":"http://target.org/","target":"internal"}""" },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void An_answer_that_is_no_usable_banner_shows_nothing(string name, string answer)
    {
        VisitWithBanner("http://site.org/" + name.Replace(' ', '-'), answer);
        Assert.Null(view.Image);
        Assert.False(placement.bannerValid, name);
    }

    [Fact]
    public void Without_a_web_api_address_no_request_is_made()
    {
        // Replaces the service set by the constructor with one whose settings leave WebApi unset.
        // The absence of a request can only be judged after some time, hence the stepping before
        // the check.
        browser.World.SetService(new HostedServices(new HostedServiceSettings()));
        browser.Visit("http://site.org/quiet");
        browser.World.StepFor(0.2);
        Assert.DoesNotContain(server.Seen, r => r.Path == "/api/banner-api");
    }

    [Fact]
    public void A_click_opens_the_target_by_its_kind_and_a_second_click_within_a_second_is_ignored()
    {
        VisitWithBanner("http://site.org/internal", Answer("/banner.png", "http://inside.org/", "internal"));
        // No time passes between the two clicks, so the second falls inside the ignored second and
        // the engine records a single load.
        banner.BannerClickHandler();
        banner.BannerClickHandler();
        Assert.Single(browser.Engine.Calls, "LoadUrl http://inside.org/");

        // 1.1 seconds carry the clock past the one-second limit; without this the next click would
        // be ignored too. The same holds for the advances below.
        browser.World.AdvanceRealTime(1.1f);
        VisitWithBanner("http://site.org/other", Answer("/banner.png", "http://other.org/", "popup"));
        banner.BannerClickHandler();
        Assert.Contains("LoadUrl http://other.org/", browser.Engine.Calls);

        browser.World.AdvanceRealTime(1.1f);
        // An external target goes to the session's address to open and, as the last assertion
        // shows, not to the engine.
        VisitWithBanner("http://site.org/external", Answer("/banner.png", "https://outside.org/", "external"));
        banner.BannerClickHandler();
        Assert.Equal("https://outside.org/", session.Session.UrlToOpenExternal);

        browser.World.AdvanceRealTime(1.1f);
        // For a video the click address is requested from the server as data and is not loaded as
        // a page.
        VisitWithBanner("http://site.org/video", Answer("/banner.png", server.Url("video.json"), "video"));
        banner.BannerClickHandler();
        Assert.True(browser.World.StepUntil(() => server.Seen.Any(r => r.Path == "/video.json")), "the video went to the resolver");
        Assert.DoesNotContain(browser.Engine.Calls, c => c.Contains("outside.org") || c.Contains("video.json"));
    }

    /// <summary>
    /// Null leaves the preference unset, and the placement then shows; a stored 0 hides it and
    /// turns interaction off.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0, 0f)]
    public void The_placement_shows_on_a_plain_page_only_while_ads_are_allowed(int? canShowAds, float alpha)
    {
        // Whether the page uses the site web API belongs to the world; a plain page does not.
        WebApiController.ApiDefined = false;
        // Written before Init and the visit, so the value is in place whichever of them reads it.
        if (canShowAds is { } value)
            Prefs.SetInt(AdPlacementController.CanShowAdsKey, value);
        placement.Init(browser.Browser);
        browser.Visit("http://plain.org/");
        browser.World.RunFrames(3);

        Assert.Equal(alpha, placement.canvasGroup!.Alpha);
        Assert.Equal(alpha > 0, placement.canvasGroup.Interactable);
    }
}
