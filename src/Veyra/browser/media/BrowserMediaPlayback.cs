using System.Collections;
using Stage.Core;
using Veyra.Playback.Cinema;
using Veyra.Session;

namespace Veyra.Browser.Media;

/// <summary>
/// Hands each change of the page's media to the session: a record with an address is resolved and played, any
/// other record with content plays as it is with the page's address, and no content stops the video, shows the
/// browser alone and closes the theater. A video announced by SET_MEDIA is replayed once after a re-enable.
/// </summary>
public sealed class BrowserMediaPlayback : Behaviour
{
    public WebBrowser? webBrowser;
    /// <summary>The session to play through; the world's session, looked up on first need, when not set.</summary>
    public BaseSessionController? session;
    public bool postponeVideo;

    protected override void OnFirstFrame()
    {
        if (webBrowser is not null)
            webBrowser.Media.OnVideoUpdated += VideoUpdateHandler;
    }

    private BaseSessionController? Session => session ??= SessionController.instance;

    private void VideoUpdateHandler()
    {
        var media = webBrowser!.Media;
        var target = Session;
        if (target is null)
        {
            Log.Warning("BrowserMediaPlayback: no session; the page's media is not played");
            return;
        }
        if (!media.hasVideo && !media.hasPoster)
        {
            target.StopCurrentVideo();
            target.OpenOnlyBrowser();
            target.CloseTheater();
            return;
        }
        var video = media.Video.Copy();
        if (!string.IsNullOrEmpty(video.url))
        {
            target.PlayGlobalVideo(video.url, video.loadedFromBrowser);
            return;
        }
        if (ConvertHelper.NalvoVideo2TheaterVideo(video) is not { } info)
            return;
        info.nalvoVideo.pageUrl = webBrowser.Url;
        target.PlayGlobalVideo(info, video.loadedFromBrowser);
    }

    protected override void OnDisabled()
    {
        if (webBrowser is not null)
            postponeVideo = webBrowser.Media.needPostpone;
    }

    protected override void OnEnabled()
    {
        if (!postponeVideo || webBrowser is null)
            return;
        postponeVideo = false;
        StopAllRoutines();
        if (Object.ActiveInHierarchy)
            StartRoutine(ReplayAtEndOfFrame());
    }

    private IEnumerator ReplayAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        webBrowser?.Media.ForceUpdate();
    }
}
