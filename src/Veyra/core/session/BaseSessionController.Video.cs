using System.Globalization;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Sources;
using Veyra.Sources.Sheets;
using Veyra.UI.L10n;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;
using WarningType = Veyra.Core.Session.UIController.WarningType;

namespace Veyra.Core.Session;

// Opening online videos and library files, their failure dialogs and the quality fallback.
public partial class BaseSessionController
{
    /// <summary>The filter pack's page when the remote settings name none.</summary>
    public const string DefaultFiltersUrl = "https://github.com/Nevcairiel/LAVFilters/releases";

    /// <summary>
    /// Resolves the address and plays the record; a later request wins over an earlier lookup still running. An address
    /// that answers with a web page goes to <paramref name="onPage"/> when one is given, else it fails as any other.
    /// </summary>
    public void PlayGlobalVideo(string url, bool loadedFromBrowser, Action<string>? onPage = null)
    {
        if (apiContext == null)
        {
            WarnMissing("the online video resolver");
            ui?.ShowWarning(WarningType.GlobalVideoFailed, () => ExitToLobby(-1), null);
            return;
        }
        // An earlier lookup that finished last would otherwise replace this request's video.
        apiContext.Stop();
        if (!loadedFromBrowser) navigator?.OpenEmptyRoom();
        ui?.ShowWarning(WarningType.Loading, () => ExitToLobby(-1), null);
        int request = ++globalVideoRequests;
        apiContext.GetVideo(new VeyraVideo { url = url, loadedFromBrowser = loadedFromBrowser }, LatestOnly(request, OnGlobalVideoInfoReceived),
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
        if (theater is { IsActiveAndEnabled: true }) theater.EndShow();
        ui?.HideAll();
        if (bOk && ConvertHelper.NalvoVideo2TheaterVideo(video) is { } info)
        {
            PlayGlobalVideo(info, video.loadedFromBrowser);
            return;
        }
        ui?.ShowWarning(WarningType.GlobalVideoFailed, () => ExitToLobby(-1), null);
        AnalyticsEvent("GetGlobalVideoInfoFailed", video.id);
        // A page's video fails in front of the page, as it would have played: leaving the lobby would hide the browser,
        // and showing it again hands the page's video over once more, so the dialog would come back for ever.
        if (!video.loadedFromBrowser) navigator?.OpenEmptyRoom();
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
            apiContext?.Stop();
            ui?.ShowWarning(WarningType.VideoFailed, LC.TR("ui.warning.localfromweb"), () => ExitToLobby(-1), null, Icon.Default);
            return;
        }
        apiContext?.Stop();
        if (loadedFromBrowser) navigator?.OpenTheaterInplace();
        else navigator?.OpenTheater();
        if (theater == null)
        {
            WarnMissing("the theater");
            return;
        }
        theater.nextVideo = null;
        theater.previousVideo = null;
        if (theater.StartShow(info))
        {
            defaultQuality = -1;
            OnVideoOpenSuccess?.Invoke(info.nalvoVideo.Copy());
            AnalyticsEvent("PlayGlobalVideo", info.nalvoVideo.id);
            if (!string.IsNullOrEmpty(info.nalvoVideo.prevVideoUrl))
                apiContext?.GetVideo(new VeyraVideo { url = info.nalvoVideo.prevVideoUrl }, OnPrevVideoInfoReceived);
            if (!string.IsNullOrEmpty(info.nalvoVideo.nextVideoUrl))
                apiContext?.GetVideo(new VeyraVideo { url = info.nalvoVideo.nextVideoUrl }, OnNextVideoInfoReceived);
            return;
        }
        info.nalvoVideo.error = theater.LastError.ToString();
        AnalyticsEvent("PlayGlobalVideoFailed", info.nalvoVideo.Copy());
        OnOpenVideoFailed();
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
        if (theater != null) theater.nextVideo = bOk ? ConvertHelper.NalvoVideo2TheaterVideo(video) : null;
    }

    public void OnPrevVideoInfoReceived(VeyraVideo video, bool bOk)
    {
        Log.Info("Prev video info received: " + (bOk ? "True" : "False"));
        if (theater != null) theater.previousVideo = bOk ? ConvertHelper.NalvoVideo2TheaterVideo(video) : null;
    }

    /// <summary>After a failed start: the dialog that fits the theater's error.</summary>
    public virtual void OnOpenVideoFailed()
    {
        var error = theater?.LastError ?? TheaterErrorCode.UNKNOWN;
        Log.Info("Open video failed: " + error);
        switch (error)
        {
            case TheaterErrorCode.UNKNOWN: OnVideoFailed(null, false); break;
            case TheaterErrorCode.NOFILTER: OnFilterNotAvailable(); break;
            case TheaterErrorCode.NO_SOURCE:
                if (theater?.CurrentVideo is not { nalvoVideo.HasPoster: true }) OnVideoFailed(null, false);
                break;
        }
    }

