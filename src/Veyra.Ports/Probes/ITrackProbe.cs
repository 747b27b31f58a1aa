namespace Veyra.Ports.Probes;

/// <summary>Reads the track list of a local media file.</summary>
public interface ITrackProbe
{
    /// <summary>The track-list JSON of the file ({"Tracks":[{"MimeType": ..., ...}]}); false with the reason when it cannot be read.</summary>
    bool TryRead(string path, out string json, out string error);
}
