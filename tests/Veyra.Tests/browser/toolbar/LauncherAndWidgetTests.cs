/*
 * Tests three parts that sit beside the browser: the launcher that picks and opens sites, the
 * widget that appears on video pages, and the button that plays the page's address. All work
 * against a fake browser whose engine records its calls, and Loads filters these down to the
 * opened addresses. Site requests travel through the session, which the launcher reads when it
 * starts or is shown again. A test therefore creates its session before the launcher, and then
 * runs frames so that the choice can be made.
 */
using Stage.Core;
using Stage.UI.Widgets;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.History;
using Veyra.Browser.Toolbar;
using Veyra.Session;

namespace Veyra.Tests.Browser.Toolbar;

/// <summary>The site launcher, the video-site widget and the play button beside a fake browser.</summary>
public sealed class LauncherAndWidgetTests : IDisposable
{
    readonly FakeBrowser browser = new(addParts: o => o.Add<BrowserHistoryManager>());
    LightSession? session;

    public void Dispose()
    {
        session?.Dispose();
        browser.Dispose();
    }

    IEnumerable<string> Loads => browser.Engine.Calls.Where(c => c.StartsWith("LoadUrl", StringComparison.Ordinal));

    /// <summary>
    /// Browser and curvature are assigned while the object is inactive, because enabling it starts
    /// the choice of the first site. Passing active as false leaves that start to the caller.
    /// </summary>
    SiteLauncher Launcher(bool active = true, bool curved = false)
    {
        var o = new SceneObject("launcher");
        o.SetActive(false);
        var launcher = o.Add<SiteLauncher>();
        (launcher.webBrowser, launcher.isCurvedByDefault) = (browser.Browser, curved);
        if (active) o.SetActive(true);
        return launcher;
    }

    /// <summary>
    /// In the last row neither the plain word nor the ftp address is accepted, so the choice falls
    /// through to the start address.
    /// </summary>
    public static TheoryData<string, string, string, string> StartSites => new()
    {
        // requested, last visited, start: the address opened
        { "http://asked.org/", "http://last.org/", "http://start.org/", "http://asked.org/" },
        { "", "http://last.org/", "http://start.org/", "http://last.org/" },
        { "words", "ftp://last.org/", "http://start.org/", "http://start.org/" },
    };

    [Theory]
    [MemberData(nameof(StartSites))]
    public void The_first_site_is_the_requested_one_else_the_last_visited_else_the_start_address(string requested, string last, string start, string opened)
    {
        session = new LightSession(start);
        if (requested.Length > 0) session.Session.RequestSite(VRSite.Default(requested, true), false);
        // Must be set before the launcher exists, since its startup reads the last visited
        // address.
        browser.Object.Get<BrowserHistoryManager>()!.history.lastUrl = last;
        var launcher = Launcher();
        browser.World.RunFrames(2);

        Assert.Equal(["LoadUrl " + opened], Loads);
        // Only a request that is really opened brings its curved setting along. The fallbacks use
        // the launcher's default, which is flat here, and so does the row whose requested text is
        // rejected.
        Assert.Equal(requested.Length == 0 || requested == "words" ? false : true, browser.Browser.Site.isCurved);
        Assert.True(launcher.isStartupComplete);
    }

    [Fact]
    public void A_site_asked_for_while_hidden_or_postponed_opens_at_the_next_showing_from_the_session()
    {
        session = new LightSession("http://start.org/");
        var launcher = Launcher();
        browser.World.RunFrames(2);
        session.Session.RequestSite(VRSite.Default("http://now.org/", true), false);
        Assert.Contains("LoadUrl http://now.org/", Loads);

        // A forced postponement holds the site back although the launcher is active, so running
        // frames must not open it.
        session.Session.RequestSite(VRSite.Default("http://later.org/", true), forcePostpone: true);
        browser.World.RunFrames(2);
        Assert.DoesNotContain("LoadUrl http://later.org/", Loads);

        launcher.Object.SetActive(false);
        // This request replaces the postponed one: after the next showing only hidden.org is
        // opened, later.org is dropped, and nothing remains scheduled.
        session.Session.RequestSite(VRSite.Default("http://hidden.org/", true), false);
        browser.World.RunFrames(2);
        Assert.DoesNotContain("LoadUrl http://hidden.org/", Loads);

        launcher.Object.SetActive(true);
        browser.World.RunFrames(2);
        Assert.Equal("LoadUrl http://hidden.org/", Loads.Last());
        Assert.DoesNotContain("LoadUrl http://later.org/", Loads);
        Assert.False(launcher.hasScheduledSite);
    }

