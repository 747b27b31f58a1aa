using System.Collections;
using Stage.Core;
using Veyra.Library;
using Veyra.Playback.Display;

namespace Veyra.Sources;

/// <summary>
/// Guesses a library file's stereo packing and 360-degree projection from its frames. The frame analysis is not
/// built in this build: every detection ends at once as a flat mono picture, with one warning per process.
/// </summary>
public class VideoModeDetector : Behaviour
{
    static bool warned;
    StereoPacking packing = StereoPacking.None;
    bool is360;
    int duration;

    /// <summary>0 after <see cref="DetectVideoMode"/>; the detection does not set it.</summary>
    public int lastFrameHeight;
    /// <summary>The error code of the last detection (0 none).</summary>
    public int lastError;

    /// <summary>Detects the item's mode; <paramref name="progressCallback"/> gets 0 to 1, then <paramref name="callback"/> runs once.</summary>
    public void DetectVideoMode(MediaLibraryItem item, Action<bool> callback, Action<float>? progressCallback)
    {
        StopAllRoutines();
        duration = 0;
        lastFrameHeight = 0;
        StartRoutine(Detect(item, callback, progressCallback));
    }

    IEnumerator Detect(MediaLibraryItem item, Action<bool> callback, Action<float>? progress)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning("VideoModeDetector: stereo and 360-degree detection is not built; files without display settings play flat and mono");
        }
        progress?.Invoke(0);
        yield return null;
        packing = StereoPacking.None;
        is360 = false;
        duration = item.duration;
        lastError = 0;
        progress?.Invoke(1);
        callback(true);
    }

    public StereoPacking GetResultPacking() => packing;
    public bool Is360() => is360;
    public int GetDurationSec() => duration;
}
