namespace Veyra.Playback.Controls;

/// <summary>Starts the download of one quality of the video that plays.</summary>
public interface IVideoDownloads
{
    void DownloadCurrentVideo(uint qualityId);
}
