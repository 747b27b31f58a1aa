/*
 * Meets the browser contract without any page behind it: commands do nothing, and the state
 * properties give constant answers. Only the address, the input flag and a small white texture are
 * kept. Since no event is raised and no callback is called, code that waits for a load or a script
 * result gets no answer here.
 */
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Browser.Backend;

/// <summary>A page backend without an engine: fixed answers, no events.</summary>
public sealed class DummyBrowser : Behaviour, IBrowserImpl
{
#pragma warning disable CS0067 // stored, never raised
    public event Action<PageLoadStartInfo>? OnLoadStart;
    public event Action<PageLoadEndInfo>? OnLoadEnd;
    public event Action<float>? OnProgressChanged;
    public event Action<string>? OnLocationChangeStart;
    public event Action<string>? OnLocationChangeComplete;
    public event Action<string>? OnTitleChange;
    public event Action<PageErrorInfo>? OnFetchError;
    public event Action<PageErrorInfo>? OnCertError;
    public event Action? OnSadTab;
    public event Action<Texture2D?>? OnResize;
    public event Action<int, string>? OnWebApiEvent;
    public event Action<PopupType, string>? OnPopup;
#pragma warning restore CS0067

    /// <summary>
    /// Made on the first read of Texture and then reused, so repeated reads don't create new
    /// textures.
    /// </summary>
    private Texture2D? white;
    private string url = "";

    public Texture2D? Texture => white ??= Plain();
    public string Url => url;
    public bool CanGoBack => true;
    public bool CanGoForward => true;
    public bool IsLoaded => true;
    public bool EnableInput { get; set; }

    private static Texture2D Plain()
    {
        var texture = new Texture2D(4, 4);
        // 4 by 4 pixels at four bytes each make 64 bytes, and 255 in each of them gives opaque
        // white.
        texture.Upload(Enumerable.Repeat((byte)255, 64).ToArray());
        return texture;
    }

    /// <summary>
    /// The address is only stored, so Url returns it exactly as given, with no scheme added.
    /// </summary>
    public void LoadURL(string url, bool force) => this.url = url;
    public void LoadHTML(string html, string url) { }
    public void GoBack() { }
    public void GoForward() { }
    public void Stop() { }
    public void Reload(bool force) { }
    public void Resize(int width, int height) { }
    /// <summary>
    /// Neither handler is called, so a caller must not make its next step depend on one of them.
    /// </summary>
    public void EvalJS(string script, string scriptURL, Action<JsonNode?>? resultHandler, Action<string>? errorHandler) { }
    public void CallJS(string expression, Action<string>? resultCallback) { }
    public void RegisterFunction(string name, Action<JsonNode?> callback) { }
    public void InjectJS(string script, string scriptURL) { }
    public void TriggerClick() { }
    public void SetMediaDevicesPermission(bool isAllowed) { }
    public void CloseDialog(bool isConfirmed) { }
    public void SetErrorHTML(string html) { }
    public void ProceedErrorPage(string script, string url) { }
    public void SetApiReadyState(bool value) { }
    /// <summary>
    /// With no content to scroll, all four directions answer false.
    /// </summary>
    public bool CanScrollDown => false;
    public bool CanScrollUp => false;
    public bool CanScrollLeft => false;
    public bool CanScrollRight => false;
}
