using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Veyra.Core.Util;

namespace Veyra.Playback.Facade;

/// <summary>
/// The backend for FLV and WMV media and for streams without an RTMP or WebSocket scheme: an adapter over a media
/// package that reports its state through notifications. It keeps its own paused, started, buffering and finished
/// flags, infers the end of buffering from the time reports, refuses media that are both short and without
/// picture, and renumbers the package's audio track list (whose first entry is not a track).
/// </summary>
public class FlvWmvPlayer : Player
{
    /// <summary>The media package; its notifications are wired when it is set.</summary>
    public IMediaPackage? player;
    /// <summary>The audio output; its volume and mute follow the player's.</summary>
    public IMediaAudioOutput? audioSource;
    public bool isPause;
    public bool isStart;
    public bool isBuffering;
    public bool isFinished;
    /// <summary>The last time the package reported, ms.</summary>
    public long lastTime;
    /// <summary>The largest step between two time reports that still counts as smooth playback, ms.</summary>
    public long timeDelta = 1000;
    /// <summary>Media not longer than this (ms) ...</summary>
    public float _minLength = 10000;
    /// <summary>... and not taller than this (pixels) are refused.</summary>
    public float _minHeight = 1;
    // The open's own mute waits for playback to run smoothly (after the theater's resume seek), then goes.
    bool openMuteHeld;
    bool wired;

    const string LoadFailedText = "Loading failed.  Codec not supported or video resolution too high or insufficient system resources.";
    const string DecodeFailedText = "Decode failed.  Possible codec not supported, video resolution too high or insufficient system resources.";

    /// <summary>Whether the mute of the last open is still held.</summary>
    public bool IsOpenMuteHeld => openMuteHeld;

    protected override void OnCreate() => Wire();

    /// <summary>Connects the package's notifications to this backend's handlers (once).</summary>
    public void Wire()
    {
        if (wired || player == null) return;
        wired = true;
        audioSource ??= player.AudioOutput;
        player.Playing += OnPlaying;
        player.Paused += OnPaused;
        player.Buffering += OnBuffering;
        player.TimeChanged += OnTimeChanged;
        player.Prepared += OnPrepared;
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        player.MediaClosing += OnMediaClosing;
    }

    protected override void OnDestroyed()
    {
        if (!wired || player == null) return;
        player.Playing -= OnPlaying;
        player.Paused -= OnPaused;
        player.Buffering -= OnBuffering;
        player.TimeChanged -= OnTimeChanged;
        player.Prepared -= OnPrepared;
        player.EndReached -= OnEndReached;
        player.EncounteredError -= OnError;
        player.MediaClosing -= OnMediaClosing;
        wired = false;
    }

    public override float SyncTimeCoefficient() => 12f;

    public override bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        Wire();
        isPause = false;
        isStart = true;
        isFinished = false;
        lastTime = -2 * timeDelta;
        if (IsValidUrl(url) && player != null)
        {
            try
            {
                player.Path = url;
                if (autoPlay) player.Play();
                else player.Prepare();
                error = Error.None;
                isBuffering = true;
                MuteAudio(true);
                openMuteHeld = true;
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
            {
                Log.Warning($"FlvWmvPlayer: {UrlMask.Apply(url)} could not be opened: {e.Message}");
            }
        }
        error = Error.LoadFailed;
        return false;
    }

    /// <summary>Not empty, and an existing file or an address with a scheme.</summary>
    public static bool IsValidUrl(string? url) =>
        !string.IsNullOrEmpty(url) && (File.Exists(url) || url.Contains("://", StringComparison.Ordinal));

    public override void Play()
    {
        isPause = false;
        isFinished = false;
        lastTime = -2 * timeDelta;
        if (player == null || !IsValidUrl(player.Path))
        {
            TryInvokeEvent(MultiPlayerEventType.Error, Error.LoadFailed);
            return;
        }
        try { player.Play(); }
        catch (Exception e) when (e is InvalidOperationException or IOException) { Log.Warning("FlvWmvPlayer: play failed: " + e.Message); }
    }

    public override void Stop()
    {
        isPause = false;
        isBuffering = false;
        player?.Stop();
    }

    public override void Pause()
    {
        if (isPause) return;
        player?.Pause();
        isPause = true;
    }

    public override void CloseVideo()
    {
        isPause = false;
        isBuffering = false;
        Stop();
        if (player != null) player.Path = "";
        TryInvokeEvent(MultiPlayerEventType.Closing, Error.None);
    }

    public override void Seek(float timeMs)
    {
        isBuffering = true;
        lastTime = -2 * timeDelta;
        if (player != null) player.Time = (long)timeMs;
    }

    public override void SeekFast(float timeMs) => Seek(timeMs);

    public override void Rewind(bool pause = false)
    {
        if (player != null) player.Time = 0;
        if (pause) Pause();
    }

