/*
 * Tests two pieces apart from the browser model: the scene whose panel drives a FrestelBrowser,
 * and the DummyBrowser stub. The panel test loads the scene, calls the panel's button methods
 * directly and compares what the FakePageEngine recorded, with ScriptedInput supplying the mouse.
 * The stub test checks that it returns the address it was given and raises none of the events
 * subscribed to.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using TestSupport;
using Veyra.Browser.Backend;
using Veyra.Browser.Engine;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Browser;

/// <summary>The developer scene of the browser wrapper and the stub backend, each on its own.</summary>
public sealed class FrestelTestPanelTests : IDisposable
{
    /// <summary>
    /// Passed to the world when it is created, so the test can move and press the mouse between
    /// frames.
    /// </summary>
    private readonly ScriptedInput input = new();
    private readonly World world;
    private readonly FakePageEngine engine = new();

    public FrestelTestPanelTests()
    {
        world = TestWorld.Create(new() { LogFile = "", Input = input, Width = 800, Height = 600 });
        // Registered before a test loads the scene, since the wrapper in it asks for an engine as
        // it starts.
        world.SetService<IPageEngineFactory>(engine);
    }

    public void Dispose()
    {
        world.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void The_test_panel_starts_the_wrapper_and_its_buttons_drive_it()
    {
        // The scene is loaded by name, so its definition has to be registered first.
        Scenes.Register(FrestelTestScene.Definition);
        Scenes.Load(FrestelTestScene.Name);
        world.Step();
        var panel = Scenes.FindFirst<FrestelTestUI>()!;
        Assert.True(panel.browser!.bInitialized);
        Assert.Equal((1366, 768), (panel.browser.textureWidth, panel.browser.textureHeight));
        Assert.False(panel.goBackButton!.Interactable);
        // The back button follows the engine's answer but is refreshed in a frame, hence the step
        // before it is checked again.
        engine.CanGoBack = true;
        world.Step();
        Assert.True(panel.goBackButton.Interactable);

        // OpenTestURL takes its address from this field, so the text is set first.
        panel.inputField!.Text = "https://page.test/";
        panel.OpenTestURL();
        panel.ResizeToMid();
        panel.ScrollDown();
        panel.EvaluateTestJS();
        // In the 800 by 600 window this is 400/800 = 0.5 across and 150/600 = 0.25 down, the
        // fractions expected in the Hover and Click lines.
        input.MoveMouse(new System.Numerics.Vector2(400, 150)).Press(KeyCode.Mouse0);
        // Past the engine's least time between two clicks.
        world.RunFor(0.5f);
        panel.DoClick();
        // The filter leaves out calls made while starting, such as other resizes. Distinct folds
        // the hovers repeated over many frames into one, so the list shows the order of first
        // occurrence and not how often each call was made.
        Assert.Equal(["LoadUrl https://page.test/", "Resize 1780x800", "Hover 0.5 0.25", "Click 0.5 0.25"],
            engine.Calls.Where(c => c.StartsWith("LoadUrl h", StringComparison.Ordinal) || c.StartsWith("Resize 1780", StringComparison.Ordinal)
                || c.StartsWith("Hover", StringComparison.Ordinal) || c.StartsWith("Click", StringComparison.Ordinal)).Distinct());
        // The page-to-app text has no id separator: a backend listening to the engine drops it.
        Assert.Contains(engine.Calls, c => c == "EvaluateJS " + FrestelTestUI.TestScript);
        Assert.DoesNotContain('|', FrestelTestUI.TestScript);
    }

    [Fact]
    public void The_stub_browser_answers_the_address_it_was_given_and_raises_nothing()
    {
        var stub = new SceneObject("stub").Add<DummyBrowser>();
        // One counter serves all the handlers, so a single event of any of these kinds makes the
        // final comparison fail.
        var raised = 0;
        stub.OnLoadStart += _ => raised++;
        stub.OnLoadEnd += _ => raised++;
        stub.OnProgressChanged += _ => raised++;
        stub.OnLocationChangeStart += _ => raised++;
        stub.OnLocationChangeComplete += _ => raised++;
        stub.OnTitleChange += _ => raised++;
        stub.OnFetchError += _ => raised++;
        stub.OnCertError += _ => raised++;
        stub.OnSadTab += () => raised++;
        stub.OnResize += _ => raised++;
        stub.OnWebApiEvent += (_, _) => raised++;
        stub.OnPopup += (_, _) => raised++;
        stub.LoadURL("https://page.test/a", false);
        // Gives an event held back until the next frame the chance to be raised before the count
        // is read.
        world.Step();
        Assert.Equal(("https://page.test/a", 0), (stub.Url, raised));
        // The stub reports history in both directions and a loaded page after a single load, so
        // these answers say nothing about real navigation.
        Assert.True(stub.CanGoBack && stub.CanGoForward && stub.IsLoaded && !stub.CanScrollDown);
    }
}
