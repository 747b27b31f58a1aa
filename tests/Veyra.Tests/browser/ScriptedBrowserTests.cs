/*
 * Tests WebBrowser against a backend driven by hand. ScriptedBrowser raises the backend events
 * through small methods and writes the calls it receives into Calls, while the test class writes
 * the events WebBrowser raises into one list of texts. The constructor puts both components on one
 * object, subscribes, and steps the world once; a test then raises backend events in a chosen
 * order and compares both lists. The error page comes after a delay, so tests about it must also
 * move the world's time forward.
 */
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Backend;

namespace Veyra.Tests.Browser;

/// <summary>A backend whose events the test raises; it records the calls made to it.</summary>
internal sealed class ScriptedBrowser : Behaviour, IBrowserImpl
{
    /// <summary>
    /// Raised through the short methods below, where ?.Invoke makes an event without a subscriber
    /// do nothing.
    /// </summary>
    public event Action<PageLoadStartInfo>? OnLoadStart;
    public event Action<PageLoadEndInfo>? OnLoadEnd;
    public event Action<float>? OnProgressChanged;
    public event Action<string>? OnLocationChangeStart;
    public event Action<string>? OnLocationChangeComplete;
    public event Action<string>? OnTitleChange;
    public event Action<PageErrorInfo>? OnFetchError;
    public event Action<PageErrorInfo>? OnCertError;
    public event Action? OnSadTab;
    public event Action<Texture2D?>? OnResize;
#pragma warning disable CS0067 // part of the contract, not raised by these tests
    public event Action<int, string>? OnWebApiEvent;
    public event Action<PopupType, string>? OnPopup;
#pragma warning restore CS0067

    /// <summary>
    /// Holds the calls in the order they came, as text. Methods with an empty body, such as
    /// LoadHTML and CallJS, leave no entry, so a test cannot detect them here.
    /// </summary>
    public List<string> Calls { get; } = [];
    public Texture2D? Texture => null;
    /// <summary>
    /// Set by the test; LoadURL does not touch it. Certificate and Fetch put its current value into
    /// the error, so it must be assigned before they are called.
    /// </summary>
    public string Url { get; set; } = "";
    public bool CanGoBack => false;
    public bool CanGoForward => false;
    public bool IsLoaded { get; set; }
    public bool EnableInput { get; set; }

    /// <summary>
    /// Reports a start for the given address but leaves Url and IsLoaded as they are.
    /// </summary>
    public void Start(string url) => OnLoadStart?.Invoke(new PageLoadStartInfo(url, CefTransitionType.TT_LINK));
    public void End(int status, string url) => OnLoadEnd?.Invoke(new PageLoadEndInfo(status, url));
    public void Changing(string url) => OnLocationChangeStart?.Invoke(url);
    public void Changed(string url) => OnLocationChangeComplete?.Invoke(url);
    public void Title(string title) => OnTitleChange?.Invoke(title);
    public void Certificate(string error) => OnCertError?.Invoke(new PageErrorInfo(error, Url));
    /// <summary>
    /// Passes a null texture; the browser is still expected to raise its texture event.
    /// </summary>
    public void Resized() => OnResize?.Invoke(null);
    public void Progress(float value) => OnProgressChanged?.Invoke(value);
    public void Crash() => OnSadTab?.Invoke();
    public void Fetch(string error) => OnFetchError?.Invoke(new PageErrorInfo(error, Url));

    /// <summary>
    /// Records the address without the force flag and raises no event, so a load makes progress
    /// when the test calls Start, Changing, End or Changed.
    /// </summary>
    public void LoadURL(string url, bool force) => Calls.Add("LoadURL " + url);
    public void LoadHTML(string html, string url) { }
    public void GoBack() => Calls.Add("GoBack");
    public void GoForward() => Calls.Add("GoForward");
    public void Stop() => Calls.Add("Stop");
    public void Reload(bool force) => Calls.Add("Reload " + force);
    public void Resize(int width, int height) => Calls.Add($"Resize {width}x{height}");
    /// <summary>
    /// Neither handler is called, so code that waits for a script's result gets none from this
    /// backend.
    /// </summary>
    public void EvalJS(string script, string scriptURL, Action<JsonNode?>? resultHandler, Action<string>? errorHandler) => Calls.Add("EvalJS " + script);
    public void CallJS(string expression, Action<string>? resultCallback) { }
    public void RegisterFunction(string name, Action<JsonNode?> callback) => Calls.Add("RegisterFunction " + name);
    public void InjectJS(string script, string scriptURL) { }
    public void TriggerClick() => Calls.Add("TriggerClick");
    public void SetMediaDevicesPermission(bool isAllowed) { }
    public void CloseDialog(bool isConfirmed) { }
    /// <summary>
    /// Notes whether the document defines setErrorInfo, the function the later error script calls,
    /// rather than storing the whole HTML.
    /// </summary>
    public void SetErrorHTML(string html) => Calls.Add("SetErrorHTML " + (html.Contains("function setErrorInfo", StringComparison.Ordinal) ? "with setErrorInfo" : "without"));
    /// <summary>
    /// Writes the address before the script, the reverse of the parameter order; the tests match on
    /// that prefix.
    /// </summary>
    public void ProceedErrorPage(string script, string url) => Calls.Add("ProceedErrorPage " + url + " " + script);
    public void SetApiReadyState(bool value) => Calls.Add("SetApiReadyState " + value);
    public bool CanScrollDown => false;
    public bool CanScrollUp => false;
    public bool CanScrollLeft => false;
    public bool CanScrollRight => false;
}