    /// <summary>The failure dialog, with a retry for live streams.</summary>
    public void OnVideoFailed(string? msg, bool isRetryAvailable)
    {
        if (string.IsNullOrEmpty(msg)) msg = LC.TR("ui.warning.cantload");
        if (isRetryAvailable)
        {
            ui?.ShowWarning(WarningType.LiveVideoFailed, msg, () => theater?.RestartShow(), LeaveUnlessKeptAlive, Icon.Default);
            return;
        }
        if (theater?.CurrentVideo is { } current) OnVideoOpenFailed?.Invoke(current.nalvoVideo.Copy());
        ui?.ShowWarning(WarningType.VideoFailed, msg, LeaveUnlessKeptAlive, null, Icon.Default);
    }

    void LeaveUnlessKeptAlive()
    {
        if (theater?.KeepAlive() != true) ExitToLobby(-1);
    }

    /// <summary>The dialog offering the video filter pack.</summary>
    public void OnFilterNotAvailable() =>
        ui?.ShowWarning(LC.TR("ui.warning.title"), LC.TR("ui.warning.nofilter"), LC.TR("common.cancel"), LC.TR("ui.warning.filter.load"), null,
            () =>
            {
                ExitToLobby(-1);
                OpenURI(GetFiltersURL());
            }, Icon.Error);

    /// <summary>The filter pack's page: the remote setting "FiltersURL", or the built-in one.</summary>
    public string GetFiltersURL() => RemoteSetting("FiltersURL") is { Length: > 0 } url ? url : DefaultFiltersUrl;

    /// <summary>The remote settings service's value; none is configured on the desktop.</summary>
    protected virtual string RemoteSetting(string key) => "";

    /// <summary>The theater's load error: the next quality in the fallback order, or the failure dialog.</summary>
    public void OnVideoSourceLoadFailed(string msg)
    {
        // Marked only when the record has that quality: a record without sources has nothing to mark.
        if (theater?.CurrentVideo is { } current && current.nalvoVideo.sources is { } sources && current.currentQuality < sources.Count)
            sources[(int)current.currentQuality].error = true;
        int q = GetNextQuality();
        if (q >= 0)
        {
            theater!.SwitchQuality((uint)q, remember: false);
            return;
        }
        if (theater?.IsLive() != true) OnVideoFailed(msg, false);
        else OnVideoFailed(LC.TR("ui.warning.streamUnavailable") + "\n" + LC.TR("ui.warning.pleaseTryAgain"), true);
    }

    /// <summary>The next quality to try, alternating around the first failed one; -1 when both ends are passed.</summary>
    public int GetNextQuality()
    {
        var current = theater?.CurrentVideo;
        int n = current?.nalvoVideo.sourceCount ?? 0;
        if (n <= 1 || current == null) return -1;
        int c = (int)current.currentQuality;
        if (defaultQuality < 0) defaultQuality = c;
        int d = defaultQuality;
        if (c - d >= 1)
        {
            if (2 * d - c >= 0) return 2 * d - c;
            return c + 1 < n ? c + 1 : -1;
        }
        if (2 * d - c + 1 < n) return 2 * d - c + 1;
        return c - 1 >= 0 ? c - 1 : -1;
    }

    /// <summary>The theater switched quality: the session's dialogs go.</summary>
    public void OnVideoSourceChanged(uint id) => ui?.HideAll();

    /// <summary>Ends the show when the theater plays.</summary>
    public void StopCurrentVideo()
    {
        if (theater is { IsActiveAndEnabled: true }) theater.EndShow();
    }

    /// <summary>Plays a library item: its neighbours set, its display settings detected first when it has none.</summary>
    public void PlayLocalVideo(MediaLibraryItem item)
    {
        if (theater == null || mediaLibraryController == null)
        {
            WarnMissing(theater == null ? "the theater" : "the media library");
            return;
        }
        theater.nextVideo = ConvertHelper.MediaItem2TheaterVideo(mediaLibraryController.GetNextItem(item.id));
        theater.previousVideo = ConvertHelper.MediaItem2TheaterVideo(mediaLibraryController.GetPreviousItem(item.id));
        if (!item.isImportNeeded())
        {
            TryToPlayVideo(item);
            return;
        }
        OnVideoImport();
        if (videoModeDetector is not { } detector)
        {
            WarnMissing("the video mode detector");
            TryToPlayVideo(OnDetectionCompleted(item, StereoPacking.None, false, item.duration, 0, item.frameWidth));
            return;
        }
        detector.DetectVideoMode(item, ok =>
        {
            if (ok) TryToPlayVideo(OnDetectionCompleted(item));
            else
            {
                AnalyticsEvent("ImportLocalVideoFailed", item.localPath ?? "");
                OnDetectVideoFailed();
            }
        }, p => ui?.SetProgress(p));
    }

