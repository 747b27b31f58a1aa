using System.Globalization;
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.Browser;
using Veyra.Core.Util;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;
using WarningType = Veyra.Session.UIController.WarningType;

namespace Veyra.Session;

// The routes of launch texts, sites and rooms, outside addresses, resume data and quitting.
public partial class BaseSessionController
{
    LaunchRouter? router;

    /// <summary>Turns launch texts (the start argument, hand-overs, a page's app address) into the session's routes.</summary>
    public LaunchRouter Router => router ??= new LaunchRouter(this);

    /// <summary>Routes the launch argument once per process; true when something was routed.</summary>
    public bool ProcessArgumentsOnStart() => Router.RouteStartArgument();

    public static string ExtractInstanceArgument(string[]? arguments) => LaunchRouter.ExtractInstanceArgument(arguments);

    /// <summary>
    /// A text handed over by another instance or a new intent: parsed and routed. One that comes while
    /// the session is still starting waits for the start and is routed after the start argument.
    /// </summary>
    public void OnOpenURIFromOtherInstance(string data) => Router.RouteHandedOver(data);

    /// <summary>Routes the texts that were handed over while the session was starting, in order.</summary>
    protected void RouteHandedOverBeforeStart() => Router.RouteHandedOverBeforeStart();

    /// <summary>A "dozadoz://" address a page navigated to: routed like a launch argument, without its theme; other texts are refused.</summary>
    public void OnOpenURIFromPage(string data) => Router.RouteFromPage(data);

    /// <summary>Applies the argument's theme, then routes it by type; false for Unknown and Live.</summary>
    public bool ProcessArgument(Argument arg) => Router.ProcessArgument(arg);

    void ILaunchRoutes.ShowArgumentNamesNothing()
    {
        navigator?.OpenEmptyRoom();
        ui?.ShowWarning(WarningType.VideoFailed, LC.TR("ui.warning.cantload"), () => ExitToLobby(-1), null, Icon.Default);
    }

    public void LoadCustomTheme(Argument arg)
    {
        if (arg.parameters != null && arg.parameters.TryGetValue("theme", out var theme) && theme.Length > 0)
            ColorThemeController.instance?.LoadThemeByName(theme);
    }

    /// <summary>The lobby on its first screen and the site asked of the browser; a size that is no number keeps the default.</summary>
    public void OpenThirdpartySite(Argument arg)
    {
        ExitToLobby(0);
        var site = VRSite.Default(arg.url, true);
        var p = arg.parameters;
        if (p.TryGetValue("width", out var w)) site.width = ParseSize("width", w, site.width);
        if (p.TryGetValue("height", out var h)) site.height = ParseSize("height", h, site.height);
        if (p.TryGetValue("geometry", out var g)) site.isCurved = g == "curved";
        if (p.TryGetValue("theme", out var t)) site.theme = t;
        RequestSite(site, false);
    }

