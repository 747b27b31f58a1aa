/*
 * Puts a WebBrowser with its web API and page-function controllers on one scene object over a
 * scripted FakePageEngine, so browser tests run without a real engine. A test queues reports
 * through Load or the engine and steps the world to have them delivered. It then reads Journal for
 * what the browser raised, and Loads, Answers or Scripts for what was asked of the engine. With
 * dialogs requested, a dialog hub is set up on an object of its own and two more controllers join
 * the browser's.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Backend;
using Veyra.Browser.Dialogs;
using Veyra.Browser.Media;
using Veyra.Browser.WebApi;
using Veyra.Ports.Pages;
using Veyra.Session;
using Veyra.Shell;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Browser;

/// <summary>A session that only records the addresses pages ask it to open.</summary>
internal sealed class RecordingSession : BaseSessionController
{
    /// <summary>
    /// Kept in call order, with repeated addresses listed again.
    /// </summary>
    public List<string> Opened { get; } = [];

    /// <summary>
    /// The base method is not called, so an address is recorded and nothing is opened.
    /// </summary>
    public override void OpenURI(string uri) => Opened.Add(uri);
}

/// <summary>The browser object on a scripted page engine: the model, the web API, the page functions and the media hand-off.</summary>
internal sealed class BrowserRig : IDisposable
{
    public readonly World World = TestWorld.Create();
    public readonly FakePageEngine Engine = new();
    public readonly LogCapture Log;
    public readonly WebBrowser Browser;
    public readonly AndroidBrowser Backend;
    public readonly WebApiController WebApi;
    public readonly JsApiController JsApi;
    public readonly RecordingSession Session;
    /// <summary>
    /// Filled by the handlers attached in the constructor, in the order the events are raised; the
    /// first word of an entry names its kind.
    /// </summary>
    public readonly List<string> Journal = [];
    /// <summary>
    /// This field and the three after it stay null unless the rig is built with dialogs set to
    /// true.
    /// </summary>
    public UIController? UI;
    public WarningDialogUIWindow? Dialog;
    public BrowserPopupController? Popups;
    public MediaDevicesPermissionController? Microphone;

    /// <param name="dialogs">Also the English texts, the dialog hub with the modal dialog, and the page dialog and microphone controllers.</param>
    public BrowserRig(bool dialogs = false)
    {
        World.SetService<IPageEngineFactory>(Engine);
        Log = new LogCapture();
        Session = new SceneObject("session").Add<RecordingSession>();
        var owner = new SceneObject("browser") { Tag = "SelectableByView" };
        Browser = owner.Add<WebBrowser>();
        // The constructor never adds an AndroidBrowser itself, so it relies on the WebBrowser just
        // added having brought one onto the object.
        Backend = owner.Get<AndroidBrowser>()!;
        WebApi = owner.Add<WebApiController>();
        WebApi.session = Session;
        JsApi = owner.Add<JsApiController>();
        JsApi.session = Session;
        if (dialogs)
        {
            ShippedLanguages.InEnglish();
            Dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
            UI = new SceneObject("UI").Add<UIController>();
            UI.warningDialog = Dialog;
            UI.Init();
            Popups = owner.Add<BrowserPopupController>();
            Popups.webBrowser = Browser;
            Microphone = owner.Add<MediaDevicesPermissionController>();
        }
        Engine.Ready = true;
        // The handlers are attached before the first frame below, so whatever that frame raises is
        // already journalled.
        Browser.OnSiteOpen += site => Journal.Add("site " + site.url);
        Browser.OnError += message => Journal.Add("error " + message);
        Browser.OnWebpageInfo += info => Journal.Add($"page {info.title} | {info.favicon.url} | {string.Join(", ", info.meta.Select(m => m.name + "=" + m.content))}");
        Browser.Media.OnVideoUpdated += () => Journal.Add("media");
        World.Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step();
    }

    /// <summary>A page load as the engine reports it, delivered.</summary>
    public void Load(string url)
    {
        // GetUrl answers from Address while the reports carry the address as an argument, so both
        // are set to the same value before any frame delivers them.
        Engine.Address = url;
        Engine.Report("PageStarted", url);
        Engine.Report("PageLoaded", url);
        Step(3);
    }

    public IEnumerable<string> Loads => Engine.Calls.Where(c => c.StartsWith("LoadUrl ", StringComparison.Ordinal)).Select(c => c[8..]);

    /// <summary>The dialog as the user sees it: header, info and buttons; "closed" when none is shown.</summary>
    public string DialogText => Dialog is { IsOpen: true } d
        ? $"{d.headerText.value} | {d.infoText.value} | {d.activeButtonText.value}{(d.secondButtonVisible.value ? " / " + d.secondButtonText.value : "")}"
        : "closed";

    /// <summary>
    /// Entries keep their full text, such as "CloseDialog True", because the value after the name
    /// is the answer itself.
    /// </summary>
    public IEnumerable<string> Answers => Engine.Calls.Where(c => c.StartsWith("CloseDialog", StringComparison.Ordinal) || c.StartsWith("SetMediaDevicesPermission", StringComparison.Ordinal));

    public IEnumerable<string> Scripts => Engine.Calls.Where(c => c.StartsWith("EvaluateJS ", StringComparison.Ordinal)).Select(c => c[11..]);

    public void Dispose()
    {
        // The world goes before the engine, so parts torn down with it can still call the engine.
        Log.Dispose();
        World.Dispose();
        Engine.Dispose();
    }
}
