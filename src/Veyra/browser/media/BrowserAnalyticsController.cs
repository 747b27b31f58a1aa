using Stage.Core;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;

namespace Veyra.Browser.Media;

/// <summary>Reports every opened site, with the address it opened, to analytics.</summary>
public sealed class BrowserAnalyticsController : Behaviour
{
    public WebBrowser? webBrowser;

    protected override void OnFirstFrame()
    {
        if (webBrowser is not null)
            webBrowser.OnSiteOpen += site => AnalyticsController.instance?.AnalyticsEvent("OnOpenSite", site.url);
    }
}
