using System.Globalization;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Playback.Controls;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Sources;
using Veyra.Sources.Sheets;
using Veyra.UI.L10n;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;
using WarningType = Veyra.Session.UIController.WarningType;

namespace Veyra.Playback.Cinema;

/// <summary>
/// What the session does to play something: opens an online record or a library item in the theater, resolves its
/// neighbours, asks whether to continue from the saved position, falls back to the next quality when a source fails,
/// and shows the failure dialogs. It works on the session's parts (theater, rooms, dialogs, library, resolver); the
/// session's members of the same names hand their work to it.
/// </summary>
public sealed class PlaybackCoordinator(BaseSessionController session)
{
    /// <summary>A video could not be played and no retry is offered.</summary>
    public event Action<VeyraVideo>? OnVideoOpenFailed;
    /// <summary>The theater started an online video.</summary>
    public event Action<VeyraVideo>? OnVideoOpenSuccess;

    readonly QualityFallback fallback = new();

    /// <summary>The quality at which the current video's fallback started; -1 for none.</summary>
    public int DefaultQuality => fallback.DefaultQuality;

    Theater? CurrentTheater => session.theater;
    Navigator? Rooms => session.navigator;
    UIController? Dialogs => session.ui;
    VideoAPIContext? Resolver => session.apiContext;
    MediaLibraryController? Library => session.mediaLibraryController;
    UserPreferences? Preferences => session.userPreferences;
    NewDownloadController? Downloads => session.newDownloadController;
    VideoModeDetector? Detector => session.videoModeDetector;

    /// <summary>The empty room, the Loading dialog, and the record resolved with the argument's format.</summary>
    public void PlayThirdpartyVideoByArgument(Argument arg)
    {
        if (Resolver == null)
        {
            session.WarnMissing("the online video resolver");
            Dialogs?.ShowWarning(WarningType.GlobalVideoFailed, () => session.ExitToLobby(-1), null);
            return;
        }
        Resolver.Stop();
        Rooms?.OpenEmptyRoom();
        Dialogs?.ShowWarning(WarningType.Loading, () => session.ExitToLobby(-1), null);
        var record = new VeyraVideo { url = arg.url };
        if (arg.parameters.TryGetValue("framePacking", out var packing)) record.format.framePacking = packing;
        if (arg.parameters.TryGetValue("angle", out var angle)) record.format.angle = angle;
        Resolver.GetVideo(record, LatestOnly(OnGlobalVideoInfoReceived));
    }

    /// <summary>
    /// Resolves the address and plays the record; a later request wins over an earlier lookup still running. An address
    /// that answers with a web page goes to <paramref name="onPage"/> when one is given, else it fails as any other.
    /// </summary>
    public void PlayGlobalVideo(string url, bool loadedFromBrowser, Action<string>? onPage = null)
    {
        if (Resolver == null)
        {
            session.WarnMissing("the online video resolver");
            Dialogs?.ShowWarning(WarningType.GlobalVideoFailed, () => session.ExitToLobby(-1), null);
            return;
        }
        // An earlier lookup that finished last would otherwise replace this request's video.
        Resolver.Stop();
        if (!loadedFromBrowser) Rooms?.OpenEmptyRoom();
        Dialogs?.ShowWarning(WarningType.Loading, () => session.ExitToLobby(-1), null);
        int request = ++globalVideoRequests;
        Resolver.GetVideo(new VeyraVideo { url = url, loadedFromBrowser = loadedFromBrowser }, LatestOnly(request, OnGlobalVideoInfoReceived),
            onPage == null ? null : page => { if (request == globalVideoRequests) onPage(page); });
    }

    int globalVideoRequests;

    VeyraVideoAction LatestOnly(VeyraVideoAction received) => LatestOnly(++globalVideoRequests, received);

    // Stopping the resolver spares a lookup still in its first frame, so only the latest request's answer is taken.
    VeyraVideoAction LatestOnly(int request, VeyraVideoAction received) => (video, ok) =>
    {
        if (request == globalVideoRequests) received(video, ok);
    };

