/*
 * Presents the controller's downloads to the folder framework as file rows. OnCreate subscribes
 * UpdateDirectory to the controller's change event and calls it once for the downloads already
 * there; each change then rebuilds the whole list through Row. Without a controller it neither
 * subscribes nor lists anything at creation.
 */
using Stage.Core;
using Veyra.Library.Folders;
using Veyra.Session;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Library.Downloads;

/// <summary>The folder framework's storage of the current downloads: one row per download, listed anew on every change.</summary>
public class DownloadStorage : BasicStorage
{
    public NewDownloadController? downloadController;
    bool subscribed;

    protected override void OnCreate()
    {
        downloadController ??= SessionController.instance?.newDownloadController;
        if (downloadController == null)
            return;
        downloadController.OnDownloadChanged += UpdateDirectory;
        subscribed = true;
        UpdateDirectory();
    }

    protected override void OnDestroyed()
    {
        // The controller may be destroyed before this storage, so it is touched only if it was
        // subscribed to and is still alive.
        if (subscribed && downloadController.IsAlive())
            downloadController!.OnDownloadChanged -= UpdateDirectory;
    }

    /// <summary>The rows of the downloads in list order; the path is not used.</summary>
    public override void UpdateDirectory()
    {
        Log.Info(">>>DownloadStorage:UpdateDirectory");
        RaiseLoadStarted();
        // The list is emptied and refilled between the two raised events, so it is complete only
        // when the finished event goes out.
        itemsInfos.Clear();
        foreach (var download in downloadController?.Downloads ?? [])
            itemsInfos.Add(Row(download));
        RaiseLoadFinished();
    }

    /// <summary>
    /// Packs a download into the row that DownloadItemView.OnChange unpacks. The payload keys and
    /// value types must match the TryGetPayload calls there, which is why both enums are stored as
    /// int. A missing name or extension becomes an empty string.
    /// </summary>
    public static BasicFileInfo Row(Info download)
    {
        var row = BasicFileInfo.CreateDefault();
        row.fullName = download.TargetPath;
        row.shortName = download.FileName ?? "";
        row.extension = download.FileExtension ?? "";
        row.lenght = (long)download.FileSize;
        row.AdditionalPayload["progress"] = download.Progress;
        row.AdditionalPayload["status"] = (int)download.CurrentStatus;
        row.AdditionalPayload["url"] = download.Url;
        row.AdditionalPayload["cause"] = (int)download.Cause;
        row.AdditionalPayload["causeStatus"] = download.FailStatus;
        return row;
    }
}
