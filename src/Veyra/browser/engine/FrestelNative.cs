using Stage.Core;
using Veyra.Ports.Pages;

namespace Veyra.Browser.Engine;

/// <summary>
/// The calls to the page engine. Without an engine every operation does nothing and every query answers
/// false, 0 or empty text. Clicks closer than <see cref="minDelayBetweenClicks"/> of real time are dropped.
/// </summary>
public sealed class FrestelNative
{
    private readonly IPageEngineFactory? factory;
    private readonly Func<float> realTime;

    /// <summary>Engines from the factory; real time from the clock given (seconds since start-up).</summary>
    public FrestelNative(IPageEngineFactory? factory, Func<float> realTime)
    {
        this.factory = factory;
        this.realTime = realTime;
    }

    public float minDelayBetweenClicks = 0.3f;
    public float lastClickTimestamp;

    /// <summary>The engine page; none before <see cref="Init"/> and after <see cref="Destroy"/>.</summary>
    public IPageEngine? FrestelJavaObject { get; private set; }

    /// <summary>The receiver that takes every report of the engine.</summary>
    public FrestelNativeCallbacksReceiver? Receiver { get; private set; }

    /// <summary>Starts the engine page; a failure is a warning and leaves no engine.</summary>
    public void Init(FrestelNativeCallbacksReceiver receiver, string userAgent, int width, int height)
    {
        Receiver = receiver;
        if (factory is null)
        {
            Log.Warning("FrestelNative: no page engine on this platform");
            return;
        }
        FrestelJavaObject = factory.Create(userAgent, width, height);
    }

    /// <summary>Main thread: hands every report the engine made so far to the receiver, in order.</summary>
    public void DeliverMessages()
    {
        if (FrestelJavaObject is not { } engine || Receiver is null)
            return;
        while (engine.TryTakeMessage(out var message))
            Receiver.Deliver(message.Name, message.Argument);
    }

    /// <summary>Whether a page was asked for: the start page then stays away, even when the load came before the engine was ready.</summary>
    public bool LoadAsked { get; private set; }

    public void LoadUrl(string url)
    {
        if (FrestelJavaObject is not { } engine)
            return;
        LoadAsked = true;
        engine.LoadUrl(url);
    }

    public void LoadData(string data, string mimeType)
    {
        if (FrestelJavaObject is not { } engine)
            return;
        LoadAsked = true;
        engine.LoadData(data, mimeType);
    }
    public void SetErrorHTML(string html) => FrestelJavaObject?.SetErrorHTML(html);
    public string GetUrl() => FrestelJavaObject?.GetUrl() ?? "";
    public bool CanGoBack => FrestelJavaObject?.CanGoBack ?? false;
    public bool CanGoForward => FrestelJavaObject?.CanGoForward ?? false;
    public void GoBack() => FrestelJavaObject?.GoBack();
    public void GoForward() => FrestelJavaObject?.GoForward();
    public void Reload() => FrestelJavaObject?.Reload();
    public void Stop() => FrestelJavaObject?.Stop();
    public void Resize(int width, int height) => FrestelJavaObject?.Resize(width, height);
    public void EvaluateJS(string js) => FrestelJavaObject?.EvaluateJS(js);
    public void SetReadyState(bool value) => FrestelJavaObject?.SetReadyState(value);
    public void SetMediaDevicesPermission(bool bAllowed) => FrestelJavaObject?.SetMediaDevicesPermission(bAllowed);
    public void CloseDialog(bool isConfirmed) => FrestelJavaObject?.CloseDialog(isConfirmed);
    public string PromptDefault => FrestelJavaObject?.PromptDefault ?? "";
    public void AnswerPrompt(string? text) => FrestelJavaObject?.AnswerPrompt(text);

    public bool IsClickAllowed() => realTime() - lastClickTimestamp > minDelayBetweenClicks;
    public void UpdateClickTimestamp() => lastClickTimestamp = realTime();

    public void EmulateClick(float x, float y)
    {
        if (FrestelJavaObject is not { } engine || !IsClickAllowed())
            return;
        UpdateClickTimestamp();
        engine.EmulateClick(x, y);
    }

    public void EmulateHover(float x, float y) => FrestelJavaObject?.EmulateHover(x, y);
    public void EmulateKey(int key, int modifiers) => FrestelJavaObject?.EmulateKey(key, modifiers);

    /// <summary>Characters without an Android key code go in as typed text.</summary>
    public void EmulateText(string text) => FrestelJavaObject?.EmulateText(text);

    public int GetScrollX() => FrestelJavaObject?.GetScrollX() ?? 0;
    public int GetScrollY() => FrestelJavaObject?.GetScrollY() ?? 0;
    public int ScrollHorizontal(int step) { FrestelJavaObject?.ScrollHorizontal(step); return 0; }
    public int ScrollVertical(int step) { FrestelJavaObject?.ScrollVertical(step); return 0; }
    public bool CanScrollLeft() => FrestelJavaObject?.CanScrollLeft() ?? false;
    public bool CanScrollRight() => FrestelJavaObject?.CanScrollRight() ?? false;
    public bool CanScrollUp() => FrestelJavaObject?.CanScrollUp() ?? false;
    public bool CanScrollDown() => FrestelJavaObject?.CanScrollDown() ?? false;
    public void PauseContent() => FrestelJavaObject?.PauseContent();
    public void ResumeContent() => FrestelJavaObject?.ResumeContent();
    public bool IsReady() => FrestelJavaObject?.IsReady() ?? false;
    public bool IsNewFrameAvailable() => FrestelJavaObject?.IsNewFrameAvailable() ?? false;

    // The page engine renders at a fixed scale: there is no zoom to undo.
    public bool CanZoomOut() => false;
    public void DoFullZoomOut() { }

    public int GetWidth() => FrestelJavaObject?.GetWidth() ?? 0;
    public int GetHeight() => FrestelJavaObject?.GetHeight() ?? 0;

    /// <summary>Releases the engine page; a second call does nothing.</summary>
    public void Destroy()
    {
        FrestelJavaObject?.Dispose();
        FrestelJavaObject = null;
    }
}