    /// <summary>The resolver's answer: plays the record, or shows the failure dialog.</summary>
    public void OnGlobalVideoInfoReceived(VeyraVideo video, bool bOk)
    {
        if (CurrentTheater is { IsActiveAndEnabled: true }) CurrentTheater.EndShow();
        Dialogs?.HideAll();
        if (bOk && ConvertHelper.NalvoVideo2TheaterVideo(video) is { } info)
        {
            PlayGlobalVideo(info, video.loadedFromBrowser);
            return;
        }
        Dialogs?.ShowWarning(WarningType.GlobalVideoFailed, () => session.ExitToLobby(-1), null);
        session.AnalyticsEvent("GetGlobalVideoInfoFailed", video.id);
        // A page's video fails in front of the page, as it would have played: leaving the lobby would hide the browser,
        // and showing it again hands the page's video over once more, so the dialog would come back for ever.
        if (!video.loadedFromBrowser) Rooms?.OpenEmptyRoom();
    }

    /// <summary>Plays a ready record in the theater, then resolves its neighbours.</summary>
    /// <remarks>
    /// The record came from a page or from the network, so it may name only network addresses: a local path or a
    /// file address is refused (a page would otherwise learn through the player's events what files exist here).
    /// Local files open from the library, the command line and the file chooser.
    /// </remarks>
    public void PlayGlobalVideo(VideoInfo info, bool loadedFromBrowser)
    {
        if (LocalAddressOf(info.nalvoVideo) is { } local)
        {
            Log.Warning("Session: an online record names a file on this computer; it is not played: " + UrlMask.Apply(local));
            Resolver?.Stop();
            Dialogs?.ShowWarning(WarningType.VideoFailed, LC.TR("ui.warning.localfromweb"), () => session.ExitToLobby(-1), null, Icon.Default);
            return;
        }
        Resolver?.Stop();
        if (loadedFromBrowser) Rooms?.OpenTheaterInplace();
        else Rooms?.OpenTheater();
        if (CurrentTheater == null)
        {
            session.WarnMissing("the theater");
            return;
        }
        CurrentTheater.nextVideo = null;
        CurrentTheater.previousVideo = null;
        if (CurrentTheater.StartShow(info))
        {
            fallback.Reset();
            OnVideoOpenSuccess?.Invoke(info.nalvoVideo.Copy());
            session.AnalyticsEvent("PlayGlobalVideo", info.nalvoVideo.id);
            if (!string.IsNullOrEmpty(info.nalvoVideo.prevVideoUrl))
                Resolver?.GetVideo(new VeyraVideo { url = info.nalvoVideo.prevVideoUrl }, OnPrevVideoInfoReceived);
            if (!string.IsNullOrEmpty(info.nalvoVideo.nextVideoUrl))
                Resolver?.GetVideo(new VeyraVideo { url = info.nalvoVideo.nextVideoUrl }, OnNextVideoInfoReceived);
            return;
        }
        info.nalvoVideo.error = CurrentTheater.LastError.ToString();
        session.AnalyticsEvent("PlayGlobalVideoFailed", info.nalvoVideo.Copy());
        session.OnOpenVideoFailed();
    }

    // The first source or audio address that does not name the network.
    static string? LocalAddressOf(VeyraVideo record)
    {
        foreach (var source in record.sources ?? [])
            foreach (var address in new[] { source?.url, source?.audioUrl })
                if (!string.IsNullOrEmpty(address) && !WebAddress.IsRemote(address))
                    return address;
        return null;
    }

    public void OnNextVideoInfoReceived(VeyraVideo video, bool bOk)
    {
        Log.Info("Next video info received: " + (bOk ? "True" : "False"));
        if (CurrentTheater != null) CurrentTheater.nextVideo = bOk ? ConvertHelper.NalvoVideo2TheaterVideo(video) : null;
    }

    public void OnPrevVideoInfoReceived(VeyraVideo video, bool bOk)
    {
        Log.Info("Prev video info received: " + (bOk ? "True" : "False"));
        if (CurrentTheater != null) CurrentTheater.previousVideo = bOk ? ConvertHelper.NalvoVideo2TheaterVideo(video) : null;
    }

    /// <summary>After a failed start: the dialog that fits the theater's error.</summary>
    public void OnOpenVideoFailed()
    {
        var error = CurrentTheater?.LastError ?? TheaterErrorCode.UNKNOWN;
        Log.Info("Open video failed: " + error);
        switch (error)
        {
            case TheaterErrorCode.UNKNOWN: OnVideoFailed(null, false); break;
            case TheaterErrorCode.NOFILTER: OnFilterNotAvailable(); break;
            case TheaterErrorCode.NO_SOURCE:
                if (CurrentTheater?.CurrentVideo is not { nalvoVideo.HasPoster: true }) OnVideoFailed(null, false);
                break;
        }
    }

