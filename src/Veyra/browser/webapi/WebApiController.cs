using System.Globalization;
using Stage.Core;
using Veyra.Browser.Backend;
using Veyra.Core.Util;
using Veyra.Session;
using Veyra.Sources;

namespace Veyra.Browser.WebApi;

/// <summary>
/// Receives the site web API events of the page: checks the code, cleans the payload and hands it on: media to
/// the model's media store, layout and viewport messages through the versioned decoders as typed events, player
/// commands, gaze targets, the microphone request and navigation requests. Keeps whether the page used the API.
/// </summary>
public sealed class WebApiController : Behaviour
{
    /// <summary>The model; the one on the same object when not set.</summary>
    public WebBrowser? _webBrowser;
    /// <summary>The session for page addresses; the world's session, looked up on first need, when not set.</summary>
    public BaseSessionController? session;
    public readonly VeyraJSContext veyraJSContext = new();

    // Whether the page used the API, for the current world.
    private sealed class ApiUse { public bool Defined; }

    /// <summary>Whether the current world's page sent any event of code 2 or more; false again at every location-change start.</summary>
    public static bool ApiDefined
    {
        get => WorldState.Find<ApiUse>()?.Defined ?? false;
        set => WorldState.Of<ApiUse>().Defined = value;
    }

    public event Action PlayRequested = () => { };
    public event Action PauseRequested = () => { };
    public event Action<float> SetVolumeRequested = _ => { };
    public event Action<string> MediaDevicesPermissionRequested = _ => { };
    public event Action<LayoutRule>? LayoutRuleReceived;
    public event Action<Viewport>? ViewportReceived;
    public event Action<string>? CloseViewportReceived;
    public event Action NoPlayerUIRequested = () => { };
    public event Action<string> OnGazeElementOver = _ => { };
    public event Action<string> OnGazeElementOut = _ => { };
    public event Action<string> ReadyStateChanged = _ => { };

    protected override void OnFirstFrame()
    {
        _webBrowser ??= Object.Get<WebBrowser>();
        if (_webBrowser is null)
        {
            Log.Warning("WebApiController: no browser model; the site web API is not heard");
            return;
        }
        _webBrowser.SetWebApiHandler(HandleApiEvent);
        _webBrowser.OnLocationChangeStart += () => ApiDefined = false;
    }

    public void HandleApiEvent(int id, string? payload)
    {
        if (id < (int)NApiEvent.INFO || id > (int)NApiEvent.PLAY_VIDEO)
        {
            Log.Error("Handled undefined Native API event with id=" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        string text = VeyraAPIHelper.CleanPayload(payload);
        if (id >= (int)NApiEvent.SET_MEDIA)
            ApiDefined = true;
        switch ((NApiEvent)id)
        {
            case NApiEvent.SOURCE:
                _webBrowser?.HandleSource(text);
                break;
            case NApiEvent.SET_MEDIA:
                ProcessMedia(text, true);
                break;
            case NApiEvent.PLAY:
                PlayRequested();
                break;
            case NApiEvent.PAUSE:
                PauseRequested();
                break;
            case NApiEvent.SET_VOLUME:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float volume))
                    SetVolumeRequested(volume);
                break;
            case NApiEvent.SET_LAYOUT:
                ProceedSetLayout(text);
                break;
            case NApiEvent.OPEN_VIEWPORT:
                ProceedOpenViewport(text);
                break;
            case NApiEvent.CLOSE_VIEWPORT:
                if (text.Length > 0)
                    CloseViewportReceived?.Invoke(text);
                break;
            case NApiEvent.NO_PLAYER_UI:
                NoPlayerUIRequested();
                break;
            case NApiEvent.GAZE_ELEM_OVER:
                OnGazeElementOver(text);
                break;
            case NApiEvent.GAZE_ELEM_OUT:
                OnGazeElementOut(text);
                break;
            case NApiEvent.BROWSER_GO_BACK:
                if (_webBrowser is { CanGoBack: true })
                    _webBrowser.GoBack();
                break;
            case NApiEvent.OPEN_URI:
                if (PageUris.Allow(text))
                    (session ??= SessionController.instance)?.OpenURI(text);
                break;
            case NApiEvent.DOC_READY_STATE:
                ReadyStateChanged(text);
                break;
            case NApiEvent.MEDIA_PERMISSION_REQUEST:
                MediaDevicesPermissionRequested(text);
                break;
            case NApiEvent.PLAY_VIDEO:
                ProcessMedia(text, false);
                break;
        }
    }

    /// <summary>Reads a video record over the default one and stores it: id 0 becomes 1, the flag says which event brought it.</summary>
    public void ProcessMedia(string payload, bool loadedFromBrowser)
    {
        var video = VeyraVideo.CreateDefaut();
        if (!Sources.VeyraAPIHelper.TryParseNalvoVideo(payload, ref video))
            return;
        if (video.id == 0)
            video.id = 1;
        video.loadedFromBrowser = loadedFromBrowser;
        _webBrowser?.Media.SetVideo(video);
    }

    public void ProceedSetLayout(string payload)
    {
        if (veyraJSContext.TryProceedLayoutRule(payload, out var rule))
            LayoutRuleReceived?.Invoke(rule);
    }

    public void ProceedOpenViewport(string payload)
    {
        if (veyraJSContext.TryProceedViewport(payload, out var viewport))
            ViewportReceived?.Invoke(viewport);
    }
}
