using System.Globalization;
using Veyra.Library;
using Veyra.Playback.Display;
using Veyra.Sources;
using Veyra.Sources.YouTube;

namespace Veyra.Playback.Cinema;

/// <summary>Converters between the theater's record, library items, video records and resolved site videos.</summary>
public static class ConvertHelper
{
    /// <summary>The theater record of a library file; null for a missing item or a folder.</summary>
    public static VideoInfo? MediaItem2TheaterVideo(MediaLibraryItem? item)
    {
        if (item == null || item.state == MediaLibraryItem.State.Folder) return null;
        var video = VeyraVideo.CreateDefaut();
        video.id = item.globalId;
        video.ads.url = item.sponsorUrl;
        video.title = item.title;
        video.imageThumb = item.iconUrl;
        video.durationSeconds = item.duration;
        video.startTime = item.lastTime;
        video.audioTrack = item.lastAudioTrack;
        video.url = item.thirdPartyUrl;
        video.imageTimeline.rows = item.iconRows;
        video.imageTimeline.cols = item.iconCols;
        video.sources =
        [
            new VideoSource
            {
                id = item.qualityId,
                title = VideoInfo.LocalSourceTitle,
                url = item.localPath,
                downloadUrl = item.localPath,
                size = item.size.ToString(CultureInfo.InvariantCulture),
                bitrate = "",
            },
        ];
        return new VideoInfo
        {
            nalvoVideo = video,
            currentQuality = 0,
            frameHeight = item.frameHeight,
            frameWidth = item.frameWidth,
            iconSprite = item.iconSprite,
            previewSprite = item.timelineExtracted ? item.previewSprite : null,
            globalStereoPacking = DisplayController.String2StereoPacking(item.stereoPacking),
            globalDisplayType = DisplayController.String2DisplayType(item.displayType),
            displayRatio = DisplayController.String2DisplayRatio(item.displayRatio),
            bNeedCrop = item.bNeedCrop,
        };
    }

    /// <summary>A new library item (not added to the library) for downloading one quality of a theater record.</summary>
    /// <remarks>A quality the record does not have, or a size that is empty or not a number, gives no address and size 0.</remarks>
    public static MediaLibraryItem? TheaterVideo2MediaItem(VideoInfo? info, uint quality)
    {
        if (info == null) return null;
        var video = info.nalvoVideo;
        VideoSource? source = video.sources is { } sources && quality < sources.Count ? sources[(int)quality] : null;
        return new MediaLibraryItem(0, MediaLibraryItem.State.Loading)
        {
            globalId = video.id,
            qualityId = quality,
            frameHeight = info.frameHeight,
            frameWidth = info.frameWidth,
            url = source?.downloadUrl,
            thirdPartyUrl = video.url,
            displayType = DisplayController.DisplayType2String(info.displayType),
            displayRatio = DisplayController.DisplayRatio2String(info.displayRatio),
            size = VideoInfo.SafeStringToUlong(source?.size),
            duration = video.durationSeconds,
            lastTime = video.startTime,
            lastAudioTrack = video.audioTrack,
            title = video.title,
            description = "",
            sponsorUrl = video.ads?.url,
            stereoPacking = DisplayController.StereoPacking2String(info.stereoPacking),
            iconRows = video.imageTimeline?.rows ?? 0,
            iconCols = video.imageTimeline?.cols ?? 0,
            iconUrl = video.imageThumb,
            previewUrl = video.imageTimeline?.url,
        };
    }

    /// <summary>The theater record of a video record: a copy that shares the caller's sources, numbered 0, 1, 2 … in list order.</summary>
    /// <remarks>
    /// The sources are the caller's own list, renumbered in place: a source marked failed in the theater's record is
    /// marked failed for the caller too, so a second conversion of the same record does not try it again.
    /// </remarks>
    public static VideoInfo? NalvoVideo2TheaterVideo(VeyraVideo? video)
    {
        if (video == null) return null;
        for (int i = 0; video.sources != null && i < video.sources.Count; i++)
            if (video.sources[i] is { } source) source.id = (uint)i;
        var copy = video.Copy();
        copy.sources = video.sources;
        return new VideoInfo
        {
            nalvoVideo = copy,
            currentQuality = 0,
            globalDisplayType = DisplayController.String2DisplayType(copy.format?.angle),
            globalStereoPacking = DisplayController.String2StereoPacking(copy.format?.framePacking),
        };
    }

    /// <summary>A new library item describing a video record, its display texts as the record gives them.</summary>
    public static MediaLibraryItem? NalvoVideo2MediaItem(VeyraVideo? video)
    {
        if (video == null) return null;
        return new MediaLibraryItem
        {
            globalId = video.id,
            displayType = video.format?.angle,
            stereoPacking = video.format?.framePacking,
            displayRatio = "",
            previewUrl = "",
            description = "",
            duration = video.durationSeconds,
            lastTime = video.startTime,
            lastAudioTrack = video.audioTrack,
            iconUrl = video.imageThumb,
            title = video.title,
            sponsorUrl = video.ads?.url,
        };
    }

    /// <summary>The video record of a resolved site video, one source per stream; the default record for none.</summary>
    public static VeyraVideo YoutubeVideo2NalvoVideo(YoutubeVideo? video)
    {
        var record = VeyraVideo.CreateDefaut();
        if (video == null) return record;
        record.title = video.title;
        record.durationSeconds = video.lengthSeconds;
        record.imageThumb = video.thumbUrl;
        record.imageTimeline.url = video.imageTimelineData;
        if (video.sources is { Count: > 0 } streams)
        {
            record.sources = streams.Select((stream, index) => new VideoSource
            {
                id = (uint)index,
                title = stream?.title,
                url = stream?.url,
                downloadUrl = stream?.url,
                audioUrl = stream?.audioUrl,
                size = stream?.size,
                bitrate = stream?.bitrate.ToString(CultureInfo.InvariantCulture),
                container = stream?.format?.format,
                codec = stream?.format?.codecs is { Count: > 0 } codecs ? codecs[0] : null,
            }).ToList();
        }
        return record;
    }
}
