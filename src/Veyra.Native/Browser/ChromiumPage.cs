/*
 * Drives one browser page through DevTools commands and turns its events into a queue of messages
 * for the app. Attach creates the target and its session, then Configure sets the page up and
 * marks it ready once the main frame's id is known. Navigations first pass LeaveStuckPage, which
 * may hold them until the page answers a probe. TryTakeMessage has to be called regularly, because
 * it pumps the browser and runs the checks for hangs and failed loads. Frames take another path:
 * OfferFrame leaves them in a slot on the reader thread, DecodeLoop decodes them on its own, and
 * TakeFrame hands the newest to the main thread.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Veyra.Ports.Pages;

namespace Veyra.Native.Browser;

/// <summary>
/// One page target of the shared Chromium. Commands go out at once; queries answer from a cache that the
/// page's events keep, so the frame never waits. Screencast frames are decoded on the page's own worker and
/// the newest kept.
/// </summary>
internal sealed partial class ChromiumPage : IPageEngine
{
    private const string BindingName = "VeyraBridgePost";

    // The page script's own declaration, which no page can list; it acts only on a token the binding carried.
    private readonly string mediaAnswerName = "veyraMedia" + Guid.NewGuid().ToString("N");

    // The tokens of the page's media requests not yet answered, oldest first; a new document drops them.
    private readonly Queue<string> mediaTokens = new();

    private readonly ChromiumPages browser;
    private readonly Queue<PageMessage> messages = new();
    /// <summary>
    /// Guards pendingFrame, newestFrame and the taking of a serial, which the reader, the decoder
    /// and the main thread share.
    /// </summary>
    private readonly object frameLock = new();
    /// <summary>
    /// Resets itself on each wake, so several signals may merge into one; no harm, as only the
    /// newest frame is wanted.
    /// </summary>
    private readonly AutoResetEvent frameWaiting = new(false);
    private readonly Thread decoder;
    /// <summary>
    /// A single slot: a frame that arrives before the decoder is free overwrites the one waiting,
    /// so a slow decoder drops frames and does not fall behind.
    /// </summary>
    private JsonObject? pendingFrame;
    private PageFrame? newestFrame;
    private int frameSerial;
    private int takenSerial;
    /// <summary>
    /// Volatile because the decoder's loop reads it while the main thread sets it.
    /// </summary>
    private volatile bool disposed;
    private bool ready;
    /// <summary>
    /// The address to load once the page is ready; a later request replaces an earlier one.
    /// </summary>
    private string? loadBeforeReady;
    private string errorHtml = "";
    private string url = "about:blank";
    /// <summary>
    /// The address whose place the app's error document has taken. While it is set, load events are
    /// not reported as a page loaded, and navigated frames leave url alone; the next navigation
    /// clears it.
    /// </summary>
    private string? failedUrl;
    /// <summary>
    /// The id of the main frame's latest document request, by which a network failure is told apart
    /// from that of an image or script.
    /// </summary>
    private string? documentRequest;
    private string? documentError;
    /// <summary>
    /// The address the engine's own error document stands for, between that document's commit and
    /// its load event.
    /// </summary>
    private string? unreachableUrl;
    /// <summary>
    /// The script context of the main frame's document, or -1 while it is not known.
    /// </summary>
    private int mainContext = -1;
    private int historyIndex;
    /// <summary>
    /// The engine's entry ids, which navigation needs; historyIndex is the position in this array,
    /// not an id.
    /// </summary>
    private int[] historyEntries = [];
    /// <summary>
    /// Written by the decoder from each decoded frame's metadata, so it matches the newest frame
    /// and lags behind a scroll just asked for.
    /// </summary>
    private volatile int scrollX;
    private volatile int scrollY;
    /// <summary>
    /// Filled by the layout query that TakeFrame sends. It stays 0 until the first answer, and
    /// until then the page counts as not scrollable to the right or down.
    /// </summary>
    private double contentWidth;
    private double contentHeight;
    private int width;
    private int height;
    /// <summary>
    /// Set when the browser process died: the next load, or RestartAfterDeath, first moves the page
    /// to a new browser.
    /// </summary>
    private bool wantsReload;

    public ChromiumPage(ChromiumPages browser, int width, int height)
    {
        this.browser = browser;
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        decoder = new Thread(DecodeLoop) { IsBackground = true, Name = "Page frames" };
        decoder.Start();
    }

    internal string? Session { get; private set; }

    internal string? TargetId { get; private set; }

    internal string? MainFrame { get; private set; }

    /// <inheritdoc/>
    public PageFrame? LastFrame { get; private set; }

    /// <inheritdoc/>
    public bool CanGoBack => historyIndex > 0;

    /// <inheritdoc/>
    public bool CanGoForward => historyIndex < historyEntries.Length - 1;

    /// <summary>
    /// Each step is sent from the answer to the one before it, as it needs the id that answer
    /// brings. Session is cleared first, so that commands are dropped until the new session exists
    /// and none reaches the old one.
    /// </summary>
    internal void Attach()
    {
        ready = false;
        Session = null;
        browser.Send("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, answer: created =>
        {
            TargetId = created["result"]?["targetId"]?.GetValue<string>();
            if (TargetId is null || disposed)
                return;
            // A flat session lets later commands carry the session id beside the method, as
            // Command sends them, with no wrapping message.
            browser.Send("Target.attachToTarget", new JsonObject { ["targetId"] = TargetId, ["flatten"] = true }, answer: attached =>
            {
                lock (this)
                    Session = attached["result"]?["sessionId"]?.GetValue<string>();
                if (Session is not null)
                    Configure();
            });
        });
    }

    private void Configure()
    {
        Command("Page.enable");
        // Only for the failures of navigations the page starts itself (links, scripts): Page.navigate answers ours.
        Command("Network.enable");
        Command("Runtime.enable");
        Command("Runtime.addBinding", new JsonObject { ["name"] = BindingName });
        // Runs only in documents created from now on, so the binding it posts through is added
        // before it.
        Command("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = PageScript.Source(BindingName, mediaAnswerName) });
        Command("Emulation.setDeviceMetricsOverride", Metrics());
        StartScreencast();
        Command("Page.getFrameTree", answer: tree =>
        {
            // OnEvent compares frame ids with this one, so the page may not count as ready before
            // it is known.
            MainFrame = tree["result"]?["frameTree"]?["frame"]?["id"]?.GetValue<string>();
            ready = true;
            if (loadBeforeReady is { } load)
            {
                // A load the user asked for wins over the error document of a page that died with
                // its browser. Both fields are cleared before LoadUrl runs, so neither is used a
                // second time.
                sadAfterRestart = null;
                loadBeforeReady = null;
                LoadUrl(load);
            }
            else
                RestartedReady();
        });
    }

    /// <summary>
    /// A scale factor of 1 makes one CSS pixel one device pixel, so mouse points and scroll offsets
    /// need no conversion.
    /// </summary>
    private JsonObject Metrics() => new() { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false };

    /// <summary>
    /// The size limits are fixed when the screencast starts, so a new size takes effect only after
    /// stopping it and starting again, as Resize does.
    /// </summary>
    private void StartScreencast() => Command("Page.startScreencast", new JsonObject
    {
        ["format"] = "jpeg",
        ["quality"] = 80,
        ["maxWidth"] = width,
        ["maxHeight"] = height,
        ["everyNthFrame"] = 1,
    });

    private void Command(string method, JsonObject? parameters = null, Action<JsonObject>? answer = null)
    {
        // Without a session, or after Dispose, the command is dropped without an error and its
        // answer is not called, so no caller may rely on the answer to go on.
        if (Session is not null && !disposed)
            browser.Send(method, parameters, Session, answer);
    }

    /// <inheritdoc/>
    public bool IsReady() => ready && !disposed;

    /// <inheritdoc/>
    public bool TryTakeMessage(out PageMessage message)
    {
        // The browser is pumped first, so that an answer or load event already waiting counts
        // before the page is judged as hung or its failed load as overdue. The checks run on each
        // call, whether or not a message is left.
        browser.Pump();
        WatchResponsiveness();
        CheckPendingFailure();
        return messages.TryDequeue(out message);
    }

    /// <summary>
    /// Messages leave in the order they are reported, so the order of the Report calls is what the
    /// app sees.
    /// </summary>
    private void Report(string name, string argument = "") => messages.Enqueue(new PageMessage(name, argument));

    /// <summary>Whether a page may be loaded by address: web pages and the blank page only.</summary>
    internal static bool IsLoadable(string url)
        => url == "about:blank"
        || Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <inheritdoc/>
    public void LoadUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || disposed)
            return;
        if (!IsLoadable(url))
        {
            Stage.Core.Log.Warning("Page engine: refused to load a non-web address");
            Report("PageError", "ERR_DISALLOWED_URL_SCHEME");
            return;
        }
        // A kept navigation calls this method again later; Release has then set the flag that lets
        // it through. Nothing below has run by that time, so the page's state is unchanged while
        // it waits.
        if (LeaveStuckPage(() => LoadUrl(url)))
            return;
        // Has to come before the navigation: while a recovery is under way, the main frame's
        // document request would be answered with the error document.
        EndRecovery();
        if (wantsReload)
        {
            wantsReload = false;
            // Stored before the restart, since Configure reads it when the page is set up in the
            // new browser.
            loadBeforeReady = url;
            browser.Restart(this);
            return;
        }
        if (!ready)
        {
            // A load asked for before the engine is ready runs once it is, in place of the start page.
            loadBeforeReady = url;
            return;
        }
        // A failure of the last load must not silence the events of this one.
        failedUrl = null;
        Command("Page.navigate", new JsonObject { ["url"] = url }, answer: answer =>
        {
            string? error = answer["result"]?["errorText"]?.GetValue<string>();
            // Nothing is left to do when there is no error, when this address already shows its
            // error document, or when the load was aborted, as by a newer navigation. The test
            // looks at the end of the text because the code may come with a "net::" prefix.
            if (string.IsNullOrEmpty(error) || failedUrl == url || error.EndsWith("ERR_ABORTED", StringComparison.Ordinal))
                return;
            // The engine commits an error document of its own for the address; the app's replaces it once that one
            // has loaded, so that what the app then asks of the page finds the app's document.
            pendingFailure = (url, error, Environment.TickCount64);
        });
    }

    /// <summary>True when a load was asked for before ready and still waits.</summary>
    internal bool HasWaitingLoad => loadBeforeReady is not null;

    /// <summary>
    /// A failed navigation of LoadUrl, waiting for the engine's error document to load. Either that
    /// load event or the time limit takes it, and whichever does clears it, so one failure is
    /// reported once.
    /// </summary>
    private (string Address, string Error, long At)? pendingFailure;

    // A failed load whose error document never came: the app's goes in all the same.
    private void CheckPendingFailure()
    {
        // In milliseconds: a failure noted at 10,000 still waits at 13,000 and is handled by the
        // first call from 13,001 on.
        if (pendingFailure is { } failure && Environment.TickCount64 - failure.At > 3000)
        {
            pendingFailure = null;
            LoadFailed(failure.Address, failure.Error);
        }
    }

    private void LoadFailed(string address, string error)
    {
        // The app gets the bare code: "net::ERR_FAILED" loses its first five characters and
        // becomes "ERR_FAILED".
        string code = error.StartsWith("net::", StringComparison.Ordinal) ? error[5..] : error;
        if (code == "ERR_ABORTED")
            return;
        Report("PageError", code);
        // Set before the app's document goes in, so that a load event following it is skipped and
        // the PageLoaded below is the only one.
        failedUrl = address;
        url = address;
        // With no error document set, the engine's own stays on show, but the app is still told of
        // the error and the finished load.
        if (errorHtml.Length > 0 && MainFrame is not null)
            Command("Page.setDocumentContent", new JsonObject { ["frameId"] = MainFrame, ["html"] = errorHtml });
        Report("ProgressChanged", "1");
        Report("PageLoaded", address);
    }

    /// <inheritdoc/>
    public void LoadData(string data, string mimeType)
    {
        // Replaces the content of the document on show; url and the stored history stay as they
        // are.
        if (MainFrame is not null)
            Command("Page.setDocumentContent", new JsonObject { ["frameId"] = MainFrame, ["html"] = data });
    }

    /// <inheritdoc/>
    public void SetErrorHTML(string html) => errorHtml = html ?? "";

    /// <inheritdoc/>
    public string GetUrl() => url;

    /// <inheritdoc/>
    public void GoBack() => GoToEntry(historyIndex - 1);

    /// <inheritdoc/>
    public void GoForward() => GoToEntry(historyIndex + 1);

    private void GoToEntry(int index)
    {
        // The range is tested first, so a step past either end (index -1 from the first entry)
        // does not replace a navigation being kept. A kept step is tested again when it runs,
        // against the entries known then.
        if (index < 0 || index >= historyEntries.Length || LeaveStuckPage(() => GoToEntry(index)))
            return;
        EndRecovery();
        Command("Page.navigateToHistoryEntry", new JsonObject { ["entryId"] = historyEntries[index] });
    }

    /// <inheritdoc/>
    public void Reload()
    {
        // Passing the method itself makes the kept navigation a plain reload of whatever the page
        // shows when it is released.
        if (LeaveStuckPage(Reload))
            return;
        EndRecovery();
        Command("Page.reload");
    }

    /// <inheritdoc/>
    public void Stop() => Command("Page.stopLoading");

    /// <inheritdoc/>
    public void Resize(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        // The page gets its new size before the screencast starts again, so that the new frames
        // are made at that size.
        Command("Emulation.setDeviceMetricsOverride", Metrics());
        Command("Page.stopScreencast");
        StartScreencast();
    }

    /// <inheritdoc/>
    public void EvaluateJS(string js)
    {
        var parameters = new JsonObject { ["expression"] = js };
        // With no known context the id is left out, and the engine runs the script in the page's
        // default one.
        if (mainContext >= 0)
            parameters["contextId"] = mainContext;
        Command("Runtime.evaluate", parameters);
    }

    /// <inheritdoc/>
    public void SetReadyState(bool value) => EvaluateJS(PageScript.SetReady(value));

    /// <inheritdoc/>
    public void SetMediaDevicesPermission(bool allowed)
    {
        // The answer holds for the page's origin for the rest of the browser's run, as a user's answer would;
        // the page's waiting call goes on once the browser has taken it.
        if (disposed)
            return;
        // The oldest request is the one answered; with none pending only the origin's permission is set.
        string answer = mediaTokens.TryDequeue(out string? token) ? PageScript.AnswerMedia(mediaAnswerName, token, allowed) : "";
        // A permission belongs to a web origin, and other addresses have none to give it to. A
        // request already taken from the queue is refused here, or the page's call would wait
        // forever.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) || page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps)
        {
            if (token is not null)
                EvaluateJS(PageScript.AnswerMedia(mediaAnswerName, token, false));
            return;
        }
        // Keeps scheme, host and port and drops path and query, so the answer covers the whole
        // origin and not just this page.
        string origin = page.GetLeftPart(UriPartial.Authority);
        Action<JsonObject> then = _ =>
        {
            if (answer.Length > 0)
                EvaluateJS(answer);
        };
        if (allowed)
            browser.Send("Browser.grantPermissions", new JsonObject { ["permissions"] = new JsonArray("audioCapture"), ["origin"] = origin }, answer: then);
        else
            browser.Send("Browser.setPermission", new JsonObject
            {
                ["permission"] = new JsonObject { ["name"] = "microphone" },
                ["setting"] = "denied",
                ["origin"] = origin,
            }, answer: then);
    }

    /// <inheritdoc/>
    public void CloseDialog(bool isConfirmed)
    {
        // Cleared without waiting for the engine's closed event, so the page can be probed for
        // hangs again from here on.
        dialogOpen = false;
        Command("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = isConfirmed });
    }

    /// <inheritdoc/>
    public string PromptDefault { get; private set; } = "";

    /// <inheritdoc/>
    public void AnswerPrompt(string? text)
    {
        dialogOpen = false;
        // Null cancels the prompt, while an empty string accepts it with empty text.
        Command("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = text is not null, ["promptText"] = text ?? "" });
    }

    /// <summary>
    /// Takes fractions of the view and gives pixels: (0.5, 0.25) on an 800 by 600 page is (400,
    /// 150). A negative coordinate means the pointer is outside, and both become -1, a point off
    /// the page.
    /// </summary>
    private (double X, double Y) PagePoint(float x, float y) => x < 0 || y < 0 ? (-1, -1) : (x * width, y * height);

    /// <inheritdoc/>
    public void EmulateHover(float x, float y)
    {
        var (px, py) = PagePoint(x, y);
        Mouse("mouseMoved", px, py, 0);
    }

    /// <inheritdoc/>
    public void EmulateClick(float x, float y)
    {
        var (px, py) = PagePoint(x, y);
        // The pointer moves there first, so the page sees it arrive before the press, as with a
        // real mouse.
        Mouse("mouseMoved", px, py, 0);
        Mouse("mousePressed", px, py, 1);
        Mouse("mouseReleased", px, py, 1);
    }

    private void Mouse(string type, double x, double y, int clicks)
    {
        var parameters = new JsonObject { ["type"] = type, ["x"] = x, ["y"] = y };
        // A bare move passes 0 and names no button, or the page could take it for part of a click.
        if (clicks > 0)
        {
            parameters["button"] = "left";
            parameters["clickCount"] = clicks;
        }
        Command("Input.dispatchMouseEvent", parameters);
    }

    /// <inheritdoc/>
    public void EmulateKey(int androidKeyCode, int shiftState)
    {
        // A key without a mapping sends nothing.
        if (PageKeys.Find(androidKeyCode, shiftState != 0) is not { } key)
            return;
        // A key that types something goes as keyDown with its text, which enters the character;
        // one without text goes as rawKeyDown, which only signals the key. The modifier value 8 is
        // the protocol's bit for Shift.
        var down = new JsonObject
        {
            ["type"] = key.Text.Length > 0 ? "keyDown" : "rawKeyDown",
            ["key"] = key.Key,
            ["code"] = key.Code,
            ["windowsVirtualKeyCode"] = key.VirtualKey,
            ["modifiers"] = shiftState != 0 ? 8 : 0,
        };
        if (key.Text.Length > 0)
            down["text"] = key.Text;
        Command("Input.dispatchKeyEvent", down);
        Command("Input.dispatchKeyEvent", new JsonObject
        {
            ["type"] = "keyUp",
            ["key"] = key.Key,
            ["code"] = key.Code,
            ["windowsVirtualKeyCode"] = key.VirtualKey,
        });
    }

    /// <inheritdoc/>
    public void EmulateText(string text)
    {
        if (!string.IsNullOrEmpty(text))
            Command("Input.insertText", new JsonObject { ["text"] = text });
    }

    /// <inheritdoc/>
    public int GetScrollX() => scrollX;

    /// <inheritdoc/>
    public int GetScrollY() => scrollY;

    /// <inheritdoc/>
    public void ScrollHorizontal(int step) => EvaluateJS("window.scrollBy(" + step.ToString(CultureInfo.InvariantCulture) + ",0)");

    /// <inheritdoc/>
    public void ScrollVertical(int step) => EvaluateJS("window.scrollBy(0," + step.ToString(CultureInfo.InvariantCulture) + ")");

    /// <inheritdoc/>
    public bool CanScrollLeft() => scrollX > 0;

    /// <inheritdoc/>
    public bool CanScrollRight() => scrollX + width < contentWidth - 1;

    /// <inheritdoc/>
    public bool CanScrollUp() => scrollY > 0;

    /// <inheritdoc/>
    public bool CanScrollDown() => scrollY + height < contentHeight - 1;

    /// <inheritdoc/>
    public void PauseContent()
    {
        // A frozen page runs no scripts and could not answer a probe, so the flag keeps its
        // silence from being taken for a hang. It is set before the freeze goes out.
        paused = true;
        Command("Page.setWebLifecycleState", new JsonObject { ["state"] = "frozen" });
    }

    /// <inheritdoc/>
    public void ResumeContent()
    {
        paused = false;
        Command("Page.setWebLifecycleState", new JsonObject { ["state"] = "active" });
    }

    /// <inheritdoc/>
    public bool IsNewFrameAvailable()
    {
        // The newest frame stays stored after it is taken, so the serial and not its presence
        // tells whether it is new.
        lock (frameLock)
            return newestFrame is not null && newestFrame.Serial != takenSerial;
    }

    /// <inheritdoc/>
    public PageFrame? TakeFrame()
    {
        PageFrame? frame;
        lock (frameLock)
        {
            frame = newestFrame;
            // Taking again before another frame is decoded returns the same frame, and null comes
            // only before the first one.
            if (frame is not null)
                takenSerial = frame.Serial;
        }
        if (frame is not null)
        {
            LastFrame = frame;
            // Asked with every frame taken, since the content may have grown or shrunk. The answer
            // comes later, so the scroll limits may be slightly older than the picture.
            Command("Page.getLayoutMetrics", answer: metrics =>
            {
                var size = metrics["result"]?["cssContentSize"];
                contentWidth = size?["width"]?.GetValue<double>() ?? 0;
                contentHeight = size?["height"]?.GetValue<double>() ?? 0;
            });
        }
        return frame;
    }

    /// <summary>A full screenshot of the page; the callback runs on the main thread with its JPEG bytes (null on failure).</summary>
    internal void CaptureScreenshot(Action<byte[]?> done) => Command("Page.captureScreenshot", new JsonObject { ["format"] = "jpeg", ["quality"] = 80 },
        answer => done(answer["result"]?["data"]?.GetValue<string>() is { } data ? Convert.FromBase64String(data) : null));

    /// <summary>Frames decoded so far.</summary>
    internal int DecodedFrames => frameSerial;

    /// <inheritdoc/>
    public int GetWidth() => width;

    /// <inheritdoc/>
    public int GetHeight() => height;

    /// <summary>Reader thread: the newest frame replaces one not yet decoded.</summary>
    internal void OfferFrame(JsonObject parameters)
    {
        // Only stores the frame and signals; the costly decoding is left to the worker, so the
        // reader can go on with the next message.
        lock (frameLock)
            pendingFrame = parameters;
        frameWaiting.Set();
    }

    private void DecodeLoop()
    {
        // Opened, used and closed on this thread alone. Without the library the loop keeps running
        // and discards frames, and the page works on without a picture.
        nint handle = TurboJpeg.Open();
        if (handle == 0)
            Stage.Core.Log.Warning("Page engine: libturbojpeg is missing, pages show no frames");
        try
        {
            while (!disposed)
            {
                // The limit of 500 ms lets the loop look at the disposed flag even without a
                // signal; a wake that finds no frame just goes round again.
                frameWaiting.WaitOne(500);
                JsonObject? job;
                lock (frameLock)
                {
                    // The slot is emptied under the lock but the decoding happens outside it, so
                    // neither the reader nor the main thread waits for a picture.
                    job = pendingFrame;
                    pendingFrame = null;
                }
                if (job is null || handle == 0)
                    continue;
                byte[] jpeg;
                try
                {
                    jpeg = Convert.FromBase64String(job["data"]?.GetValue<string>() ?? "");
                }
                catch (FormatException)
                {
                    // A damaged frame is skipped and the last good one stays on show until the
                    // next arrives.
                    continue;
                }
                if (TurboJpeg.Decode(handle, jpeg) is not { } decoded)
                    continue;
                var meta = job["metadata"];
                scrollX = (int)(meta?["scrollOffsetX"]?.GetValue<double>() ?? 0);
                scrollY = (int)(meta?["scrollOffsetY"]?.GetValue<double>() ?? 0);
                // The serial grows only for frames that were decoded, and newestFrame is replaced
                // whole, so a frame already taken is not changed.
                lock (frameLock)
                    newestFrame = new PageFrame(decoded.Width, decoded.Height, decoded.Rgba, ++frameSerial);
            }
        }
        finally
        {
            TurboJpeg.Close(handle);
        }
    }

    /// <summary>Main thread: one event of this page's session.</summary>
    internal void OnEvent(string method, JsonObject parameters)
    {
        // A normal load passes through Page.frameStartedNavigating, Page.frameNavigated and
        // Page.loadEventFired in that order; the first resets the failure fields, the second takes
        // over the address and the third reports the end. Events of child frames are filtered out
        // where they carry a frame id.
        switch (method)
        {
            case "Page.frameStartedNavigating":
                if (Text(parameters, "frameId") != MainFrame)
                    break;
                string type = Text(parameters, "navigationType") ?? "";
                // A move within the document, such as to an anchor, loads nothing.
                // Page.navigatedWithinDocument reports it.
                if (type is "sameDocument" or "historySameDocument")
                    break;
                if (InRecovery)
                {
                    // Marks that the reload of the crashed page is really under way: load events
                    // before this belong to the old document, and a crash report before it is a
                    // repeat of the first. The app is not told of a page start.
                    recoveryStarted = true;
                    break;
                }
                string target = Text(parameters, "url") ?? "";
                if (!IsLoadable(target))
                    break;
                // What the last document left behind goes now; a failedUrl still set would hide
                // this load's end, and the media requests belong to a page being left.
                failedUrl = null;
                documentError = null;
                unreachableUrl = null;
                mediaTokens.Clear();
                Report("PageStarted", target);
                Report("ProgressChanged", "0.1");
                break;
            case "Page.frameRequestedNavigation":
                string requested = Text(parameters, "url") ?? "";
                // Chromium aborts a custom scheme's navigation by itself; the app's own scheme is reported.
                if (Text(parameters, "frameId") == MainFrame && requested.StartsWith("dozadoz://", StringComparison.Ordinal))
                    Report("PageStarted", requested);
                break;
            case "Page.frameNavigated":
                var frame = parameters["frame"] as JsonObject;
                // A frame with a parent is embedded in the page, and its address is not the
                // page's.
                if (frame?["parentId"] is not null || frame?["id"]?.GetValue<string>() != MainFrame)
                    break;
                // The engine's error document of a failed load is an entry of the history like any page: without it
                // the entries would be read as they were before the load, and Back would skip the page the user was on.
                RefreshHistory();
                // Noted only while no failure is handled yet; once failedUrl is set, the app's
                // error document is already in place.
                unreachableUrl = failedUrl is null ? frame?["unreachableUrl"]?.GetValue<string>() : null;
                // The address is taken over only from a real page. For a failed load LoadFailed
                // sets it, and for a recovery RecoveryLoaded does.
                if (unreachableUrl is null && failedUrl is null && !InRecovery)
                    url = frame?["url"]?.GetValue<string>() ?? url;
                break;
            case "Page.navigatedWithinDocument":
                if (Text(parameters, "frameId") != MainFrame)
                    break;
                url = Text(parameters, "url") ?? url;
                RefreshHistory();
                Report("UpdateVisitedHistory", url);
                break;
            case "Network.requestWillBeSent":
                // A redirect keeps its request id, so a failure after several hops still matches.
                if (Text(parameters, "type") == "Document" && Text(parameters, "frameId") == MainFrame)
                    documentRequest = Text(parameters, "requestId");
                break;
            case "Network.loadingFailed":
                // A failed image or script has another request id and does not count as a failure
                // of the page.
                if (documentRequest is not null && Text(parameters, "requestId") == documentRequest)
                    documentError = Text(parameters, "errorText") is { } text && text.StartsWith("net::", StringComparison.Ordinal) ? text[5..] : Text(parameters, "errorText");
                break;
            case "Page.loadEventFired":
                if (InRecovery)
                {
                    if (recoveryStarted)
                        RecoveryLoaded();
                    break;
                }
                // The code comes from the document's own network failure if there was one, else
                // from the answer to Page.navigate, else it is the general ERR_FAILED. The first
                // covers links the page follows itself, for which no navigate answer exists.
                if (unreachableUrl is { } unreachable && failedUrl is null)
                {
                    // The engine's own error document has loaded; the app's replaces it.
                    string code = documentError ?? pendingFailure?.Error ?? "ERR_FAILED";
                    // A load of ours keeps its address as it was asked for, not as the engine spells it.
                    string address = pendingFailure?.Address ?? unreachable;
                    pendingFailure = null;
                    LoadFailed(address, code);
                    break;
                }
                // LoadFailed has already reported the end of this load, so the error document's
                // load event adds nothing.
                if (failedUrl is not null)
                    break;
                Report("ProgressChanged", "1");
                Report("PageLoaded", url);
                break;
            case "Page.javascriptDialogOpening":
                // A page with an open dialog is stopped until it is answered, so it is not probed
                // meanwhile. PromptDefault is filled before the report, so the app finds it when
                // it handles the message.
                dialogOpen = true;
                PromptDefault = Text(parameters, "defaultPrompt") ?? "";
                string message = Text(parameters, "message") ?? "";
                Report(Text(parameters, "type") switch
                {
                    "confirm" => "JsConfirm",
                    "prompt" => "JsPrompt",
                    "beforeunload" => "JsUnload",
                    _ => "JsAlert",
                }, message);
                break;
            case "Page.windowOpen":
                string opened = Text(parameters, "url") ?? "";
                // The window is only reported, and what to do with its address is left to the app.
                if (IsLoadable(opened) && opened != "about:blank")
                    Report("NewWindow", opened);
                break;
            case "Runtime.executionContextCreated":
                var context = parameters["context"] as JsonObject;
                var aux = context?["auxData"];
                // Embedded frames and isolated worlds have contexts too; only the default one of
                // the main frame runs the page's own scripts.
                if (aux?["isDefault"]?.GetValue<bool>() == true && aux["frameId"]?.GetValue<string>() == MainFrame)
                    mainContext = context!["id"]!.GetValue<int>();
                break;
            case "Runtime.executionContextDestroyed":
                // Until the next document's context is reported, scripts go to whatever document the page shows now
                // (an error document put in after a failed load has no context reported before the app asks it).
                if (parameters["executionContextId"]?.GetValue<int>() == mainContext)
                    mainContext = -1;
                break;
            case "Runtime.executionContextsCleared":
                mainContext = -1;
                break;
            case "Runtime.bindingCalled":
                // The binding is present in embedded frames as well, so a call counts only when it
                // comes from the main frame's context.
                if (Text(parameters, "name") != BindingName || parameters["executionContextId"]?.GetValue<int>() != mainContext)
                    break;
                if (PageScript.Decode(Text(parameters, "payload") ?? "", out string? mediaToken) is { } call)
                {
                    // Queued before the report, so that an answer the app gives while handling the
                    // message finds its token.
                    if (mediaToken is not null)
                        mediaTokens.Enqueue(mediaToken);
                    Report(call.Name, call.Argument);
                }
                break;
            case "Fetch.requestPaused":
                RecoveryRequest(parameters);
                break;
            case "Page.javascriptDialogClosed":
                dialogOpen = false;
                break;
            case "Inspector.targetCrashed":
                RendererCrashed();
                break;
        }
    }

    /// <summary>
    /// Gives null for a missing field and for one that is not a string, so an unexpected event
    /// falls through the comparisons above without an exception.
    /// </summary>
    private static string? Text(JsonObject parameters, string name)
        => parameters[name] is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private void RefreshHistory() => Command("Page.getNavigationHistory", answer: answer =>
    {
        var result = answer["result"];
        // Until the answer comes, the old entries stay in use. At index 2 of 3 entries the page
        // can go back but not forward; an answer without a result leaves an empty history, and
        // neither is possible.
        historyIndex = result?["currentIndex"]?.GetValue<int>() ?? 0;
        historyEntries = (result?["entries"] as JsonArray)?.Select(e => e?["id"]?.GetValue<int>() ?? 0).ToArray() ?? [];
    });

    /// <summary>
    /// The address comes first, then a line break, then the bare file name with any folders cut
    /// off.
    /// </summary>
    internal void DownloadRefused(string address, string name)
        => Report("DownloadRefused", address + "\n" + Path.GetFileName(name));

    /// <summary>The browser went away with the factory.</summary>
    internal void Lost()
    {
        // Commands are dropped from now on for lack of a session, while url and the last frame
        // stay readable.
        ready = false;
        Session = null;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        browser.Remove(this);
        // Set before the signal, so that the woken decoder sees it and leaves its loop. The event
        // is disposed only after the join, because the decoder waits on it.
        disposed = true;
        frameWaiting.Set();
        decoder.Join(1000);
        frameWaiting.Dispose();
    }
}