/// <summary>The model's handling of the backend events that the page engine raises rarely or never.</summary>
public sealed class ScriptedBrowserTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// scene object is created.
    /// </summary>
    private readonly World world = TestWorld.Create();
    private readonly LogCapture log = new();
    private readonly ScriptedBrowser backend;
    private readonly WebBrowser browser;
    private readonly List<string> events = [];

    public ScriptedBrowserTests()
    {
        var owner = new SceneObject("browser");
        // The browser uses the backend it finds on its own object, which is how the scripted one
        // gets in; the first test checks that no AndroidBrowser was added beside it.
        backend = owner.Add<ScriptedBrowser>();
        browser = owner.Add<WebBrowser>();
        browser.OnLoadStart += i => events.Add("load start " + i.url);
        browser.OnLocationChangeStart += () => events.Add("change start");
        browser.OnLocationChangeComplete += () => events.Add("change complete");
        browser.OnError += e => events.Add("error " + e);
        browser.OnTitleChange += t => events.Add("title " + t);
        // The invariant culture keeps the text at "0.5" on machines that write a decimal comma.
        browser.OnProgressChanged += p => events.Add("progress " + p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        browser.OnTextureUpdate += _ => events.Add("texture");
        browser.OnStop += () => events.Add("stop");
        browser.OnFaviconChange += f => events.Add("favicon " + f.url);
        // Runs the first frame, so a test starts with the browser set up and with SetErrorHTML as
        // the one call recorded.
        world.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    [Fact]
    public void The_backend_on_the_object_is_kept_and_gets_the_error_document()
    {
        Assert.Same(backend, browser.BrowserImpl);
        Assert.Null(browser.Object.Get<AndroidBrowser>());
        Assert.Equal(["SetErrorHTML with setErrorInfo"], backend.Calls);
    }

    [Fact]
    public void A_load_that_ended_failed_becomes_the_error_at_its_completion_and_no_completion_is_raised()
    {
        backend.Url = "http://dead.example.com/";
        backend.Start(backend.Url);
        backend.Changing(backend.Url);
        // Status 0 makes this a failed load. The Changed that follows then yields "error
        // ERR_FAILED" where a good load would yield "change complete".
        backend.End(0, backend.Url);
        backend.Changed(backend.Url);

        Assert.Equal(["load start http://dead.example.com/", "change start", "error ERR_FAILED"], events);
        Assert.Contains("Failed to load requested url: http://dead.example.com/", log.Warnings);
        // A failed load still counts as finished: the browser is ready and in its error state at
        // the same time.
        Assert.True(browser.IsReady);
        Assert.True(browser.IsUrlError);
        Assert.Contains("SetApiReadyState False", backend.Calls);

        // 2.1 seconds passes the wait before the error page, and the extra step gives the waiting
        // work another frame to run in.
        world.Step(2.1f);
        world.Step();
        Assert.Contains(backend.Calls, c => c.StartsWith("ProceedErrorPage http://dead.example.com/ setErrorInfo({\"error\":\"ERR_FAILED\"", StringComparison.Ordinal));

        // A later load with status 200 must complete normally, so the failure may not stick to the
        // browser.
        backend.End(200, backend.Url);
        backend.Changed(backend.Url);
        Assert.Equal("change complete", events[^1]);
    }

    [Fact]
    public void A_certificate_error_shows_the_error_page_like_a_fetch_error()
    {
        backend.Url = "https://self-signed.example.com/";
        // No start or location event comes before it; the error alone has to lead to the error
        // page.
        backend.Certificate("ERR_CERT_AUTHORITY_INVALID");
        Assert.Equal(["error ERR_CERT_AUTHORITY_INVALID"], events);
        world.Step(2.1f);
        world.Step();
        Assert.Single(backend.Calls, c => c.StartsWith("ProceedErrorPage", StringComparison.Ordinal));
    }

    [Fact]
    public void Titles_progress_textures_stop_and_icons_are_passed_on_and_a_repeated_title_is_not()
    {
        backend.Title("A");
        // Repeats the current title, so it must add no event; the expected list has "title A"
        // once.
        backend.Title("A");
        backend.Title("B");
        backend.Progress(0.5f);
        backend.Resized();
        browser.Stop();
        // Assigning the property is what raises the favicon event; no backend event is involved.
        browser.Favicon = new Favicon("http://a.example.com/i.ico", null);

        Assert.Equal(["title A", "title B", "progress 0.5", "texture", "stop", "favicon http://a.example.com/i.ico"], events);
        Assert.Equal("B", browser.Title);
    }

    /// <summary>
    /// Open, a starting location change and Reload each make the browser not ready. A completed
    /// location change makes it ready again, and so does the page's source once the backend reports
    /// itself loaded.
    /// </summary>
    [Fact]
    public void Readiness_follows_open_location_changes_and_the_pages_information()
    {
        browser.Open("http://a.example.com/");
        Assert.False(browser.IsReady);
        backend.Changed("http://a.example.com/");
        Assert.True(browser.IsReady);
        backend.Changing("http://b.example.com/");
        Assert.False(browser.IsReady);
        // Readiness returns here through HandleSource with IsLoaded set, without a Changed for the
        // second address.
        backend.IsLoaded = true;
        browser.HandleSource("<head><title>B</title></head>");
        Assert.True(browser.IsReady);
        browser.Reload(true);
        Assert.False(browser.IsReady);
        Assert.Equal(["LoadURL http://a.example.com/", "Reload True"], backend.Calls.Where(c => c.StartsWith("LoadURL", StringComparison.Ordinal) || c.StartsWith("Reload", StringComparison.Ordinal)));
    }
}
