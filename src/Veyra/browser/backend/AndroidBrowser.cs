/*
 * Init subscribes to the engine's callback receiver and re-raises its reports as this class's own
 * events, while commands go the other way through Engine. A page start clears the registered page
 * functions. A page end raises the load events and then runs a short post-processing sequence,
 * spread over frames by OnFrame, that asks for the page source and installs page functions. Script
 * results and page function calls both arrive at CallFromJS, which picks the callback by number. A
 * page that finishes while this object is inactive is remembered and handled again by Resumed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;
using Stage.UI.Widgets;
using Veyra.Browser.Engine;
using Veyra.Input;
using Veyra.Session;

namespace Veyra.Browser.Backend;

/// <summary>
/// The page backend on the page engine: maps the contract onto the engine calls, turns the engine's reports
/// into the contract's events, and runs the page-to-app channel (registered functions below id 1000,
/// one-shot script results from 1000 up).
/// </summary>
public sealed class AndroidBrowser : Behaviour, IBrowserImpl, View.IPageImageSource
{
    public event Action<Texture2D?>? OnResize;
    public event Action<PageErrorInfo>? OnFetchError;
    public event Action<PopupType, string>? OnPopup;
    public event Action<PageLoadStartInfo>? OnLoadStart;
    public event Action<PageLoadEndInfo>? OnLoadEnd;
    public event Action<string>? OnLocationChangeStart;
    public event Action<string>? OnLocationChangeComplete;
#pragma warning disable CS0067 // the contract's events this engine never has a cause for
    public event Action<string>? OnTitleChange;
    public event Action<PageErrorInfo>? OnCertError;
#pragma warning restore CS0067
    public event Action? OnSadTab;
    public event Action<int, string>? OnWebApiEvent;
    public event Action<string>? OnLoadResource;
    public event Action<float>? OnProgressChanged;

    /// <summary>Raised with the address and bare file name of a download the page started (the engine refuses it itself).</summary>
    public event Action<string, string>? OnDownloadRefused;

    public IPageInput? androidBrowserInput;
    public FrestelBrowser? browser;
    public bool isInitialized;
    /// <summary>
    /// Set on each page end, even a postponed one, so that Resumed can replay PageLoaded with the
    /// right address.
    /// </summary>
    public string lastOpenedUrl = "";
    /// <summary>
    /// True when a page ended while this object was inactive or disabled and its end has not been
    /// reported yet.
    /// </summary>
    public bool postponedPostprocessing;
    /// <summary>
    /// The index in this list is the id built into the page function's script, so entries must not
    /// be moved or removed singly while the page lives.
    /// </summary>
    public readonly List<Action<string>> jsRegisteredCallbacks = [];
    /// <summary>
    /// A null entry is a free slot. Slots are emptied rather than removed, because the index of
    /// each waiting entry is already part of a script sent to the page.
    /// </summary>
    public readonly List<Action<string>?> jsTempCallbacks = [];
    /// <summary>
    /// The next post-processing step to run, or -1 when idle. PageLoaded runs step 0 itself and
    /// OnFrame runs the later ones.
    /// </summary>
    private int postProcessStep = -1;

    /// <summary>Where an "dozadoz://" address goes; the session's own handling when not set.</summary>
    public Action<string>? AppUriHandler { get; set; }

    public Texture2D? Texture => browser?.GetTexture();
    public string Url => browser?.frestelNative?.GetUrl() ?? "";
    public bool CanGoBack => browser?.frestelNative?.CanGoBack ?? false;
    public bool CanGoForward => browser?.frestelNative?.CanGoForward ?? false;
    public bool IsLoaded => isInitialized;

    public bool EnableInput
    {
        get => androidBrowserInput?.IsEnabled ?? false;
        set { if (androidBrowserInput is not null) androidBrowserInput.IsEnabled = value; }
    }

    /// <summary>
    /// Null until Init has created the browser and its engine object. Callers go through the
    /// null-conditional operator, so before that commands do nothing and getters give 0, false or
    /// an empty text.
    /// </summary>
    private FrestelNative? Engine => browser?.frestelNative;

    protected override void OnCreate() => Init(SessionController.instance?.GetUserAgent() ?? BaseSessionController.defaultUserAgent, 1366, 1000);

    public void Init(string userAgent, int width, int height)
    {
        // A second call after success would subscribe the handlers again and raise each event
        // twice.
        if (isInitialized)
            return;
        browser = Object.Add<FrestelBrowser>();
        browser.Init(userAgent, width, height);
        // When the engine did not start, isInitialized stays false, so IsLoaded reports false and
        // Resumed does nothing.
        if (!browser.bInitialized || browser.frestelNativeCallbacksReceiver is not { } receiver)
            return;
        receiver.OnPageStarted += PageStarted;
        receiver.OnPageLoaded += PageLoaded;
        // The report holds only a description, so the address is read from the engine at the
        // moment of the error.
        receiver.OnPageError += description => Raise(OnFetchError, new PageErrorInfo(description, Url));
        // A history update raises start and complete back to back. PageStarted raises the start
        // and PageLoaded the complete as well, so listeners must cope with repeated reports for
        // one navigation.
        receiver.OnUpdateVisitedHistory += url => { OnLocationChangeStart?.Invoke(url); OnLocationChangeComplete?.Invoke(url); };
        receiver.OnLoadResource += url => OnLoadResource?.Invoke(url);
        receiver.OnProgressChanged += text => OnProgressChanged?.Invoke(ParseProgress(text));
        receiver.OnCallFromJS += CallFromJS;
        receiver.OnJsAlert += text => OnPopup?.Invoke(PopupType.Alert, text);
        receiver.OnJsConfirm += text => OnPopup?.Invoke(PopupType.Confirm, text);
        receiver.OnJsPrompt += text => OnPopup?.Invoke(PopupType.Prompt, text);
        receiver.OnJsUnload += text => OnPopup?.Invoke(PopupType.PageUnload, text);
        receiver.OnNewWindow += url => OnPopup?.Invoke(PopupType.NewTab, url);
        receiver.OnSadTab += _ => OnSadTab?.Invoke();
        receiver.OnDownloadRefused += DownloadRefused;
        // From here each receiver event is tied to its numeric code, and all of them leave through
        // the single OnWebApiEvent.
        Api(receiver, NApiEvent.SET_MEDIA, (r, h) => r.OnSetMedia += h);
        Api(receiver, NApiEvent.PLAY, (r, h) => r.OnPlay += h);
        Api(receiver, NApiEvent.PAUSE, (r, h) => r.OnPause += h);
        Api(receiver, NApiEvent.SET_VOLUME, (r, h) => r.OnSetVolume += h);
        Api(receiver, NApiEvent.SET_LAYOUT, (r, h) => r.OnSetLayout += h);
        Api(receiver, NApiEvent.OPEN_VIEWPORT, (r, h) => r.OnOpenViewport += h);
        Api(receiver, NApiEvent.CLOSE_VIEWPORT, (r, h) => r.OnCloseViewport += h);
        Api(receiver, NApiEvent.NO_PLAYER_UI, (r, h) => r.OnNoPlayerUI += h);
        Api(receiver, NApiEvent.GAZE_ELEM_OVER, (r, h) => r.OnGazeOver += h);
        Api(receiver, NApiEvent.GAZE_ELEM_OUT, (r, h) => r.OnGazeOut += h);
        Api(receiver, NApiEvent.BROWSER_GO_BACK, (r, h) => r.OnGoBack += h);
        Api(receiver, NApiEvent.OPEN_URI, (r, h) => r.OnOpenURI += h);
        Api(receiver, NApiEvent.MEDIA_PERMISSION_REQUEST, (r, h) => r.OnMediaDevicesPermissionRequested += h);
        // Set before the headset handlers are added, because Resumed and the unmount handler do
        // nothing until it is true.
        isInitialized = true;
        if (InputManager.instance is { } hub)
        {
            hub.OnHMDUnmount += () => { if (isInitialized) Engine?.PauseContent(); };
            hub.OnHMDMount += Resumed;
        }
    }

    /// <summary>
    /// A C# event can't be passed as an argument, so the caller hands in a lambda that does the
    /// subscribing, and this method supplies a handler with the code already bound to it.
    /// </summary>
    private void Api(FrestelNativeCallbacksReceiver receiver, NApiEvent code, Action<FrestelNativeCallbacksReceiver, Action<string>> subscribe)
        => subscribe(receiver, message => NativeAPIEventHandler((int)code, message));

    private static void Raise<T>(Action<T>? handler, T value) => handler?.Invoke(value);

    private void DownloadRefused(string text)
    {
        // The text is the address, a line feed, then the file name. Without a line feed the whole
        // text is the address and the name is empty.
        int split = text.IndexOf('\n', StringComparison.Ordinal);
        string address = split < 0 ? text : text[..split], name = split < 0 ? "" : text[(split + 1)..];
        // Nothing is fetched from here: the user is asked first (the page download question).
        OnDownloadRefused?.Invoke(address, name);
    }

    /// <summary>A progress text as a fraction 0..1; text that is no number gives 0.</summary>
    public static float ParseProgress(string text)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    public bool IsInitialized() => isInitialized;

    public void LoadURL(string url, bool force)
    {
        // An empty address is ignored, so the current page stays. An address that starts with
        // neither http nor https gets the http scheme put in front.
        if (string.IsNullOrEmpty(url))
            return;
        if (!url.StartsWith("http://", StringComparison.Ordinal) && !url.StartsWith("https://", StringComparison.Ordinal))
            url = string.Format(CultureInfo.InvariantCulture, "http://{0}", url);
        Engine?.LoadUrl(url);
    }

    public void LoadHTML(string html, string url) => Engine?.LoadData(html, "text/html");
    public void GoBack() => Engine?.GoBack();
    public void GoForward() => Engine?.GoForward();
    public void Stop() => Engine?.Stop();
    public void Reload(bool force) => Engine?.Reload();

    public void Resize(int width, int height)
    {
        // The engine is resized first, so that listeners get the texture as it stands after the
        // change.
        browser?.Resize(width, height);
        OnResize?.Invoke(Texture);
    }

    public void EvalJS(string script, string scriptURL, Action<JsonNode?>? resultHandler, Action<string>? errorHandler)
        => EvalJS(script, payload =>
        {
            // The try also covers the result handler, so an exception thrown there is logged as a
            // warning and does not travel back into the engine's callback.
            try
            {
                var value = ParseJson(payload);
                resultHandler?.Invoke(value);
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
            }
        });

    public void CallJS(string expression, Action<string>? resultCallback) => EvaluateJS(expression, resultCallback);

    /// <summary>Defines a page function whose calls arrive as the parsed array of their arguments (as many as the page passed).</summary>
    public void RegisterFunction(string name, Action<JsonNode?> callback)
        => RegisterFunction(name, (string payload) => callback(ParseArguments(payload)));

    /// <summary>The argument array of a call whose outer brackets the channel took off; an unreadable one is empty.</summary>
    public static JsonArray ParseArguments(string payload)
    {
        try
        {
            // For a page call with the arguments "a" and 2 the payload is "a",2 and becomes an
            // array of two. A call without arguments gives an empty payload and so an empty array.
            return JsonNode.Parse("[" + payload + "]") as JsonArray ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>Parses a payload; text that is not JSON becomes a string value holding it.</summary>
    public static JsonNode? ParseJson(string payload)
    {
        try
        {
            return JsonNode.Parse(payload);
        }
        catch (JsonException)
        {
            return JsonValue.Create(payload);
        }
    }

    public void InjectJS(string script, string scriptURL) { }

    public bool TryCopyPageImage(ref Texture2D? copy) => browser?.TryCopyLastFrame(ref copy) ?? false;
    public Texture2D? ReadPageImage() => browser?.ReadLastFrame();
    public void TriggerClick() { }
    public void SetMediaDevicesPermission(bool isAllowed) => Engine?.SetMediaDevicesPermission(isAllowed);
    public void CloseDialog(bool isConfirmed) => Engine?.CloseDialog(isConfirmed);
    public string PromptDefault => Engine?.PromptDefault ?? "";
    public void AnswerPrompt(string? text) => Engine?.AnswerPrompt(text);
    public void SetErrorHTML(string html) => Engine?.SetErrorHTML(html);
    public void ProceedErrorPage(string script, string url) => EvalJSDirect(script);

    public void SetApiReadyState(bool value)
    {
        // The engine's flag is set before the page hears the ready event, so a page script that
        // reacts to the event finds the state already changed. PageStarted sets the flag back to
        // false for the next page.
        Engine?.SetReadyState(value);
        if (value)
            EvaluateJS("VezarurAdu.emit(VezarurAdu.EVENT_VEYRA_READY);");
    }

    public bool CanScrollDown => Engine?.CanScrollDown() ?? false;
    public bool CanScrollUp => Engine?.CanScrollUp() ?? false;
    public bool CanScrollLeft => Engine?.CanScrollLeft() ?? false;
    public bool CanScrollRight => Engine?.CanScrollRight() ?? false;

    public void EvaluateJS(string js) => browser?.EvaluateJS(js);
    public void EvalJSDirect(string js) => browser?.EvaluateJS(js);

    public void EvaluateJS(string js, Action<string>? callback)
    {
        // Without a callback the script runs directly and takes no result slot.
        if (callback is null)
            EvalJSDirect(js);
        else
            EvalJS(js, callback);
    }

    /// <summary>Evaluates with a one-shot result: the first free slot's id, 1000 up.</summary>
    public void EvalJS(string js, Action<string> callback)
    {
        // Reusing the first free slot keeps the list as short as the largest number of results
        // awaited at once. With slot 0 waiting and slot 1 free, the new script gets id 1001.
        int slot = jsTempCallbacks.IndexOf(null);
        if (slot < 0)
        {
            slot = jsTempCallbacks.Count;
            jsTempCallbacks.Add(callback);
        }
        else
        {
            jsTempCallbacks[slot] = callback;
        }
        int id = 1000 + slot;
        // JSON.stringify gives undefined for a value such as a function, so the text null is sent
        // instead and the callback still gets an answer. A script that throws answers to the same
        // id, with its stack as JSON behind the prefix fail-.
        EvalJSDirect("try { var v = JSON.stringify(eval(\"" + js + "\")); AppBridge.call('" + id + "|' + (v === undefined ? 'null' : v)); }"
            + " catch (ex) { var s = JSON.stringify(ex.stack); AppBridge.call('" + id + "|fail-' + (s === undefined ? 'null' : s)); }");
    }

    /// <summary>Defines a page function whose calls arrive with the JSON array of their arguments.</summary>
    public void RegisterFunction(string name, Action<string> callback)
    {
        // The id is the list's length before adding, so the first function after a clear gets 0.
        // Registering a name again replaces the page's function but leaves the old callback in the
        // list.
        int id = jsRegisteredCallbacks.Count;
        jsRegisteredCallbacks.Add(callback);
        EvalJSDirect("window['" + name + "'] = function() { AppBridge.call('" + id + "|' + JSON.stringify(Array.prototype.slice.call(arguments))); };");
    }

    /// <summary>
    /// Ids start from 0 again after this, so functions must be registered anew for the next page.
    /// Waiting one-shot results are kept.
    /// </summary>
    public void ClearJSCallbacksList() => jsRegisteredCallbacks.Clear();

    /// <summary>One page-to-app message: id, '|', payload.</summary>
    public void CallFromJS(string message)
    {
        // Only the first bar separates, so the payload may hold more of them. For 3|["a",2] the id
        // is 3 and the payload ["a",2].
        int bar = message.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0 || !int.TryParse(message.AsSpan(0, bar), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Log.Info("Can't parse JS message");
            return;
        }
        string payload = message[(bar + 1)..];
        // One pair of outer brackets is taken off, which turns the argument array of a page
        // function into a plain list: ["a",2] becomes "a",2.
        if (payload.Length >= 2 && payload[0] == '[' && payload[^1] == ']')
            payload = payload[1..^1];
        if (id < 0)
            return;
        // Registered functions are looked up first. An id below 1000 with no entry in the list is
        // dropped without a log line.
        if (id < jsRegisteredCallbacks.Count)
        {
            jsRegisteredCallbacks[id](payload);
            return;
        }
        if (id < 1000)
            return;
        int slot = id - 1000;
        if (slot < jsTempCallbacks.Count && jsTempCallbacks[slot] is { } callback)
        {
            // The slot is freed before the callback runs, so a script started inside the callback
            // can take it without its own callback being wiped afterwards.
            jsTempCallbacks[slot] = null;
            callback(payload);
        }
    }

    private void PageStarted(string url)
    {
        // A new page must announce itself as ready again, so the flag is lowered before anything
        // else happens.
        Engine?.SetReadyState(false);
        // An address with the app's own scheme is not a page. The load is stopped, the address
        // handed over, and the method returns before clearing the registered functions or raising
        // a load start.
        if (url.StartsWith("dozadoz://", StringComparison.Ordinal))
        {
            Stop();
            if (AppUriHandler is { } handler)
                handler(url);
            else
                SessionController.instance?.OnOpenURIFromPage(url);
            return;
        }
        // Cleared before the events are raised, so a function that a listener registers during
        // OnLoadStart is kept.
        ClearJSCallbacksList();
        OnLoadStart?.Invoke(new PageLoadStartInfo(url, CefTransitionType.TT_LINK));
        OnLocationChangeStart?.Invoke(url);
    }

    private void PageLoaded(string url)
    {
        lastOpenedUrl = url;
        // While inactive the end is only noted. No event is raised and no script is run until
        // Resumed calls this method again.
        if (!Object.ActiveInHierarchy || !Enabled)
        {
            postponedPostprocessing = true;
            return;
        }
        // The 200 is fixed and not read from the server; it tells listeners that the load
        // succeeded, since 0 stands for failure.
        OnLoadEnd?.Invoke(new PageLoadEndInfo(200, url));
        OnLocationChangeComplete?.Invoke(url);
        // Step 0 runs at once and asks for the page source. The counter is then 1, so OnFrame
        // registers the functions on a later frame and the frame after that sets the counter back
        // to -1.
        postProcessStep = 0;
        PostProcessStep();
    }

    private void PostProcessStep()
    {
        switch (postProcessStep)
        {
            case 0:
                // The markup comes back later through a one-shot slot, as JSON text, and leaves as
                // the SOURCE event.
                EvaluateJS("document.documentElement.innerHTML", HandlePageSource);
                break;
            case 1:
                // The string type on each lambda keeps these on the raw text overload, so the
                // event message is the argument list without brackets.
                RegisterFunction("playVideo", (string p) => NativeAPIEventHandler((int)NApiEvent.PLAY_VIDEO, p));
                RegisterFunction("vrElementOver", (string p) => NativeAPIEventHandler((int)NApiEvent.GAZE_ELEM_OVER, p));
                RegisterFunction("vrElementOut", (string p) => NativeAPIEventHandler((int)NApiEvent.GAZE_ELEM_OUT, p));
                RegisterFunction("openURI", (string p) => NativeAPIEventHandler((int)NApiEvent.OPEN_URI, p));
                break;
            default:
                postProcessStep = -1;
                return;
        }
        // Reached only after step 0 or 1; the default case returns first, so the counter stays at
        // -1.
        postProcessStep++;
    }

    private void HandlePageSource(string payload) => NativeAPIEventHandler((int)NApiEvent.SOURCE, payload);

    protected override void OnFrame()
    {
        // Step 0 is left out because PageLoaded runs it itself.
        if (postProcessStep > 0)
            PostProcessStep();
    }

    public void NativeAPIEventHandler(int apiEvent, string message) => OnWebApiEvent?.Invoke(apiEvent, message);

    public void Click(float x, float y) => Engine?.EmulateClick(x, y);
    public void SetPointerPosition(float x, float y) => Engine?.EmulateHover(x, y);

    /// <summary>A key event: its Android code with the shift state; a character without a code goes in as typed text.</summary>
    public void KeyPress(KeyEvent keyEvent)
    {
        ushort code = KeyCode2AndroidCode((int)keyEvent.KeyCode);
        // A key with a code goes in as a key even when it also carries a character, so it isn't
        // typed twice. Without a code, control characters and the zero character are dropped.
        if (code != 0)
            Engine?.EmulateKey(code, Modifier2AndroidCode((int)keyEvent.Modifiers));
        else if (keyEvent.Character != '\0' && !char.IsControl(keyEvent.Character))
            Engine?.EmulateText(keyEvent.Character.ToString());
    }

    public void KeyPress(int keyCode, int modifiers) => Engine?.EmulateKey(KeyCode2AndroidCode(keyCode), Modifier2AndroidCode(modifiers));

    public (float X, float Y) GetScroll() => (GetXScroll(), GetYScroll());
    public int GetXScroll() => Engine?.GetScrollX() ?? 0;
    public int GetYScroll() => Engine?.GetScrollY() ?? 0;
    /// <summary>
    /// The engine takes a distance, not a position, and the distance is current minus target: going
    /// from 100 to 150 passes -50.
    /// </summary>
    public void SetXScroll(int x) => Engine?.ScrollHorizontal(GetXScroll() - x);
    public void SetYScroll(int y) => Engine?.ScrollVertical(GetYScroll() - y);
    /// <summary>
    /// The fractions are cut off toward zero, so 10.9 scrolls to 10.
    /// </summary>
    public void SetScroll(float x, float y) { SetXScroll((int)x); SetYScroll((int)y); }

    /// <summary>
    /// Used for keys outside the three ranges of KeyCode2AndroidCode. A key in those ranges is
    /// answered before this table is looked at.
    /// </summary>
    private static readonly Dictionary<int, ushort> androidKeysDictionary = new()
    {
        [48] = 7, [97] = 29, [273] = 19, [274] = 20, [276] = 21, [275] = 22, [44] = 55, [46] = 56, [9] = 61, [32] = 62,
        [13] = 66, [8] = 67, [96] = 68, [45] = 69, [95] = 69, [61] = 70, [91] = 71, [93] = 72, [92] = 73, [59] = 74,
        [39] = 75, [47] = 76, [43] = 81, [27] = 111, [127] = 112, [282] = 131,
    };

    /// <summary>The engine's key numbering to Android key codes; 0 for a key without one.</summary>
    public static ushort KeyCode2AndroidCode(int keyCode) => keyCode switch
    {
        >= 97 and <= 122 => (ushort)(29 + keyCode - 97),
        >= 48 and <= 57 => (ushort)(7 + keyCode - 48),
        >= 282 and <= 296 => (ushort)(131 + keyCode - 282),
        _ => androidKeysDictionary.GetValueOrDefault(keyCode),
    };

    /// <summary>1 when exactly one of Shift (1) and Caps Lock (32) is held.</summary>
    public static int Modifier2AndroidCode(int modifiers) => (modifiers ^ (modifiers >> 5)) & 1;

    protected override void OnEnabled() => Resumed();

    protected override void OnDisabled()
    {
        if (isInitialized)
            Engine?.PauseContent();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            Engine?.PauseContent();
        else
            Engine?.ResumeContent();
    }

    private void Resumed()
    {
        // Enabling and headset mounting both lead here and may come before a successful Init.
        if (!isInitialized)
            return;
        Engine?.ResumeContent();
        if (postponedPostprocessing)
        {
            // Cleared before the call, because PageLoaded sets it again when the object is still
            // inactive and the end must wait for the next resume.
            postponedPostprocessing = false;
            PageLoaded(lastOpenedUrl);
        }
    }
}
