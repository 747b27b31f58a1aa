using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Json;
using Stage.Net;
using Veyra.Core.Util;
using Veyra.Platform;
using Veyra.Session;

namespace Veyra.Browser.Banners;

/// <summary>
/// Shows one banner for the page being visited: at each navigation start it asks the product's banner web API for
/// the page's banner, downloads its image and shows it; a click opens the target in the browser, the player or,
/// after the user's consent, outside the app. Without a configured web API no request is made.
/// </summary>
public sealed class BannerController : Behaviour
{
    /// <summary>The banner path below the web API's base address; {0} is the page address.</summary>
    public const string BannerApiPath = "/banner-api?url={0}";
    /// <summary>Clicks closer together than this (real time) count once.</summary>
    public const float ClickInterval = 1;

    public WebBrowser? browser;
    public BannerView? view;
    public AdPlacementController? adPlacement;
    public BannerInfo banner;
    public float lastTriggerTime = float.NegativeInfinity;
    bool started;

    /// <summary>The web API's base address followed by the banner path; empty when the web API is off.</summary>
    public static string ApiUrlMask =>
        HostedServices.Current.Settings.WebApi is { } api ? api.ToString().TrimEnd('/') + BannerApiPath : "";

    protected override void OnFirstFrame()
    {
        if (view != null)
            view.OnClick += BannerClickHandler;
        Show(false);
        if (browser != null)
        {
            browser.OnLocationChangeStart += OnLocationChangeStart;
            adPlacement?.Init(browser);
        }
        started = true;
    }

    protected override void OnEnabled()
    {
        if (banner.IsValid)
            Show(true);
    }

    protected override void OnDestroyed()
    {
        if (!started)
            return;
        if (view != null)
            view.OnClick -= BannerClickHandler;
        if (browser != null)
            browser.OnLocationChangeStart -= OnLocationChangeStart;
    }

    public void Show(bool visible)
    {
        view?.Show(visible);
        if (adPlacement != null)
            adPlacement.bannerValid = visible;
    }

    /// <summary>Asks the web API for the banner of the address; the previous page's request stops.</summary>
    public void Load(string apiUrl)
    {
        StopAllRoutines();
        if (Object.ActiveInHierarchy)
            StartRoutine(RequestBanner(apiUrl));
    }

    void OnLocationChangeStart()
    {
        string mask = ApiUrlMask;
        if (mask.Length == 0 || browser == null)
            return;
        Load(string.Format(CultureInfo.InvariantCulture, mask, Uri.EscapeDataString(browser.Url)));
    }

    IEnumerator RequestBanner(string apiUrl)
    {
        using var request = WWWHelper.CreateRequest(apiUrl, SessionController.instance?.GetUserAgent(), WWWHelper.RecordBytes);
        if (request == null)
        {
            Show(false);
            yield break;
        }
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            Show(false);
            yield break;
        }
        banner = ParseBanner(request.Text);
        if (banner.IsValid)
            StartRoutine(LoadImage(banner.image));
        else
            Show(false);
    }

    /// <summary>The answer as a banner record; an empty record for text that is no JSON object.</summary>
    public static BannerInfo ParseBanner(string text)
    {
        try
        {
            var info = JsonRecord.FromJson<BannerInfo>(text);
            info.image ??= "";
            info.size ??= "";
            info.url ??= "";
            info.target ??= "";
            return info;
        }
        catch (System.Text.Json.JsonException)
        {
            return new BannerInfo { image = "", size = "", url = "", target = "" };
        }
    }

    IEnumerator LoadImage(string imageUrl)
    {
        using var request = WWWHelper.CreateRequest(imageUrl, null, WWWHelper.ImageBytes, texture: true);
        if (request == null)
        {
            Show(false);
            yield break;
        }
        yield return request.Send();
        if (request.Result != WebResult.Success || request.Texture is not { } texture)
        {
            Show(false);
            yield break;
        }
        view?.SetImage(texture);
        SessionController.instance?.AnalyticsEvent("BannerShow", banner);
        Show(true);
    }

    /// <summary>Opens the banner's target by its kind; a second click within a second is ignored.</summary>
    public void BannerClickHandler()
    {
        float now = Time.RealTimeSinceStartup;
        if (now - lastTriggerTime < ClickInterval)
            return;
        lastTriggerTime = now;
        var session = SessionController.instance;
        session?.AnalyticsEvent("BannerClick", banner);
        switch (banner.target)
        {
            case "external":
                session?.OpenURI(banner.url);
                break;
            case "video":
                session?.PlayGlobalVideo(banner.url, false);
                break;
            default:
                browser?.Open(banner.url);
                break;
        }
    }
}
