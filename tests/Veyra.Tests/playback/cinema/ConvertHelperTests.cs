/*
 * Checks the conversions between library items, theater records, video records and site videos.
 * Most tests fill a source object, convert it, often back again, and compare field by field, so
 * that what is carried over, renamed, reset or shared becomes visible. A quality passed to a
 * conversion is a position in the list of sources, not a source's id. Missing input gives null,
 * except for a site video, which always yields a record.
 */
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.Sources;
using Veyra.Sources.YouTube;

namespace Veyra.Tests.Playback.Cinema;

public class ConvertHelperTests
{
    /// <summary>
    /// Nearly every field gets a value other than its default, so one that a conversion loses shows
    /// up in the comparison. Each call builds a new item, which tests may change freely.
    /// </summary>
    static MediaLibraryItem DownloadedItem() => new(3, MediaLibraryItem.State.OnStorage)
    {
        globalId = 42, qualityId = 2, frameWidth = 3840, frameHeight = 2160, localPath = "/data/Harbour.mp4",
        sponsorUrl = "https://sponsor.test", thirdPartyUrl = "https://example.test/watch/42", title = "Harbour",
        iconUrl = "https://example.test/t.jpg", duration = 600, lastTime = 75, lastAudioTrack = 1, size = 123456789,
        displayType = "360", displayRatio = "16:9", stereoPacking = "TB", iconCols = 10, iconRows = 4, bNeedCrop = true,
        timelineExtracted = true,
    };

