using Stage.Core;
using Stage.Services;
using Stage.UI;
using Veyra.Browser.WebApi;
using Veyra.Core.Util;
using Veyra.Platform;

namespace Veyra.Browser.Banners;

/// <summary>
/// Fades the advertising placement beside the browser: it may show only while no banner is shown, the page offers
/// no media and does not use the site web API (or is one of the listed hosts), and only when "CanShowAds" allows.
/// The desktop has no advertising package, so the placement itself stays empty under the same rule.
/// </summary>
public sealed class AdPlacementController : Behaviour
{
    /// <summary>The local setting; ads are allowed while it is unset.</summary>
    public const string CanShowAdsKey = "CanShowAds";

    public CanvasGroup? canvasGroup;
    public WebBrowser? browser;
    public bool shouldBeVisible;
    public bool canShowAds = true;
    public bool whiteDomain;
    /// <summary>Written by the banner controller: a banner is shown.</summary>
    public bool bannerValid;
    bool initialised;

    public void Init(WebBrowser webBrowser)
    {
        Release();
        browser = webBrowser;
        browser.OnLocationChangeStart += CheckHost;
        browser.Media.OnVideoUpdated += CheckHost;
        initialised = true;
        canShowAds = Prefs.GetInt(CanShowAdsKey, 1) != 0;
        Apply();
    }

    void CheckHost()
    {
        if (browser == null || string.IsNullOrEmpty(browser.Url))
        {
            whiteDomain = false;
            return;
        }
        string host = DomainResolver.RemoveScheme(browser.Url).ToLowerInvariant();
        whiteDomain = HostedServices.Current.Settings.AdPlacementHosts.Contains(host);
    }

    protected override void OnAfterUpdates()
    {
        if (!initialised || browser == null)
            return;
        bool wanted = (!WebApiController.ApiDefined || whiteDomain) && !bannerValid && !browser.Media.hasContent;
        if (wanted == shouldBeVisible)
            return;
        shouldBeVisible = wanted;
        Apply();
    }

    void Apply()
    {
        if (canvasGroup == null)
            return;
        bool visible = shouldBeVisible && canShowAds;
        canvasGroup.Alpha = visible ? 1 : 0;
        canvasGroup.Interactable = visible;
    }

    protected override void OnDestroyed() => Release();

    void Release()
    {
        if (!initialised || browser == null)
            return;
        browser.OnLocationChangeStart -= CheckHost;
        browser.Media.OnVideoUpdated -= CheckHost;
        initialised = false;
    }
}
