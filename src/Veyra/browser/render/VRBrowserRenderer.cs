using Stage.Core;
using Veyra.Browser.Backend;
using Veyra.Browser.Site;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Core.Util;

namespace Veyra.Browser.Render;

/// <summary>
/// The page render cycle: a load start freezes and shades the viewports; once navigation is done, the page
/// head is read and the site manifest settled (or after a 7 s watchdog) the page's layout and theme are
/// applied, the site web API is declared ready, and 0.7 s later the live page is shown again. Between loads
/// it applies the layout rules, viewports and closings the page sends.
/// </summary>
public sealed class VRBrowserRenderer : Behaviour
{
    public const float watchdogTime = 7;
    public const float unsuspendTextureDelay = 0.7f;
    public const string debugLogFormat = "VRBrowserRenderer: {0}";
    /// <summary>The script name of the applied-rule log line.</summary>
    public const string InjectedScriptName = "injected_script";

    public WebBrowser? browser;
    public WebBrowserView? browserView;
    public WebApiController? webApiController;
    public SiteManifestProcessor? siteManifestProcessor;
    public SiteThemeController? siteThemeController;
    public bool isSubscribed;
    public bool isNavigationFinished;
    public bool isInfoReceived;
    public bool isInfoApplied;
    public bool isLoadStartEmitted;
    public WebpageInfo webpageInfo;
    public readonly VeyraMetaContext veyraMetaContext = new();
    public readonly WatchdogTimer watchdogTimer = new();
    public float unsuspendTextureTimestamp = -1;

    protected override void OnCreate() => FindSiblings();

    private void FindSiblings()
    {
        browser ??= Get<WebBrowser>();
        browserView ??= Get<WebBrowserView>();
        webApiController ??= Get<WebApiController>();
        siteManifestProcessor ??= Get<SiteManifestProcessor>();
        siteThemeController ??= Get<SiteThemeController>();
    }

    // The siblings may be added after this component, so the subscription waits for the first frame, which
    // comes before the backend delivers any page event.
    protected override void OnFirstFrame()
    {
        FindSiblings();
        TrySubscribe();
        ApplyRule(LayoutRule.Default());
    }

    private void TrySubscribe()
    {
        if (isSubscribed)
            return;
        try
        {
            var model = browser ?? throw new InvalidOperationException("no browser model");
            var api = webApiController ?? throw new InvalidOperationException("no web API controller");
            model.OnLoadStart += OnLoadStarted;
            model.OnLocationChangeStart += OnLocationChangeStarted;
            model.OnLocationChangeComplete += OnLocationChangeCompleted;
            model.OnWebpageInfo += OnWebpageInfoReceived;
            model.OnError += OnLoadError;
            model.OnStop += OnLoadStop;
            api.LayoutRuleReceived += OnLayoutRuleReceived;
            api.ViewportReceived += OnViewportReceived;
            api.CloseViewportReceived += OnCloseViewportReceived;
            watchdogTimer.OnLapsed += OnWatchdogLapsed;
            isSubscribed = true;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning(string.Format(debugLogFormat, "can't subscribe, " + e));
        }
    }

    protected override void OnDestroyed()
    {
        if (!isSubscribed || browser is null)
            return;
        browser.OnLoadStart -= OnLoadStarted;
        browser.OnLocationChangeStart -= OnLocationChangeStarted;
        browser.OnLocationChangeComplete -= OnLocationChangeCompleted;
        browser.OnWebpageInfo -= OnWebpageInfoReceived;
    }

    private static void Info(string text) => Log.Info(string.Format(debugLogFormat, text));

    private void OnLoadStarted(PageLoadStartInfo info)
    {
        browser?.SetApiReadyState(false);
        Info("OnLoadStarted");
        isNavigationFinished = false;
        isInfoReceived = false;
        isInfoApplied = false;
        // A cycle that ends without the new page's head (the watchdog, a stop) lays the page out from nothing, never
        // from the tags of the page before it.
        webpageInfo = default;
        browserView?.SuspendTextureRender();
        browserView?.FadeInAll();
        watchdogTimer.Setup(watchdogTime);
        isLoadStartEmitted = true;
    }

    private void OnLocationChangeStarted()
    {
        browser?.SetApiReadyState(false);
        Info("OnLocationChangeStarted");
    }

    private void OnLocationChangeCompleted()
    {
        Info("OnLocationChangeCompleted");
        isNavigationFinished = true;
        if (!isLoadStartEmitted && isInfoReceived)
            browser?.SetApiReadyState(true);
        isLoadStartEmitted = false;
    }

    private void OnLoadError(string message)
    {
        Info("OnLoadError");
        isNavigationFinished = true;
    }

