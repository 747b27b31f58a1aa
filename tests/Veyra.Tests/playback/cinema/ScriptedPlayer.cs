using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Facade;

namespace Veyra.Tests.Playback.Cinema;

/// <summary>A backend whose state the test sets: what opens, what it reports, its own gain and mute.</summary>
public sealed class ScriptedPlayer : Player
{
    public readonly List<string> Calls = [];
    /// <summary>Shared with other players of a test, to see the order of calls across them.</summary>
    public List<string>? Journal;
    public bool OpenResult = true;
    public Error OpenError = Error.None;
    public bool Loaded, Playing, Paused, Seeking, Buffering, Finished, Muted;
    public float TimeMs, DurationMs = 60_000, Volume = 1, Coefficient = 1;
    public int Width = 1920, Height = 1080;
    public List<SceneObject> Rendering = [];
    /// <summary>Given, the backend shows subtitles: the file loads when this says so.</summary>
    public Func<string, bool>? LoadSubtitles;
    public string SubtitleText = "";

    public void Raise(MultiPlayerEventType type, Error error = Error.None) => TryInvokeEvent(type, error);

    /// <summary>Heard through this backend: its gain, unless muted.</summary>
    public float OwnGain => Muted ? 0 : Volume;

    void Record(string call)
    {
        Calls.Add(call);
        Journal?.Add($"{Name}: {call}");
    }

    public override bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        Record($"open {url} autoPlay={autoPlay}");
        error = OpenError;
        Loaded = false;
        Playing = false;
        Paused = false;
        return OpenResult;
    }

    public override void Play() { Record("play"); Playing = true; Paused = false; }
    public override void Pause() { if (!Paused) Record("pause"); Paused = Loaded; Playing = false; }
    public override void Stop() => Record("stop");
    public override void CloseVideo() { Record("close"); Loaded = Playing = Paused = false; }
    public override void Seek(float timeMs) { Record($"seek {timeMs}"); TimeMs = timeMs; }
    public override void SeekFast(float timeMs) { Record($"seekfast {timeMs}"); TimeMs = timeMs; }
    public override void Rewind(bool pause = false) => Record($"rewind {pause}");
    public override bool IsPlaying() => Playing;
    public override bool IsSeeking() => Seeking;
    public override bool IsBuffering() => Buffering;
    public override bool IsPaused() => Paused;
    public override bool IsFinished() => Finished;
    public override bool CanPlay() => Loaded;
    public override float GetCurrentTimeMs() => TimeMs;
    public override float GetVideoDurationMs() => DurationMs;
    public override int GetVideoWidth() => Width;
    public override int GetVideoHeight() => Height;
    public override float GetVolume() => Volume;
    public override void SetVolume(float volume) => Volume = volume;
    public override void MuteAudio(bool mute) { Record($"mute {mute}"); Muted = mute; }
    public override bool IsMuted() => Muted;
    /// <summary>The ids of the audio tracks and the one in use.</summary>
    public string[] AudioTracks = ["und"];
    public int AudioTrack;

    public override int GetCurrentAudioTrack() => AudioTrack;
    public override void SetAudioTrack(int index)
    {
        Record($"track {index}");
        AudioTrack = index;
    }
    public override int GetAudioTrackCount() => AudioTracks.Length;
    public override string GetAudioTrackId(int index) => AudioTracks[index];
    public override bool CanPlaySubtitles() => LoadSubtitles != null;
    protected override bool EnableSubtitlesInternal(string filePath) { Record($"subtitles {Path.GetFileName(filePath)}"); return LoadSubtitles?.Invoke(filePath) ?? false; }
    protected override void DisableSubtitlesInternal() => Record("subtitles off");
    public override string GetSubtitleText() => SubtitleText;
    public override float SyncTimeCoefficient() => Coefficient;
    public override string GetErrorMessage(Error error) => $"{Name} failed: {error}";
    public override void SetRenderingObjects(List<SceneObject> objects) => Rendering = objects;
    public override List<SceneObject> GetRenderingObjects() => Rendering;
    public override void GenVideoTexture(int width, int height, ref Texture2D? frameTexture) { }
    public override bool GetReadableTexture(ref Texture2D? frameTexture) => false;
}
