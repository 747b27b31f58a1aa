using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Core.Util;
using Veyra.Playback.Display;
using Veyra.Playback.Media;
using Veyra.Ports.Media;

namespace Veyra.Playback.Facade;

/// <summary>
/// The backend for files and HTTP(S) media: a thin adapter over our media engine. It passes the
/// player operations to the engine, raises the engine's events one to one, and once per frame
/// uploads the newest frame into its video texture, which the mesh texturer puts on the screens.
/// </summary>
public class DefaultVideoPlayer : Player
{
    /// <summary>The media engine, made when the component is created by the world's engine factory.</summary>
    public IMediaEngine? player;
    /// <summary>Puts the video texture on the rendering objects; may be missing.</summary>
    public VideoMeshTexturer? meshTexturer;
    List<SceneObject> renderingObjects = [];
    Texture2D? videoTexture;
    bool hasPicture;   // the texture holds a frame of the open media
    int videoRotation;
    Action? uploadHook;

    const string LoadFailedText = "Loading failed.  File not found, codec not supported, video resolution too high or insufficient system resources.";
    const string DecodeFailedText = "Decode failed.  Possible codec not supported, video resolution/bit-depth too high, or insufficient system resources.";
    const string DecodeFailedAndroidText = " On Android this is generally due to the hardware not having enough resources to decode the video. Most Android devices can only handle a maximum of one 4K video at once.";

    /// <summary>How this backend's engines are set up: only the addresses the player's classification accepts reach them,
    /// and the URL mask covers every line they log.
    /// Frames are drawn on the GPU straight into the video texture where the window's driver draws on a graphics card.</summary>
    public static MediaEngineOptions EngineOptions { get; } = new() { AddressFilter = MediaAddress.ToEngineAddress, LogMask = UrlMask.Apply, GpuFrames = GpuFrameUse.OnHardware };

    /// <summary>The texture the newest frame was uploaded into (the engine's frame texture); null before the open media's first frame.</summary>
    public Texture2D? VideoTexture => hasPicture ? videoTexture : null;

    /// <summary>Clockwise degrees that show <see cref="VideoTexture"/> upright (the frame is stored as decoded).</summary>
    public int VideoRotation => videoRotation;

    // The engine's "control and information" exist only while a media is open.
    IMediaEngine? Control => player is { IsOpen: true } p ? p : null;

    protected override void OnCreate()
    {
        if (player == null)
        {
            string? failure = "no media engine is installed";
            player = World.Current?.FindService<IMediaEngineFactory>()?.TryCreate(EngineOptions, out failure);
            if (player == null) Log.Warning($"DefaultVideoPlayer: no media engine: {failure}");
        }
        uploadHook = UploadNewestFrame;
    }

    protected override void OnEnabled()
    {
        // The queue is read only while the object is active: what waits in it for a file closed meanwhile (the
        // Closing of the facade's switch to another backend) is stale, and is dropped, not raised now.
        if (player is { IsOpen: false }) while (player.TryDequeue(out _)) { }
        if (meshTexturer != null) meshTexturer.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (meshTexturer != null) meshTexturer.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (player == null) return;
        while (player.TryDequeue(out var e)) PlayerEventsHandler(player, (MultiPlayerEventType)e.Type, (Error)e.Error);
        RenderHooks.Enqueue(uploadHook!);
    }

    protected override void OnApplicationQuit()
    {
        // mpv's threads must be gone before the process ends; quitting may wait for them a moment.
        if (player == null) return;
        player.Dispose();
        if (!player.Closed.Wait(TimeSpan.FromSeconds(2))) Log.Warning("DefaultVideoPlayer: the media engine did not close in time");
        player = null;
    }

    protected override void OnDestroyed()
    {
        player?.Dispose();
        player = null;
    }

    /// <summary>Raises the engine's event as this backend's, unchanged.</summary>
    public void PlayerEventsHandler(IMediaEngine source, MultiPlayerEventType type, Error error) => TryInvokeEvent(type, error);

    // Render phase: at most one new frame per frame, into a texture that keeps its object across sizes.
    void UploadNewestFrame()
    {
        if (player == null || !player.TryShowFrame(ref videoTexture, out int rotation)) return;
        videoRotation = rotation;
        hasPicture = true;
        meshTexturer?.ForceUpdate();
    }

