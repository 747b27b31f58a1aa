using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Playback.Facade;

/// <summary>The one contract through which every video, stream and photo is played.</summary>
/// <remarks>Times are milliseconds. Opening only starts: the outcome follows as events (FirstFrameReady, or Error).</remarks>
public interface IPlayer
{
    /// <summary>The player's events.</summary>
    event PlayerEventHandler? OnPlayerEvent;
    /// <summary>The scene object carrying the player; the facade activates and deactivates backends through it.</summary>
    SceneObject Object { get; }
    /// <summary>Packing of the frames the player renders.</summary>
    StereoPacking StereoPacking { get; set; }
    /// <summary>Starts opening media; true when the opening was started. autoPlay false opens without playing.</summary>
    bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "");
    /// <summary>Starts or resumes.</summary>
    void Play();
    /// <summary>Stops.</summary>
    void Stop();
    /// <summary>Pauses.</summary>
    void Pause();
    /// <summary>Closes the media and releases it.</summary>
    void CloseVideo();
    /// <summary>Exact seek.</summary>
    void Seek(float timeMs);
    /// <summary>Fast (key-frame) seek.</summary>
    void SeekFast(float timeMs);
    /// <summary>Back to the start; pauses there when asked.</summary>
    void Rewind(bool pause = false);
    bool IsPlaying();
    bool IsSeeking();
    bool IsBuffering();
    bool IsPaused();
    /// <summary>Whether the end was reached.</summary>
    bool IsFinished();
    /// <summary>Whether the media is loaded far enough to play.</summary>
    bool CanPlay();
    /// <summary>The position.</summary>
    float GetCurrentTimeMs();
    /// <summary>The duration; 0 or less for a live stream.</summary>
    float GetVideoDurationMs();
    /// <summary>The open source is a live stream by what it is (a playlist still being written), whatever its record says.</summary>
    bool IsLiveStream();
    /// <summary>Frame width in pixels.</summary>
    int GetVideoWidth();
    /// <summary>Frame height in pixels.</summary>
    int GetVideoHeight();
    /// <summary>The volume, 0..1.</summary>
    float GetVolume();
    /// <summary>Sets the volume, 0..1.</summary>
    void SetVolume(float volume);
    void MuteAudio(bool mute);
    bool IsMuted();
    /// <summary>Index of the audio track.</summary>
    int GetCurrentAudioTrack();
    void SetAudioTrack(int index);
    int GetAudioTrackCount();
    /// <summary>Display name or id of a track; "" when unknown.</summary>
    string GetAudioTrackId(int index);
    /// <summary>Whether the player shows SubRip subtitles itself.</summary>
    bool CanPlaySubtitles();
    void DisableSubtitles();
    /// <summary>Loads a subtitle file; true on success.</summary>
    bool EnableSubtitles(string filePath);
    /// <summary>Text of the current subtitle cue; "" when none.</summary>
    string GetSubtitleText();
    /// <summary>Where the video is drawn.</summary>
    void SetRenderingObjects(List<SceneObject> objects);
    /// <summary>Creates the frame texture when missing, else reshapes it when its size or format differ; no mipmaps.</summary>
    void GenVideoTexture(int width, int height, ref Texture2D? frameTexture);
    /// <summary>Copies the current frame into a CPU-readable texture (the reference may be replaced); true on success.</summary>
    bool GetReadableTexture(ref Texture2D? frameTexture);
    /// <summary>Whether a sync of this player is working.</summary>
    bool IsSync();
    /// <summary>Whether the audio sync is not loading.</summary>
    bool IsSynced();
    /// <summary>Switches the audio sync on or off.</summary>
    void SetSync(bool syncEnable);
    /// <summary>Realigns the synced players at a time.</summary>
    void ReSync(float timeMs);
    /// <summary>Playback was started by the user.</summary>
    void SyncStartPlayHandler();
    /// <summary>Playback was paused by the user.</summary>
    void SyncPausePlayHandler();
    /// <summary>Tolerance factor of this player's clock for playback sync.</summary>
    float SyncTimeCoefficient();
    /// <summary>The text shown to the user for an error.</summary>
    string GetErrorMessage(Error error);
}
