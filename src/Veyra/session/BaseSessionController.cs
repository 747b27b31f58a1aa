using System.Collections;
using Stage.Core;
using Stage.Services;
using Veyra.Browser;
using Veyra.Library;
using Veyra.Playback.Controls;
using Veyra.Session.Startup;
using Veyra.Session.Telemetry;
using Veyra.Sources;
using Veyra.Telemetry;
using Veyra.UI.L10n;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Session;

/// <summary>The analytics record of a session start.</summary>
public sealed class SessionAnalyticsInfo
{
    [AnalyticsField] public string platform = "";
    [AnalyticsField] public string headset = "";
}

/// <summary>
/// The session: the app-wide access point through which every subsystem opens videos and sites, shows dialogs,
/// sends analytics events and quits. This part holds its state and the start chain from the start scene to the
/// running main scene. Its other members keep their names but hand the work on: launch texts to the
/// <see cref="LaunchRouter"/>, playing to the <see cref="Veyra.Playback.Cinema.PlaybackCoordinator"/>, outside
/// addresses to <see cref="OutsideAddresses"/>; sites, rooms and quitting are in the routing part.
/// </summary>
public partial class BaseSessionController : Behaviour, IPlayerSession, IVideoDownloads, Veyra.Shell.Menu.IShellSession, ILaunchRoutes
{
    /// <summary>The scene the session runs in.</summary>
    public const string MainSceneName = "main_vr";
    /// <summary>Seconds between the session's creation and the start of the main scene's load.</summary>
    public const float SceneLoadDelay = 2;

    public static readonly string defaultUserAgent = "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/83.0.4103.116 Safari/537.36";

    /// <summary>The feedback page opened by <see cref="LeaveFeedback"/>; empty opens the manual report window instead.</summary>
    public string contactUsUrl = "";
    /// <summary>Main scene load progress, raised every frame of the load.</summary>
    public event Action<float>? OnLoadingProgressChanged;
    /// <summary>The browser's default start page.</summary>
    public string startUrl = "";
    /// <summary>Covers the view while the session starts.</summary>
    public SceneObject? blockCanvas;
    public UserPreferences? userPreferences;
    public UIController? ui;
    public MediaLibraryController? mediaLibraryController;
    public VideoAPIContext? apiContext;
    public Navigator? navigator;
    public TheaterComponent? theater;
    /// <summary>Holds the <see cref="VideoModeDetector"/>.</summary>
    public ObjectTemplate? videoModeDetectorPrefab;
    VideoModeDetector? _videoModeDetector;
    /// <summary>The home page of the online video that was playing when the theater was left.</summary>
    public string homeUrl = "";
    bool sessionStarted;
    /// <summary>Asks the browser to open a site (at once, or only scheduled when the flag is set).</summary>
    public event Action<VRSite, bool>? OnSiteRequested;
    VRSite _requestedSite;
    public NewDownloadController? newDownloadController;
    bool sessionEnded;
    readonly HashSet<string> missingWarned = [];

    /// <summary>A new GUID per process; the error reports carry it.</summary>
    public string SessionId { get; set; } = "";
    /// <summary>True once the headset session was started.</summary>
    public bool vrMode { get; set; }
    public bool IsSessionStarted { get => sessionStarted; set => sessionStarted = value; }
    /// <summary>An address waiting for the user's consent to open outside the app.</summary>
    public string UrlToOpenExternal => Outside.UrlToOpenExternal;

    public MediaLibraryController? MC => mediaLibraryController;
    public NewDownloadController? DownloadController => newDownloadController;
    public string GetDefaultSiteUrl() => startUrl;

    /// <summary>The detector, made from its template on first use.</summary>
    public VideoModeDetector? videoModeDetector
    {
        get
        {
            if (_videoModeDetector != null || videoModeDetectorPrefab == null) return _videoModeDetector;
            var made = SceneObject.Instantiate(videoModeDetectorPrefab, Transform);
            _videoModeDetector = made.Get<VideoModeDetector>() ?? made.GetInChildren<VideoModeDetector>(true);
            return _videoModeDetector;
        }
    }

    /// <summary>The analytics entry of the whole system.</summary>
    public void AnalyticsEvent(string eventName, object? payload) => AnalyticsController.instance?.AnalyticsEvent(eventName, payload);

    /// <summary>"{agent} {headset}/{product}/{version}/{user id}/{language}".</summary>
    public string GetUserAgent() => string.Format("{0} {1}/{2}/{3}/{4}/{5}", defaultUserAgent, HeadsetName() ?? "Unknown", App.ProductName,
        App.Version, GetUserId(), LocalizationController.instance?.GetCurrentLanguageKeyName() ?? "");

