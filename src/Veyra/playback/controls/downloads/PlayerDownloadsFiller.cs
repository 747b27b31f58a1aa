using Stage.Core;
using Veyra.Core.Util;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Quality;

namespace Veyra.Playback.Controls.Downloads;

/// <summary>
/// Fills the player's download windows with the qualities of every new video, and shows their button only while the
/// video offers downloads (the windows themselves are filled by nothing else).
/// </summary>
public sealed class PlayerDownloadsFiller : Behaviour
{
    public Theater? theater;
    public DownloadUIWindowContext? boundWindow;
    public PlayerDownloadUIWindow? olderWindow;
    /// <summary>The button that opens the windows; shown only for a video that offers downloads.</summary>
    public SceneObject? downloadButton;
    Theater? subscribed;

    protected override void OnFirstFrame()
    {
        if (theater == null) return;
        theater.OnLoadNewVideo += Fill;
        subscribed = theater;
        Fill();
    }

    protected override void OnDestroyed()
    {
        if (subscribed.IsAlive()) subscribed!.OnLoadNewVideo -= Fill;
    }

    /// <summary>The current video's qualities into both windows; a video without downloads hides the button and the windows.</summary>
    public void Fill()
    {
        var video = theater?.CurrentVideo;
        bool offered = video != null && QualityUIWindowContext.OffersDownloads(video);
        downloadButton?.SetActive(offered);
        if (!offered)
        {
            if (boundWindow is { } bound && bound.IsVisible()) bound.Hide();
            if (olderWindow is { } older && older.IsVisible()) older.Hide();
        }
        if (video == null) return;
        boundWindow?.OnNewVideoLoaded(video.nalvoVideo);
        olderWindow?.OnNewVideoLoaded(video.nalvoVideo);
    }
}
