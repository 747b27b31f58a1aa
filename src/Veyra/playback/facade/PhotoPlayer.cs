/*
 * Loads one picture through a routine that spreads the work over several frames.
 * TryToOpenVideoFromFile starts Load, which reads the file, checks its kind, runs Decode on a
 * worker and queues the upload into the shared texture; a frame later it shows the photo and
 * raises FirstFrameReady, then ResolutionChanged. A file that cannot be read or decoded ends in
 * Fail and an Error event. isPlaying means that a photo is loaded, and it lets OnAfterUpdates keep
 * that photo on the current renderer's material.
 */
using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Playback.Facade;

/// <summary>
/// The backend for still images: reads a PNG or JPEG file, decodes it off the main thread (a side over
/// <see cref="MaxSide"/> pixels is scaled down) and uploads it into one texture that every photo reuses.
/// </summary>
public class PhotoPlayer : Player
{
    /// <summary>The longest side a photo keeps; larger ones are scaled down to it.</summary>
    public const int MaxSide = 8192;
    /// <summary>Files up to this size are read in the frame; larger ones on a worker.</summary>
    public const long SmallFile = 256 * 1024;

    public SceneObject? rendererGO;
    public Renderer? targetRenderer;
    public float volume;
    public bool muted;
    public int width, height;
    public bool isPlaying;
    /// <summary>The texture of the photo; made once and reused for every photo.</summary>
    public Texture2D? texture;
    /// <summary>
    /// The load in progress; null once it has finished or failed.
    /// </summary>
    Routine? loading;

    /// <summary>A decoded photo: bottom-up RGBA rows.</summary>
    sealed record Picture(int Width, int Height, byte[] Rgba);

    public override bool TryToOpenVideoFromFile(string url, out Error error, bool autoPlay = true, string container = "")
    {
        error = Error.None;
        // Cleared at once, so OnAfterUpdates stops putting the previous photo back while the new
        // one loads.
        isPlaying = false;
        if (string.IsNullOrEmpty(url)) return false;
        // A stopped load raises no more events, so the old photo cannot be announced after the new
        // one. Its worker task may run on, but nobody takes the result.
        if (loading != null) StopRoutine(loading);
        loading = StartRoutine(Load(url));
        // True means only that loading began; an unreadable file is reported later by the Error
        // event.
        return true;
    }

