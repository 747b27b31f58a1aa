using System.Collections;
using Stage.Core;
using Veyra.Browser.History;
using Veyra.Session;

namespace Veyra.Browser.Toolbar;

/// <summary>
/// Opens the first site when the browser is first shown, and each site the session requests later; a request that
/// comes while the browser is hidden, or asks to wait, is kept until the browser is next shown.
/// </summary>
public sealed class SiteLauncher : Behaviour
{
    public WebBrowser? webBrowser;
    public bool isCurvedByDefault = true;
    public bool isStartupComplete;
    public bool hasScheduledSite;
    BaseSessionController? session;

    // Subscribed at creation rather than on the first frame: a site asked for in the frame that first shows the
    // browser is then heard (and left to the start-up, which opens it), and the session does not report the
    // browser as missing.
    protected override void OnCreate()
    {
        session = SessionController.instance;
        if (session != null)
            session.OnSiteRequested += OnSiteRequested;
    }

    protected override void OnDestroyed()
    {
        if (session != null)
            session.OnSiteRequested -= OnSiteRequested;
    }

    protected override void OnEnabled()
    {
        if (isStartupComplete && !hasScheduledSite)
            return;
        StopAllRoutines();
        if (Object.ActiveInHierarchy)
            StartRoutine(OpenStartSite());
    }

    IEnumerator OpenStartSite()
    {
        yield return null;
        if (!Object.ActiveInHierarchy)
            yield break;
        isStartupComplete = true;
        hasScheduledSite = false;
        // With no address at all the engine keeps its own start page.
        var site = GetStartSite();
        if (!string.IsNullOrEmpty(site.url))
            webBrowser?.Open(site);
    }

    /// <summary>The session's requested site when it names an address; else the last visited address, else the start address.</summary>
    public VRSite GetStartSite()
    {
        var current = SessionController.instance;
        var requested = current?.GetRequestedSite() ?? default;
        if (WebUtils.IsUrl(requested.url))
            return requested;
        string? last = webBrowser?.Object.Get<BrowserHistoryManager>()?.history.lastUrl;
        string url = WebUtils.IsUrl(last) ? last! : current?.startUrl ?? "";
        return VRSite.Default(url, isCurvedByDefault);
    }

    void OnSiteRequested(VRSite site, bool forcePostpone)
    {
        if (!isStartupComplete)
            return;
        if (!Object.ActiveInHierarchy || forcePostpone || hasScheduledSite)
        {
            hasScheduledSite = true;
            return;
        }
        webBrowser?.Open(site);
    }
}
