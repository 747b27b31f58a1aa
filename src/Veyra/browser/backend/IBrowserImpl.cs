using System.Text.Json.Nodes;
using Stage.Rendering;

namespace Veyra.Browser.Backend;

/// <summary>
/// What the browser model needs of a page engine: events raised on the main thread, queries answered at once,
/// operations that never report failure except through the events. Script values arrive as parsed JSON.
/// </summary>
public interface IBrowserImpl
{
    event Action<PageLoadStartInfo>? OnLoadStart;
    event Action<PageLoadEndInfo>? OnLoadEnd;
    event Action<float>? OnProgressChanged;
    event Action<string>? OnLocationChangeStart;
    event Action<string>? OnLocationChangeComplete;
    event Action<string>? OnTitleChange;
    event Action<PageErrorInfo>? OnFetchError;
    event Action<PageErrorInfo>? OnCertError;
    event Action? OnSadTab;
    event Action<Texture2D?>? OnResize;
    event Action<int, string>? OnWebApiEvent;
    event Action<PopupType, string>? OnPopup;

    Texture2D? Texture { get; }
    string Url { get; }
    bool CanGoBack { get; }
    bool CanGoForward { get; }
    bool IsLoaded { get; }
    bool EnableInput { get; set; }

    void LoadURL(string url, bool force);
    void LoadHTML(string html, string url);
    void GoBack();
    void GoForward();
    void Stop();
    void Reload(bool force);
    void Resize(int width, int height);
    void EvalJS(string script, string scriptURL, Action<JsonNode?>? resultHandler, Action<string>? errorHandler);
    void CallJS(string expression, Action<string>? resultCallback);
    void RegisterFunction(string name, Action<JsonNode?> callback);
    void InjectJS(string script, string scriptURL);
    void TriggerClick();
    void SetMediaDevicesPermission(bool isAllowed);
    void CloseDialog(bool isConfirmed);

    /// <summary>The text the page's open prompt starts with; empty when the engine gives none.</summary>
    string PromptDefault => "";

    /// <summary>Answers the page's open prompt with the typed text, or cancels it with null.</summary>
    void AnswerPrompt(string? text) => CloseDialog(text is not null);
    void SetErrorHTML(string html);
    void ProceedErrorPage(string script, string url);
    void SetApiReadyState(bool value);

    bool CanScrollDown { get; }
    bool CanScrollUp { get; }
    bool CanScrollLeft { get; }
    bool CanScrollRight { get; }
}
