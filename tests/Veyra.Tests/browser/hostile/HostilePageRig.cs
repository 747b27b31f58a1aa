using System.Text;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Backend;
using Veyra.Browser.Dialogs;
using Veyra.Browser.Media;
using Veyra.Browser.WebApi;
using Veyra.Native.Browser;
using Veyra.Ports.Pages;
using Veyra.Tests.Native.Browser;
using Veyra.Tests.Session;
using Veyra.UI.Theme;

namespace Veyra.Tests.Browser.Hostile;

/// <summary>
/// The app's session (its dialog, library, theater on scripted players, download manager and system opener) with
/// the whole browser object on a Chromium of its own, the colour themes, and a loopback site of named documents
/// and a downloadable file: what a hostile page can reach.
/// </summary>
internal sealed class HostilePageRig : IDisposable
{
    public readonly SessionRig App;
    public readonly ChromiumPages Pages = new(extraArguments: ChromiumMicrophoneTests.FakeCapture);
    public readonly LoopbackHttpServer Site;
    public readonly WebBrowser Browser;
    public readonly ColorThemeController Themes;

    public HostilePageRig(IReadOnlyDictionary<string, string> documents)
    {
        App = new SessionRig();
        App.World.SetService<IPageEngineFactory>(Pages);
        Site = new LoopbackHttpServer(request =>
        {
            string name = request.Path.TrimStart('/');
            if (name == "file")
                return new HttpReply(200, new byte[4096], new Dictionary<string, string>
                {
                    ["Content-Type"] = "application/octet-stream",
                    ["Content-Disposition"] = "attachment; filename=\"clip.mp4\"",
                });
            return documents.TryGetValue(name, out var html)
                ? new HttpReply(200, Encoding.UTF8.GetBytes(html), new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" })
                : new HttpReply(404, [], null);
        });

        var themes = new SceneObject("themes");
        themes.SetActive(false);
        Themes = themes.Add<ColorThemeController>();
        Themes.themes = [Theme("dark_yellow"), Theme("light_blue")];
        themes.SetActive(true);

        var owner = new SceneObject("browser");
        Browser = owner.Add<WebBrowser>();
        var session = App.Session;
        owner.Add<WebApiController>().session = session;
        owner.Add<JsApiController>().session = session;
        owner.Add<BrowserMediaPlayback>().session = session;
        owner.Get<BrowserMediaPlayback>()!.webBrowser = Browser;
        owner.Add<BrowserPopupController>().webBrowser = Browser;
        owner.Add<MediaDevicesPermissionController>();
        var downloads = owner.Add<PageDownloadController>();
        (downloads.webBrowser, downloads.downloadController) = (Browser, session.newDownloadController);
        ((AndroidBrowser)Browser.BrowserImpl!).AppUriHandler = session.OnOpenURIFromPage;
        App.World.Step();
    }

    private static ColorTheme Theme(string name) => new()
    {
        themeName = name, windowBackColor = Color.Black, fontColor = Color.White, itemBackColor = Color.Black, iconColor = Color.White,
        selectionColor = Color.White, hoverColor = Color.White, disabledColor = Color.White, warningColor = Color.White, selectionFontColor = Color.White,
    };

    public string Url(string name) => $"http://127.0.0.1:{Site.Port}/{name}";

    public bool StepUntil(Func<bool> done, double seconds = 30) => App.World.StepUntil(done, seconds);

    /// <summary>Steps real time for a while (for what must not happen).</summary>
    public void Wait(double seconds) => App.World.StepUntil(() => false, seconds);

    /// <summary>Opens the attack page and waits until it has loaded.</summary>
    public void Open(string name)
    {
        string url = Url(name);
        Browser.Open(url);
        Assert.True(StepUntil(() => Lines.Any(l => l.Contains("PageLoaded " + url, StringComparison.Ordinal))), "the page did not load: " + name);
    }

    /// <summary>The log lines of the app's world so far.</summary>
    public IEnumerable<string> Lines => App.Log_.Select(l => l.Message);

    /// <summary>What the page reported through its own channel: the texts after "report|" in its page-to-app calls.</summary>
    public IEnumerable<string> Reports => Lines.Where(l => l.StartsWith("FrestelNativeCallbacksReceiver: CallFromJS report|", StringComparison.Ordinal))
        .Select(l => l["FrestelNativeCallbacksReceiver: CallFromJS report|".Length..]);

    public void Dispose()
    {
        App.Dispose();
        Pages.Dispose();
        Site.Dispose();
    }
}
