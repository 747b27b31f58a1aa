using System.Text.Encodings.Web;
using System.Text.Json;
using Stage.Core;
using Stage.Json;
using Veyra.Playback.Cinema;
using Veyra.Session;
using Veyra.Sources;

namespace Veyra.Browser.Render;

/// <summary>
/// Hands the theater's player events and the session's video-open results to the page as events of its
/// script library. A local file's events go without their record, so no page learns the user's paths or titles.
/// </summary>
public sealed class Theater2BrowserConnector : Behaviour
{
    public Theater? theater;
    public WebBrowser? browser;
    /// <summary>The session whose open results are forwarded; the running one unless the scene sets it.</summary>
    public BaseSessionController? session;
    private bool connected;

    protected override void OnCreate()
    {
        if (theater is null || browser is null)
        {
            Log.Warning("Theater2BrowserConnector : can't connect theater and browser!");
            return;
        }
        theater.OnPlay += EmitPlay;
        theater.OnPause += EmitPause;
        theater.OnPlayerUIHide += EmitHide;
        theater.OnPlayerUIShow += EmitShow;
        theater.OnBufferingStart += EmitBufferingStart;
        theater.OnBufferingEnd += EmitBufferingEnd;
        theater.OnLoadError += EmitLoadError;
        session ??= SessionController.instance;
        if (session is not null)
        {
            session.OnVideoOpenFailed += EmitOpenFailed;
            session.OnVideoOpenSuccess += EmitOpenSuccess;
        }
        connected = true;
    }

    protected override void OnDestroyed()
    {
        if (!connected || theater is null)
            return;
        theater.OnPlay -= EmitPlay;
        theater.OnPause -= EmitPause;
        theater.OnPlayerUIHide -= EmitHide;
        theater.OnPlayerUIShow -= EmitShow;
        theater.OnBufferingStart -= EmitBufferingStart;
        theater.OnBufferingEnd -= EmitBufferingEnd;
        theater.OnLoadError -= EmitLoadError;
        if (session is not null)
        {
            session.OnVideoOpenFailed -= EmitOpenFailed;
            session.OnVideoOpenSuccess -= EmitOpenSuccess;
        }
    }

    private void EmitPlay() => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_PLAY", "");
    private void EmitPause() => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_PAUSE", "");
    private void EmitHide() => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_HIDE", "");
    private void EmitShow() => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_SHOW", "");
    private void EmitBufferingStart() => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_BUFFERING_START", "");
    private void EmitBufferingEnd() => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_BUFFERING_END", "");

    private void EmitLoadError(string error)
    {
        var current = theater?.CurrentVideo?.nalvoVideo.Copy();
        if (current is not null)
            current.error = error;
        EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_FAIL", PayloadOf(current));
    }

    private void EmitOpenFailed(VeyraVideo video) => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_FAIL", PayloadOf(video));

    private void EmitOpenSuccess(VeyraVideo video) => EmitJsApiEvent("VezarurAdu.EVENT_VEYRA_PLAYER_SUCCESS", PayloadOf(video));

    private static string PayloadOf(VeyraVideo? video)
        => video is null || new VideoInfo { nalvoVideo = video }.IsLocalFile() ? "" : PayloadToJSONString(video);

    /// <summary>The record as compact JSON; the empty text, with a warning, when it cannot be written.</summary>
    public static string PayloadToJSONString(object record)
    {
        try
        {
            return JsonRecord.ToJson(record);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning(e.ToString());
            return "";
        }
    }

    private static readonly JsonSerializerOptions escaping = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The emit call for an event, escaped as the body of a JSON string, as the backend evaluates it.</summary>
    public static string EmitScript(string eventName, string payload)
        => JsonSerializer.Serialize("VezarurAdu.emit(" + eventName + "," + payload + ");", escaping).Trim('"');

    /// <summary>Evaluates the page event while the browser's object is active; otherwise it is dropped.</summary>
    public void EmitJsApiEvent(string eventName, string payload)
    {
        if (browser.IsAlive() && browser!.Object.ActiveInHierarchy)
            browser.EvalJS(EmitScript(eventName, payload));
    }
}