    /// <summary>Opens the lobby on the media screen, then plays the item.</summary>
    public void PlayLocalVideoInMedia(MediaLibraryItem item)
    {
        navigator?.OpenLobby(1);
        PlayLocalVideo(item);
    }

    /// <summary>The empty room and the import dialog with its progress bar.</summary>
    public void OnVideoImport()
    {
        navigator?.OpenEmptyRoom();
        ui?.ShowImportDialog(LC.TR("ui.info.import.title"), LC.TR("ui.info.import.message"), false, LC.TR("common.cancel"), () => ExitToLobby(-1));
    }

    public void OnVideoMassImport(int count, string path)
    {
        navigator?.OpenEmptyRoom();
        ui?.ShowImportDialog(string.Format(CultureInfo.InvariantCulture, LC.TR("ui.info.massimport.title"), 1, count), path, false,
            LC.TR("common.cancel"), () => ExitToLobby(-1));
    }

    /// <summary>Writes the detector's result, with the duration and frame size it read, into the item and saves it.</summary>
    public MediaLibraryItem OnDetectionCompleted(MediaLibraryItem item)
    {
        var d = videoModeDetector!;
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
        mediaLibraryController?.SaveItem(item);
        return item;
    }

    public void OnDetectVideoFailed()
    {
        int error = videoModeDetector?.lastError ?? 0;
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
            WarnMissing("the frame-sheet extractor (timeline previews)");
            return;
        }
        thumbsExtractor.ExtractPreview(item, _ =>
        {
            item.timelineExtracted = true;
            mediaLibraryController?.ReloadItemThumb(mediaLibraryController.FindItem(item.localPath), null);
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
            navigator?.OpenEmptyRoom();
            var at = TimeSpan.FromSeconds(info.nalvoVideo.startTime).ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture);
            ui?.ShowWarning(WarningType.ContinueFrom, at, () => TryToPlayVideo(info), () =>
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
        if (userPreferences == null) return false;
        int t = info.nalvoVideo.startTime, d = info.nalvoVideo.durationSeconds, step = userPreferences.GetMinStartTimeStep();
        return userPreferences.GetShowContinueFromWarning() && step < t && userPreferences.GetMinDuration() < d && step < d - t;
    }

    /// <summary>Starts a library video in the theater.</summary>
    public void TryToPlayVideo(VideoInfo info)
    {
        navigator?.OpenTheater();
        if (theater == null) return;
        if (theater.StartShow(info))
        {
            ui?.HideAll();
            defaultQuality = -1;
            return;
        }
        AnalyticsEvent("PlayLocalVideoFailed", info.GetAnalyticsInfo());
        OnOpenVideoFailed();
    }

    public void PlayNextVideo() => PlayNeighbour(theater?.nextVideo);
    public void PlayPreviousVideo() => PlayNeighbour(theater?.previousVideo);

    void PlayNeighbour(VideoInfo? neighbourAtCall)
    {
        if (theater == null) return;
        SaveResumeData();
        var video = neighbourAtCall;
        if (video == null) return;
        if (mediaLibraryController?.FindItem(video.url) is { } item) PlayLocalVideo(item);
        else PlayGlobalVideo(video.nalvoVideo.url ?? "", false);
    }

    /// <summary>Hands one quality's download address to the download manager.</summary>
    public void DownloadCurrentVideo(int quality)
    {
        if (theater?.CurrentVideo?.nalvoVideo is not { } record || record.sources is not { } sources || quality < 0 || quality >= sources.Count)
            return;
        if (newDownloadController == null)
        {
            WarnMissing("the download manager");
            return;
        }
        newDownloadController.DownloadFile(sources[quality].downloadUrl ?? "");
        AnalyticsEvent("DownloadVideo", string.Format(CultureInfo.InvariantCulture, "video_id: {0}, quality_id: {1}", record.id, quality));
    }

    /// <summary>The quality list's download button.</summary>
    void IVideoDownloads.DownloadCurrentVideo(uint qualityId) => DownloadCurrentVideo(qualityId > int.MaxValue ? -1 : (int)qualityId);

    public void WatchFullCurrentVideo()
    {
        if (theater?.CurrentVideo?.nalvoVideo.ads.url is { Length: > 0 } url) WatchFullVideo(url);
    }
}
