using System.Collections;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Ports.Streams;

namespace Veyra.Playback.Streams;

/// <summary>
/// The scene component that plays a low-latency live stream: it owns one stream player, keeps the settings,
/// re-raises the player's events and serialises start and stop requests in a queue whose commands run on the main
/// thread only when the player's state allows them. It also stops a stream that stays in preparation longer than the
/// connection time-out, stops it on an application pause and starts it again on resume.
/// </summary>
/// <remarks>Not the player facade's stream backend of the same name, which wraps this component.</remarks>
public class SldpPlayer : Behaviour
{
    /// <summary>The component's version.</summary>
    public const string Version = "1.3.9";
    /// <summary>The longest <see cref="StopStreamInstantly"/> waits, in milliseconds.</summary>
    public const long StopTimeout = 2000;

    /// <summary>The renderer that shows the stream.</summary>
    public Renderer? Renderer;
    /// <summary>The stream URL the next start plays.</summary>
    public string? Url;
    /// <summary>Start on the first frame.</summary>
    public bool AutoPlay;
    /// <summary>Longest time in the preparing state, in milliseconds; read once, at creation.</summary>
    public uint ConnectionTimeout = 10000;
    /// <summary>Start offset passed to the player, in milliseconds.</summary>
    public uint OffsetMs = 1600;
    /// <summary>Re-raised state changes.</summary>
    public readonly OnPlayerStateChangeEvent OnPlayerStateChange = new();
    /// <summary>Re-raised stream information.</summary>
    public readonly OnStreamInfoEvent OnStreamInfo = new();
    /// <summary>Re-raised colour range and space.</summary>
    public readonly OnColorRangeChangeEvent OnColorRangeChange = new();
    /// <summary>Re-raised latency.</summary>
    public readonly OnLatencyChangeEvent OnLatencyChange = new();
    /// <summary>Re-raised messages and the component's own.</summary>
    public readonly OnMessageEvent OnMessage = new();

    /// <summary>Makes the stream player at creation; the desktop player over the world's stream decoder when not set.</summary>
    public Func<SldpPlayer, IStreamPlayer>? PlayerFactory;

    /// <summary>The conversion the projection materials get for each colour space.</summary>
    public static readonly IReadOnlyDictionary<ColorSpace, ProjectionMesh.YUVConversionMode> ColorSpaceConversion =
        new Dictionary<ColorSpace, ProjectionMesh.YUVConversionMode>
        {
            [ColorSpace.Unspecified] = ProjectionMesh.YUVConversionMode.None,
            [ColorSpace.BT601] = ProjectionMesh.YUVConversionMode.BT601,
            [ColorSpace.BT709] = ProjectionMesh.YUVConversionMode.BT709,
            [ColorSpace.BT2020] = ProjectionMesh.YUVConversionMode.BT2020,
        };

    IStreamPlayer? player;
    Renderer? handedRenderer;
    Routine? timeoutRoutine;
    object? waitForConnectionTimeout;
    OnPlayerStateChangeEvent.State state = OnPlayerStateChangeEvent.State.Stopped;
    readonly ConcurrentQueue<PlayerCommand> playerCommands = new();
    bool pausedOnApplicationPause;
    Action<OnPlayerStateChangeEvent.State>? stateHandler;
    Action<StreamInfo>? infoHandler;
    Action<ColorRange, ColorSpace>? colorHandler;
    Action<int>? latencyHandler;
    Action<OnMessageEvent.Level, int, string>? messageHandler;

    /// <summary>The component's version.</summary>
    public static string GetVersion() => Version;

    /// <summary>The player's state as last reported.</summary>
    public OnPlayerStateChangeEvent.State State => state;

    /// <summary>The stream player; null after destruction.</summary>
    public IStreamPlayer? StreamPlayer => player;