    [Fact]
    public void A_library_item_survives_the_round_trip_through_the_theater()
    {
        var item = DownloadedItem();

        var info = ConvertHelper.MediaItem2TheaterVideo(item)!;
        // currentQuality is 0 here although the item's qualityId is 2, because the theater record
        // holds a single source at position 0.
        var back = ConvertHelper.TheaterVideo2MediaItem(info, info.currentQuality)!;

        Assert.True(info.IsLocalFile());
        Assert.Equal((StereoPacking.TopBottom, DisplayType.D360, AspectRatioMode.AspectRatio_16_9, true),
            (info.stereoPacking, info.displayType, info.displayRatio, info.bNeedCrop));
        Assert.Equal(item.localPath, info.url);
        // The item's qualityId lives on as the id of that source.
        Assert.Equal(2u, info.source.id);
        Assert.Equal(
            (item.globalId, item.frameWidth, item.frameHeight, item.thirdPartyUrl, item.title, item.sponsorUrl, item.iconUrl),
            (back.globalId, back.frameWidth, back.frameHeight, back.thirdPartyUrl, back.title, back.sponsorUrl, back.iconUrl));
        Assert.Equal(
            (item.size, item.duration, item.lastTime, item.lastAudioTrack, item.displayType, item.displayRatio, item.stereoPacking),
            (back.size, back.duration, back.lastTime, back.lastAudioTrack, back.displayType, back.displayRatio, back.stereoPacking));
        // The local path comes back as url, not as localPath, and the description comes back as
        // empty text rather than null.
        Assert.Equal((item.iconCols, item.iconRows, item.localPath, ""), (back.iconCols, back.iconRows, back.url, back.description));
        // These belong to the library and do not survive: id 3 becomes 0, OnStorage becomes
        // Loading, and qualityId becomes the position that was passed in.
        Assert.Equal((0, MediaLibraryItem.State.Loading, 0u), (back.id, back.state, back.qualityId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_preview_sheet_is_taken_only_once_the_timeline_is_extracted(bool extracted)
    {
        var sheet = new Texture2D(1024, 1024);
        var item = DownloadedItem();
        item.timelineExtracted = extracted;
        item.iconSprite = Sprite.Create(sheet, new Rect(0, 256, 256, 256), default);
        // The preview is always set on the item, so when it is missing from the result only the
        // timelineExtracted flag can be the cause. The icon is handed over in both cases.
        item.previewSprite = Sprite.Create(sheet, new Rect(0, 0, 1024, 1024), default);

        var info = ConvertHelper.MediaItem2TheaterVideo(item)!;

        Assert.Same(item.iconSprite, info.iconSprite);
        Assert.Equal(extracted ? item.previewSprite : null, info.previewSprite);
    }

    [Fact]
    public void A_folder_or_a_missing_item_converts_to_none()
    {
        Assert.Null(ConvertHelper.MediaItem2TheaterVideo(new MediaLibraryItem(0, MediaLibraryItem.State.Folder)));
        Assert.Null(ConvertHelper.MediaItem2TheaterVideo(null));
        Assert.Null(ConvertHelper.TheaterVideo2MediaItem(null, 0));
    }

    /// <summary>
    /// The first column only labels the case. Size text must be a number as a whole: "12 MB" gives
    /// 0, not 12.
    /// </summary>
    [Theory]
    [InlineData("empty", "", 0ul)]
    [InlineData("not a number", "12 MB", 0ul)]
    [InlineData("missing", null, 0ul)]
    [InlineData("number", "52428800", 52428800ul)]
    public void A_sources_size_text_converts_without_failing(string _, string? size, ulong expected)
    {
        var info = new VideoInfo();
        // Only downloadUrl is set, so the item's url checked below must come from it and not from
        // the source's url.
        info.nalvoVideo.sources = [new VideoSource { size = size, downloadUrl = "https://d.test/a.mp4" }];

        var item = ConvertHelper.TheaterVideo2MediaItem(info, 0)!;

        Assert.Equal(expected, item.size);
        Assert.Equal("https://d.test/a.mp4", item.url);
    }

    [Fact]
    public void A_quality_the_record_lacks_gives_an_item_without_address()
    {
        var item = ConvertHelper.TheaterVideo2MediaItem(VideoInfo.CreateByUrl("/a.mp4"), 5)!;

        // The number asked for is kept even though no source stands at position 5; only address
        // and size stay unset.
        Assert.Equal((null, 0ul, 5u), (item.url, item.size, item.qualityId));
    }

    [Fact]
    public void A_video_record_becomes_a_theater_record_that_shares_the_callers_renumbered_sources()
    {
        var video = VeyraVideo.CreateDefaut();
        video.id = 9;
        video.title = "Harbour";
        video.format.angle = "curved";
        video.format.framePacking = "LR";
        // The ids are out of order and one is a duplicate. Conversion replaces them by position,
        // so 7, 3, 3 becomes 0, 1, 2.
        video.sources = [new VideoSource { id = 7, url = "a" }, new VideoSource { id = 3, url = "b" }, new VideoSource { id = 3, url = "c" }];

        var info = ConvertHelper.NalvoVideo2TheaterVideo(video)!;
        // Both changes are made after the conversion to show what is shared: the error flag
        // reaches the caller's source, while the new title stays out of the caller's record.
        info.nalvoVideo.sources![1].error = true;
        info.nalvoVideo.title = "changed";

        // The new ids are written into the caller's own source objects, so a caller that still
        // needs the old ids must save them first.
        Assert.Equal([0u, 1u, 2u], video.sources.Select(s => s.id));
        Assert.Same(video.sources, info.nalvoVideo.sources);
        Assert.True(video.sources[1].error);
        Assert.Equal("Harbour", video.title);
        // The angle is matched whatever its case, as the lower-case "curved" shows.
        Assert.Equal((DisplayType.Curved, StereoPacking.LeftRight, 0u), (info.globalDisplayType, info.globalStereoPacking, info.currentQuality));
    }

    [Fact]
    public void A_video_record_round_trips_through_a_library_item()
    {
        var video = VeyraVideo.CreateDefaut();
        video.id = 42;
        video.title = "Harbour";
        video.durationSeconds = 600;
        video.startTime = 12;
        video.audioTrack = 1;
        video.imageThumb = "https://example.test/t.jpg";
        video.ads.url = "https://sponsor.test";
        video.format.angle = "SPHERE";
        video.format.framePacking = "TB";

        var item = ConvertHelper.NalvoVideo2MediaItem(video)!;
        // The way back is done as for a downloaded item, with the path added by hand.
        item.localPath = "/data/Harbour.mp4";
        var back = ConvertHelper.MediaItem2TheaterVideo(item)!.nalvoVideo;

        // Angle and packing are copied as plain text, so "SPHERE" stays as written. Fields without
        // a counterpart in the video record become empty text, not null.
        Assert.Equal(("SPHERE", "TB", "", "", ""), (item.displayType, item.stereoPacking, item.displayRatio, item.previewUrl, item.description));
        // startTime and audioTrack travel in the item's lastTime and lastAudioTrack, the fields
        // checked under those names in the first round trip.
        Assert.Equal(
            (video.id, video.title, video.durationSeconds, video.startTime, video.audioTrack, video.imageThumb, video.ads.url),
            (back.id, back.title, back.durationSeconds, back.startTime, back.audioTrack, back.imageThumb, back.ads.url));
    }

    [Fact]
    public void A_site_video_becomes_one_source_per_stream()
    {
        // The first stream has every field set, while the second leaves out size, audio address
        // and codecs to show how gaps are converted.
        var site = new YoutubeVideo
        {
            title = "Clip", lengthSeconds = 90, thumbUrl = "t", imageTimelineData = "storyboard",
            sources =
            [
                new YoutubeVideoSource { title = "1080", url = "u1", audioUrl = "a1", size = "100", bitrate = 5000,
                    format = new YoutubeFormat { format = "video/mp4", codecs = ["avc1.640028", "mp4a"] } },
                new YoutubeVideoSource { title = "720", url = "u2", bitrate = 0, format = new YoutubeFormat { format = "video/webm" } },
            ],
        };

        var video = ConvertHelper.YoutubeVideo2NalvoVideo(site);

        Assert.Equal(("Clip", 90, "t", "storyboard", "FLAT"), (video.title, video.durationSeconds, video.imageThumb, video.imageTimeline.url, video.format.angle));
        var first = video.sources![0];
        // One address fills both url and downloadUrl, the numeric bitrate becomes text, and only
        // the first codec of the list is kept.
        Assert.Equal((0u, "1080", "u1", "u1", "a1", "100", "5000", "video/mp4", "avc1.640028"),
            (first.id, first.title, first.url, first.downloadUrl, first.audioUrl, first.size, first.bitrate, first.container, first.codec));
        // A bitrate of 0 is written as "0" and not left out, while a missing codec list gives a
        // null codec.
        Assert.Equal((1u, "0", (string?)null), (video.sources[1].id, video.sources[1].bitrate, video.sources[1].codec));
        // An empty list of streams becomes null, so users of the record have to allow for sources
        // being null.
        Assert.Null(ConvertHelper.YoutubeVideo2NalvoVideo(new YoutubeVideo { sources = [] }).sources);
        Assert.Null(ConvertHelper.YoutubeVideo2NalvoVideo(null).title);
    }
}