    public override bool IsPlaying() => player?.IsPlaying ?? false;
    public override bool IsBuffering() => isBuffering || (GetVideoWidth() >= 3 && !(player?.IsReady ?? false));
    public override bool IsSeeking() => IsBuffering();
    public override bool IsPaused() => isPause;
    public override bool IsFinished() => isFinished;
    public override bool CanPlay() => player?.IsAbleToPlay ?? false;
    public override float GetCurrentTimeMs() => player?.Time ?? 0;
    public override float GetVideoDurationMs() => player?.Length ?? 0;
    public override int GetVideoWidth() => player != null && player.TryGetVideoSize(out int w, out _) ? w : -1;
    public override int GetVideoHeight() => player != null && player.TryGetVideoSize(out _, out int h) ? h : -1;
    public override float GetVolume() => (player?.Volume ?? 0) / 100f;

    public override void SetVolume(float volume)
    {
        if (player != null) player.Volume = (int)MathF.Round(volume * 100);
        if (audioSource != null) audioSource.Volume = volume;
    }

    public override void MuteAudio(bool mute)
    {
        if (player != null) player.Mute = mute;
        if (audioSource != null) audioSource.Mute = mute;
    }

    public override bool IsMuted() => audioSource?.Mute ?? false;

    public override int GetAudioTrackCount() => (player?.AudioTracks.Count ?? 0) - 1;

    public override int GetCurrentAudioTrack()
    {
        if (player == null || player.CurrentAudioTrack < 0) return -1;
        var tracks = player.AudioTracks;
        for (int i = 0; i < tracks.Count; i++) if (tracks[i].Id == player.CurrentAudioTrack) return i - 1;
        return -1;
    }

    public override void SetAudioTrack(int index)
    {
        if (player != null && GetAudioTrackCount() >= index + 1 && index + 1 >= 0) player.CurrentAudioTrack = player.AudioTracks[index + 1].Id;
    }

    public override string GetAudioTrackId(int index) =>
        player == null || GetAudioTrackCount() < index + 1 || index + 1 < 0 ? "" : player.AudioTracks[index + 1].Name;

    public override void GenVideoTexture(int width, int height, ref Texture2D? frameTexture)
    {
        // The desktop package's frames are RGBA: our textures have no BGRA layout.
        if (frameTexture == null) frameTexture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false);
        else if (frameTexture.Width != width || frameTexture.Height != height || frameTexture.Format != TextureFormat.RGBA32)
            frameTexture.Reinitialize(width, height, TextureFormat.RGBA32);
    }

    public override bool GetReadableTexture(ref Texture2D? frameTexture)
    {
        if (player?.FramePixels(out int width, out int height) is not { } pixels || frameTexture == null) return false;
        if (frameTexture.Width != width || frameTexture.Height != height) return false;
        pixels.AsSpan(0, Math.Min(pixels.Length, frameTexture.RawData.Length)).CopyTo(frameTexture.RawData);
        frameTexture.Apply(updateMipmaps: false);
        return true;
    }

    public override string GetErrorMessage(Error error) => error switch
    {
        Error.None => "No Error",
        Error.LoadFailed => LoadFailedText,
        Error.DecodeFailed => DecodeFailedText,
        _ => "",
    };

    public override void SetRenderingObjects(List<SceneObject> objects)
    {
        if (player != null) player.RenderingObjects = objects;
    }

    public override List<SceneObject> GetRenderingObjects() => player?.RenderingObjects ?? [];

    void OnPlaying()
    {
        if (!isStart) return;
        isStart = false;
        TryInvokeEvent(MultiPlayerEventType.Started, Error.None);
    }

    void OnPaused() => isPause = true;

    void OnBuffering(float percent) => isBuffering = percent < 99.99f;

    void OnTimeChanged(long t)
    {
        if (isBuffering && lastTime < t && t - lastTime < timeDelta) isBuffering = false;
        lastTime = t;
        if (openMuteHeld && !isBuffering && !isPause)
        {
            openMuteHeld = false;
            MuteAudio(false);
        }
    }

    void OnPrepared(int width, int height)
    {
        isBuffering = false;
        if (GetVideoDurationMs() > _minLength || height > _minHeight)
        {
            TryInvokeEvent(MultiPlayerEventType.FirstFrameReady, Error.None);
            // The theater's resume seek ran inside that event; a time report after it lifts the open's mute.
            lastTime = -2 * timeDelta;
            return;
        }
        Log.Warning($"FlvWmvPlayer: refused a media of {GetVideoDurationMs():0} ms without picture");
        player?.Stop();
        TryInvokeEvent(MultiPlayerEventType.Error, Error.LoadFailed);
    }

    void OnEndReached()
    {
        if (GetVideoDurationMs() <= _minLength && GetVideoHeight() <= _minHeight)
        {
            StartRoutine(FailAtEndOfFrame());
            return;
        }
        isBuffering = false;
        isFinished = true;
        TryInvokeEvent(MultiPlayerEventType.FinishedPlaying, Error.None);
    }

    IEnumerator FailAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        isBuffering = false;
        isFinished = true;
        TryInvokeEvent(MultiPlayerEventType.Error, Error.LoadFailed);
    }

    void OnError()
    {
        Log.Warning("FlvWmvPlayer: the media failed: " + UrlMask.Apply(player?.Path ?? ""));
        TryInvokeEvent(MultiPlayerEventType.Error, Error.LoadFailed);
    }

    void OnMediaClosing() => TryInvokeEvent(MultiPlayerEventType.Closing, Error.None);
}
