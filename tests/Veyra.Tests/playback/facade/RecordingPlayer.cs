/*
 * Two test doubles stand in for a playback backend and for a playback sync. Recorded methods
 * append a line of text to the object's own Calls list, so a test can compare the order and the
 * arguments of calls as plain strings. Queries answer with constants or with public fields that
 * the test sets beforehand. Events start from the test through Raise, except Closing, which
 * CloseVideo raises by itself unless RaiseClosingOnClose is off.
 */
using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Facade;

namespace Veyra.Tests.Playback.Facade;

/// <summary>A backend that records what the facade asks of it, and raises what the test tells it to.</summary>
public sealed class RecordingPlayer : Player
{
    public readonly List<string> Calls = [];
    public float OwnVolume = 0.25f;
    /// <summary>
    /// Play and Pause keep these two opposite. Stop changes neither, so after it IsPlaying and
    /// IsPaused answer as before.
    /// </summary>
    public bool Playing, Paused;
    public List<SceneObject> Rendering = [];
    /// <summary>Raised by the backend itself while it closes, as real backends do.</summary>
    public bool RaiseClosingOnClose = true;

    public void Raise(MultiPlayerEventType type, Error error = Error.None) => TryInvokeEvent(type, error);

    public override bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        // Arguments left at their defaults are written too: opening a.mp4 with only its url gives
        // "open a.mp4 True ''".
        Calls.Add($"open {url} {autoPlay} '{container}'");
        error = Error.None;
        return true;
    }

    public override void CloseVideo()
    {
        Calls.Add("close");
        // The call is recorded before the event, so a listener that looks at Calls during Closing
        // already finds "close" there.
        if (RaiseClosingOnClose) Raise(MultiPlayerEventType.Closing);
    }

    public override void Play() { Calls.Add("play"); Playing = true; Paused = false; }
    public override void Pause() { Calls.Add("pause"); Paused = true; Playing = false; }
    public override void Stop() => Calls.Add("stop");
    public override void Seek(float timeMs) => Calls.Add($"seek {timeMs}");
    public override void SeekFast(float timeMs) => Calls.Add($"seekfast {timeMs}");
    public override void Rewind(bool pause = false) => Calls.Add($"rewind {pause}");
    /// <summary>
    /// Unlike IsPaused and the other state queries, this one is recorded, so a test that compares
    /// the whole list must count these polls.
    /// </summary>
    public override bool IsPlaying() { Calls.Add("isplaying"); return Playing; }
    public override bool IsSeeking() => false;
    public override bool IsBuffering() => false;
    public override bool IsPaused() => Paused;
    public override bool IsFinished() => false;
    public override bool CanPlay() => true;
    public override float GetCurrentTimeMs() => 1234f;
    public override float GetVideoDurationMs() => 5000f;
    public override int GetVideoWidth() => 320;
    public override int GetVideoHeight() => 180;
    public override float GetVolume() => OwnVolume;
    public override void SetVolume(float volume) { Calls.Add($"volume {volume}"); OwnVolume = volume; }
    public override void MuteAudio(bool mute) => Calls.Add($"mute {mute}");
    public override bool IsMuted() => false;
    public override int GetCurrentAudioTrack() => 0;
    public override void SetAudioTrack(int index) => Calls.Add($"track {index}");
    public override int GetAudioTrackCount() => 1;
    public override string GetAudioTrackId(int index) => "und";
    public override string GetErrorMessage(Error error) => $"{Name} failed: {error}";
    /// <summary>
    /// Keeps the caller's list itself. Objects added to it later appear in GetRenderingObjects,
    /// while the recorded count stays as it was.
    /// </summary>
    public override void SetRenderingObjects(List<SceneObject> objects) { Calls.Add($"render {objects.Count}"); Rendering = objects; }
    public override List<SceneObject> GetRenderingObjects() => Rendering;
    public override void GenVideoTexture(int width, int height, ref Texture2D? frameTexture)
    {
        Calls.Add($"gentexture {width}x{height}");
        // A texture passed in is kept whatever its size; only null gets a new one.
        frameTexture ??= new Texture2D(width, height);
    }
    public override bool GetReadableTexture(ref Texture2D? frameTexture)
    {
        Calls.Add("readable");
        frameTexture = new Texture2D(GetVideoWidth(), GetVideoHeight());
        return true;
    }
}

/// <summary>A playback sync that records how the backend drives it.</summary>
public sealed class RecordingSync : IPlaybackSync
{
    public readonly List<string> Calls = [];
    public bool Loading = true;
    public bool Enabled { get; set; }
    public bool bPause { get; set; }
    public bool IsLoading() => Loading;
    /// <summary>
    /// Writes bPause as it is at this moment, which shows whether the pause was set before or after
    /// the resync.
    /// </summary>
    public void ReSync(float timeMs) => Calls.Add($"resync {timeMs} paused={bPause}");
}
