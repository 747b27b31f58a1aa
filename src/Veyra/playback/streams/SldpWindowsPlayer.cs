using Stage.Audio;
using Stage.Core;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Ports.Streams;

namespace Veyra.Playback.Streams;

/// <summary>The state of the stream's sound buffer.</summary>
public enum AudioState { HasNotStarted = 0, WaitingForNextChunk = 1, NextChunkIsReady = 2, Starving = 3 }

/// <summary>
/// The desktop stream player: a stream decoder of the platform hands out Y and UV planes and float samples;
/// pictures go to the renderer as a luma and a chroma texture through the screen shaders, sound to the engine's
/// audio stream (the null sink without a sound card), kept full on the audio clock.
/// </summary>
/// <remarks>The decoder calls back on its own threads; those calls only fill the command queue and two volatile
/// fields. Everything else, every event included, happens on the main thread in <see cref="Update"/>.</remarks>
public sealed class SldpWindowsPlayer : IStreamPlayer
{
    /// <summary>Seconds of silence before the first sound, so the buffer has a head start.</summary>
    public const double PlayingDelay = 0.1;
    /// <summary>How long a ready stream may go without any sound before the player gives up on it (seconds).</summary>
    public const double NoAudioPatience = 2.0;

    readonly Behaviour owner;
    readonly IStreamDecoder? decoder;
    readonly string? decoderFailure;
    readonly AudioStreamPlayer audio;
    readonly ConcurrentQueue<ICommand> mainThreadCommands = new();
    Renderer? renderer;
    StreamInfo streamInfo = new();
    volatile bool isStreamReady;
    bool hasStreamRenderer;
    Texture2D? luma, chroma;
    Texture2D? black;
    bool isTextureWasUpdated;
    AudioState audioState = AudioState.HasNotStarted;
    double readySince, startStarving;
    bool noAudioReported;
    float[] audioBuffer = [];
    OnPlayerStateChangeEvent.State state = OnPlayerStateChangeEvent.State.Stopped;
    float volume = 1;
    bool muted, disposed;
    StreamFrame? pendingFrame;
    readonly Action uploadHook;