    IEnumerator Load(string path)
    {
        byte[]? bytes = null;
        Task<byte[]>? reading = null;
        try
        {
            // The length is read inside the try because a missing file already throws here. A file
            // of exactly 262144 bytes is still read in the frame.
            if (new FileInfo(path).Length <= SmallFile) bytes = File.ReadAllBytes(path);
            else reading = Task.Run(() => File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("PhotoPlayer: the photo could not be read: " + e.Message);
        }
        if (reading != null)
        {
            while (!reading.IsCompleted) yield return null;
            if (reading.IsCompletedSuccessfully) bytes = reading.Result;
            else Log.Warning("PhotoPlayer: the photo could not be read: " + reading.Exception?.InnerException?.Message);
        }
        // Reached with null after a failed read and with no bytes for an empty file; both count as
        // a failed load.
        if (bytes is not { Length: > 0 })
        {
            Fail();
            yield break;
        }
        yield return null;

        // The 2x2 size is a placeholder. Its RGB24 format differs from the RGBA32 tested below, so
        // the first photo reinitialises it whatever its size.
        texture ??= new Texture2D(2, 2, TextureFormat.RGB24) { Name = "photo" };
        yield return null;

        // A cheap refusal before a worker is started for the decoding.
        if (!ImageCodec.LooksLikeImage(bytes))
        {
            Log.Warning("PhotoPlayer: the file is not a PNG or JPEG picture");
            Fail();
            yield break;
        }
        var decoding = Task.Run(() => Decode(bytes));
        while (!decoding.IsCompleted) yield return null;
        // Covers both a Decode that threw on the worker and one that returned null.
        if (decoding is not { IsCompletedSuccessfully: true, Result: { } picture })
        {
            Log.Warning("PhotoPlayer: the picture could not be decoded");
            Fail();
            yield break;
        }
        // The local keeps the queued action tied to this texture object, whatever the field holds
        // when it runs.
        var target = texture;
        RenderHooks.Enqueue(() =>
        {
            // A photo with the size and format of the last one skips the reinitialising and only
            // replaces the pixels.
            if (target.Width != picture.Width || target.Height != picture.Height || target.Format != TextureFormat.RGBA32)
                target.Reinitialize(picture.Width, picture.Height, TextureFormat.RGBA32);
            target.Upload(picture.Rgba);
        });
        // Leaves a frame between queueing the upload and showing the texture.
        yield return null;

        // With no renderer yet the load still succeeds; OnAfterUpdates shows the photo once there
        // is one.
        if (targetRenderer?.SharedMaterial is { } m) ShowOn(m);
        // Set before the event, so listeners already find IsPlaying true.
        isPlaying = true;
        TryInvokeEvent(MultiPlayerEventType.FirstFrameReady, Error.None);
        (width, height) = (picture.Width, picture.Height);
        TryInvokeEvent(MultiPlayerEventType.ResolutionChanged, Error.None);
        loading = null;
    }

    /// <summary>
    /// Runs on a worker, so it works on its argument and new arrays and leaves the texture and the
    /// fields alone.
    /// </summary>
    static Picture? Decode(byte[] bytes)
    {
        if (!ImageCodec.TryDecode(bytes, out int w, out int h, out var rgba)) return null;
        if (w <= MaxSide && h <= MaxSide) return new Picture(w, h, rgba);
        // One factor for both sides keeps the proportions: 16384x4096 gives 0.5 and becomes
        // 8192x2048. The minimum of 1 keeps a very thin picture from losing its short side.
        float scale = (float)MaxSide / Math.Max(w, h);
        int sw = Math.Max(1, (int)(w * scale)), sh = Math.Max(1, (int)(h * scale));
        var scaled = new byte[sw * sh * 4];
        for (int y = 0; y < sh; y++)
        {
            // Takes the source pixel under the centre of the target pixel, without blending: at
            // scale 0.5, row 0 reads row 1, as 0.5 / 0.5 = 1. The cap matters for a side held at
            // 1, where that same result would lie outside the source. Row order is kept, so the
            // result stays bottom-up.
            int sy = Math.Min(h - 1, (int)((y + 0.5f) / scale));
            for (int x = 0; x < sw; x++)
            {
                int sx = Math.Min(w - 1, (int)((x + 0.5f) / scale));
                Buffer.BlockCopy(rgba, (sy * w + sx) * 4, scaled, (y * sw + x) * 4, 4);
            }
        }
        return new Picture(sw, sh, scaled);
    }

    /// <summary>
    /// Load must end right after calling this, since loading is already cleared.
    /// </summary>
    void Fail()
    {
        isPlaying = false;
        loading = null;
        TryInvokeEvent(MultiPlayerEventType.Error, Error.LoadFailed);
    }

    void ShowOn(Material m)
    {
        ScreenShaders.SetFramePlanes(m, texture, null);
        ProjectionMesh.SetHasValidTexture(m, true);
    }

    // Other parts may change the material: the photo is put back after every frame's updates.
    protected override void OnAfterUpdates()
    {
        // The comparison skips the work while the material still holds the photo. It also brings a
        // loaded photo to a renderer that was assigned later.
        if (isPlaying && texture != null && targetRenderer?.SharedMaterial is { } m && m.MainTexture != texture) ShowOn(m);
    }

    public void Init() { }

    public void OnResize(int w, int h)
    {
        (width, height) = (w, h);
        TryInvokeEvent(MultiPlayerEventType.ResolutionChanged, Error.None);
    }

    /// <summary>
    /// Hides the base member instead of overriding it, so a call through a Player reference does
    /// not come here.
    /// </summary>
    public new void OnFirstFrame() => TryInvokeEvent(MultiPlayerEventType.FirstFrameReady, Error.None);
    public void OnError() => TryInvokeEvent(MultiPlayerEventType.Error, Error.LoadFailed);

    public override void Play() { }
    public override void Stop() { }
    public override void Pause() { }
    public override void CloseVideo() { }
    /// <summary>
    /// A still image has no position, so seeking and rewinding do nothing and both times read 0.
    /// </summary>
    public override void Seek(float timeMs) { }
    public override void SeekFast(float timeMs) { }
    public override void Rewind(bool pause = false) { }
    public override bool IsPlaying() => isPlaying;
    /// <summary>
    /// Also true before the first open and after a failed one, not only during a load.
    /// </summary>
    public override bool IsBuffering() => !isPlaying;
    public override bool IsSeeking() => false;
    public override bool IsPaused() => false;
    public override bool IsFinished() => false;
    public override bool CanPlay() => true;
    public override float GetCurrentTimeMs() => 0;
    public override float GetVideoDurationMs() => 0;
    public override int GetVideoWidth() => width;
    public override int GetVideoHeight() => height;
    public override float GetVolume() => volume;
    public override void SetVolume(float v) { }
    public override void MuteAudio(bool m) => muted = m;
    public override bool IsMuted() => muted;
    public override int GetCurrentAudioTrack() => 0;
    public override void SetAudioTrack(int index) { }
    public override int GetAudioTrackCount() => 1;
    public override string GetAudioTrackId(int index) => "";
    public override string GetErrorMessage(Error error) => "";
    public override void GenVideoTexture(int w, int h, ref Texture2D? frameTexture) { }
    public override bool GetReadableTexture(ref Texture2D? frameTexture) => false;

    public override void SetRenderingObjects(List<SceneObject> objects)
    {
        // An empty list, as the facade sends to switch the output off, clears both references, and
        // the photo is then no longer put on a material.
        rendererGO = objects.Count > 0 ? objects[0] : null;
        targetRenderer = rendererGO?.Get<Renderer>();
    }

    public override List<SceneObject> GetRenderingObjects() => [rendererGO!];
}
