using System.Globalization;
using Stage.Rendering;
using Veyra.Browser;
using Veyra.Core.Util;
using Veyra.Playback.Display;
using Veyra.Session.Telemetry;
using Veyra.Sources;
using Veyra.Telemetry;

namespace Veyra.Playback.Cinema;

/// <summary>The record the theater plays: one video record, which of its sources is current, and the display
/// settings that apply when a source names none.</summary>
public class VideoInfo
{
    /// <summary>What the analytics event of an opened video says about it.</summary>
    public class AnalyticsVideoInfo
    {
        [AnalyticsField] public string type = "";
        [AnalyticsField] public string extension = "";
        [AnalyticsField] public string domain = "";
        /// <summary>The text of a failure while composing the other fields; null when there was none.</summary>
        [AnalyticsField] public string? error;
    }

    public const string LocalSourceTitle = "Local Q";

    public VeyraVideo nalvoVideo = new();
    public uint currentQuality;
    public uint frameHeight;
    public uint frameWidth;
    /// <summary>A library item's icon, shown on the next and previous cards.</summary>
    public Sprite? iconSprite;
    /// <summary>A library item's frame-sheet preview for the seek bar.</summary>
    public Sprite? previewSprite;
    public StereoPacking globalStereoPacking;
    public DisplayType globalDisplayType;
    public AspectRatioMode displayRatio;
    public bool bNeedCrop;
    public bool isPhoto;

    /// <summary>The current source's packing when it names one, else the record-wide packing; writing sets the latter.</summary>
    public StereoPacking stereoPacking
    {
        get
        {
            string? packing = CurrentSource?.format?.framePacking;
            return string.IsNullOrEmpty(packing) ? globalStereoPacking : DisplayController.String2StereoPacking(packing);
        }
        set => globalStereoPacking = value;
    }

    /// <summary>The current source's display type when it names one, else the record-wide type; writing sets the latter.</summary>
    public DisplayType displayType
    {
        get
        {
            string? angle = CurrentSource?.format?.angle;
            return string.IsNullOrEmpty(angle) ? globalDisplayType : DisplayController.String2DisplayType(angle);
        }
        set => globalDisplayType = value;
    }

    /// <summary>The number of sources of the record.</summary>
    public int sourcesCount => nalvoVideo.sourceCount;

    /// <summary>A copy of the current source; an empty source when there is none.</summary>
    public VideoSource source => CurrentSource?.Copy() ?? new VideoSource();

    /// <summary>The current source's address; "" when there is no current source.</summary>
    public string url => CurrentSource?.url ?? "";

    /// <summary>The current source's separate audio address; null when there is no current source.</summary>
    public string? audioUrl => CurrentSource?.audioUrl;

    /// <summary>The current source's download address; "" when there is no current source.</summary>
    public string downloadUrl => CurrentSource?.downloadUrl ?? "";

    /// <summary>The current source's size in bytes; 0 when unknown or when there is no current source.</summary>
    public ulong size => SafeStringToUlong(CurrentSource?.size);

    /// <summary>The current source's bit rate; 0 when unknown or when there is no current source.</summary>
    public ulong bitrate => SafeStringToUlong(CurrentSource?.bitrate);

    /// <summary>Whether the record is a live stream.</summary>
    public bool IsLive => nalvoVideo.apiType == "live";

    VideoSource? CurrentSource =>
        nalvoVideo.sources is { } sources && currentQuality < sources.Count ? sources[(int)currentQuality] : null;

    /// <summary>Whether the record carries a sponsor link.</summary>
    public bool IsSponsorCorrect() => !string.IsNullOrEmpty(nalvoVideo.ads?.url);

    /// <summary>Whether some source can be downloaded.</summary>
    public bool HasDownloads() => nalvoVideo.sources?.Any(s => !string.IsNullOrEmpty(s?.downloadUrl)) ?? false;

