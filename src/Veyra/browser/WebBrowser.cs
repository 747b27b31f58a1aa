using System.Globalization;
using Stage.Core;
using Stage.Rendering;
using Veyra.Browser.Backend;
using Veyra.Browser.Media;
using Veyra.Browser.View;
using Veyra.Core.Util;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Browser;

/// <summary>
/// The one browser model: owns the page backend, opens sites by address or search, forwards navigation,
/// turns the backend's events into its own, reads each loaded page's title, icon address and meta tags,
/// shows the error page for failed loads, and holds the media the current page announced.
/// </summary>
public sealed partial class WebBrowser : Behaviour, IFadeableUI
{
    /// <summary>The error page document.</summary>
    public static string ErrorsFile => Path.Combine(AppContext.BaseDirectory, "data", "browser", "Errors.html");

    private Favicon mFavicon;
    private bool subscribed;

    public WebBrowser()
    {
        Media = new BrowserMedia();
        deferredAction = new DeferredAction(() => Time.RealTimeSinceStartup);
    }

    /// <summary>The site last opened, with a search address in place of words.</summary>
    public VRSite Site { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The title last reported by the backend.</summary>
    public string Title { get; private set; } = "";
    /// <summary>The page's title from its head, or its host; empty after each <see cref="Open(VRSite)"/>.</summary>
    public string? PageTitle { get; private set; } = "";
    public bool IsReady { get; private set; }
    public bool IsUrlError { get; private set; }
    public BrowserMedia Media { get; }
    public IBrowserImpl? BrowserImpl { get; private set; }
    public bool isUrlLoadFailed;
    public readonly DeferredAction deferredAction;

    public event Action<VRSite>? OnSiteOpen;
    public event Action<PageLoadStartInfo> OnLoadStart = _ => { };
    public event Action OnLocationChangeStart = () => { };
    public event Action OnLocationChangeComplete = () => { };
    public event Action<float>? OnProgressChanged;
    public event Action<WebpageInfo>? OnWebpageInfo;
    public event Action<Favicon>? OnFaviconChange;
    public event Action<string> OnTitleChange = _ => { };
    public event Action? OnStop;
    public event Action<string> OnError = _ => { };
    public event Action<Texture2D?>? OnTextureUpdate;

    /// <summary>The page's icon; setting it raises <see cref="OnFaviconChange"/>.</summary>
    public Favicon Favicon
    {
        get => mFavicon;
        set
        {
            mFavicon = new Favicon(value.url, value.texture);
            OnFaviconChange?.Invoke(mFavicon);
        }
    }

    public string Url => BrowserImpl?.Url ?? "";
    public Texture2D? Texture => BrowserImpl?.Texture;

    public bool InputEnabled
    {
        get => BrowserImpl?.EnableInput ?? false;
        set { if (BrowserImpl is not null) BrowserImpl.EnableInput = value; }
    }

    public bool CanGoBack => (BrowserImpl?.CanGoBack ?? false) || !string.IsNullOrEmpty(Media.Video.homeUrl);
    public bool CanGoForward => BrowserImpl?.CanGoForward ?? false;
    public bool CanScrollLeft => BrowserImpl?.CanScrollLeft ?? false;
    public bool CanScrollRight => BrowserImpl?.CanScrollRight ?? false;
    public bool CanScrollUp => BrowserImpl?.CanScrollUp ?? false;
    public bool CanScrollDown => BrowserImpl?.CanScrollDown ?? false;

    protected override void OnCreate()
    {
        InitNativeBrowser();
        BrowserImpl?.SetErrorHTML(ReadErrorPage());
        PageTitle = "";
    }

    private void InitNativeBrowser()
    {
        // A backend already on the object (the stub browser) is kept; otherwise the page engine's with its input.
        if (Object.Get<IBrowserImpl>() is { } present and not AndroidBrowser)
        {
            BrowserImpl = present;
            return;
        }
        var backend = Object.Get<AndroidBrowser>() ?? Object.Add<AndroidBrowser>();
        var input = Object.Get<AndroidBrowserInput>() ?? Object.Add<AndroidBrowserInput>();
        input.browser = backend;
        input.meshInput = Object.Get<MultiMeshUiInput>();
        input.moveSence = 0.1f;
        backend.androidBrowserInput = input;
        BrowserImpl = backend;
    }

    private static string ReadErrorPage()
    {
        try
        {
            return File.ReadAllText(ErrorsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("WebBrowser: no error page document (" + e.Message + ")");
            return "";
        }
    }

    protected override void OnFirstFrame()
    {
        if (BrowserImpl is not { } backend)
            return;
        backend.OnLoadStart += BrowserOnLoadStart;
        backend.OnLoadEnd += BrowserOnLoadEnd;
        backend.OnLocationChangeStart += BrowserOnLocationChangeStart;
        backend.OnLocationChangeComplete += BrowserOnLocationChangeComplete;
        backend.OnFetchError += BrowserOnPageError;
        backend.OnCertError += BrowserOnPageError;
        backend.OnSadTab += BrowserOnSadTab;
        backend.OnTitleChange += BrowserOnTitleChange;
        backend.OnProgressChanged += BrowserOnProgressChanged;
        backend.OnResize += BrowserOnResize;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed || BrowserImpl is not { } backend)
            return;
        backend.OnLoadStart -= BrowserOnLoadStart;
        backend.OnLoadEnd -= BrowserOnLoadEnd;
        backend.OnLocationChangeStart -= BrowserOnLocationChangeStart;
        backend.OnLocationChangeComplete -= BrowserOnLocationChangeComplete;
        backend.OnFetchError -= BrowserOnPageError;
        backend.OnCertError -= BrowserOnPageError;
        backend.OnSadTab -= BrowserOnSadTab;
        backend.OnTitleChange -= BrowserOnTitleChange;
        backend.OnProgressChanged -= BrowserOnProgressChanged;
        backend.OnResize -= BrowserOnResize;
    }

    protected override void OnAfterUpdates() => deferredAction.Process();

    /// <summary>Opens the text as a curved site of the default size; nothing for empty text.</summary>
    public void Open(string url)
    {
        if (string.IsNullOrEmpty(url))
            return;
        Open(VRSite.Default(url, true));
    }

    /// <summary>Opens the site; text that is no address becomes the default search engine's address for it.</summary>
    public void Open(VRSite site)
    {
        if (!DomainResolver.IsDomain(site.url))
            site.url = SearchRequestBuilder.BuildDefaultSearchRequest(site.url);
        Log.Info("Open: " + WebApi.VeyraAPIHelper.ForLog(UrlMask.Apply(site.url ?? "")));
        IsReady = false;
        IsUrlError = false;
        Site = site;
        PageTitle = "";
        OnSiteOpen?.Invoke(site);
        BrowserImpl?.LoadURL(site.url ?? "", false);
    }

    public void Reload(bool force)
    {
        IsReady = false;
        BrowserImpl?.Reload(force);
    }

    public void Stop()
    {
        BrowserImpl?.Stop();
        OnStop?.Invoke();
    }

    /// <summary>Back in history, or to the announced video's home page when it has one.</summary>
    public void GoBack()
    {
        if (string.IsNullOrEmpty(Media.Video.homeUrl))
            BrowserImpl?.GoBack();
        else
            Open(Media.Video.homeUrl);
    }

    public void GoForward() => BrowserImpl?.GoForward();

    /// <summary>Passes a new page size to the backend; the same size again does nothing.</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        BrowserImpl?.Resize(width, height);
    }