    /// <summary>A player whose sound plays on the owner's object, decoding with a decoder of the factory.</summary>
    public SldpWindowsPlayer(Behaviour owner, IStreamDecoderFactory? decoders)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
        decoderFailure = "no stream decoder is installed";
        decoder = decoders?.TryCreate(new PlayerCallbacks(this), out decoderFailure);
        audio = owner.Object.Add<AudioStreamPlayer>();
        uploadHook = UploadPendingFrame;
    }

    public OnPlayerStateChangeEvent OnPlayerStateChange { get; } = new();
    public OnStreamInfoEvent OnStreamInfo { get; } = new();
    public OnColorRangeChangeEvent OnColorRangeChange { get; } = new();
    public OnLatencyChangeEvent OnLatencyChange { get; } = new();
    public OnMessageEvent OnMessage { get; } = new();

    public bool IsStopped => state == OnPlayerStateChangeEvent.State.Stopped;

    /// <summary>The sound buffer's state.</summary>
    public AudioState AudioState => audioState;

    /// <summary>The engine's audio stream the sound plays on.</summary>
    public AudioStreamPlayer Audio => audio;

    /// <summary>The luma and chroma textures of the stream; null before its first picture.</summary>
    public (Texture2D? Luma, Texture2D? Chroma) Textures => (luma, chroma);

    /// <summary>Pictures uploaded since the player was made, and the newest one's decoder timestamp.</summary>
    public long FramesShown { get; private set; }
    /// <summary>When the newest shown picture was complete in the decoder, in stopwatch ticks.</summary>
    public long LastFrameReceivedTicks { get; private set; }
    /// <summary>The newest shown picture's number in its stream.</summary>
    public long LastFrameNumber { get; private set; }

    /// <summary>Pictures the decoder replaced before they were shown.</summary>
    public long DroppedFrames => decoder?.DroppedFrames ?? 0;

    public void SetRenderer(object renderer)
    {
        if (disposed) return;
        var next = renderer as Renderer;
        if (next == null && this.renderer?.SharedMaterial is { } old) ProjectionMesh.SetHasValidTexture(old, false);
        this.renderer = next;
        isTextureWasUpdated = false;
        if (next?.SharedMaterial is { } m) ShowBlack(m);
    }

    public void StartStream(string url, uint offsetMs)
    {
        if (disposed) return;
        if (state != OnPlayerStateChangeEvent.State.Stopped) throw new InvalidOperationException("Player must be stopped.");
        if (decoder == null) throw new InvalidOperationException("Live streams cannot play: " + decoderFailure);
        audio.Volume = muted ? 0 : volume;
        decoder.Play(url, offsetMs);
        SetState(OnPlayerStateChangeEvent.State.Preparing);
    }

    public void StopStream()
    {
        if (disposed || state is OnPlayerStateChangeEvent.State.Stopped or OnPlayerStateChangeEvent.State.Stopping) return;
        isStreamReady = false;
        audio.Stop();
        SetState(OnPlayerStateChangeEvent.State.Stopping);
        decoder?.Stop();
    }

    public void Update()
    {
        if (disposed) return;
        while (mainThreadCommands.Dequeue() is { } command) command.Execute();
        UpdateVideo();
        UpdateAudio();
        if (isStreamReady && !hasStreamRenderer && state == OnPlayerStateChangeEvent.State.Preparing)
        {
            hasStreamRenderer = true;
            readySince = AudioDevice.DspTime;
            SetState(OnPlayerStateChangeEvent.State.Playing);
        }
    }

    public void SetVolume(float value) => UpdateVolume(muted, value);

    public void SetMuted(bool value) => UpdateVolume(value, volume);

    void UpdateVolume(bool newMuted, float newVolume)
    {
        if (disposed || (newMuted == muted && MathF.Abs(newVolume - volume) < 1e-6f)) return;
        muted = newMuted;
        volume = newVolume;
        audio.Volume = muted ? 0 : volume;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Stop();
        SceneObject.Destroy(audio);
        decoder?.Stop();
        decoder?.Dispose();
        luma?.Destroy();
        chroma?.Destroy();
        black?.Destroy();
        if (renderer is { } r && r.IsAlive() && r.SharedMaterial is { } m) ProjectionMesh.SetHasValidTexture(m, false);
    }

    void SetState(OnPlayerStateChangeEvent.State next)
    {
        if (next == state) return;
        state = next;
        OnPlayerStateChange.Invoke(next);
    }

    void UpdateVideo()
    {
        var material = renderer is { } r && r.IsAlive() ? r.SharedMaterial : null;
        if (state != OnPlayerStateChangeEvent.State.Playing || !hasStreamRenderer)
        {
            if (material != null) ProjectionMesh.SetHasValidTexture(material, false);
            return;
        }
        if (decoder!.TryTakeFrame(out var frame))
        {
            if (pendingFrame != null) decoder.ReturnFrame(pendingFrame);
            else RenderHooks.Enqueue(uploadHook);
            pendingFrame = frame;
        }
        if (material == null || luma == null || chroma == null) return;
        // Bound once per stream; bound again when another part of the program replaced the picture.
        if (isTextureWasUpdated && ReferenceEquals(material.MainTexture, luma)) return;
        ScreenShaders.SetFramePlanes(material, luma, chroma);
        ProjectionMesh.SetHasValidTexture(material, true);
        isTextureWasUpdated = true;
    }

    // Render phase: the newest picture into the two textures, which keep their objects while the size stays.
    void UploadPendingFrame()
    {
        if (pendingFrame is not { } frame) return;
        pendingFrame = null;
        if (!disposed && state == OnPlayerStateChangeEvent.State.Playing)
        {
            int cw = frame.Width / 2, ch = frame.Height / 2;
            if (luma == null || luma.Width != frame.Width || luma.Height != frame.Height)
            {
                luma?.Destroy();
                chroma?.Destroy();
                luma = new Texture2D(frame.Width, frame.Height, TextureFormat.R8) { Name = "stream luma", Filter = FilterMode.Bilinear };
                chroma = new Texture2D(cw, ch, TextureFormat.RG16) { Name = "stream chroma", Filter = FilterMode.Bilinear };
                isTextureWasUpdated = false;
            }
            luma.Upload(frame.Luma, topDown: true);
            chroma!.Upload(frame.Chroma, topDown: true);
            FramesShown++;
            LastFrameReceivedTicks = frame.ReceivedTicks;
            LastFrameNumber = frame.Number;
        }
        decoder?.ReturnFrame(frame);
    }

    void UpdateAudio()
    {
        var info = streamInfo;
        if (info.Channels <= 0 || !isStreamReady || !hasStreamRenderer || state == OnPlayerStateChangeEvent.State.Stopping) return;
        double now = AudioDevice.DspTime;
        switch (audioState)
        {
            case AudioState.HasNotStarted:
                if (audio.SampleRate != (int)info.SamplesRate || audio.Channels != info.Channels) audio.Configure((int)info.SamplesRate, info.Channels);
                // The head start: silence first, so the first chunk's frames are not played while they arrive.
                if (audio.BufferedFrames == 0) audio.Write(new float[(int)(PlayingDelay * info.SamplesRate) * info.Channels]);
                if (Fill() > 0)
                {
                    audio.Play();
                    audioState = AudioState.WaitingForNextChunk;
                }
                else if (now - readySince > NoAudioPatience && !noAudioReported)
                {
                    noAudioReported = true;
                    OnMessage.Invoke(OnMessageEvent.Level.Error, ErrorCode.NoAudioData, "No audio data");
                }
                break;
            case AudioState.WaitingForNextChunk:
                int got = Fill();
                if (got == 0 && audio.BufferedFrames == 0)
                {
                    decoder!.StartStarving();
                    startStarving = now;
                    audioState = AudioState.Starving;
                }
                else if (audio.FreeFrames == 0) audioState = AudioState.NextChunkIsReady;
                break;
            case AudioState.NextChunkIsReady:
                if (audio.FreeFrames > 0) audioState = AudioState.WaitingForNextChunk;
                break;
            case AudioState.Starving:
                uint skipped = (uint)Math.Max(0, (now - startStarving) * info.SamplesRate * info.Channels);
                decoder!.StopStarving(skipped);
                if (Fill() > 0) audioState = AudioState.WaitingForNextChunk;
                else decoder.StartStarving();
                break;
            default:
                OnMessage.Invoke(OnMessageEvent.Level.Error, ErrorCode.UnknownStateOfAudioState, "Unknown state of AudioState");
                break;
        }
    }

    // Tops the engine's audio stream up from the decoder; the floats written.
    int Fill()
    {
        int free = audio.FreeFrames * audio.Channels;
        if (free <= 0) return 0;
        if (audioBuffer.Length < free) audioBuffer = new float[free];
        var chunk = audioBuffer.Length == free ? audioBuffer : audioBuffer[..free];
        int got = decoder!.FillAudioBuffer(audio.PlayedFrames * audio.Channels, chunk);
        if (got > 0) audio.Write(chunk.AsSpan(0, got));
        return got;
    }

    void ShowBlack(Material material)
    {
        black ??= MakeBlack();
        ScreenShaders.SetFramePlanes(material, black, null);
        ProjectionMesh.SetHasValidTexture(material, false);
    }

    static Texture2D MakeBlack()
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32) { Name = "black" };
        t.SetPixel(0, 0, new Stage.Mathematics.Color32(0, 0, 0, 255));
        t.Apply(updateMipmaps: false);
        return t;
    }

    /// <summary>Work handed to the main thread by the decoder's threads.</summary>
    interface ICommand
    {
        void Execute();
    }

    sealed class StreamInfoCommand(SldpWindowsPlayer player, ColorRange colorRange, ColorSpace colorSpace) : ICommand
    {
        public void Execute()
        {
            player.OnStreamInfo.Invoke(player.streamInfo);
            player.OnColorRangeChange.Invoke(colorRange, colorSpace);
        }
    }

    sealed class LatencyChangeCommand(SldpWindowsPlayer player, int latency) : ICommand
    {
        public void Execute() => player.OnLatencyChange.Invoke(latency);
    }

    sealed class MessageCommand(SldpWindowsPlayer player, OnMessageEvent.Level level, int code, string message) : ICommand
    {
        public void Execute() => player.OnMessage.Invoke(level, code, message);
    }

    sealed class StopCommand(SldpWindowsPlayer player) : ICommand
    {
        public void Execute()
        {
            player.audioState = AudioState.HasNotStarted;
            player.noAudioReported = false;
            player.audio.Stop();
            if (player.renderer is { } r && r.IsAlive() && r.SharedMaterial is { } m) player.ShowBlack(m);
            player.isTextureWasUpdated = false;
            player.hasStreamRenderer = false;
            player.isStreamReady = false;
            player.SetState(OnPlayerStateChangeEvent.State.Stopped);
        }
    }

    /// <summary>The decoder's callbacks for one player, on the decoder's threads.</summary>
    sealed class PlayerCallbacks(SldpWindowsPlayer player) : IStreamDecoderCallbacks
    {
        public void OnStreamInfo(int width, int height, int channels, uint frequency, int colorRange, int colorSpace)
        {
            Volatile.Write(ref player.streamInfo, new StreamInfo(width, height, channels, frequency));
            player.mainThreadCommands.Enqueue(new StreamInfoCommand(player, (ColorRange)colorRange, (ColorSpace)colorSpace));
        }

        public void OnStreamReady() => player.isStreamReady = true;

        public void OnLatencyChange(int latency) => player.mainThreadCommands.Enqueue(new LatencyChangeCommand(player, latency));

        public void OnMessage(string level, int code, string message)
        {
            if (!OnMessageEvent.GetTypedLevel(level, out var typed)) return;
            if (typed == OnMessageEvent.Level.Error) player.isStreamReady = false;
            player.mainThreadCommands.Enqueue(new MessageCommand(player, typed, code, message));
        }

        public void OnStop() => player.mainThreadCommands.Enqueue(new StopCommand(player));
    }
}
