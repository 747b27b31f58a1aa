/*
 * Runs the browser object against a real Chromium and a loopback site, for tests in which pages
 * must really load and run scripts. The documents are given by name to the constructor; Open loads
 * one and waits for its page information, and Eval runs a script in the current page and waits for
 * its value. Both wait by stepping the world, because answers are delivered in frames, and fail
 * the test if none comes in time.
 */
using System.Text;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Dialogs;
using Veyra.Browser.WebApi;
using Veyra.Native.Browser;
using Veyra.Ports.Pages;
using Veyra.Session;
using Veyra.Shell;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Native.Browser;

namespace Veyra.Tests.Browser;

/// <summary>
/// The browser object on a Chromium of its own (with the fake capture device), the English texts, the dialog
/// hub with the modal dialog, and a loopback site of named documents.
/// </summary>
internal sealed class LiveBrowserRig : IDisposable
{
    public readonly World World = TestWorld.Create();
    public readonly ChromiumPages Pages = new(extraArguments: ChromiumMicrophoneTests.FakeCapture);
    public readonly LoopbackHttpServer Site;
    public readonly LogCapture Log;
    public readonly WebBrowser Browser;
    public readonly WebApiController WebApi;
    public readonly UIController UI;
    public readonly WarningDialogUIWindow Dialog;
    /// <summary>
    /// Grows over the life of the rig in order of arrival; a page that reports twice appears twice.
    /// </summary>
    public readonly List<WebpageInfo> Infos = [];

    /// <summary>
    /// The keys are names without a leading slash, as they are passed to Url and Open.
    /// </summary>
    public LiveBrowserRig(IReadOnlyDictionary<string, string> documents)
    {
        Site = new LoopbackHttpServer(request =>
        {
            // Drops the leading slash and the query, so "/form.html?x=1" looks up "form.html".
            // Names not in the dictionary, such as an icon the browser asks for by itself, get an
            // empty 404.
            string name = request.Path.TrimStart('/').Split('?')[0];
            return documents.TryGetValue(name, out var html)
                ? new HttpReply(200, Encoding.UTF8.GetBytes(html), new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" })
                : new HttpReply(404, [], null);
        });
        // Comes before the WebBrowser is added, so that its pages are made by this Chromium.
        World.SetService<IPageEngineFactory>(Pages);
        Log = new LogCapture();
        ShippedLanguages.InEnglish();
        Dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        UI = new SceneObject("UI").Add<UIController>();
        UI.warningDialog = Dialog;
        UI.Init();

        var owner = new SceneObject("browser");
        Browser = owner.Add<WebBrowser>();
        WebApi = owner.Add<WebApiController>();
        owner.Add<JsApiController>();
        owner.Add<BrowserPopupController>().webBrowser = Browser;
        owner.Add<MediaDevicesPermissionController>();
        // Attached before the first frame, so no page information is missed.
        Browser.OnWebpageInfo += Infos.Add;
        World.Step();
    }

    /// <summary>
    /// The port is read from the running server, so addresses differ between rigs and should be
    /// built here and not written out in tests.
    /// </summary>
    public string Url(string name) => $"http://127.0.0.1:{Site.Port}/{name}";

    /// <summary>
    /// Returns false when the time runs out and does not throw, so callers have to assert the
    /// result.
    /// </summary>
    public bool StepUntil(Func<bool> done, double seconds = 20) => World.StepUntil(done, seconds);

    /// <summary>Opens a document and waits for its page information.</summary>
    public WebpageInfo Open(string name)
    {
        string url = Url(name);
        Browser.Open(url);
        // The address must match exactly, query included, so a page that reports itself under
        // another address never ends the wait.
        Assert.True(StepUntil(() => Infos.Any(p => p.url == url)), "no page information for " + name);
        // Takes the latest entry, as the same address may have reported more than once.
        return Infos.Last(p => p.url == url);
    }

    /// <summary>The script's value through the model's result path.</summary>
    public string? Eval(string script)
    {
        string? result = null;
        bool done = false;
        // Both outcomes end the wait. A failed script comes back as text starting with "error ",
        // so a test sees the reason at once and not a timeout.
        Browser.EvalJS(script, value => { result = value; done = true; }, error => { result = "error " + error; done = true; });
        Assert.True(StepUntil(() => done), "no answer to " + script);
        return result;
    }

    /// <summary>The dialog as the user sees it: header, info and buttons; "closed" when none is shown.</summary>
    public string DialogText => Dialog.IsOpen
        ? $"{Dialog.headerText.value} | {Dialog.infoText.value} | {Dialog.activeButtonText.value}{(Dialog.secondButtonVisible.value ? " / " + Dialog.secondButtonText.value : "")}"
        : "closed";

    /// <summary>
    /// The world goes first, while Chromium is still there for the parts being torn down, and the
    /// site last, so pages keep their server until the engine is gone.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        Pages.Dispose();
        Site.Dispose();
    }
}