    [Fact]
    public void The_launchers_first_site_is_what_a_starting_engine_loads_not_its_start_page()
    {
        session?.Dispose();
        session = null;
        // A second browser whose engine is not ready yet. The callback registers the start page
        // and the session's request ahead of the launcher, so both addresses compete for the first
        // load.
        using var starting = new FakeBrowser(ready: false, before: w =>
        {
            w.SetService(new Veyra.Platform.HostedServices(new Veyra.Platform.HostedServiceSettings { StartPage = new Uri("http://start.org/") }));
            session = new LightSession("http://start.org/");
            session.Session.RequestSite(VRSite.Default("http://asked.org/", true), false);
        });
        var o = new SceneObject("launcher");
        o.SetActive(false);
        o.Add<SiteLauncher>().webBrowser = starting.Browser;
        o.SetActive(true);
        // Frames run before the engine is ready, so the launcher has made its choice by then and
        // the load has to wait. Exactly one load is expected afterwards; a second would mean the
        // start page was opened too.
        starting.World.RunFrames(3);
        starting.Engine.Ready = true;
        starting.World.RunFrames(3);

        Assert.Equal(["LoadUrl http://asked.org/"], starting.Engine.Calls.Where(c => c.StartsWith("LoadUrl", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_video_site_widget_shows_only_in_its_room_on_that_sites_pages()
    {
        var navigator = new SceneObject("navigator").Add<Navigator>();
        var element = new SceneObject("play");
        var o = new SceneObject("widget");
        o.SetActive(false);
        var widget = o.Add<URLBasedUIElementYouTube>();
        (widget.webBrowser, widget.element, widget.showsInRooms) = (browser.Browser, element, Navigator.Room.Lobby);
        o.SetActive(true);
        // Enabling the widget must hide its element straight away, as neither room nor page
        // matches yet.
        Assert.False(element.ActiveSelf);

        navigator.OpenLobby();
        browser.Visit("https://www.youtube.com/watch?v=abc");
        Assert.True(element.ActiveSelf);
        // Path and query are the same as before, so only the host can make the difference.
        browser.Visit("https://other.org/watch?v=abc");
        Assert.False(element.ActiveSelf);
        // Brings the element back first, so that its hiding below can come only from leaving the
        // lobby.
        browser.Visit("https://www.youtube.com/watch?v=abc");
        navigator.OpenEmptyRoom();
        Assert.False(element.ActiveSelf);
    }

    [Fact]
    public void The_play_button_plays_the_pages_address()
    {
        using var server = new LoopbackHttpServer(r => HttpReply.Text(200, """{"title":"Clip","sources":[{"url":"http://127.0.0.1/clip.mp4"}]}"""));
        using var log = new LogCapture();
        session = new LightSession();
        var o = new SceneObject("button");
        o.SetActive(false);
        // The Button is on the object before the play component, and both are enabled together, so
        // a click on it reaches that component.
        var button = o.Add<Button>();
        o.Add<UIPlayUrlInVeyraPlayerButton>().webBrowser = browser.Browser;
        o.SetActive(true);
        browser.Visit(server.Url("page/record.json"));

        button.OnClick.Invoke();

        // The request arrives some time after the click, so the world is stepped until the server
        // has seen it. Only the request for the page's path is checked, not playback; the log
        // lines explain a failure.
        Assert.True(browser.World.StepUntil(() => server.Seen.Any(r => r.Path == "/page/record.json")),
            "the page address went to the resolver: " + string.Join(" | ", log.Lines.Select(l => l.Message)));
    }
}
