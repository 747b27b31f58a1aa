using Stage.Core;
using Veyra.Playback.Media;
using Veyra.Ports.Probes;

namespace Veyra.Playback.Media;

/// <summary>
/// The track information provider on the desktop: the native probe hands over the track-list JSON (the text
/// the headset's platform class gives), which is mapped onto the records.
/// </summary>
public sealed class DesktopMediaInfo(ITrackProbe probe) : IMediaInfoProvider
{
    /// <summary>Nothing to prepare: the probe runs per request.</summary>
    public void Initialize() { }

    /// <summary>The tracks of the file; a record without tracks (and a warning) when the probe fails.</summary>
    public MediaFileInfo Extract(string path)
    {
        if (!probe.TryRead(path, out string text, out string error))
        {
            Log.Warning(error);
            return new MediaFileInfo();
        }
        Log.Info(">>> " + text);
        try { return MediaInfo.JsonToMediaFileInfo(text); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning(e.Message);
            return new MediaFileInfo();
        }
    }
}