    /// <summary>The failure dialog, with a retry for live streams.</summary>
    public void OnVideoFailed(string? msg, bool isRetryAvailable)
    {
        if (string.IsNullOrEmpty(msg)) msg = LC.TR("ui.warning.cantload");
        if (isRetryAvailable)
        {
            Dialogs?.ShowWarning(WarningType.LiveVideoFailed, msg, () => CurrentTheater?.RestartShow(), LeaveUnlessKeptAlive, Icon.Default);
            return;
        }
        if (CurrentTheater?.CurrentVideo is { } current) OnVideoOpenFailed?.Invoke(current.nalvoVideo.Copy());
        Dialogs?.ShowWarning(WarningType.VideoFailed, msg, LeaveUnlessKeptAlive, null, Icon.Default);
    }

    void LeaveUnlessKeptAlive()
    {
        if (CurrentTheater?.KeepAlive() != true) session.ExitToLobby(-1);
    }

    /// <summary>The dialog offering the video filter pack.</summary>
    public void OnFilterNotAvailable() =>
        Dialogs?.ShowWarning(LC.TR("ui.warning.title"), LC.TR("ui.warning.nofilter"), LC.TR("common.cancel"), LC.TR("ui.warning.filter.load"), null,
            () =>
            {
                session.ExitToLobby(-1);
                session.OpenURI(session.GetFiltersURL());
            }, Icon.Error);

    /// <summary>The theater's load error: the next quality in the fallback order, or the failure dialog.</summary>
    public void OnVideoSourceLoadFailed(string msg)
    {
        // Marked only when the record has that quality: a record without sources has nothing to mark.
        if (CurrentTheater?.CurrentVideo is { } current && current.nalvoVideo.sources is { } sources && current.currentQuality < sources.Count)
            sources[(int)current.currentQuality].error = true;
        int q = GetNextQuality();
        if (q >= 0)
        {
            CurrentTheater!.SwitchQuality((uint)q, remember: false);
            return;
        }
        if (CurrentTheater?.IsLive() != true) OnVideoFailed(msg, false);
        else OnVideoFailed(LC.TR("ui.warning.streamUnavailable") + "\n" + LC.TR("ui.warning.pleaseTryAgain"), true);
    }

    /// <summary>The next quality to try, alternating around the first failed one; -1 when both ends are passed.</summary>
    public int GetNextQuality() => fallback.Next(CurrentTheater?.CurrentVideo);

    /// <summary>The theater switched quality: the session's dialogs go.</summary>
    public void OnVideoSourceChanged(uint id) => Dialogs?.HideAll();

    /// <summary>Ends the show when the theater plays.</summary>
    public void StopCurrentVideo()
    {
        if (CurrentTheater is { IsActiveAndEnabled: true }) CurrentTheater.EndShow();
    }

    /// <summary>Plays a library item: its neighbours set, its display settings detected first when it has none.</summary>
    public void PlayLocalVideo(MediaLibraryItem item)
    {
        if (CurrentTheater == null || Library == null)
        {
            session.WarnMissing(CurrentTheater == null ? "the theater" : "the media library");
            return;
        }
        CurrentTheater.nextVideo = ConvertHelper.MediaItem2TheaterVideo(Library.GetNextItem(item.id));
        CurrentTheater.previousVideo = ConvertHelper.MediaItem2TheaterVideo(Library.GetPreviousItem(item.id));
        if (!item.isImportNeeded())
        {
            TryToPlayVideo(item);
            return;
        }
        OnVideoImport();
        if (Detector is not { } detector)
        {
            session.WarnMissing("the video mode detector");
            TryToPlayVideo(OnDetectionCompleted(item, StereoPacking.None, false, item.duration, 0, item.frameWidth));
            return;
        }
        detector.DetectVideoMode(item, ok =>
        {
            if (ok) TryToPlayVideo(OnDetectionCompleted(item));
            else
            {
                session.AnalyticsEvent("ImportLocalVideoFailed", item.localPath ?? "");
                OnDetectVideoFailed();
            }
        }, p => Dialogs?.SetProgress(p));
    }

