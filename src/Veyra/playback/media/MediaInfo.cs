using System.Text.Json;
using Stage.Core;
using Stage.Hosting;

namespace Veyra.Playback.Media;

/// <summary>Reads the track list of a local media file through the platform's provider.</summary>
public interface IMediaInfoProvider
{
    /// <summary>Prepares the provider.</summary>
    void Initialize();

    /// <summary>The tracks of the file at the path; a record without tracks on failure.</summary>
    MediaFileInfo Extract(string path);
}

/// <summary>The track list of one media file (not the library's sidecar record).</summary>
public struct MediaFileInfo
{
    public MediaFileTrack[]? Tracks;
}

/// <summary>The track information of local media files.</summary>
public sealed class MediaInfo : IMediaTrackReader
{
    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    public IMediaInfoProvider? mediaInfoProvider;

    /// <summary>Takes the platform's provider from the current world's services and initialises it.</summary>
    public MediaInfo()
    {
        try
        {
            mediaInfoProvider = World.Current?.FindService<IMediaInfoProvider>()
                ?? throw new InvalidOperationException("no track information provider is installed");
            mediaInfoProvider.Initialize();
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("MediaInfo: can't create provider! Reason: {0}", e.Message));
        }
    }

    /// <summary>The tracks of the file at the path; null when no file is there. Blocks while the file is probed.</summary>
    public MediaFileTrack[]? Extract(string path)
    {
        // The current world's catalog when it has a provider: each version of a file is probed once, whoever asks;
        // each test world (and the classifier's one process-wide reader) answers with its own.
        if (TrackCatalog.Of(World.Current) is { } catalog) return catalog.Read(path);
        if (!File.Exists(path) || mediaInfoProvider == null) return null;
        return mediaInfoProvider.Extract(path).Tracks;
    }

    /// <summary>Maps the platform's JSON text onto the records by field name (names are case-sensitive).</summary>
    public static MediaFileInfo JsonToMediaFileInfo(string text) => JsonSerializer.Deserialize<MediaFileInfo>(text, json);

    /// <summary>Writes the records as the platform's JSON text.</summary>
    public static string MediaFileInfoToJson(MediaFileInfo info) => JsonSerializer.Serialize(info, json);
}

/// <summary>A provider that knows no tracks; nothing in the program makes one by default on the desktop.</summary>
public sealed class DummyMediaInfo : IMediaInfoProvider
{
    public void Initialize() => Log.Info("DummyMediaInfo:Initialize");

    public MediaFileInfo Extract(string path)
    {
        Log.Info("DummyMediaInfo:Extract " + path);
        return new MediaFileInfo();
    }
}

/// <summary>The developer sample's text for a track list.</summary>
public static class MediaInfoExample
{
    /// <summary>The text the sample shows: empty without tracks, else the count and each track's fields.</summary>
    public static string Describe(MediaFileTrack[]? tracks)
    {
        if (tracks == null || tracks.Length == 0) return "";
        var text = new System.Text.StringBuilder(string.Format("Tracks count: {0}", tracks.Length));
        foreach (var t in tracks)
        {
            text.Append("\n\nMime: ").Append(t.MimeType);
            text.Append("\n\t CodecProfile: ").Append(t.CodecProfile);
            text.Append("\n\t CodecLevel: ").Append(t.CodecLevel);
            text.Append(string.Format("\n\t Duration: {0} ({1} sec)", t.Duration, t.Duration / 1000000));
            text.Append(string.Format("\n\t Framerate: {0}", t.Framerate));
            text.Append(string.Format("\n\t Width: {0}", t.Width));
            text.Append(string.Format("\n\t Height: {0}", t.Height));
            text.Append(string.Format("\n\t Bitrate: {0}", t.Bitrate));
        }
        return text.ToString();
    }
}
