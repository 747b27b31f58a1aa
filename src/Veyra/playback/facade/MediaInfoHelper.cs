using Veyra.Core.Util;

namespace Veyra.Playback.Facade;

/// <summary>Classifies a media URL or local path: the container its name suggests, the protocol its scheme names,
/// whether it is local. The classification decides the playing backend.</summary>
public static class MediaInfoHelper
{
    /// <summary>The container a file name suggests.</summary>
    public enum Container { Unknown = 0, Avi = 1, MP4 = 2, FLV = 3, WMV = 4, Photo = 5 }

    /// <summary>The streaming protocol a URL's scheme names.</summary>
    public enum Protocol { None = 0, HTTP = 1, RTMP = 2, WS = 3 }

    /// <summary>The classification of one URL.</summary>
    public struct MediaInfo
    {
        public Container container;
        public Protocol protocol;
        public string codec;
        public string profile;
        public bool isLocal;
        /// <summary>Never set by the classifier (always 0).</summary>
        public int frameHeight;
        public bool stream;
    }

    /// <summary>The one classifier of the program.</summary>
    public static IMediaInfoDetector mediaInfoDetector { get; } = new TestMediaInfoDetector();

    /// <summary>Classifies a URL or local path.</summary>
    public static MediaInfo GetMediaInfo(string? url) => mediaInfoDetector.GetMediaInfo(url ?? "");

    /// <summary>The container the file name suggests, without reading the file (a photo is known by its name alone).</summary>
    public static Container ContainerOf(string? url) => TestMediaInfoDetector.ByName(url ?? "").container;
}

/// <summary>A replaceable classifier behind <see cref="MediaInfoHelper"/>.</summary>
public interface IMediaInfoDetector
{
    /// <summary>Classifies a URL or local path.</summary>
    MediaInfoHelper.MediaInfo GetMediaInfo(string filePath);
}

/// <summary>The classifier: by file name and scheme, and for local files by their first track.</summary>
public class TestMediaInfoDetector : IMediaInfoDetector
{
    // The world's track reader, made on its first local probe.
    private sealed class Reader { public Veyra.Playback.Media.IMediaTrackReader? Value; }

    /// <summary>Track information of local files in the current world, made on the first local probe and kept.</summary>
    public static Veyra.Playback.Media.IMediaTrackReader? mediaInfo => WorldState.Find<Reader>()?.Value;

    // Containers by the first text the extension contains; the test is case-sensitive, so ".MP4" stays Unknown.
    static readonly (string text, MediaInfoHelper.Container container)[] containers =
    [
        ("mp4", MediaInfoHelper.Container.MP4), ("avi", MediaInfoHelper.Container.Avi),
        ("flv", MediaInfoHelper.Container.FLV), ("wmv", MediaInfoHelper.Container.WMV),
        ("png", MediaInfoHelper.Container.Photo), ("jpg", MediaInfoHelper.Container.Photo),
        ("jpeg", MediaInfoHelper.Container.Photo),
    ];

    /// <summary>Classifies a URL or local path.</summary>
    public MediaInfoHelper.MediaInfo GetMediaInfo(string? url)
    {
        url ??= "";
        var info = ByName(url);
        info.isLocal = !url.Contains("://", StringComparison.Ordinal);
        if (info.isLocal) info = ExtractLocalFileInfo(info, url);
        info.protocol = GetProtocol(url);
        info.stream = info.protocol is MediaInfoHelper.Protocol.RTMP or MediaInfoHelper.Protocol.WS;
        return info;
    }

    /// <summary>What the file name alone tells: the container, and the profile and codec its base name names.</summary>
    internal static MediaInfoHelper.MediaInfo ByName(string url)
    {
        var info = new MediaInfoHelper.MediaInfo { codec = "", profile = "" };
        SplitFileName(url, out string extension, out string baseName);
        // Frame sheets written beside media files are pictures of ours, never media to play.
        bool frameSheet = url.ToLowerInvariant().EndsWith(".veyra.png", StringComparison.Ordinal);
        if (!frameSheet && extension.Length > 0 && baseName.Length > 0)
        {
            info.container = containers.FirstOrDefault(c => extension.Contains(c.text, StringComparison.Ordinal)).container;
            info.profile = baseName.Contains("lossless", StringComparison.Ordinal) ? "High" : "";
            info.codec = baseName.Contains("libx264", StringComparison.Ordinal) ? "x264" : "";
        }
        return info;
    }

    /// <summary>The protocol named by the start of the URL, ignoring case.</summary>
    public MediaInfoHelper.Protocol GetProtocol(string? url) => WebAddress.SchemeOf(url) switch
    {
        AddressScheme.Stream => MediaInfoHelper.Protocol.RTMP,
        AddressScheme.Socket => MediaInfoHelper.Protocol.WS,
        AddressScheme.Web => MediaInfoHelper.Protocol.HTTP,
        _ => MediaInfoHelper.Protocol.None,
    };

    /// <summary>Takes the codec and profile of a local file's first track, when the file reports tracks.</summary>
    public MediaInfoHelper.MediaInfo ExtractLocalFileInfo(MediaInfoHelper.MediaInfo info, string url)
    {
        if (!File.Exists(url)) return info;
        var reader = WorldState.Of<Reader>();
        reader.Value ??= new Veyra.Playback.Media.MediaInfo();
        if (reader.Value.Extract(url) is [var first, ..] && first != null)
        {
            info.profile = first.CodecProfile ?? "";
            info.codec = first.MimeType ?? "";
        }
        return info;
    }

    // The URL taken as a path: its last segment, split at the last dot (the dot stays with the extension).
    static void SplitFileName(string url, out string extension, out string baseName)
    {
        string segment = url[(url.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = segment.LastIndexOf('.');
        extension = dot >= 0 ? segment[dot..] : "";
        baseName = dot >= 0 ? segment[..dot] : segment;
    }
}