    protected override void OnCreate()
    {
        player = PlayerFactory?.Invoke(this) ?? new SldpWindowsPlayer(this, World.Current?.FindService<IStreamDecoderFactory>());
        stateHandler = OnPlayerStateChangeHandler;
        infoHandler = OnStreamInfoHandler;
        colorHandler = OnColorRangeChangeHandler;
        latencyHandler = OnLatencyChangeHandler;
        messageHandler = OnMessageHandler;
        player.OnPlayerStateChange.AddListener(stateHandler);
        player.OnStreamInfo.AddListener(infoHandler);
        player.OnColorRangeChange.AddListener(colorHandler);
        player.OnLatencyChange.AddListener(latencyHandler);
        player.OnMessage.AddListener(messageHandler);
        handedRenderer = Renderer;
        player.SetRenderer(Renderer!);
        waitForConnectionTimeout = Wait.RealSeconds(ConnectionTimeout / 1000f);
    }

    protected override void OnFirstFrame()
    {
        if (AutoPlay) StartStream();
    }

    protected override void OnFrame()
    {
        if (player == null) return;
        ProcessPlayerCommandsQueue();
        if (!SameRenderer(Renderer, handedRenderer))
        {
            handedRenderer = Renderer;
            player.SetRenderer(Renderer!);
        }
        player.Update();
    }

    // Compared as scene objects: a destroyed renderer equals none.
    static bool SameRenderer(Renderer? a, Renderer? b)
    {
        bool aAlive = a != null && a.IsAlive(), bAlive = b != null && b.IsAlive();
        return aAlive == bAlive && (!aAlive || ReferenceEquals(a, b));
    }

    /// <summary>Asks for a start with the current <see cref="Url"/>; it runs at the latest in the next frame.</summary>
    public void StartStream()
    {
        if (player == null) return;
        playerCommands.Enqueue(new StartStreamCommand(this));
    }

    /// <summary>Sets the URL, then asks for a start.</summary>
    public void StartStream(string url)
    {
        Url = url;
        StartStream();
    }

    /// <summary>Asks for a stop; it runs at the latest in the next frame.</summary>
    public void StopStream()
    {
        if (player == null) return;
        playerCommands.Enqueue(new StopStreamCommand(this));
    }

    /// <summary>Stops now and waits for the player to report it, at most a little over <see cref="StopTimeout"/> ms.</summary>
    public void StopStreamInstantly()
    {
        if (player == null) return;
        StopStream();
        long start = DateTime.Now.Ticks / 10000;
        while (!player.IsStopped)
        {
            Thread.Sleep(10);
            ProcessPlayerCommandsQueue();
            player.Update();
            if (DateTime.Now.Ticks / 10000 - start > StopTimeout)
            {
                OnMessage.Invoke(OnMessageEvent.Level.Error, ErrorCode.StopPlayingInstantlyTimeout, "Stop timeout");
                break;
            }
        }
    }

    /// <summary>The player's own gain.</summary>
    public void SetVolume(float value) => player?.SetVolume(value);

    /// <summary>The player's own mute.</summary>
    public void SetMuted(bool value) => player?.SetMuted(value);

    void ProcessPlayerCommandsQueue()
    {
        while (playerCommands.Peek() is { } head)
        {
            if (head.CanBeIgnored())
            {
                playerCommands.Dequeue();
                continue;
            }
            if (!head.CanBeExecuted()) return;
            playerCommands.Dequeue();
            try
            {
                head.Execute();
            }
            catch (Exception e)
            {
                playerCommands.Clear();
                StopStream();
                OnMessage.Invoke(OnMessageEvent.Level.Error, ErrorCode.OtherErrors, e.Message);
                return;
            }
        }
    }

    void InternalStopStream()
    {
        if (state != OnPlayerStateChangeEvent.State.Stopped && player != null) player.StopStream();
    }

    void OnPlayerStateChangeHandler(OnPlayerStateChangeEvent.State newState)
    {
        state = newState;
        OnPlayerStateChange.Invoke(newState);
        if (newState == OnPlayerStateChangeEvent.State.Preparing)
        {
            timeoutRoutine ??= StartRoutine(CheckConnectionTimeout());
        }
        else if (timeoutRoutine != null)
        {
            StopRoutine(timeoutRoutine);
            timeoutRoutine = null;
        }
    }

