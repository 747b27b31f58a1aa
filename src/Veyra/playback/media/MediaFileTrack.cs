namespace Veyra.Playback.Media;

/// <summary>One track of a local media file as the platform's track information reports it.</summary>
public class MediaFileTrack
{
    public string? MimeType;
    public string? CodecProfile;
    public string? CodecLevel;
    public int Width;
    public int Height;
    /// <summary>Duration in microseconds; 64-bit, since a 32-bit count ends at about 36 minutes.</summary>
    public long Duration;
    public long Bitrate;
    public long Framerate;
}

/// <summary>Reads the track list of a local media file; null when no file exists at the path.</summary>
public interface IMediaTrackReader
{
    /// <summary>The tracks of the file at <paramref name="path"/>, null when there is no such file.</summary>
    MediaFileTrack[]? Extract(string path);
}
