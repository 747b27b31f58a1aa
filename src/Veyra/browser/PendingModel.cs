/*
 * Relays browser and page-API happenings to listeners through C# events, and passes browser
 * commands on to a backend. Outside code calls a Raise method and the matching event fires;
 * neither class subscribes to the backend, so its own events reach listeners only if other code
 * makes that call. Commands go the other way, through BrowserImpl, and do nothing while it is
 * null. The two classes share no state.
 */
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Rendering;
using Veyra.Browser.Backend;
using Veyra.Browser.WebApi;

namespace Veyra.Browser;

// Stand-ins until the browser model arrives; replaced by it at the merge.

public record struct WebpageInfo(string url, string title, HtmlMeta[] meta);

public sealed class WebBrowser : Behaviour
{
    public event Action<PageLoadStartInfo>? OnLoadStart;
    public event Action? OnLocationChangeStart;
    public event Action? OnLocationChangeComplete;
    public event Action<WebpageInfo>? OnWebpageInfo;
    public event Action<string>? OnError;
    public event Action? OnStop;
    public event Action<Texture2D?>? OnTextureUpdate;

    /// <summary>
    /// Assign this before the first SetSize: attaching a backend does not send it the stored size.
    /// </summary>
    public IBrowserImpl? BrowserImpl { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Url => BrowserImpl?.Url ?? "";
    public Texture2D? Texture => BrowserImpl?.Texture;

    public void SetSize(int width, int height)
    {
        // Both sizes start at 0, so SetSize(0, 0) on a new object does nothing. SetSize(800, 600)
        // called twice resizes the backend once.
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        BrowserImpl?.Resize(width, height);
    }

    public void SetApiReadyState(bool value) => BrowserImpl?.SetApiReadyState(value);
    public void TriggerClick() => BrowserImpl?.TriggerClick();
    public void InjectJS(string script, string scriptUrl) => BrowserImpl?.InjectJS(script, scriptUrl);
    public void EvalJS(string script) => BrowserImpl?.EvalJS(script, "", null, null);
    /// <summary>
    /// The result arrives as JSON text, so a page string abc comes with its quotes, while a null
    /// node gives null. Error text is wrapped in an exception. Without a backend neither callback
    /// runs.
    /// </summary>
    public void EvalJS(string script, Action<string?>? result, Action<Exception>? error)
        => BrowserImpl?.EvalJS(script, "", n => result?.Invoke(n?.ToJsonString()), e => error?.Invoke(new InvalidOperationException(e)));

    public void RaiseLoadStart(PageLoadStartInfo info) => OnLoadStart?.Invoke(info);
    public void RaiseLocationChangeStart() => OnLocationChangeStart?.Invoke();
    public void RaiseLocationChangeComplete() => OnLocationChangeComplete?.Invoke();
    public void RaiseWebpageInfo(WebpageInfo info) => OnWebpageInfo?.Invoke(info);
    public void RaiseError(string message) => OnError?.Invoke(message);
    /// <summary>
    /// The backend is told to stop before listeners hear of it; OnStop fires even with no backend.
    /// </summary>
    public void Stop() { BrowserImpl?.Stop(); OnStop?.Invoke(); }
    public void RaiseTextureUpdate(Texture2D? t) => OnTextureUpdate?.Invoke(t);
    internal static JsonNode? Unused => null;
}

public sealed class WebApiController : Behaviour
{
    public event Action<LayoutRule>? LayoutRuleReceived;
    public event Action<Viewport>? ViewportReceived;
    public event Action<string>? CloseViewportReceived;
    public event Action<string>? OnGazeElementOver;
    public event Action<string>? OnGazeElementOut;
    public event Action? PlayRequested;
    public event Action? PauseRequested;
    public event Action<float>? SetVolumeRequested;
    public event Action? NoPlayerUIRequested;

    /// <summary>
    /// Handlers run synchronously inside the Raise call, so an exception in one reaches the caller
    /// and skips the handlers after it.
    /// </summary>
    public void RaiseLayoutRule(LayoutRule r) => LayoutRuleReceived?.Invoke(r);
    public void RaiseViewport(Viewport v) => ViewportReceived?.Invoke(v);
    public void RaiseClose(string id) => CloseViewportReceived?.Invoke(id);
    public void RaiseGazeOver(string id) => OnGazeElementOver?.Invoke(id);
    public void RaiseGazeOut(string id) => OnGazeElementOut?.Invoke(id);
    public void RaisePlay() => PlayRequested?.Invoke();
    public void RaisePause() => PauseRequested?.Invoke();
    public void RaiseVolume(float v) => SetVolumeRequested?.Invoke(v);
    public void RaiseNoPlayerUI() => NoPlayerUIRequested?.Invoke();
}