    private void OnWebpageInfoReceived(WebpageInfo info)
    {
        Info("OnWebpageInfoReceived");
        isInfoReceived = true;
        webpageInfo = info;
    }

    private void OnLoadStop()
    {
        Info("Loading has been stopped by user");
        FinishRender();
    }

    private void OnWatchdogLapsed()
    {
        Info("OnWatchdogLapsed");
        FinishRender();
    }

    protected override void OnAfterUpdates()
    {
        watchdogTimer.Update();
        if (isNavigationFinished && isInfoReceived && !isInfoApplied && (siteManifestProcessor?.IsManifestLoaded ?? true))
            FinishRender();
        if (unsuspendTextureTimestamp > 0 && unsuspendTextureTimestamp <= Time.RealTimeSinceStartup)
        {
            browserView?.UnsuspendTextureRender();
            browserView?.FadeOutAll();
            unsuspendTextureTimestamp = -1;
        }
    }

    /// <summary>Releases the frozen page image that many seconds from now.</summary>
    public void UnsuspendTextureAfter(float seconds) => unsuspendTextureTimestamp = Time.RealTimeSinceStartup + seconds;

    private void FinishRender()
    {
        watchdogTimer.Disarm();
        try
        {
            veyraMetaContext.ParseMeta(webpageInfo.meta);
            ProceedLayout();
            ProceedTheme();
            UnsuspendTextureAfter(unsuspendTextureDelay);
        }
        catch (Exception e)
        {
            Log.Warning(string.Format(debugLogFormat, "can't finish render cycle, " + e));
        }
        isInfoApplied = true;
        browser?.SetApiReadyState(true);
    }

    private void ProceedLayout()
    {
        var rules = new List<LayoutRule>();
        if (siteManifestProcessor?.GetSuitableRules(browser?.Url ?? "") is { } manifestRules)
        {
            rules.AddRange(manifestRules);
            Info($"Received {manifestRules.Count} rules from manifest");
        }
        var metaRules = veyraMetaContext.layoutRules;
        if (metaRules.Count > 0)
        {
            rules.AddRange(metaRules);
            Info($"Received {metaRules.Count} rules from meta");
            Info(metaRules[0].ToString());
        }
        ApplyRule(SafeSumLayoutRules(rules));
    }

    private void ProceedTheme()
    {
        var manifestTheme = siteManifestProcessor?.Manifest.color_theme ?? default;
        var theme = SiteColorTheme.Default() + manifestTheme + veyraMetaContext.colorTheme;
        siteThemeController?.ProceedColorTheme(theme);
    }

    /// <summary>The rules summed in order over a default rule without viewports, cropped and cleaned; one default viewport when none is left.</summary>
    public static LayoutRule SafeSumLayoutRules(IEnumerable<LayoutRule> rules)
    {
        var sum = LayoutRule.Default() with { viewports = [] };
        foreach (var rule in rules)
        {
            var copy = rule.Copy();
            copy.ResetInvalidValues();
            sum += copy;
        }
        sum.CropViewports();
        sum.RemoveAllInvalidViewports();
        if (sum.viewports is not { Count: > 0 })
        {
            sum.viewports = [Viewport.Default()];
            sum.CropViewports();
        }
        return sum;
    }

    /// <summary>The console line that records an applied rule in the page: its JSON with apostrophes for quotes.</summary>
    public static string AppliedRuleScript(LayoutRule rule) => "console.log(\"Applied rule = " + rule.ToString().Replace('"', '\'') + "\");";

    private void ApplyRule(LayoutRule rule)
    {
        browser?.InjectJS(AppliedRuleScript(rule), InjectedScriptName);
        browser?.SetSize(rule.page.width, rule.page.height);
        browserView?.ApplyRuleToView(rule);
    }

    private bool CanUseJsCommands => isNavigationFinished && isInfoReceived;

    private void OnLayoutRuleReceived(LayoutRule rule)
    {
        Info("OnLayoutRuleReceived");
        Info(rule.ToString());
        if (!CanUseJsCommands)
        {
            Info("Can't use JS commands now!");
            return;
        }
        ApplyRule(SafeSumLayoutRules([rule]));
    }

    private void OnViewportReceived(Viewport viewport)
    {
        Info("OnViewportReceived");
        if (!CanUseJsCommands)
        {
            Info("Can't use JS commands now!");
            return;
        }
        browserView?.TryOpenOrAdjustWebViewport(viewport);
    }

    private void OnCloseViewportReceived(string id)
    {
        Info("OnCloseViewportReceived");
        if (!CanUseJsCommands)
        {
            Info("Can't use JS commands now!");
            return;
        }
        browserView?.CloseWebViewport(id);
    }
}