    /// <summary>The user id of the preferences (initialising them first); "-1" without preferences.</summary>
    public string GetUserId() => userPreferences?.GetUserId() ?? "-1";

    public SessionAnalyticsInfo BuildSessionAnalyticsInfo() => new() { platform = "android", headset = HeadsetName() ?? "none" };

    static string? HeadsetName() =>
        AppController.IsPico() ? "Pico"
        : AppController.IsOculusQuest() ? "Quest"
        : AppController.IsCardboard() ? "Cardboard"
        : AppController.IsDaydream() ? "Daydream"
        : AppController.IsOculusGo() ? "OculusGO"
        : AppController.IsOculus() ? "GearVR"
        : null;

    /// <summary>The desktop's start kinds: each runs the headset session start inside the window.</summary>
    public void StartViveSession() => StartVRSession();
    public void StartOculusSession() => StartVRSession();
    public void StartNonVRSession() => StartVRSession();

    /// <summary>VR mode on, the blocking canvas shown, then the main scene loaded (after the update check on the Quest).</summary>
    protected void StartVRSession()
    {
        vrMode = true;
        blockCanvas?.SetActive(true);
        Log.Info("EventToSend: SC:StartAndroidSession");
        if (AppController.IsOculusQuest()) StartRoutine(QuestStart());
        else StartRoutine(LoadScene(MainSceneName, FinishStartSession));
    }

    IEnumerator QuestStart()
    {
        var notification = new VeyraUpdateNotification();
        yield return notification;
        Action done = FinishStartSession;
        if (notification.ReceivedNewData)
        {
            var data = notification.Data;
            done = () =>
            {
                FinishStartSession();
                ui?.ShowInfo(data.title ?? "", data.text ?? "", LC.TR("common.ok"));
            };
        }
        yield return LoadScene(MainSceneName, done);
    }

    /// <summary>Waits, loads the scene with progress events every frame, then runs the completion step.</summary>
    public IEnumerator LoadScene(string sceneName, Action? completion)
    {
        yield return Wait.Seconds(SceneLoadDelay);
        var load = Scenes.LoadAsync(sceneName);
        while (!load.IsDone)
        {
            OnLoadingProgressChanged?.Invoke(load.Progress);
            yield return Wait.EndOfFrame;
        }
        // One frame more, so that the new scene's components have had their first frame (the navigator covers the
        // view there) before the session starts and routes.
        yield return null;
        completion?.Invoke();
    }

    /// <summary>Starts the session, recenters the player and hides the blocking canvas.</summary>
    public void FinishStartSession()
    {
        StartSession();
        var player = SceneObject.FindWithTag("Player");
        if (player != null)
        {
            player.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            player.Get<Veyra.Input.PlayerRecenter>()?.Init();
        }
        blockCanvas?.SetActive(false);
    }

    /// <summary>Once, in the main scene: finds its parts, initialises the services, sends "StartSession" and routes the start argument.</summary>
    public void StartSession()
    {
        navigator = Scenes.FindFirst<Navigator>(true);
        theater = Scenes.FindFirst<TheaterComponent>(true);
        ui = Scenes.FindFirst<UIController>(true);
        userPreferences?.Init();
        mediaLibraryController?.Init();
        AnalyticsController.instance?.Init();
        apiContext?.Init(GetUserAgent());
        ui?.Init();
        if (mediaLibraryController != null) mediaLibraryController.OnMediaOpened += PlayLocalVideo;
        if (theater != null)
        {
            theater.OnLoadError += OnVideoSourceLoadFailed;
            theater.OnQualityChanged += OnVideoSourceChanged;
        }
        sessionStarted = true;
        AnalyticsEvent("StartSession", BuildSessionAnalyticsInfo());
        Veyra.Input.CardboardStartDialogInjector.ShowCardboardStartDialogIfNeeded(() =>
        {
            if (!ProcessArgumentsOnStart()) ExitToLobby(navigator?.GetLastScreen() ?? 0);
            RouteHandedOverBeforeStart();
        });
    }

    protected override void OnDestroyed()
    {
        if (mediaLibraryController != null) mediaLibraryController.OnMediaOpened -= PlayLocalVideo;
        if (theater == null) return;
        theater.OnLoadError -= OnVideoSourceLoadFailed;
        theater.OnQualityChanged -= OnVideoSourceChanged;
    }

    /// <summary>Logs once per process that a part the route needs is not built.</summary>
    protected internal void WarnMissing(string what)
    {
        if (missingWarned.Add(what)) Log.Warning($"Session: {what} is not built in this build");
    }
}
