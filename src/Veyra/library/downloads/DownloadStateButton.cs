/*
 * Refreshes the download button after the updates by reading the controller's totals, with no
 * event subscription. It shows or hides buttonObject, then sets the bar and the icon according to
 * whether a download is active.
 */
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Veyra.Library.UI;
using Veyra.Session;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Library.Downloads;

/// <summary>The download button: shown while downloads exist, with their mean progress while some run or wait.</summary>
public class DownloadStateButton : Behaviour
{
    public SceneObject? buttonObject;
    public Image? icon;
    public Sprite? progressSprite;
    public Sprite? idleSprite;
    public ProgressBar? progressBar;
    public NewDownloadController? downloadController;
    public bool shouldShowProgress;

    protected override void OnCreate() => downloadController ??= SessionController.instance?.newDownloadController;

    protected override void OnAfterUpdates()
    {
        // This one pattern covers both a missing controller and an empty list, and past it
        // downloads is not null.
        if (downloadController is not { HasDownloads: true } downloads)
        {
            buttonObject?.SetActive(false);
            return;
        }
        buttonObject?.SetActive(true);
        shouldShowProgress = downloads.HasActiveDownloads;
        if (progressBar != null)
        {
            progressBar.Object.SetActive(shouldShowProgress);
            // The mean is read only while the bar is visible.
            if (shouldShowProgress)
                progressBar.SetFill(downloads.AvarageProgress);
        }
        icon?.Sprite = shouldShowProgress ? progressSprite : idleSprite;
    }
}