    /// <summary>Hands every web API event of the backend to the handler.</summary>
    public void SetWebApiHandler(Action<int, string> handler)
    {
        if (BrowserImpl is null)
        {
            Log.Error("No Browser implementation!");
            return;
        }
        BrowserImpl.OnWebApiEvent += handler;
    }

    public void SetApiReadyState(bool value) => BrowserImpl?.SetApiReadyState(value);

    public void TriggerClick() => BrowserImpl?.TriggerClick();

    /// <summary>Has no effect.</summary>
    public void ShowDevTools(bool visible) { }

    public void OnFadeEnable()
    {
        if (BrowserImpl is null)
            return;
        Object.Tag = "Untagged";
        BrowserImpl.EnableInput = false;
    }

    public void OnFadeDisable()
    {
        if (BrowserImpl is not null)
            BrowserImpl.EnableInput = true;
    }

    private void BrowserOnLoadStart(PageLoadStartInfo info)
    {
        BrowserImpl?.SetApiReadyState(false);
        Log.Info(">>> BrowserOnLoadStart");
        OnLoadStart(info);
    }

    private void BrowserOnLoadEnd(PageLoadEndInfo info) => isUrlLoadFailed = info.status == 0;

    private void BrowserOnLocationChangeStart(string url)
    {
        IsReady = false;
        Media.Clear();
        OnLocationChangeStart();
    }

