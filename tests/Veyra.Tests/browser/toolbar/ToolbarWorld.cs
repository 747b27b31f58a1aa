/*
 * Builds the toolbar on a fake browser for other tests to use, without the rest of the browser
 * screen. The constructor does all the wiring and runs two frames, so a test starts with a toolbar
 * that has already been updated.
 */
using Stage.Core;
using Veyra.Browser.History;
using Veyra.Browser.Toolbar;

namespace Veyra.Tests.Browser.Toolbar;

/// <summary>The toolbar as the browser screen builds it, on a fake browser with its history.</summary>
internal sealed class ToolbarWorld : IDisposable
{
    public ToolbarWorld()
    {
        // The history manager must be added here, because the toolbar's builder looks it up on the
        // fake browser's object.
        Fake = new FakeBrowser(addParts: o => o.Add<BrowserHistoryManager>());
        new SceneObject("EventSystem").Add<Stage.UI.Events.EventSystem>();
        var root = SceneObject.Instantiate(new ObjectTemplate("Toolbar", (b, parent) =>
        {
            var o = b.Object("Toolbar Root", parent);
            BrowserScreen.Toolbar(b, o.Transform, Fake.Browser, Fake.Object.Get<BrowserHistoryManager>()!);
            return o;
        }));
        Window = root.GetInChildren<BrowserUIWindow>(true)!;
        Fake.World.RunFrames(2);
    }

    public FakeBrowser Fake { get; }
    public BrowserUIWindow Window { get; }
    public HistoryWindow History => Window.history!;
    public BrowserHistoryManager Manager => Fake.Object.Get<BrowserHistoryManager>()!;

    public void Frames(int n = 2) => Fake.World.RunFrames(n);

    public void Dispose() => Fake.Dispose();
}
