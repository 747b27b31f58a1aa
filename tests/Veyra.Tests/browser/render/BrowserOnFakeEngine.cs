using System.Text;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Render;
using Veyra.Browser.Site;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Playback.Cinema;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Browser.Render;

/// <summary>The browser's scene object on the scripted page engine, with a loopback site that serves its manifest.</summary>
internal sealed class BrowserOnFakeEngine : IDisposable
{
    private readonly TempFolder folder = new();

    public BrowserOnFakeEngine(Func<World, Theater?>? theater = null)
    {
        World = TestWorld.Create(new() { DataPath = folder.PathOf("data"), CachePath = folder.PathOf("cache") });
        World.SetService<IPageEngineFactory>(Engine);
        Site = new LoopbackHttpServer(r => r.Path == "/dozadoz.json" && Manifest.Length > 0
            ? new HttpReply(200, Encoding.UTF8.GetBytes(Manifest), new Dictionary<string, string> { ["Content-Type"] = "application/json" })
            : new HttpReply(404));
        Log = new LogCapture();
        var stage = theater?.Invoke(World);
        var o = SceneObject.Instantiate(new ObjectTemplate("browser", (b, parent) => BrowserTemplate.Build(b, parent, stage)));
        Model = o.Get<WebBrowser>()!;
        Api = o.Get<WebApiController>()!;
        View = o.Get<WebBrowserView>()!;
        Renderer = o.Get<VRBrowserRenderer>()!;
        Manifests = o.Get<SiteManifestProcessor>()!;
        World.Step();
        Engine.Paint(1366, 768);
        World.Step();
    }

    public World World { get; }
    public FakePageEngine Engine { get; } = new() { Ready = true };
    public LoopbackHttpServer Site { get; }
    public LogCapture Log { get; }
    public WebBrowser Model { get; }
    public WebApiController Api { get; }
    public WebBrowserView View { get; }
    public VRBrowserRenderer Renderer { get; }
    public SiteManifestProcessor Manifests { get; }

    /// <summary>The site's "dozadoz.json"; none (404) while empty.</summary>
    public string Manifest { get; set; } = "";

    public string Page(string path = "/page") => Site.Url(path);

    public void Start(string url)
    {
        Engine.Address = url;
        Engine.Report("PageStarted", url);
        World.Step();
    }

    public void Complete(string url)
    {
        Engine.Report("PageLoaded", url);
        World.Step();
    }

    public void Head(string metas) => Api.HandleApiEvent(1, "<head><title>t</title>" + metas + "</head><body></body>");

    /// <summary>A whole load: start, completion, the settled manifest, the head, and the release after it.</summary>
    public void Visit(string url, string metas = "")
    {
        Start(url);
        Complete(url);
        WaitForManifest();
        Head(metas);
        World.RunFor(1f);
    }

    /// <summary>
    /// Steps without advancing the clocks until the manifest fetch (real network and disk work) settles, so a slow
    /// machine's fetch never lets the render cycle's watchdog run out in the meantime.
    /// </summary>
    public void WaitForManifest() => Assert.True(StepFrozenUntil(World, () => Manifests.IsManifestLoaded), "the manifest fetch did not settle");

    /// <summary>Frames of no time until the condition holds or the wall-clock seconds are over.</summary>
    public static bool StepFrozenUntil(World world, Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            world.Step(0);
            Thread.Sleep(2);
        }
        return true;
    }

    public int ReadyCount => Engine.Calls.Count(c => c == "SetReadyState True");

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        Site.Dispose();
        folder.Dispose();
    }
}
