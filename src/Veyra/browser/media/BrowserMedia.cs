using Veyra.Sources;

namespace Veyra.Browser.Media;

/// <summary>The media the current page announced: a video with sources, a playable address, or a poster.</summary>
public sealed class BrowserMedia
{
    /// <summary>A copy of the record last announced; the zero record at start.</summary>
    public VeyraVideo Video { get; private set; } = new();

    public bool hasVideo { get; private set; }
    public bool hasPoster { get; private set; }
    public bool hasContent => hasVideo || hasPoster;
    public bool needPostpone => hasVideo && Video.loadedFromBrowser;
    public bool CanGoBack => !string.IsNullOrEmpty(Video.homeUrl);

    /// <summary>Raised by every <see cref="SetVideo"/> and <see cref="ForceUpdate"/>.</summary>
    public event Action OnVideoUpdated = () => { };

    public void SetVideo(VeyraVideo video)
    {
        Video = video.Copy();
        hasVideo = video.sourceCount > 0 || !string.IsNullOrEmpty(video.url);
        hasPoster = !string.IsNullOrEmpty(video.poster);
        OnVideoUpdated();
    }

    /// <summary>Back to the default record, only when something was announced.</summary>
    public void Clear()
    {
        if (hasVideo || hasPoster)
            SetVideo(VeyraVideo.CreateDefaut());
    }

    public void ForceUpdate() => OnVideoUpdated();
}
