/*
 * Adapts a pull-style media engine to the notification-style package that FlvWmvPlayer drives.
 * Commands go straight to the engine, while OnFrame drains the engine's event queue, compares its
 * pause state and position with the last seen ones, and raises the matching notifications. OnFrame
 * also queues Upload, which fills the one shared texture; OnAfterUpdates then binds that texture
 * to the materials of the rendering objects. Path only stores an address, so Play or Prepare must
 * follow to open it.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Ports.Audio;
using Veyra.Ports.Media;

namespace Veyra.Playback.Facade;

/// <summary>
/// The desktop's media package for the FLV/WMV backend: our media engine behind the package's operations and
/// notifications. Engine events and polled state (position, pause) become notifications in the frame; the newest
/// frame is uploaded once per frame into one texture shown on the rendering objects.
/// </summary>
public sealed class EngineMediaPackage : Behaviour, IMediaPackage, IMediaAudioOutput
{
    /// <summary>The media engine; made at creation by the world's engine factory when not set.</summary>
    public IMediaEngine? Engine;
    /// <summary>The master volume the effective volume includes.</summary>
    public MasterVolume MasterVolume = MasterVolume.Shared;
    string path = "";
    int volume = 100;
    bool mute, outputMute;
    float outputVolume = 1;
    /// <summary>
    /// Last pause state seen by OnFrame. Starting at true means media opened without autoplay
    /// raises no Paused, and the first unpaused frame raises Playing.
    /// </summary>
    bool wasPaused = true;
    /// <summary>
    /// NaN differs from every number, so the first position polled after an open is reported, even
    /// 0.
    /// </summary>
    double lastPosition = double.NaN;
    Texture2D? texture;
    Action? uploadHook;
    List<SceneObject> renderingObjects = [];

    public event Action? Playing;
    public event Action? Paused;
    public event Action<float>? Buffering;
    public event Action<long>? TimeChanged;
    public event Action<int, int>? Prepared;
    public event Action? EndReached;
    public event Action? EncounteredError;
    public event Action? MediaClosing;

    /// <summary>The texture frames are uploaded into; null before the first frame.</summary>
    public Texture2D? VideoTexture => texture;

    /// <summary>
    /// Null unless the engine has media open, so members that go through it do nothing or return a
    /// default while closed.
    /// </summary>
    IMediaEngine? Open => Engine is { IsOpen: true } e ? e : null;

    protected override void OnCreate()
    {
        if (Engine == null)
        {
            // Stays as the reason when no factory service is found; otherwise TryCreate overwrites
            // it.
            string? failure = "no media Engine is installed";
            Engine = World.Current?.FindService<IMediaEngineFactory>()?.TryCreate(DefaultVideoPlayer.EngineOptions, out failure);
            if (Engine == null) Log.Warning($"EngineMediaPackage: no media Engine: {failure}");
        }
        // One delegate is kept so that OnFrame does not allocate a new one each frame.
        uploadHook = Upload;
        ApplyVolume();
    }

    public string Path
    {
        get => path;
        set
        {
            path = value ?? "";
            if (path.Length == 0) Engine?.Close();
        }
    }

    public void Play()
    {
        if (Engine == null) throw new InvalidOperationException("no media Engine");
        // A failed engine may still count as open, so failure is tested too and leads to a fresh
        // open instead of a resume.
        if (!Engine.IsOpen || Engine.HasFailed) OpenPath(autoPlay: true);
        else Engine.Play();
    }

    public void Prepare() => OpenPath(autoPlay: false);

    void OpenPath(bool autoPlay)
    {
        if (Engine == null) throw new InvalidOperationException("no media Engine");
        lastPosition = double.NaN;
        wasPaused = true;
        // FlvWmvPlayer.TryToOpenVideoFromFile catches this exception type and turns it into
        // Error.LoadFailed.
        if (!Engine.Open(path, autoPlay)) throw new InvalidOperationException("the media Engine refused the address");
    }

    public void Stop() => Open?.Stop();
    public void Pause() => Open?.Pause();

    public long Time
    {
        get => (long)(Open?.PositionMs ?? 0);
        set => Open?.SeekExact(value);
    }

    public long Length => (long)(Open?.DurationMs ?? 0);
    public bool IsPlaying => Open?.IsPlaying ?? false;
    public bool IsReady => Open is { CanPlay: true, IsSeeking: false };
    public bool IsAbleToPlay => Open?.CanPlay ?? false;

    public bool TryGetVideoSize(out int width, out int height)
    {
        (width, height) = Open is { } e ? (e.Width, e.Height) : (0, 0);
        return Open != null;
    }

    public int Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0, 100); ApplyVolume(); }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    float IMediaAudioOutput.Volume
    {
        get => outputVolume;
        set { outputVolume = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    bool IMediaAudioOutput.Mute
    {
        get => outputMute;
        set { outputMute = value; ApplyVolume(); }
    }

    public IMediaAudioOutput AudioOutput => this;

    public float EffectiveVolume => Engine is { Muted: false } e ? e.Volume * MasterVolume.Effective : 0f;

    void ApplyVolume()
    {
        if (Engine == null) return;
        // The two levels multiply: volume 80 with outputVolume 0.5 gives 0.4. Either mute alone
        // silences the engine.
        Engine.Volume = volume / 100f * outputVolume;
        Engine.Muted = mute || outputMute;
    }

    // The Engine numbers its audio tracks in file order; the list starts with the entry for "no track".
    public IReadOnlyList<(long Id, string Name)> AudioTracks =>
        Open is { AudioTracks: { Count: > 0 } tracks } ? [(-1, "Disable"), .. tracks.Select((t, i) => ((long)i, t.DisplayName))] : [];

    public long CurrentAudioTrack
    {
        // -1 is also the id of the "Disable" entry; other ids are the engine's own track indexes,
        // so the setter passes them on unchanged.
        get => Open?.CurrentAudioTrack ?? -1;
        set => Open?.SelectAudioTrack((int)value);
    }

    public byte[]? FramePixels(out int width, out int height)
    {
        (width, height) = (0, 0);
        return Engine?.CopyCurrentFrame(out width, out height);
    }

    public List<SceneObject> RenderingObjects
    {
        get => renderingObjects;
        set
        {
            // Runs before the list is replaced, while the old objects can still be reached. Only
            // materials still showing this package's texture are cleared, so a picture set by
            // someone else stays.
            foreach (var o in renderingObjects)
                if (o.IsAlive() && o.Get<Renderer>()?.SharedMaterial is { } m && texture != null && m.MainTexture == texture) m.MainTexture = null;
            renderingObjects = value ?? [];
        }
    }

    public bool RunsOnDesktop => true;

    protected override void OnFrame()
    {
        if (Engine == null) return;
        while (Engine.TryDequeue(out var e)) Notify(e);
        // The package plays once its media is loaded, with its length known: an engine told to play reports
        // itself unpaused before that.
        if (Engine.IsOpen && !Engine.HasFailed && Engine.CanPlay)
        {
            bool paused = Engine.IsPaused;
            if (paused != wasPaused)
            {
                wasPaused = paused;
                if (paused) Paused?.Invoke();
                else Playing?.Invoke();
            }
            double position = Engine.PositionMs;
            // CanPlay is asked again because a Playing or Paused handler above may have stopped or
            // closed the media. Positions are compared as doubles but reported as whole ms, so
            // 10.2 followed by 10.7 reports 10 twice.
            if (position != lastPosition && Engine.CanPlay)
            {
                lastPosition = position;
                TimeChanged?.Invoke((long)position);
            }
        }
        RenderHooks.Enqueue(uploadHook!);
    }

    void Notify(MediaEvent e)
    {
        switch (e.Type)
        {
            case MediaEventType.FirstFrameReady:
                Prepared?.Invoke(Engine!.Width, Engine.Height);
                // The file before this one has been closed: its decoders' memory is free to go back.
                Veyra.Platform.Desktop.SystemCalls.ReturnFreedMemorySoon();
                break;
            case MediaEventType.StartedBuffering:
                // FlvWmvPlayer treats anything below 99.99 as buffering, so 0 sets its flag and
                // the 100 below clears it.
                Buffering?.Invoke(0);
                break;
            case MediaEventType.FinishedBuffering:
                Buffering?.Invoke(100);
                break;
            case MediaEventType.FinishedPlaying:
                EndReached?.Invoke();
                break;
            case MediaEventType.Error:
                EncounteredError?.Invoke();
                break;
            case MediaEventType.Closing:
                MediaClosing?.Invoke();
                break;
        }
    }

    protected override void OnAfterUpdates()
    {
        if (texture == null) return;
        // Checked every frame, so objects or materials swapped in later get the texture too, while
        // those already showing it are skipped.
        foreach (var o in renderingObjects)
            if (o.IsAlive() && o.Get<Renderer>()?.SharedMaterial is { } m && m.MainTexture != texture)
            {
                ScreenShaders.SetFramePlanes(m, texture, null);
                ProjectionMesh.SetHasValidTexture(m, true);
            }
    }

    void Upload()
    {
        if (Engine == null) return;
        // Read before the call, since TryShowFrame can create the texture through the ref; the
        // name is then set only once.
        bool made = texture == null;
        if (Engine.TryShowFrame(ref texture, out _) && made) texture!.Name = "flv/wmv video";
    }

    protected override void OnApplicationQuit()
    {
        if (Engine == null) return;
        Engine.Dispose();
        // Dispose does not itself guarantee that closing has finished, so quitting waits for it,
        // at most 2 seconds. Clearing Engine afterwards keeps OnDestroyed from disposing it again.
        if (!Engine.Closed.Wait(TimeSpan.FromSeconds(2))) Log.Warning("EngineMediaPackage: the media Engine did not close in time");
        Engine = null;
    }

    protected override void OnDestroyed()
    {
        Engine?.Dispose();
        Engine = null;
    }
}
