/*
 * Turns the data of one folder item into the widgets of a download row and turns clicks back into
 * item actions. OnCreate finds the IFolderItem on the same object and subscribes to it; OnChange
 * then reads the item's payload, keeps state and progress in fields and writes the widgets from
 * them. OnClick relies on the state kept by the last OnChange to decide what the action button
 * means. The static methods use no row state, and DownloadNotice shares FailReason and
 * HostAndPath.
 */
using System.Globalization;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Veyra.Library.Folders;
using Veyra.Library.UI;
using Veyra.UI.L10n;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Library.Downloads;

/// <summary>One download row: name, state text, action icon, file icon and progress; its buttons send the row's actions.</summary>
public class DownloadItemView : Behaviour, IFolderItemView, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// OnChange casts the "status" number straight to this enum, and DownloadStorage.Row writes
    /// that number from Info.Status, so the values here must agree with that enum.
    /// </summary>
    public enum DownloadItemState { Loading = 0, Pause = 1, Done = 2, Fail = 3 }

    public Image? icon;
    public Sprite? fileSprite;
    public Sprite? erorSprite;
    public Text? textName;
    public Text? textInfo;
    public ProgressBar? progressBar;
    public SceneObject? buttonsPanel;
    public Sprite? spriteReload;
    public Sprite? spriteFind;
    public Sprite? spriteContinue;
    public Sprite? spritePause;
    public Image? imageActionIcon;
    public DownloadItemState currentState;
    public float progress;
    public IFolderItem? folderItem;

    protected override void OnCreate()
    {
        folderItem ??= Object.Get<IFolderItem>();
        // This only subscribes; the widgets keep what the template gave them until OnChange runs.
        if (folderItem != null)
            folderItem.OnChange += OnChange;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => buttonsPanel?.SetActive(true);

    public virtual void OnPointerExit(PointerEventData eventData) => buttonsPanel?.SetActive(false);

    public virtual void OnChange()
    {
        if (folderItem == null)
            return;
        var row = folderItem.Info;
        currentState = (DownloadItemState)row.TryGetPayload<int>("status");
        progress = row.TryGetPayload<float>("progress");

        // DownloadStorage.Row stores an empty short name while the download has no file name, and
        // the shortened address then stands in for it.
        if (textName != null)
            textName.Value = string.IsNullOrEmpty(row.shortName) ? HostAndPath(row.TryGetPayload<string>("url")) : row.shortName + row.extension;
        if (textInfo != null)
            textInfo.Value = currentState switch
            {
                DownloadItemState.Loading => LoadingDescription(row.lenght, progress),
                DownloadItemState.Pause => LC.TR("library.item.load.paused"),
                DownloadItemState.Done => StoredDescription(row.lenght),
                _ => FailedDescription((Info.FailCause)row.TryGetPayload<int>("cause"), row.TryGetPayload<long>("causeStatus")),
            };
        imageActionIcon?.Sprite = currentState switch
        {
            DownloadItemState.Loading => spritePause,
            DownloadItemState.Pause => spriteContinue,
            DownloadItemState.Fail => spriteReload,
            _ => spriteFind,
        };
        icon?.Sprite = currentState == DownloadItemState.Fail ? erorSprite : fileSprite;
        if (progressBar != null)
        {
            // A paused row keeps its bar, so the user still sees how far it got; finished and
            // failed rows hide it.
            progressBar.Object.SetActive(currentState is DownloadItemState.Loading or DownloadItemState.Pause);
            progressBar.SetFill(progress);
        }
    }

    /// <summary>The row's buttons: "action" becomes the action of the row's state; any other id passes as it is.</summary>
    public void OnClick(string id)
    {
        // The ids chosen here are the ones DownloadPanel.OnFolderItemAction switches on, so a new
        // id needs a case in both places. "delete" comes through unchanged.
        if (id == "action")
            id = currentState switch
            {
                DownloadItemState.Loading => "pause",
                DownloadItemState.Pause => "continue",
                DownloadItemState.Fail => "reload",
                _ => "find",
            };
        folderItem?.DoAction(id);
    }

    /// <summary>"{loaded} of {total}" in megabytes, or in gigabytes above 1024 of them.</summary>
    public static string LoadingDescription(long size, float progress)
    {
        // Dividing by 1024 * 1024 as a double keeps fractions for the translated format to round.
        // For 3221225472 bytes at progress 0.5, mib is 3072, so the gigabyte text gets 1.5 and 3.
        // Exactly 1024 still takes the megabyte text.
        double mib = size / 1048576.0;
        return mib > 1024
            ? string.Format(CultureInfo.InvariantCulture, LC.TR("ui.player.download.gb"), mib * progress / 1024, mib / 1024)
            : string.Format(CultureInfo.InvariantCulture, LC.TR("ui.player.download.mb"), mib * progress, mib);
    }

    /// <summary>The size in whole megabytes, or gigabytes above 1024 megabytes.</summary>
    public static string StoredDescription(long size)
    {
        // F0 rounds to the nearest whole number and does not cut off: 1879048192 bytes are 1792
        // megabytes, or 1.75 gigabytes, shown as 2.
        double mib = size / 1048576.0;
        return mib > 1024
            ? string.Format(CultureInfo.InvariantCulture, "{0:F0} {1}", mib / 1024, LC.TR("common.gb"))
            : string.Format(CultureInfo.InvariantCulture, "{0:F0} {1}", mib, LC.TR("common.mb"));
    }

    /// <summary>The failed text with the cause.</summary>
    public static string FailedDescription(Info.FailCause cause, long status)
    {
        // The status matters only for ServerStatus. A cause without a text of its own gives an
        // empty reason, and then the failed text stands alone without a colon.
        string reason = FailReason(cause, status);
        string failed = LC.TR("library.item.load.failed");
        return reason.Length == 0 ? failed : string.Format(CultureInfo.InvariantCulture, "{0}: {1}", failed, reason);
    }

    /// <summary>Why a download failed, in the user's words; empty for no cause.</summary>
    public static string FailReason(Info.FailCause cause, long status) => cause switch
    {
        Info.FailCause.BadAddress => LC.TR("library.item.load.failed.address"),
        Info.FailCause.NoFileName => LC.TR("library.item.load.failed.name"),
        Info.FailCause.ServerStatus => string.Format(CultureInfo.InvariantCulture, LC.TR("library.item.load.failed.status"), status),
        Info.FailCause.ConnectionLost => LC.TR("library.item.load.failed.connection"),
        Info.FailCause.NoSize => LC.TR("library.item.load.failed.size"),
        Info.FailCause.NoRanges => LC.TR("library.item.load.failed.ranges"),
        Info.FailCause.DiskFull => LC.TR("library.item.load.failed.diskfull"),
        Info.FailCause.WriteFailed => LC.TR("library.item.load.failed.write"),
        Info.FailCause.RenameFailed => LC.TR("library.item.load.failed.rename"),
        Info.FailCause.Changed => LC.TR("library.item.load.failed.changed"),
        _ => "",
    };

    /// <summary>An address as host and path only: no scheme, user, query or fragment.</summary>
    public static string HostAndPath(string? url)
    {
        // A null, relative or malformed address, or one without a host, gives an empty string. The
        // port appears only when it is not the scheme's default: 8080 on https is shown, 443 is
        // not.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Length > 0)
            return uri.Host + (uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(CultureInfo.InvariantCulture)) + uri.AbsolutePath;
        return "";
    }
}
