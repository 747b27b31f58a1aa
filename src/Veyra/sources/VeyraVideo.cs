
using Veyra.Session.Telemetry;
using Veyra.Telemetry;

namespace Veyra.Sources;

/// <summary>Completion of a video lookup: the record and whether it was resolved.</summary>
public delegate void VeyraVideoAction(VeyraVideo video, bool ok);

/// <summary>The one description of an online video that the whole program passes around.</summary>
/// <remarks>A value record: whoever hands one over hands a <see cref="Copy"/>, so a change on one side never
/// shows on the other. Texts may be missing (null) as well as empty, and the two stay distinct.</remarks>
public partial class VeyraVideo
{
    public uint id;
    public string? title;
    public List<VideoSource>? sources;
    public Format format = new();
    public string? nextVideoUrl;
    public string? prevVideoUrl;
    /// <summary>"VEYRA", "YOUTUBE" or "live", compared exactly.</summary>
    public string? apiType;
    public int durationSeconds;
    public string? imageThumb;
    public ImageTimeline imageTimeline = new();
    public Ads ads = new();
    [AnalyticsField] public string? url;
    public string? homeUrl;
    public int startTime;
    public int audioTrack;
    [AnalyticsField] public string? error;
    [AnalyticsField] public string? pageUrl;
    public bool loadedFromBrowser;
    public bool controls;
    public string? poster;
    public bool keepAlive;

    /// <summary>A flat mono record with controls: the start of every record the program makes itself.</summary>
    public static VeyraVideo CreateDefaut()
    {
        var video = new VeyraVideo { controls = true };
        video.format.angle = "FLAT";
        video.format.framePacking = "NONE";
        return video;
    }

    /// <summary>The number of sources; 0 without a source list.</summary>
    public int sourceCount => sources?.Count ?? 0;

    /// <summary>Whether a poster address is given.</summary>
    public bool HasPoster => !string.IsNullOrEmpty(poster);

    /// <summary>A copy that shares nothing with this record, the source list and its sources included.</summary>
    public VeyraVideo Copy()
    {
        var copy = (VeyraVideo)MemberwiseClone();
        copy.sources = sources?.Select(s => s?.Copy()!).ToList();
        copy.format = (format ?? new Format()).Copy();
        copy.imageTimeline = (imageTimeline ?? new ImageTimeline()).Copy();
        copy.ads = (ads ?? new Ads()).Copy();
        return copy;
    }

    /// <summary>A copy of left amended by right's non-empty texts and, when left has none, right's id.</summary>
    /// <remarks>The resolver merges a site result (left) with the caller's record (right), so the caller's texts win.</remarks>
    public static VeyraVideo operator +(VeyraVideo left, VeyraVideo right)
    {
        var merged = left.Copy();
        merged.apiType = Pick(right.apiType, merged.apiType);
        merged.title = Pick(right.title, merged.title);
        merged.nextVideoUrl = Pick(right.nextVideoUrl, merged.nextVideoUrl);
        merged.prevVideoUrl = Pick(right.prevVideoUrl, merged.prevVideoUrl);
        merged.format.framePacking = Pick(right.format?.framePacking, merged.format.framePacking);
        merged.format.angle = Pick(right.format?.angle, merged.format.angle);
        merged.ads.title = Pick(right.ads?.title, merged.ads.title);
        merged.ads.url = Pick(right.ads?.url, merged.ads.url);
        merged.url = Pick(right.url, merged.url);
        if (merged.id == 0 && right.id != 0) merged.id = right.id;
        return merged;
    }

    static string? Pick(string? candidate, string? current) => string.IsNullOrEmpty(candidate) ? current : candidate;
}