    /// <summary>Opens the lobby on the media screen, then plays the item.</summary>
    public void PlayLocalVideoInMedia(MediaLibraryItem item)
    {
        Rooms?.OpenLobby(1);
        PlayLocalVideo(item);
    }

    /// <summary>The empty room and the import dialog with its progress bar.</summary>
    public void OnVideoImport()
    {
        Rooms?.OpenEmptyRoom();
        Dialogs?.ShowImportDialog(LC.TR("ui.info.import.title"), LC.TR("ui.info.import.message"), false, LC.TR("common.cancel"), () => session.ExitToLobby(-1));
    }

    public void OnVideoMassImport(int count, string path)
    {
        Rooms?.OpenEmptyRoom();
        Dialogs?.ShowImportDialog(string.Format(CultureInfo.InvariantCulture, LC.TR("ui.info.massimport.title"), 1, count), path, false,
            LC.TR("common.cancel"), () => session.ExitToLobby(-1));
    }

    /// <summary>Writes the detector's result, with the duration and frame size it read, into the item and saves it.</summary>
    public MediaLibraryItem OnDetectionCompleted(MediaLibraryItem item)
    {
        var d = Detector!;
        return OnDetectionCompleted(item, d.GetResultPacking(), d.Is360(), d.GetDurationSec(), (int)d.lastFrameHeight, d.lastFrameWidth);
    }

    MediaLibraryItem OnDetectionCompleted(MediaLibraryItem item, StereoPacking packing, bool is360, int duration, int frameHeight, uint frameWidth)
    {
        item.stereoPacking = DisplayController.StereoPacking2String(packing);
        item.displayType = is360 ? "360" : packing == StereoPacking.LeftRight ? "180" : "FLAT";
        item.displayRatio = "AUTO";
        item.duration = duration;
        item.frameHeight = (uint)Math.Max(0, frameHeight);
        item.frameWidth = frameWidth;
        item.bNeedCrop = true;
        Library?.SaveItem(item);
        return item;
    }

    public void OnDetectVideoFailed()
    {
        int error = Detector?.lastError ?? 0;
        Log.Info("Video mode detection failed: " + error);
        if (error < 1) OnVideoFailed(null, false);
        else OnFilterNotAvailable();
    }

    ThumbsExtractor? thumbsExtractor;

    // The 16-frame preview sheet of a local item, read back once written; playback does not wait for it.
    void ExtractTimeline(MediaLibraryItem item)
    {
        thumbsExtractor ??= Scenes.FindFirst<ThumbsExtractor>(includeInactive: true);
        if (thumbsExtractor == null)
        {
            session.WarnMissing("the frame-sheet extractor (timeline previews)");
            return;
        }
        thumbsExtractor.ExtractPreview(item, _ =>
        {
            item.timelineExtracted = true;
            Library?.ReloadItemThumb(Library.FindItem(item.localPath), null);
        });
    }

