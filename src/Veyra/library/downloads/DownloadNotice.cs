using System.Globalization;
using Stage.Core;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Session;
using Veyra.UI.L10n;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Library.Downloads;

/// <summary>
/// Tells the user, for a few seconds in front of the view, that a download has arrived in the library or has failed
/// for good, wherever the user is: the downloads panel shows it only on the media tab.
/// </summary>
public class DownloadNotice : Behaviour
{
    public NewDownloadController? downloadController;
    public Text? text;
    public CanvasGroup? canvasGroup;
    public float showSeconds = 6;

    readonly Dictionary<Info, Info.Status> seen = [];
    float shownFor;
    bool subscribed;

    protected override void OnCreate()
    {
        downloadController ??= SessionController.instance?.newDownloadController;
        canvasGroup?.Alpha = 0;
        if (downloadController == null)
            return;
        // What has ended before the notice existed was told, or belongs to no one now.
        foreach (var download in downloadController.downloadsList)
            seen[download] = download.CurrentStatus;
        downloadController.OnDownloadChanged += OnDownloadChanged;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed && downloadController.IsAlive())
            downloadController!.OnDownloadChanged -= OnDownloadChanged;
    }

    void OnDownloadChanged()
    {
        var downloads = downloadController!.downloadsList;
        foreach (var download in downloads)
        {
            bool known = seen.TryGetValue(download, out var before);
            seen[download] = download.CurrentStatus;
            if (known && before == download.CurrentStatus)
                continue;
            if (download.CurrentStatus == Info.Status.Done)
                Show(string.Format(CultureInfo.InvariantCulture, LC.TR("library.download.notice.done"), NameOf(download)));
            else if (download.CurrentStatus == Info.Status.Failed)
                Show(string.Format(CultureInfo.InvariantCulture, LC.TR("library.download.notice.failed"), NameOf(download), DownloadItemView.FailReason(download.Cause, download.FailStatus)));
        }
        foreach (var gone in seen.Keys.Where(d => !downloads.Contains(d)).ToList())
            seen.Remove(gone);
    }

    static string NameOf(Info download) =>
        string.IsNullOrEmpty(download.FileName) ? DownloadItemView.HostAndPath(download.Url) : download.FileName + download.FileExtension;

    /// <summary>The latest notice replaces the one shown.</summary>
    public void Show(string message)
    {
        Log.Info("Download notice: " + message);
        text?.Value = message;
        canvasGroup?.Alpha = 1;
        shownFor = 0;
    }

    /// <summary>The notice on screen now, or none.</summary>
    public string? Shown => canvasGroup is { Alpha: > 0 } ? text?.Value : null;

    protected override void OnFrame()
    {
        if (canvasGroup is not { Alpha: > 0 })
            return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= showSeconds)
            canvasGroup.Alpha = 0;
    }
}
