using Stage.Core;
using Stage.UI.Widgets;

namespace Veyra.Browser.Engine;

/// <summary>
/// The developer panel that drives the bare browser wrapper from its buttons and text field (the developer scene
/// <see cref="FrestelTestScene"/>): open the typed address, load a test page, resize, scroll, click, go back and
/// forward, stop, reload and send a message to the page-to-app channel.
/// </summary>
public sealed class FrestelTestUI : Behaviour
{
    /// <summary>The script of <see cref="EvaluateTestJS"/>: a channel text without the id separator.</summary>
    public const string TestScript = "AppBridge.call(\"test string from JS :P\")";

    public FrestelBrowser? browser;
    public InputField? inputField;
    public Button? goBackButton, goForwardButton;

    protected override void OnFirstFrame()
    {
        if (browser is null) return;
        browser.Init("Agent/1.0", 1366, 768);
        // The panel's own mouse gets the engine here, so that its Click button has something to click.
        if (browser.frestelNative is { } engine) browser.frestelInput?.Init(engine);
    }

    protected override void OnAfterUpdates()
    {
        if (browser is null) return;
        if (goBackButton is not null) goBackButton.Interactable = browser.CanGoBack();
        if (goForwardButton is not null) goForwardButton.Interactable = browser.CanGoForward();
    }

    public void OpenTestURL() => browser?.OpenURL(inputField?.Text ?? "");
    public void LoadTestHtml() => browser?.LoadHtml("<HTML><H>Test html</H>Test html</HTML>");
    public void ResizeToSmall() => browser?.Resize(1366, 768);
    public void ResizeToMid() => browser?.Resize(1780, 800);
    public void ResizeToBig() => browser?.Resize(1920, 1080);
    public void ScrollUp() => browser?.ScrollUp(100);
    public void ScrollDown() => browser?.ScrollDown(100);
    public void DoClick() => browser?.frestelInput?.EmulateClick();
    public void GoBack() => browser?.GoBack();
    public void GoForward() => browser?.GoForward();
    public void Stop() => browser?.frestelNative?.Stop();
    public void Reload() => browser?.frestelNative?.Reload();
    public void EvaluateTestJS() => browser?.EvaluateJS(TestScript);
}
