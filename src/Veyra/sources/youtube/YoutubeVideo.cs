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