    static int ParseSize(string name, string text, int fallback)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value > 0) return value;
        Log.Warning($"Session: the site's {name} \"{text}\" is not a number; {fallback} is kept");
        return fallback;
    }

    /// <summary>
    /// A web address, decided by what it answers: media plays as the single source of a record, a record plays as
    /// the record, a page opens in the browser (the public video site goes through its resolver).
    /// </summary>
    public void PlayGlobaVideoByArgument(string url)
    {
        if (Sources.YouTube.YouTubeHelper.IsYoutubeUrl(url))
        {
            var arg = Argument.CreateDefault();
            arg.url = url;
            PlayThirdpartyVideoByArgument(arg);
            return;
        }
        PlayGlobalVideo(url, false, page =>
        {
            ui?.HideAll();
            ExitToLobby(0);
            RequestSite(VRSite.Default(page, true), false);
        });
    }

    public void PlayLocalVideoByArgument(string url)
    {
        if (mediaLibraryController == null) WarnMissing("the media library");
        else mediaLibraryController.OpenMedia(url).Then(PlayLocalVideo);
    }

    /// <summary>The text after the first "key=" in <paramref name="data"/>, up to the next ';'.</summary>
    public static string ParsePackageArg(string data, string key)
    {
        int at = data.IndexOf(key + "=", StringComparison.Ordinal);
        if (at < 0) return "";
        var rest = data[(at + key.Length + 1)..];
        int end = rest.IndexOf(';');
        return end < 0 ? rest : rest[..end];
    }

    /// <summary>Keeps the site and asks the browser to open it.</summary>
    public void RequestSite(VRSite site, bool forcePostpone)
    {
        _requestedSite = site;
        if (OnSiteRequested == null) WarnMissing("the web browser (sites are not opened)");
        OnSiteRequested?.Invoke(site, forcePostpone);
    }

    public VRSite GetRequestedSite() => _requestedSite;

    public void OpenHomeURL(bool postpone)
    {
        if (homeUrl.Length == 0) return;
        var site = VRSite.Default(homeUrl, true);
        site.theme = "";
        RequestSite(site, postpone);
    }

    /// <summary>Leaves the theater (saving the resume data) for the lobby on that screen (-1 keeps its screen).</summary>
    public void ExitToLobby(int screen)
    {
        ui?.HideAll();
        homeUrl = "";
        if (theater is { IsActiveAndEnabled: true })
        {
            if (theater.IsLocalFile()) SaveLocalFileSettings();
            else if (theater.CurrentVideo is { } current)
            {
                SaveLocalFileLastTime();
                homeUrl = current.nalvoVideo.homeUrl ?? "";
            }
            theater.EndShow();
            theater.Deactivate();
        }
        _videoModeDetector?.StopAllRoutines();
        apiContext?.Stop();
        OpenHomeURL(screen > 0);
        if (screen == -1) navigator?.OpenLobby();
        else navigator?.OpenLobby(screen);
    }

    /// <summary>The last step of a page's media stop: the lobby, the theater closed, no resume data.</summary>
    public void CloseTheater()
    {
        ui?.HideAll();
        navigator?.OpenLobby();
        _videoModeDetector?.StopAllRoutines();
        apiContext?.Stop();
        if (theater is { IsActiveAndEnabled: true })
        {
            theater.EndShow();
            theater.Deactivate();
        }
    }

    /// <summary>Before the browser takes over: closes a playing theater with its resume data.</summary>
    public void CloseTheaterIfActive()
    {
        if (theater is not { IsActiveAndEnabled: true }) return;
        ui?.HideAll();
        SaveResumeData();
        theater.EndShow();
        theater.Deactivate();
        _videoModeDetector?.StopAllRoutines();
        apiContext?.Stop();
        navigator?.OpenLobby();
    }

    public void OpenEmptyRoom() => navigator?.OpenEmptyRoom();
    public void OpenOnlyBrowser() => navigator?.OpenOnlyBrowser();

    /// <summary>Nothing on this platform.</summary>
    public void ShowInFolder(string path) { }

    public virtual void OpenURI(string uri) => OpenURL(uri);
    /// <summary>
    /// The feedback page when the scene names one; without one (the desktop has no contact page) the manual report
    /// window, whose report goes where error reports go.
    /// </summary>
    public virtual void LeaveFeedback()
    {
        if (contactUsUrl.Length > 0) OpenURL(contactUsUrl);
        else Scenes.FindFirst<Veyra.Session.Telemetry.ExceptionsHandleController>(true)?.ShowManualBugWindow();
    }
    public virtual void WatchFullVideo(string url) => OpenURL(url);

    OutsideAddresses? outsideAddresses;

    /// <summary>Outside addresses: opened in the system's browser only with the user's consent.</summary>
    public OutsideAddresses Outside => outsideAddresses ??= new OutsideAddresses(this);

    /// <summary>
    /// Opens an outside address: in the app's browser on standalone headsets, otherwise in the system's browser
    /// once the user agrees in the dialog. Only http and https addresses are taken.
    /// </summary>
    public void OpenURL(string? url) => Outside.OpenURL(url);

    /// <summary>Opens the pending address in the system's browser.</summary>
    public void ContinueOpenURL() => Outside.ContinueOpenURL();

    public void FinishOpenURL() => Outside.FinishOpenURL();

    /// <summary>Keeps where the playing video stands: its item's settings for a local file, its resume position otherwise.</summary>
    internal void SaveResumeData() => Playback.SaveResumeData();

    /// <summary>Writes the screen settings, duration, frame size, position and audio track of the playing local file into its item.</summary>
    public void SaveLocalFileSettings() => Playback.SaveLocalFileSettings();

    /// <summary>The resume position of a downloaded online video kept in the library.</summary>
    public void SaveLocalFileLastTime() => Playback.SaveLocalFileLastTime();

    /// <summary>Quits, asking first while downloads run.</summary>
    public void Quit()
    {
        if (newDownloadController is not { HasActiveDownloads: true })
        {
            EndSession();
            QuitApp();
            return;
        }
        ui?.ShowWarning(LC.TR("exit.download.warning"), "", LC.TR("common.cancel"), LC.TR("mainroom.topmenu.quitbutton"), null, () =>
        {
            newDownloadController.ClearAll();
            EndSession();
            QuitApp();
        }, Icon.Error);
    }

    static void QuitApp()
    {
        if (AppController.instance is { } app) app.Quit();
        else App.Quit();
    }

    /// <summary>Saves the preference store and sends "SC:EndSession", once per process.</summary>
    public void EndSession()
    {
        if (sessionEnded) return;
        sessionEnded = true;
        Prefs.Save();
        AnalyticsEvent("SC:EndSession", "");
    }

    protected override void OnApplicationQuit()
    {
        if (theater is { bIsPlaying: true }) SaveResumeData();
        EndSession();
        // Players and browser components are closed by the engine's shutdown; a pending outside address is
        // dropped: it is opened only on the user's consent.
        if (UrlToOpenExternal.Length > 0) Log.Info("Session: the pending outside address was not confirmed and is not opened");
    }
}
