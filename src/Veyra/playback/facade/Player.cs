using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Playback.Facade;

/// <summary>Base of the playing backends: raises their events and keeps a second facade (a separate audio track
/// or a subtitles player) in time through playback sync.</summary>
public abstract class Player : Behaviour, IPlayer
{
    /// <summary>The backend's events.</summary>
    public event PlayerEventHandler? OnPlayerEvent;

    /// <summary>Keeps an audio slave facade in time with this backend; may be missing.</summary>
    public IPlaybackSync? audioPlaybackSync;
    /// <summary>Keeps the subtitles facade in time with this backend; may be missing.</summary>
    public IPlaybackSync? subtitlesPlaybackSync;
    StereoPacking _stereoPacking;

    bool AudioSyncActive => audioPlaybackSync is { Enabled: true };
    bool SubtitlesSyncActive => subtitlesPlaybackSync is { Enabled: true };

    /// <summary>Raises <see cref="OnPlayerEvent"/> when it has subscribers.</summary>
    protected void TryInvokeEvent(MultiPlayerEventType type, Error error) => OnPlayerEvent?.Invoke(type, error);

    /// <summary>Packing of the frames the backend renders.</summary>
    public virtual StereoPacking StereoPacking { get => _stereoPacking; set => _stereoPacking = value; }
    public virtual float SyncTimeCoefficient() => 1f;
    public virtual bool CanPlaySubtitles() => false;
    protected virtual void DisableSubtitlesInternal() { }
    protected virtual bool EnableSubtitlesInternal(string filePath) => false;
    public virtual string GetSubtitleText() => "";

    public abstract bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "");
    public abstract void Play();
    public abstract void Stop();
    public abstract void Pause();
    public abstract void CloseVideo();
    public abstract void Seek(float timeMs);
    public abstract void SeekFast(float timeMs);
    public abstract void Rewind(bool pause = false);
    public abstract bool IsPlaying();
    public abstract bool IsSeeking();
    public abstract bool IsBuffering();
    public abstract bool IsPaused();
    public abstract bool IsFinished();
    public abstract bool CanPlay();
    public abstract float GetCurrentTimeMs();
    public abstract float GetVideoDurationMs();
    public virtual bool IsLiveStream() => false;
    public abstract int GetVideoWidth();
    public abstract int GetVideoHeight();
    /// <summary>The backend's own gain, apart from the master volume.</summary>
    public abstract float GetVolume();
    /// <summary>Sets the backend's own gain, apart from the master volume.</summary>
    public abstract void SetVolume(float volume);
    public abstract void MuteAudio(bool mute);
    public abstract bool IsMuted();
    public abstract int GetCurrentAudioTrack();
    public abstract void SetAudioTrack(int index);
    public abstract int GetAudioTrackCount();
    public abstract string GetAudioTrackId(int index);
    public abstract string GetErrorMessage(Error error);
    public abstract void SetRenderingObjects(List<SceneObject> objects);
    public abstract void GenVideoTexture(int width, int height, ref Texture2D? frameTexture);
    public abstract bool GetReadableTexture(ref Texture2D? frameTexture);
    /// <summary>The objects the backend draws on.</summary>
    public abstract List<SceneObject> GetRenderingObjects();

    /// <summary>Whether the audio or the subtitles sync is working.</summary>
    public bool IsSync() => AudioSyncActive || SubtitlesSyncActive;

    /// <summary>True without an audio sync; otherwise when it is not loading or is switched off.</summary>
    public bool IsSynced() => audioPlaybackSync is not { } sync || !sync.IsLoading() || !sync.Enabled;

    /// <summary>Switches the audio sync; switching on realigns it at the start, unpaused.</summary>
    public void SetSync(bool syncEnable)
    {
        if (audioPlaybackSync is not { } sync) return;
        if (!syncEnable)
        {
            sync.Enabled = false;
            return;
        }
        sync.bPause = false;
        sync.ReSync(0);
        sync.Enabled = true;
    }

    /// <summary>Realigns the working syncs at a time.</summary>
    public void ReSync(float timeMs)
    {
        if (AudioSyncActive) audioPlaybackSync!.ReSync(timeMs);
        if (SubtitlesSyncActive) subtitlesPlaybackSync!.ReSync(timeMs);
    }

    /// <summary>The user started playback: at the end of this frame, play (or let the audio sync start both).</summary>
    public void SyncStartPlayHandler() => StartRoutine(StartPlayAtEndOfFrame());

    IEnumerator StartPlayAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (!AudioSyncActive) Play();
        else audioPlaybackSync!.bPause = false;
        if (SubtitlesSyncActive) subtitlesPlaybackSync!.bPause = false;
    }

    /// <summary>The user paused playback: the audio sync holds both, or the backend pauses itself.</summary>
    public void SyncPausePlayHandler()
    {
        if (AudioSyncActive) audioPlaybackSync!.bPause = true;
        else if (!IsPaused()) Pause();
        if (SubtitlesSyncActive) subtitlesPlaybackSync!.bPause = true;
    }

    /// <summary>Switches the subtitles sync off and drops the backend's own subtitles.</summary>
    public void DisableSubtitles()
    {
        if (subtitlesPlaybackSync != null) subtitlesPlaybackSync.Enabled = false;
        DisableSubtitlesInternal();
    }

    /// <summary>Starts the subtitles sync at the start, then loads the file into the backend; true on success.</summary>
    public bool EnableSubtitles(string filePath)
    {
        if (subtitlesPlaybackSync is { } sync)
        {
            sync.bPause = false;
            sync.ReSync(0);
            sync.Enabled = true;
        }
        return EnableSubtitlesInternal(filePath);
    }
}