    /// <summary>Whether the user may download a quality (never for the public video site).</summary>
    public bool IsDownloadAvailable() => nalvoVideo.apiType != "YOUTUBE" && HasDownloads();

    /// <summary>Whether the record is a local file: one source titled "Local Q" (any case).</summary>
    public bool IsLocalFile() =>
        nalvoVideo.sources is [var only] && only?.title?.ToLowerInvariant() == LocalSourceTitle.ToLowerInvariant();

    /// <summary>Makes current the source whose rate is nearest the preferred bit rate; ties keep the earlier source.</summary>
    /// <remarks>A source's rate is its bit rate, or without one its size over the record's duration (0 for no duration).</remarks>
    public void SwitchToNearestQuality(float prefferedBitrate)
    {
        var sources = nalvoVideo.sources;
        uint best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; sources != null && i < sources.Count; i++)
        {
            float distance = Math.Abs(RateOf(sources[i]) - prefferedBitrate);
            if (i == 0 || distance < bestDistance)
            {
                best = (uint)i;
                bestDistance = distance;
            }
        }
        currentQuality = best;
    }

    /// <summary>A source's rate: its bit rate, or without one its size over the record's duration (0 for no duration).</summary>
    public float RateOf(VideoSource? source)
    {
        ulong bitrate = SafeStringToUlong(source?.bitrate);
        return bitrate > 0 ? bitrate : SafeDivide(SafeStringToUlong(source?.size), nalvoVideo.durationSeconds);
    }

    /// <summary>A decimal text as an unsigned number; 0 when it is missing or not a number.</summary>
    public static ulong SafeStringToUlong(string? text) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong value) ? value : 0;

    /// <summary>The quotient, or 0 when the divider is 0.</summary>
    public static float SafeDivide(float dividend, float divider) =>
        Math.Abs(divider) < float.Epsilon * 8 ? 0 : dividend / divider;

    /// <summary>A record playing one address as a local file that can also be downloaded.</summary>
    public static VideoInfo CreateByUrl(string url)
    {
        var video = VeyraVideo.CreateDefaut();
        video.id = 0;
        video.sources = [new VideoSource { id = 0, title = LocalSourceTitle, url = url, downloadUrl = url, bitrate = "" }];
        return new VideoInfo { nalvoVideo = video, currentQuality = 0 };
    }

    /// <summary>The analytics description of the video; a failure while composing it is reported in <c>error</c>.</summary>
    public AnalyticsVideoInfo GetAnalyticsInfo()
    {
        var info = new AnalyticsVideoInfo();
        try
        {
            bool local = IsLocalFile();
            info.type = local ? "local" : IsLive ? "live" : nalvoVideo.apiType == "YOUTUBE" ? "youtube" : "global";
            // An address's extension is its path's: a query ("?token=a.b") or a fragment says nothing of the file.
            info.extension = GetFileExtension(local ? url : PathOf(nalvoVideo.url));
            string address = string.IsNullOrEmpty(nalvoVideo.url) ? nalvoVideo.pageUrl ?? "" : nalvoVideo.url;
            info.domain = local ? "local" : UrlMask.Apply(DomainResolver.RemoveScheme(UrlMask.WithoutUserInfo(address)));
        }
        catch (Exception e)
        {
            info.error = e.ToString();
        }
        return info;
    }

    /// <summary>The extension of a path with its dot; "" when it has none.</summary>
    public string GetFileExtension(string? path) => Path.GetExtension(path) ?? "";

    // The path of an address, without its query and fragment.
    static string? PathOf(string? address)
    {
        if (string.IsNullOrEmpty(address)) return address;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !uri.IsFile) return uri.AbsolutePath;
        int end = address.IndexOfAny(['?', '#']);
        return end < 0 ? address : address[..end];
    }
}

/// <summary>Optional decoder filters of the player.</summary>
public static class VideoHelpers
{
    /// <summary>Always false: no optional decoder filter exists on this platform.</summary>
    public static bool isFilterAvailable(string keyWord) => false;
}