    private void BrowserOnLocationChangeComplete(string url)
    {
        IsReady = true;
        if (isUrlLoadFailed)
        {
            isUrlLoadFailed = false;
            Log.Warning("Failed to load requested url: " + WebApi.VeyraAPIHelper.ForLog(UrlMask.Apply(url)));
            HandleError(new PageErrorInfo("ERR_FAILED", url));
            return;
        }
        OnLocationChangeComplete();
    }

    private void BrowserOnPageError(PageErrorInfo error)
    {
        if (error.error == "ERR_ABORTED")
            return;
        HandleError(error);
    }

    private void HandleError(PageErrorInfo error)
    {
        ShowErrorPage(error);
        RaiseError(error.error);
    }

    /// <summary>The error text of a page whose renderer died.</summary>
    public const string SadTabError = "Browser tab crashed!";

    // A crashed page says so on the error page with its reload, rather than leaving its last picture standing.
    private void BrowserOnSadTab() => HandleError(new PageErrorInfo(SadTabError, Url));

    private void BrowserOnTitleChange(string title)
    {
        if (title == Title)
            return;
        Title = title;
        OnTitleChange(title);
    }

    private void BrowserOnProgressChanged(float value) => OnProgressChanged?.Invoke(value);

    private void BrowserOnResize(Texture2D? texture) => OnTextureUpdate?.Invoke(texture);

    private void RaiseError(string message)
    {
        IsUrlError = true;
        OnError(message);
    }

    /// <summary>Two seconds later the error page gets the error, the failed address and the localized texts.</summary>
    private void ShowErrorPage(PageErrorInfo error) => deferredAction.Set(() =>
    {
        var info = new PageErrorInfoLocalized(new PageErrorInfo(error.error, Url), LC.TR("browser.error.failedToLoad"), LC.TR("browser.error.reloadButton"));
        BrowserImpl?.ProceedErrorPage(string.Format(CultureInfo.InvariantCulture, "setErrorInfo({0})", info), error.url);
    }, 2.0f, -1);

    /// <summary>Reads the page information from the page source and raises <see cref="OnWebpageInfo"/>.</summary>
    public void HandleSource(string? source)
    {
        string url = Url;
        WebpageInfo info;
        int start = string.IsNullOrEmpty(source) ? -1 : source.IndexOf("<head", StringComparison.Ordinal);
        int end = string.IsNullOrEmpty(source) ? -1 : source.IndexOf("</head>", StringComparison.Ordinal);
        if (start >= 0 && start < end)
        {
            string head = source!.Substring(start, end - start + 7);
            info = new WebpageInfo(url, WebUtils.GetTagContent("title", head), new Favicon(ExtractFaviconUrl(url, head), null), WebUtils.GetMeta(head));
        }
        else
        {
            info = new WebpageInfo(url, TextFormatHelper.ClearURL(url), new Favicon(null, null), []);
        }
        PageTitle = info.title;
        IsReady = BrowserImpl?.IsLoaded ?? false;
        OnWebpageInfo?.Invoke(info);
    }

    /// <summary>The page icon's absolute address: the head's icon link, else the site's "/favicon.ico"; none for a page that is no web page (about:blank).</summary>
    public static string ExtractFaviconUrl(string siteUrl, string html)
    {
        if (!WebUtils.IsUrl(siteUrl))
            return "";
        string domain = WebUtils.GetDomainUrl(siteUrl) ?? "";
        string icon = FaviconParser.TryToGetFaviconURL(html.Replace("\\\"", "\"", StringComparison.Ordinal));
        if (icon.Length == 0)
            icon = domain + "/favicon.ico";
        if (icon.StartsWith("//", StringComparison.Ordinal))
            return string.Format(CultureInfo.InvariantCulture, "https:{0}", icon);
        if (icon.StartsWith('/'))
            return domain + icon;
        if (icon.StartsWith("http", StringComparison.Ordinal))
            return icon;
        return domain + "/" + icon;
    }
}