    IEnumerator CheckConnectionTimeout()
    {
        yield return waitForConnectionTimeout;
        timeoutRoutine = null;
        if (state != OnPlayerStateChangeEvent.State.Preparing) yield break;
        playerCommands.Clear();
        InternalStopStream();
        OnMessage.Invoke(OnMessageEvent.Level.Error, ErrorCode.ConnectionTimeout, "Connection timeout");
    }

    void OnMessageHandler(OnMessageEvent.Level level, int code, string message)
    {
        if (level == OnMessageEvent.Level.Error)
        {
            playerCommands.Clear();
            InternalStopStream();
        }
        OnMessage.Invoke(level, code, message);
    }

    void OnStreamInfoHandler(StreamInfo info)
    {
        if (info != null) OnStreamInfo.Invoke(info);
    }

    void OnLatencyChangeHandler(int latency) => OnLatencyChange.Invoke(latency);

    void OnColorRangeChangeHandler(ColorRange colorRange, ColorSpace colorSpace)
    {
        if (handedRenderer is { } r && r.IsAlive())
        {
            bool found = false;
            if (r.SharedMaterial is { } m && m.Shader.Name.EndsWith("ProjectionShader", StringComparison.Ordinal))
            {
                found = true;
                if (ColorSpaceConversion.TryGetValue(colorSpace, out var conversion))
                    ProjectionMesh.SetConversions(m, conversion, colorRange == ColorRange.Full);
                ProjectionMesh.SetApplyGamma(m, MediaSurface.LinearColorSpace);
            }
            if (!found) Log.Warning("Color range has not been set since ProjectionShader had not been found");
        }
        OnColorRangeChange.Invoke(colorRange, colorSpace);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pausedOnApplicationPause = state is not (OnPlayerStateChangeEvent.State.Stopped or OnPlayerStateChangeEvent.State.Stopping);
            if (pausedOnApplicationPause) StopStreamInstantly();
        }
        else if (pausedOnApplicationPause) StartStream();
    }

    protected override void OnDisabled()
    {
        playerCommands.Clear();
        InternalStopStream();
    }

    protected override void OnDestroyed() => DestroyPlayer();

    protected override void OnApplicationQuit() => DestroyPlayer();

    void DestroyPlayer()
    {
        if (player == null) return;
        player.OnPlayerStateChange.RemoveListener(stateHandler!);
        player.OnStreamInfo.RemoveListener(infoHandler!);
        player.OnColorRangeChange.RemoveListener(colorHandler!);
        player.OnLatencyChange.RemoveListener(latencyHandler!);
        player.OnMessage.RemoveListener(messageHandler!);
        playerCommands.Clear();
        InternalStopStream();
        player.Dispose();
        player = null;
    }

    /// <summary>A start or stop request waiting in the queue.</summary>
    abstract class PlayerCommand(SldpPlayer player)
    {
        protected SldpPlayer Player { get; } = player;
        public abstract void Execute();
        public virtual bool CanBeExecuted() => true;
        public virtual bool CanBeIgnored() => false;
    }

    sealed class StartStreamCommand(SldpPlayer player) : PlayerCommand(player)
    {
        public override bool CanBeIgnored() => Player.state == OnPlayerStateChangeEvent.State.Playing;
        public override bool CanBeExecuted() => Player.state == OnPlayerStateChangeEvent.State.Stopped;
        public override void Execute() => Player.player!.StartStream(Player.Url!, Player.OffsetMs);
    }

    sealed class StopStreamCommand(SldpPlayer player) : PlayerCommand(player)
    {
        public override bool CanBeIgnored() => Player.state == OnPlayerStateChangeEvent.State.Stopped;
        public override bool CanBeExecuted() => Player.state != OnPlayerStateChangeEvent.State.Stopped;
        public override void Execute() => Player.InternalStopStream();
    }
}
