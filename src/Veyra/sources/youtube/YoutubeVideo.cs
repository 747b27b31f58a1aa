namespace Veyra.Sources.YouTube;

/// <summary>A video resolved from the public video site: what the converters turn into a video record.</summary>
public class YoutubeVideo
{
    public string? title;
    public int lengthSeconds;
    public string? thumbUrl;
    /// <summary>The site's storyboard description as found, read by the seek-bar preview.</summary>
    public string? imageTimelineData;
    public List<YoutubeVideoSource>? sources;
    public string? playerVersion;
}

/// <summary>One stream of a resolved site video.</summary>
public class YoutubeVideoSource
{
    public string? title;
    public string? url;
    public string? audioUrl;
    public string? type;
    public uint bitrate;
    public int projection_type;
    public int stereo_layout;
    public int itag;
    public string? size;
    public string? signature;
    public string? audioSignature;
    public YoutubeFormat format = new();
}

/// <summary>The MIME type and codec list of a site stream.</summary>
public class YoutubeFormat
{
    public string? format;
    public List<string>? codecs;
}

/// <summary>Receives a resolved site video and whether the resolution succeeded.</summary>
public delegate void YoutubeVideoAction(YoutubeVideo video, bool ok);

/// <summary>One resolution of a site address: its own result, so that resolutions running at once never read each other's.</summary>
public sealed class YoutubeRequest : Stage.Core.IAwaitable
{
    public YoutubeVideo Video { get; internal set; } = new();
    public bool Ok { get; internal set; }
    /// <summary>The resolver was stopped before this resolution ended; its result means nothing.</summary>
    public bool Stopped { get; internal set; }
    internal Stage.Core.Routine? routine;

    /// <summary>Ended, stopped, or never started.</summary>
    public bool IsDone => routine?.IsDone ?? true;
}