    /// <summary>Plays a library item, offering to continue from its saved position.</summary>
    public void TryToPlayVideo(MediaLibraryItem item)
    {
        if (item.globalId == 0 && !item.timelineExtracted) ExtractTimeline(item);
        if (ConvertHelper.MediaItem2TheaterVideo(item) is not { } info) return;
        // The name tells a photo; the file's tracks are read once, by the player, on a worker.
        if (item.globalId == 0) info.isPhoto = MediaInfoHelper.ContainerOf(item.localPath) == MediaInfoHelper.Container.Photo;
        if (ShouldShowContinueDialog(info))
        {
            Rooms?.OpenEmptyRoom();
            var at = TimeSpan.FromSeconds(info.nalvoVideo.startTime).ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture);
            Dialogs?.ShowWarning(WarningType.ContinueFrom, at, () => TryToPlayVideo(info), () =>
            {
                info.nalvoVideo.startTime = 0;
                TryToPlayVideo(info);
            }, Icon.Default);
            return;
        }
        info.nalvoVideo.startTime = 0;
        TryToPlayVideo(info);
    }

    /// <summary>Whether to ask: the question is on and the saved position lies well inside a long enough video.</summary>
    public bool ShouldShowContinueDialog(VideoInfo info)
    {
        if (Preferences == null) return false;
        int t = info.nalvoVideo.startTime, d = info.nalvoVideo.durationSeconds, step = Preferences.GetMinStartTimeStep();
        return Preferences.GetShowContinueFromWarning() && step < t && Preferences.GetMinDuration() < d && step < d - t;
    }

    /// <summary>Starts a library video in the theater.</summary>
    public void TryToPlayVideo(VideoInfo info)
    {
        Rooms?.OpenTheater();
        if (CurrentTheater == null) return;
        if (CurrentTheater.StartShow(info))
        {
            Dialogs?.HideAll();
            fallback.Reset();
            return;
        }
        session.AnalyticsEvent("PlayLocalVideoFailed", info.GetAnalyticsInfo());
        session.OnOpenVideoFailed();
    }

    public void PlayNextVideo() => PlayNeighbour(CurrentTheater?.nextVideo);
    public void PlayPreviousVideo() => PlayNeighbour(CurrentTheater?.previousVideo);

    void PlayNeighbour(VideoInfo? neighbourAtCall)
    {
        if (CurrentTheater == null) return;
        SaveResumeData();
        var video = neighbourAtCall;
        if (video == null) return;
        if (Library?.FindItem(video.url) is { } item) PlayLocalVideo(item);
        else PlayGlobalVideo(video.nalvoVideo.url ?? "", false);
    }

    /// <summary>Hands one quality's download address to the download manager.</summary>
    public void DownloadCurrentVideo(int quality)
    {
        if (CurrentTheater?.CurrentVideo?.nalvoVideo is not { } record || record.sources is not { } sources || quality < 0 || quality >= sources.Count)
            return;
        if (Downloads == null)
        {
            session.WarnMissing("the download manager");
            return;
        }
        Downloads.DownloadFile(sources[quality].downloadUrl ?? "");
        session.AnalyticsEvent("DownloadVideo", string.Format(CultureInfo.InvariantCulture, "video_id: {0}, quality_id: {1}", record.id, quality));
    }

    public void WatchFullCurrentVideo()
    {
        if (CurrentTheater?.CurrentVideo?.nalvoVideo.ads.url is { Length: > 0 } url) session.WatchFullVideo(url);
    }

    /// <summary>Keeps where the playing video stands: its item's settings for a local file, its resume position otherwise.</summary>
    public void SaveResumeData()
    {
        if (CurrentTheater == null) return;
        if (CurrentTheater.IsLocalFile()) SaveLocalFileSettings();
        else SaveLocalFileLastTime();
    }

    /// <summary>Writes the screen settings, duration, frame size, position and audio track of the playing local file into its item.</summary>
    public void SaveLocalFileSettings()
    {
        if (CurrentTheater?.CurrentVideo is not { } current || Library?.FindItem(current.url) is not { } item) return;
        var settings = CurrentTheater.currentSettings;
        item.stereoPacking = DisplayController.StereoPacking2String(settings.stereoPacking);
        item.displayType = DisplayController.DisplayType2String(settings.screenType);
        item.displayRatio = DisplayController.DisplayRatio2String(settings.screenRatio);
        item.duration = current.nalvoVideo.durationSeconds;
        item.frameHeight = current.frameHeight;
        item.frameWidth = current.frameWidth;
        item.lastTime = (int)CurrentTheater.saveTime / 1000;
        item.lastAudioTrack = current.nalvoVideo.audioTrack;
        Library.SaveItem(item);
    }

    /// <summary>The resume position of a downloaded online video kept in the library.</summary>
    public void SaveLocalFileLastTime()
    {
        if (CurrentTheater?.CurrentVideo is not { } current || Preferences == null) return;
        if (Library?.FindItem(current.url) is not { } item) return;
        int d = item.duration, t = (int)CurrentTheater.saveTime / 1000, step = Preferences.GetMinStartTimeStep();
        bool changed = false;
        if (Preferences.GetMinDuration() < d)
        {
            if (item.lastTime >= 2 || step < t && step < d - t)
            {
                changed = item.lastTime != t;
                item.lastTime = t;
            }
        }
        if (current.nalvoVideo.audioTrack != item.lastAudioTrack)
        {
            item.lastAudioTrack = current.nalvoVideo.audioTrack;
            changed = true;
        }
        if (changed) Library.SaveItem(item);
    }
}