    // A new open or a close: the last picture is no longer shown anywhere nor handed out.
    void ForgetPicture()
    {
        if (!hasPicture) return;
        hasPicture = false;
        meshTexturer?.ForceUpdate();
    }

    public override bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        error = Error.None;
        ForgetPicture();
        return player?.Open(url, autoPlay) ?? false;
    }

    public override void Play() => player?.Play();
    public override void Stop() => player?.Stop();
    public override void Pause() => player?.Pause();
    public override void CloseVideo()
    {
        ForgetPicture();
        player?.Close();
    }

    public override void Rewind(bool pause = false) => Control?.Rewind(pause);
    public override void Seek(float timeMs) => Control?.SeekExact(timeMs);
    public override void SeekFast(float timeMs) => Control?.SeekFast(timeMs);
    public override bool IsPlaying() => Control?.IsPlaying ?? false;
    public override bool IsSeeking() => Control?.IsSeeking ?? false;
    /// <summary>Only buffering that belongs to a seek counts.</summary>
    public override bool IsBuffering() => Control is { } c && c.IsBuffering && c.IsSeeking;
    public override bool IsPaused() => Control?.IsPaused ?? false;
    public override bool IsFinished() => Control?.IsFinished ?? false;
    public override bool CanPlay() => Control?.CanPlay ?? false;
    public override float GetCurrentTimeMs() => (float)(Control?.PositionMs ?? 0);
    public override float GetVideoDurationMs() => Control is { } c ? (float)c.DurationMs : 1f;
    public override bool IsLiveStream() => Control?.IsLiveStream ?? false;
    public override int GetVideoWidth() => Control?.Width ?? 0;
    public override int GetVideoHeight() => Control?.Height ?? 0;
    public override float GetVolume() => Control?.Volume ?? 0f;

    public override void SetVolume(float volume)
    {
        if (Control is { } c) c.Volume = volume;
    }

    public override void MuteAudio(bool mute)
    {
        if (Control is { } c) c.Muted = mute;
    }

    public override bool IsMuted() => Control?.Muted ?? false;
    public override int GetCurrentAudioTrack() => Control is { } c ? Math.Max(0, c.CurrentAudioTrack) : 0;
    public override void SetAudioTrack(int index) => Control?.SelectAudioTrack(index);
    public override int GetAudioTrackCount() => Control?.AudioTracks.Count ?? 0;

    public override string GetAudioTrackId(int index) =>
        Control is { } c && index >= 0 && index < c.AudioTracks.Count ? c.AudioTracks[index].DisplayName : "";

    public override bool CanPlaySubtitles() => true;
    protected override bool EnableSubtitlesInternal(string filePath)
    {
        if (player == null) return false;
        string? text = SubRipFile.Read(filePath, TextFileEncodingDetector.CurrentLanguageKey, out string failure);
        if (text == null)
        {
            Log.Warning("DefaultVideoPlayer: " + failure);
            return false;
        }
        return player.EnableSubtitles(Path.GetFileName(filePath), text);
    }
    protected override void DisableSubtitlesInternal() => player?.DisableSubtitles();
    public override string GetSubtitleText() => player?.SubtitleText ?? "";

    public override void GenVideoTexture(int width, int height, ref Texture2D? frameTexture)
    {
        if (frameTexture == null) frameTexture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false);
        else if (frameTexture.Format != TextureFormat.RGBA32 || frameTexture.Width != width || frameTexture.Height != height)
            frameTexture.Reinitialize(width, height, TextureFormat.RGBA32);
    }

    public override bool GetReadableTexture(ref Texture2D? frameTexture)
    {
        if (player?.CopyCurrentFrame(out int width, out int height) is not { } pixels) return false;
        GenVideoTexture(width, height, ref frameTexture);
        pixels.CopyTo(frameTexture!.RawData);
        frameTexture.Apply(updateMipmaps: false);
        return true;
    }

    public override string GetErrorMessage(Error error) => error switch
    {
        Error.None => "No Error",
        Error.LoadFailed => LoadFailedText,
        Error.DecodeFailed => DecodeFailedText + DecodeFailedAndroidText,
        _ => "",
    };

    public override void SetRenderingObjects(List<SceneObject> objects)
    {
        renderingObjects = objects;
        if (IsActiveAndEnabled && meshTexturer != null) meshTexturer.ForceUpdate();
    }

    public override List<SceneObject> GetRenderingObjects() => renderingObjects;
}
