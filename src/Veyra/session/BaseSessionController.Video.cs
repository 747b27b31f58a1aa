using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Session.Startup;
using Veyra.Sources;

namespace Veyra.Session;

// Opening online videos and library files: the playback coordinator does the work; these are the session's members for it.
public partial class BaseSessionController
{
    /// <summary>The filter pack's page when the remote settings name none.</summary>
    public const string DefaultFiltersUrl = "https://github.com/Nevcairiel/LAVFilters/releases";

    PlaybackCoordinator? playback;

    /// <summary>Opens items and records in the theater, with their dialogs and the quality fallback.</summary>
    public PlaybackCoordinator Playback => playback ??= new PlaybackCoordinator(this);

    /// <summary>A video could not be played and no retry is offered.</summary>
    public event Action<VeyraVideo>? OnVideoOpenFailed
    {
        add => Playback.OnVideoOpenFailed += value;
        remove => Playback.OnVideoOpenFailed -= value;
    }

    /// <summary>The theater started an online video.</summary>
    public event Action<VeyraVideo>? OnVideoOpenSuccess
    {
        add => Playback.OnVideoOpenSuccess += value;
        remove => Playback.OnVideoOpenSuccess -= value;
    }

    /// <summary>The quality at which the current video's fallback started; -1 for none.</summary>
    public int DefaultQuality => Playback.DefaultQuality;

    /// <summary>
    /// Resolves the address and plays the record; a later request wins over an earlier lookup still running. An address
    /// that answers with a web page goes to <paramref name="onPage"/> when one is given, else it fails as any other.
    /// </summary>
    public void PlayGlobalVideo(string url, bool loadedFromBrowser, Action<string>? onPage = null) => Playback.PlayGlobalVideo(url, loadedFromBrowser, onPage);

    /// <summary>The resolver's answer: plays the record, or shows the failure dialog.</summary>
    public void OnGlobalVideoInfoReceived(VeyraVideo video, bool bOk) => Playback.OnGlobalVideoInfoReceived(video, bOk);

    /// <summary>Plays a ready record in the theater, then resolves its neighbours; a record naming local files is refused.</summary>
    public void PlayGlobalVideo(VideoInfo info, bool loadedFromBrowser) => Playback.PlayGlobalVideo(info, loadedFromBrowser);

    public void OnNextVideoInfoReceived(VeyraVideo video, bool bOk) => Playback.OnNextVideoInfoReceived(video, bOk);
    public void OnPrevVideoInfoReceived(VeyraVideo video, bool bOk) => Playback.OnPrevVideoInfoReceived(video, bOk);

    /// <summary>After a failed start: the dialog that fits the theater's error.</summary>
    public virtual void OnOpenVideoFailed() => Playback.OnOpenVideoFailed();

    /// <summary>The failure dialog, with a retry for live streams.</summary>
    public void OnVideoFailed(string? msg, bool isRetryAvailable) => Playback.OnVideoFailed(msg, isRetryAvailable);

    /// <summary>The dialog offering the video filter pack.</summary>
    public void OnFilterNotAvailable() => Playback.OnFilterNotAvailable();

    /// <summary>The filter pack's page: the remote setting "FiltersURL", or the built-in one.</summary>
    public string GetFiltersURL() => RemoteSetting("FiltersURL") is { Length: > 0 } url ? url : DefaultFiltersUrl;

    /// <summary>The remote settings service's value; none is configured on the desktop.</summary>
    protected virtual string RemoteSetting(string key) => "";

    /// <summary>The theater's load error: the next quality in the fallback order, or the failure dialog.</summary>
    public void OnVideoSourceLoadFailed(string msg) => Playback.OnVideoSourceLoadFailed(msg);

    /// <summary>The next quality to try, alternating around the first failed one; -1 when both ends are passed.</summary>
    public int GetNextQuality() => Playback.GetNextQuality();

    /// <summary>The theater switched quality: the session's dialogs go.</summary>
    public void OnVideoSourceChanged(uint id) => Playback.OnVideoSourceChanged(id);

    /// <summary>Ends the show when the theater plays.</summary>
    public void StopCurrentVideo() => Playback.StopCurrentVideo();

    /// <summary>Plays a library item: its neighbours set, its display settings detected first when it has none.</summary>
    public void PlayLocalVideo(MediaLibraryItem item) => Playback.PlayLocalVideo(item);

    /// <summary>Opens the lobby on the media screen, then plays the item.</summary>
    public void PlayLocalVideoInMedia(MediaLibraryItem item) => Playback.PlayLocalVideoInMedia(item);

    /// <summary>The empty room and the import dialog with its progress bar.</summary>
    public void OnVideoImport() => Playback.OnVideoImport();

    public void OnVideoMassImport(int count, string path) => Playback.OnVideoMassImport(count, path);

    /// <summary>Writes the detector's result, with the duration and frame size it read, into the item and saves it.</summary>
    public MediaLibraryItem OnDetectionCompleted(MediaLibraryItem item) => Playback.OnDetectionCompleted(item);

    public void OnDetectVideoFailed() => Playback.OnDetectVideoFailed();

    /// <summary>Plays a library item, offering to continue from its saved position.</summary>
    public void TryToPlayVideo(MediaLibraryItem item) => Playback.TryToPlayVideo(item);

    /// <summary>Whether to ask: the question is on and the saved position lies well inside a long enough video.</summary>
    public bool ShouldShowContinueDialog(VideoInfo info) => Playback.ShouldShowContinueDialog(info);

    /// <summary>Starts a library video in the theater.</summary>
    public void TryToPlayVideo(VideoInfo info) => Playback.TryToPlayVideo(info);

    public void PlayNextVideo() => Playback.PlayNextVideo();
    public void PlayPreviousVideo() => Playback.PlayPreviousVideo();

    /// <summary>Hands one quality's download address to the download manager.</summary>
    public void DownloadCurrentVideo(int quality) => Playback.DownloadCurrentVideo(quality);

    /// <summary>The quality list's download button.</summary>
    void IVideoDownloads.DownloadCurrentVideo(uint qualityId) => DownloadCurrentVideo(qualityId > int.MaxValue ? -1 : (int)qualityId);

    public void WatchFullCurrentVideo() => Playback.WatchFullCurrentVideo();

    /// <summary>The empty room, the Loading dialog, and the record resolved with the argument's format.</summary>
    public void PlayThirdpartyVideoByArgument(Argument arg) => Playback.PlayThirdpartyVideoByArgument(arg);

}
