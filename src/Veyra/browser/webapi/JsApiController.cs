using Stage.Core;
using Veyra.Session;
using Veyra.Sources;

namespace Veyra.Browser.WebApi;

/// <summary>
/// Defines the page functions in every page after each completed location change (media, the old layout form,
/// addresses to open, gaze targets), then calls the page's own init function when it has one.
/// </summary>
public sealed class JsApiController : Behaviour
{
    public const string InitProbe = "(typeof _dozadoz_app_init_closure_ == 'function' ? _dozadoz_app_init_closure_() : 'noapi')";

    public WebBrowser? mWebBrowser;
    /// <summary>The session for page addresses; the world's session, looked up on first need, when not set.</summary>
    public BaseSessionController? session;
    private bool subscribed;

    public event Action<string>? OnWebElementOver;
    public event Action? OnWebElementOut;
    public event Action<VRPageLayout> OnPageLayout = _ => { };
    public event Action<WebViewport> OnOpenWebViewport = _ => { };
    public event Action<string> OnCloseWebViewport = _ => { };

    protected override void OnCreate() => mWebBrowser = Object.Get<WebBrowser>();

    protected override void OnFirstFrame()
    {
        mWebBrowser ??= Object.Get<WebBrowser>();
        if (mWebBrowser is null)
            return;
        mWebBrowser.OnLocationChangeComplete += OnSiteLoaded;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed && mWebBrowser is not null)
            mWebBrowser.OnLocationChangeComplete -= OnSiteLoaded;
    }

    private void OnSiteLoaded()
    {
        var browser = mWebBrowser!;
        browser.RegisterApiMethod<VeyraVideo>("DozadozSetMedia", WebMediaHandler);
        browser.RegisterApiMethod<VRPageLayout>("DozadozSetWebLayout", layout => OnPageLayout(layout));
        browser.RegisterApiMethod<WebViewport>("DozadozSetWebViewport", viewport => OnOpenWebViewport(viewport));
        browser.RegisterApiMethod<string>("DozadozCloseWebViewport", id => OnCloseWebViewport(id));
        browser.RegisterApiMethod<string>("DozadozOpenUri", OpenUriRequestHandler);
        browser.RegisterApiMethod<string>("DozadozGazeElementOver", OnGazeInteractiveHtmlElementOver);
        browser.RegisterApiMethod("DozadozGazeElementOut", OnGazeInteractiveHtmlElementOut);
        browser.RegisterApiMethod<VeyraVideo>("playVideo", WebMediaHandler);
        browser.RegisterApiMethod<string>("openURI", OpenUriRequestHandler);
        browser.RegisterApiMethod<string>("vrElementOver", OnGazeInteractiveHtmlElementOver);
        browser.RegisterApiMethod("vrElementOut", OnGazeInteractiveHtmlElementOut);
        browser.EvalJS(InitProbe, _ => { }, error => Log.Warning("Error on initial js eval: " + VeyraAPIHelper.ForLog(error)));
    }

    /// <summary>The page's record, id 0 made 1, stored with its own loaded-from-browser flag.</summary>
    public void WebMediaHandler(VeyraVideo video)
    {
        if (video.id == 0)
            video.id = 1;
        mWebBrowser?.Media.SetVideo(video);
    }

    public void OpenUriRequestHandler(string uri)
    {
        if (string.IsNullOrEmpty(uri) || !PageUris.Allow(uri))
            return;
        (session ??= SessionController.instance)?.OpenURI(uri);
    }

    public void OnGazeInteractiveHtmlElementOver(string id) => OnWebElementOver?.Invoke(id);

    public void OnGazeInteractiveHtmlElementOut() => OnWebElementOut?.Invoke();
}
