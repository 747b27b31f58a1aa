namespace Veyra.Ports.Pages;

/// <summary>One report of a page engine, by name and one text argument, as the app's receiver takes it.</summary>
public readonly record struct PageMessage(string Name, string Argument);

/// <summary>The newest decoded page frame: bottom-up RGBA rows, width x height pixels.</summary>
public sealed record PageFrame(int Width, int Height, byte[] Rgba, int Serial);

/// <summary>
/// One page of the page engine. Main thread only; calls never wait for the engine: commands are sent and
/// queries answer from what the engine's reports last said. Reports come out of <see cref="TryTakeMessage"/>
/// in the order the engine sent them.
/// </summary>
public interface IPageEngine : IDisposable
{
    /// <summary>Whether the engine can load pages (true once the page target is attached).</summary>
    bool IsReady();

    /// <summary>Takes the oldest report: PageStarted, PageLoaded, PageError, UpdateVisitedHistory, CallFromJS, JsAlert ... .</summary>
    bool TryTakeMessage(out PageMessage message);

    /// <summary>Starts loading an http or https address (or about:blank); any other scheme is refused with a PageError.</summary>
    void LoadUrl(string url);

    /// <summary>Shows the text as the page's document.</summary>
    void LoadData(string data, string mimeType);

    /// <summary>Keeps the document shown in place of a page that fails to load.</summary>
    void SetErrorHTML(string html);

    /// <summary>The address of the page now shown; a failed load keeps its own address.</summary>
    string GetUrl();

    /// <summary>Whether the history has an entry before the current one.</summary>
    bool CanGoBack { get; }

    /// <summary>Whether the history has an entry after the current one.</summary>
    bool CanGoForward { get; }

    /// <summary>One history entry back.</summary>
    void GoBack();

    /// <summary>One history entry forward.</summary>
    void GoForward();

    /// <summary>Reloads the page.</summary>
    void Reload();

    /// <summary>Stops loading.</summary>
    void Stop();

    /// <summary>The page's viewport in pixels from now on.</summary>
    void Resize(int width, int height);

    /// <summary>Runs a script in the page's main document; results come back only through the page-to-app channel.</summary>
    void EvaluateJS(string js);

    /// <summary>Whether the app side's web API is ready, as the page's <c>VeyraNative.isReady</c> reads it.</summary>
    void SetReadyState(bool value);

    /// <summary>Answers the page's pending microphone request.</summary>
    void SetMediaDevicesPermission(bool allowed);

    /// <summary>Answers the page dialog now open.</summary>
    void CloseDialog(bool isConfirmed);

    /// <summary>The text a page's prompt offers to start with (its second argument); empty for other dialogs.</summary>
    string PromptDefault => "";

    /// <summary>Answers the page's prompt with the text typed, or cancels it with null.</summary>
    void AnswerPrompt(string? text) => CloseDialog(text is not null);

    /// <summary>A click at a point given in fractions of the page's size from its top-left corner.</summary>
    void EmulateClick(float x, float y);

    /// <summary>The pointer is at a point in fractions of the page; (-1, -1) is off the page.</summary>
    void EmulateHover(float x, float y);

    /// <summary>A key press by Android key code, with shift state 0 or 1.</summary>
    void EmulateKey(int androidKeyCode, int shiftState);

    /// <summary>Text typed into the focused element, for characters without a key code.</summary>
    void EmulateText(string text);

    /// <summary>The page's horizontal scroll position in pixels.</summary>
    int GetScrollX();

    /// <summary>The page's vertical scroll position in pixels.</summary>
    int GetScrollY();

    /// <summary>Scrolls by step pixels: a positive step shows more of the right part.</summary>
    void ScrollHorizontal(int step);

    /// <summary>Scrolls by step pixels: a positive step shows more of the lower part.</summary>
    void ScrollVertical(int step);

    /// <summary>Whether the page can still scroll left.</summary>
    bool CanScrollLeft();

    /// <summary>Whether the page can still scroll right.</summary>
    bool CanScrollRight();

    /// <summary>Whether the page can still scroll up.</summary>
    bool CanScrollUp();

    /// <summary>Whether the page can still scroll down.</summary>
    bool CanScrollDown();

    /// <summary>Pauses the page's activity.</summary>
    void PauseContent();

    /// <summary>Resumes the page's activity.</summary>
    void ResumeContent();

    /// <summary>Whether a frame newer than the last one taken waits.</summary>
    bool IsNewFrameAvailable();

    /// <summary>Takes the newest decoded frame (it stays readable as <see cref="LastFrame"/>).</summary>
    PageFrame? TakeFrame();

    /// <summary>The frame last taken, for snapshots.</summary>
    PageFrame? LastFrame { get; }

    /// <summary>The page's viewport width in pixels.</summary>
    int GetWidth();

    /// <summary>The page's viewport height in pixels.</summary>
    int GetHeight();
}

/// <summary>Makes page engines: one browser process for all, one page per engine.</summary>
public interface IPageEngineFactory
{
    /// <summary>A new page of the given size; null with a warning logged when the browser cannot start.</summary>
    IPageEngine? Create(string userAgent, int width, int height);
}
