/*
 * Builds a main scene without a window for the session tests and gives them ways to drive and
 * observe it. The constructor sets up the world and its services, then the scene parts, and wires
 * them by hand in dependency order: the theater needs its players, the navigator needs lobby,
 * theater and lights, and the session needs its library, API and downloads. Tests advance it with
 * Step or StepUntil and read the results from the journal, the captured log, the player's calls
 * and the dialog text. Dispose must run, since the rig hooks into static state.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Library;
using Veyra.Platform;
using Veyra.Platform.Desktop;
using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Ports.Audio;
using Veyra.Session;
using Veyra.Session.Telemetry;
using Veyra.Shell;
using Veyra.Sources;
using Veyra.Telemetry;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI.L10n;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Session;

/// <summary>Records what the session hands to the system's opener.</summary>
public sealed class RecordingOpener : ISystemOpener
{
    public readonly List<string> Opened = [];
    /// <summary>
    /// Answers true, so the caller takes the address as opened while nothing leaves the test.
    /// </summary>
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// The main scene's parts without a window: the viewer's camera with its screen fade, the lobby, the lights, a
/// theater on scripted backends, the navigator, the dialog hub with the modal dialog, the English texts, the
/// analytics, and a session with its library, resolver and download manager, started as in the main scene.
/// </summary>
internal sealed class SessionRig : IDisposable
{
    /// <summary>
    /// Simulated seconds per step: 60 steps make one second of world time, however long they really
    /// take.
    /// </summary>
    public const float Frame = 1f / 60;
    public readonly World World;
    public readonly ScriptedPlayer Main;
    public readonly TheaterComponent Theater;
    public readonly Navigator Navigator;
    public readonly Lobby Lobby;
    public readonly LightsController Lights;
    public readonly ScreenFade Fade;
    public readonly UIController UI;
    public readonly WarningDialogUIWindow Dialog;
    public readonly BaseSessionController Session;
    public readonly MediaLibraryController Library;
    public readonly UserPreferences Preferences;
    public readonly RecordingOpener Opener = new();
    /// <summary>
    /// Shared by both scripted players and the theater's new-video event, so entries from all three
    /// stand in the order they happened.
    /// </summary>
    public readonly List<string> Journal = [];
    readonly List<(LogType Type, string Message)> log = [];

    /// <summary>
    /// With start set to false the scene is built and stepped once but StartSession is left to the
    /// test. Null services mean default settings.
    /// </summary>
    public SessionRig(HostedServiceSettings? services = null, bool start = true)
    {
        World = new World(new WorldOptions { LogToConsole = false, LogFile = "", Version = "1.3.1" });
        // Subscribed right after the world is made, so messages logged while the scene is being
        // built are captured too.
        Log.MessageReceivedThreaded += Capture;
        // Services are registered before any scene object is created, so components can find them
        // from their first moment.
        World.SetService(new HostedServices(services ?? new HostedServiceSettings()) { GameBackend = new RecordingGameBackend(), EngineAnalytics = new RecordingEngineAnalytics() });
        World.SetService<ISystemOpener>(Opener);
        GameBackendController.Reset();

        ShippedLanguages.InEnglish();

        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Add<Camera>();
        Fade = camera.Add<ScreenFade>();

        Lobby = SceneObject.Instantiate(Lobby.Template).Get<Lobby>()!;

        var theaterRoot = Inactive("Theater");
        Theater = theaterRoot.Add<TheaterComponent>();
        Theater.displayController = SceneObject.Instantiate(RoomScreen.Template, theaterRoot.Transform).Transform.GetChild(0).Object.Get<DisplayController>()!;
        Theater.player = Facade(theaterRoot, "main", out Main);
        // The audio player's backend is not exposed, but it writes to the same journal as the main
        // one.
        Theater.slavePlayer = Facade(theaterRoot, "audio", out _);
        // Switched on once with its fields set, then off again, so the theater begins hidden, as
        // the room tests expect.
        theaterRoot.SetActive(true);
        theaterRoot.SetActive(false);

        var lightsObject = Inactive("Lights");
        Lights = lightsObject.Add<LightsController>();
        Lights.displayController = Theater.displayController;
        lightsObject.SetActive(true);

        var navigatorObject = Inactive("Navigator");
        Navigator = navigatorObject.Add<Navigator>();
        (Navigator.lobby, Navigator.theater, Navigator.lightsController) = (Lobby, Theater, Lights);
        navigatorObject.SetActive(true);

        Dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        var uiObject = Inactive("UI");
        UI = uiObject.Add<UIController>();
        UI.warningDialog = Dialog;
        uiObject.SetActive(true);

        var sessionObject = Inactive("Session");
        Session = sessionObject.Add<BaseSessionController>();
        Preferences = sessionObject.Add<UserPreferences>();
        var analytics = sessionObject.Add<AnalyticsController>();
        analytics.userPreferences = Preferences;
        Library = Child(sessionObject, "Library").Add<MediaLibraryController>();
        Session.userPreferences = Preferences;
        Session.mediaLibraryController = Library;
        var api = Child(sessionObject, "Api");
        Session.apiContext = api.Add<VideoAPIContext>();
        Session.apiContext.apiController = api.Add<VeyraAPIController>();
        Session.apiContext.youTubeApiController = api.Add<Veyra.Sources.YouTube.YouTubeExtractor>();
        Session.newDownloadController = Child(sessionObject, "Downloads").Add<NewDownloadController>();
        Session.videoModeDetectorPrefab = SessionScene.VideoModeDetectorTemplate;
        sessionObject.SetActive(true);
        // The scene gets one frame before the session starts.
        Step();
        if (start) Session.StartSession();
        // Subscribed after the start, so a video loaded during StartSession itself leaves no such
        // entry.
        Theater.OnLoadNewVideo += () => Journal.Add("theater: new video");
    }

    /// <summary>
    /// Makes an object that is off, so that components can be added and their fields assigned
    /// before they become active. The caller must switch it on afterwards.
    /// </summary>
    static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A child of an inactive parent is not active in the scene either, so the session's children
    /// wait for the session object to be switched on.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    /// <summary>
    /// Builds a player facade with one scripted backend on a child object that is left switched
    /// off. The journal is set before the backend is handed to the facade, so no call goes
    /// unrecorded.
    /// </summary>
    MultiPlayer Facade(SceneObject root, string name, out ScriptedPlayer backend)
    {
        var o = Child(root, name);
        var facade = o.Add<MultiPlayer>();
        facade.volumeService = new MasterVolume();
        var b = Child(o, name);
        b.SetActive(false);
        backend = b.Add<ScriptedPlayer>();
        backend.Journal = Journal;
        facade.standardPlayer = backend;
        return facade;
    }

    void Capture(string message, string stack, LogType type)
    {
        // The log event is static and reaches every living rig; messages logged while another
        // world is current are ignored.
        if (World.Current != World) return;
        // Messages may come from other threads, so the list is touched only under its lock.
        lock (log) log.Add((type, message));
    }

    /// <summary>
    /// Returns a copy, so a test can enumerate it while further messages arrive. Each read copies
    /// the whole list.
    /// </summary>
    public IReadOnlyList<(LogType Type, string Message)> Log_ { get { lock (log) return log.ToList(); } }

    public IEnumerable<string> Warnings => Log_.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>The analytics events sent, as "name, payload" (the event log lines).</summary>
    public IEnumerable<string> Events => Log_.Select(l => l.Message).Where(m => m.StartsWith("EventToSend: ", StringComparison.Ordinal))
        .Select(m => m["EventToSend: ".Length..]);

    /// <summary>
    /// The name is the part before the first comma: "AppRated, x" gives "AppRated".
    /// </summary>
    public IEnumerable<string> EventNames => Events.Select(e => e.Split(',')[0]);

    /// <summary>The open calls of the main backend, as the addresses opened.</summary>
    public IEnumerable<string> Opens => Main.Calls.Where(c => c.StartsWith("open ", StringComparison.Ordinal)).Select(c => c.Split(' ')[1]);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>
    /// Checks the condition before each frame, so one that already holds costs no step. The default
    /// of 600 frames is ten simulated seconds but passes without real waiting, so work on other
    /// threads may not be done by then. The condition is evaluated once more at the end and must
    /// bear repeated calls.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) World.Step(Frame);
        return done();
    }

    /// <summary>The dialog as the user sees it: header, info, buttons and icon.</summary>
    public string DialogText => Dialog.IsOpen
        ? $"{Dialog.headerText.value} | {Dialog.infoText.value} | {Dialog.activeButtonText.value}{(Dialog.secondButtonVisible.value ? " / " + Dialog.secondButtonText.value : "")} | {(Dialog.isLoading.value ? "loader" : Dialog.iconVisible.value ? Dialog.IconType.ToString() : "no icon")}"
        : "closed";

    /// <summary>
    /// Looks the key up in the current language, which is English only once a rig has been
    /// constructed.
    /// </summary>
    public static string En(string key) => LC.TR(key);

    public void Dispose()
    {
        // Unhooked first, because the static event would otherwise keep this rig alive and go on
        // calling it.
        Log.MessageReceivedThreaded -= Capture;
        GameBackendController.Reset();
        World.Dispose();
    }
}
