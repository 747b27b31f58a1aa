using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Browser;

/// <summary>The browser model on a scripted page engine, in a world of its own: pages are "visited" by the engine's reports.</summary>
internal sealed class FakeBrowser : IDisposable
{
    /// <param name="before">Runs in the new world before the browser is made (services, a session).</param>
    public FakeBrowser(WorldOptions? options = null, Action<SceneObject>? addParts = null, Action<World>? before = null, bool ready = true)
    {
        World = TestWorld.Create(options);
        World.SetService<IPageEngineFactory>(Engine);
        Engine.Ready = ready;
        before?.Invoke(World);
        Object = new SceneObject("browser");
        Object.SetActive(false);
        Browser = Object.Add<WebBrowser>();
        addParts?.Invoke(Object);
        Object.SetActive(true);
        World.Step();
    }

    public World World { get; }
    public FakePageEngine Engine { get; } = new();
    public SceneObject Object { get; }
    public WebBrowser Browser { get; }

    /// <summary>The engine reports a load of the address from start to end; one frame delivers it.</summary>
    public void Visit(string url, bool step = true)
    {
        Engine.Address = url;
        Engine.Report("PageStarted", url);
        Engine.Report("PageLoaded", url);
        if (step) World.Step();
    }

    public void Dispose() => World.Dispose();
}
