/*
 * Tests the stream player component at two levels. With a ScriptedStreamPlayer from the factory,
 * requests are queued on the component, one world step lets the queue run, and the player's
 * recorded calls show what happened. Without a factory the component uses the desktop player and
 * talks to local listeners and publishers, and the test steps the world until a picture, a message
 * or a state appears. Component gathers messages and states into two lists that the tests compare,
 * so it must be called before anything is started.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;
using Veyra.Playback.Streams;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using State = Veyra.Playback.Streams.OnPlayerStateChangeEvent.State;
using StreamComponent = Veyra.Playback.Streams.SldpPlayer;

namespace Veyra.Tests.Playback.Streams;

/// <summary>The stream player component: its command queue over a scripted player, and live streams through the desktop player.</summary>
public sealed class SldpPlayerTests : IDisposable
{
    readonly World world = DesktopTestWorld.Create(new() { LogFile = "" });
    /// <summary>
    /// Filled by the listeners that Component adds, in the order the events are raised.
    /// </summary>
    readonly List<(OnMessageEvent.Level Level, int Code, string Text)> messages = [];
    readonly List<State> states = [];

    public void Dispose() => world.Dispose();

    /// <summary>A player that records its calls and changes state when the test says.</summary>
    sealed class ScriptedStreamPlayer : IStreamPlayer
    {
        public readonly List<string> Calls = [];
        public State State { get; private set; }
        public OnPlayerStateChangeEvent OnPlayerStateChange { get; } = new();
        public OnStreamInfoEvent OnStreamInfo { get; } = new();
        public OnColorRangeChangeEvent OnColorRangeChange { get; } = new();
        public OnLatencyChangeEvent OnLatencyChange { get; } = new();
        public OnMessageEvent OnMessage { get; } = new();
        public bool IsStopped => State == State.Stopped;

        public void Become(State state)
        {
            // Becoming the state it already has raises nothing, so listeners hear only real
            // changes.
            if (state == State) return;
            // Set before the event, so a listener that reads State sees the new value.
            State = state;
            OnPlayerStateChange.Invoke(state);
        }

        public void StartStream(string url, uint offsetMs)
        {
            Calls.Add($"start {url}");
            // Goes no further than Preparing; the test decides when it plays or fails.
            Become(State.Preparing);
        }

        public void StopStream()
        {
            Calls.Add("stop");
            // The call is recorded in any state, but only a preparing or playing player begins to
            // stop. It stays in Stopping until the test makes it Stopped.
            if (State is State.Preparing or State.Playing) Become(State.Stopping);
        }

        public void SetRenderer(object renderer) { }
        public void Update() { }
        public void SetVolume(float value) { }
        public void SetMuted(bool value) { }
        public void Dispose() { }
    }

    // The world's clock runs ahead of the wall clock in tests: the connection time-out is long unless a test wants it.
    StreamComponent Component(Func<StreamComponent, IStreamPlayer>? factory = null, uint timeoutMs = 600_000, Renderer? renderer = null)
    {
        // Inactive until the factory, time-out, renderer and listeners are in place, so the
        // component cannot start with half its settings or raise an event unheard.
        var o = new SceneObject("stream");
        o.SetActive(false);
        var component = o.Add<StreamComponent>();
        component.PlayerFactory = factory;
        component.ConnectionTimeout = timeoutMs;
        component.Renderer = renderer;
        component.OnMessage.AddListener((level, code, text) => messages.Add((level, code, text)));
        component.OnPlayerStateChange.AddListener(states.Add);
        o.SetActive(true);
        return component;
    }

    /// <summary>
    /// Each row gives the player's state, the request and what becomes of it. For Preparing and
    /// start, the first step calls nothing and the step after Stopped starts the stream, so the
    /// outcome is "waits". For Playing and start, neither step calls it, so it is "dropped".
    /// </summary>
    [Theory]
    [InlineData(State.Stopped, "start", "runs")]
    [InlineData(State.Stopped, "stop", "dropped")]
    [InlineData(State.Preparing, "start", "waits")]
    [InlineData(State.Preparing, "stop", "runs")]
    [InlineData(State.Playing, "start", "dropped")]
    [InlineData(State.Playing, "stop", "runs")]
    [InlineData(State.Stopping, "start", "waits")]
    [InlineData(State.Stopping, "stop", "runs")]
    public void A_request_at_the_head_of_the_queue_runs_waits_or_is_dropped_by_the_players_state(State state, string request, string outcome)
    {
        var player = new ScriptedStreamPlayer();
        var component = Component(_ => player);
        component.Url = "rtmp://127.0.0.1/live/test";
        // Set before the request is made, so the queue meets the player already in this state.
        if (state != State.Stopped) player.Become(state);
        if (request == "start") component.StartStream(); else component.StopStream();
        world.Step();
        string expected = request == "start" ? "start rtmp://127.0.0.1/live/test" : "stop";
        bool ran = player.Calls.Contains(expected);
        // Emptied so that the second look sees only calls made after the player has stopped.
        player.Calls.Clear();
        player.Become(State.Stopped);      // a waiting start runs once the player has stopped; a dropped one never
        world.Step();
        bool ranLater = player.Calls.Contains(expected);
        Assert.Equal(outcome, ran ? "runs" : ranLater ? "waits" : "dropped");
    }

    [Fact]
    public void A_start_and_a_stop_in_one_frame_both_run_and_the_url_is_read_when_the_start_runs()
    {
        var player = new ScriptedStreamPlayer();
        var component = Component(_ => player);
        component.Url = "rtmp://127.0.0.1/live/first";
        component.StartStream();
        component.Url = "rtmp://127.0.0.1/live/second";
        // The start finds a stopped player, runs and leaves it Preparing, and in that state the
        // stop behind it runs as well, in the same step. A stop that met the player still stopped
        // would be dropped. The url changed after the request, and "second" is the one used.
        component.StopStream();
        world.Step();
        Assert.Equal(["start rtmp://127.0.0.1/live/second", "stop"], player.Calls);
    }

    [Fact]
    public void A_failing_start_clears_the_queue_stops_and_reports_code_1023()
    {
        // The null decoder makes the first start fail. The second start is queued behind it, and
        // the single message expected below shows that it was cleared and not tried.
        var component = Component(c => new SldpWindowsPlayer(c, null));    // no decoder at all
        component.StartStream("rtmp://127.0.0.1/live/test");
        component.StartStream();
        world.Step();
        Assert.Equal([(OnMessageEvent.Level.Error, ErrorCode.OtherErrors, "Live streams cannot play: no stream decoder is installed")], messages);
        Assert.Equal(State.Stopped, component.State);
    }

    /// <summary>
    /// A renderer with the screen material, on which the player puts its textures.
    /// </summary>
    Renderer Screen()
    {
        var screen = new SceneObject("screen");
        screen.Add<MeshFilter>();
        var renderer = screen.Add<MeshRenderer>();
        renderer.SharedMaterial = new Material(ScreenShaders.Screen);
        return renderer;
    }

    [Fact]
    public void A_loopback_RTMP_stream_plays_its_pictures_and_sound_and_an_instant_stop_ends_it()
    {
        using var publisher = new RtmpPublisher();
        var screen = Screen();
        var component = Component(renderer: screen);
        component.StartStream(publisher.Url);
        var player = (SldpWindowsPlayer)component.StreamPlayer!;
        // A message ends the wait too, so an error shows at once with its text and the publisher's
        // output, without waiting for the time to run out.
        Assert.True(world.StepUntil(() => player.FramesShown > 10 && player.Audio.PlayedFrames > 0 || messages.Count > 0),
            $"{string.Join(", ", messages)}; {publisher.Errors}");
        Assert.True(messages.Count == 0, string.Join(", ", messages));
        // Compares the whole list, so a repeated or extra state fails as well.
        Assert.Equal([State.Preparing, State.Playing], states);
        var (luma, chroma) = player.Textures;
        // The brightness texture has the full 320 by 180 in one channel; the colour texture has
        // two channels and half the size each way, 160 by 90.
        Assert.Equal((320, 180, TextureFormat.R8, 160, 90, TextureFormat.RG16), (luma!.Width, luma.Height, luma.Format, chroma!.Width, chroma.Height, chroma.Format));
        Assert.Same(luma, screen.SharedMaterial!.MainTexture);
        Assert.Same(chroma, screen.SharedMaterial.GetTexture("_UVTex"));
        Assert.NotEqual(AudioState.HasNotStarted, player.AudioState);

        component.StopStreamInstantly();
        Assert.True(player.IsStopped);
        // The world has not been stepped since the stop, so both Stopping and Stopped were
        // reported within that one call.
        Assert.Equal([State.Preparing, State.Playing, State.Stopping, State.Stopped], states);
        Assert.Null(screen.SharedMaterial.GetTexture("_UVTex"));   // black again
        Assert.Empty(messages);
    }

    [Fact]
    public void A_listener_that_accepts_but_never_speaks_gives_code_1020_after_the_connection_time_out()
    {
        using var silent = new SilentListener();
        var component = Component(timeoutMs: 1500);
        component.StartStream($"rtmp://127.0.0.1:{silent.Port}/live/test");
        // The time-out runs on the engine clock, which the test steps faster than real time: let the decoder
        // connect (in real time, however slow the machine) before the clock runs on.
        var real = System.Diagnostics.Stopwatch.StartNew();
        // Each pass moves the engine clock by one millisecond but takes at least about five in
        // real time, so using up the 1500 ms time-out here needs some 7.5 real seconds.
        while (silent.Accepted == 0 && real.Elapsed < TimeSpan.FromSeconds(20)) { world.Step(0.001f); Thread.Sleep(5); }
        // Waits for the stop as well as the message, since the two need not come in the same step.
        Assert.True(world.StepUntil(() => messages.Count > 0 && component.State == State.Stopped, 20));
        Assert.Equal((OnMessageEvent.Level.Error, ErrorCode.ConnectionTimeout, "Connection timeout"), messages[0]);
        // One connection in all: the component does not try again after the time-out.
        Assert.Equal(1, silent.Accepted);
    }

    /// <summary>
    /// The first value chooses the setup and the expected text. "refused" aims at a free port where
    /// nothing listens, "secure WebSocket" uses a scheme the player does not support, and "ended"
    /// ignores the empty address and plays a publisher that runs for one second.
    /// </summary>
    [Theory]
    [InlineData("refused", "rtmp://127.0.0.1:{port}/live/test")]
    [InlineData("secure WebSocket", "wss://127.0.0.1:{port}/live/test")]
    [InlineData("ended", "")]
    public void A_stream_that_cannot_play_or_that_ends_reports_an_error_and_stops(string what, string address)
    {
        using var publisher = what == "ended" ? new RtmpPublisher(seconds: 1) : null;
        string url = publisher?.Url ?? address.Replace("{port}", RtmpPublisher.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var component = Component();
        component.StartStream(url);
        Assert.True(world.StepUntil(() => messages.Count > 0 && component.State == State.Stopped, 20), string.Join(", ", states));
        // Single also fails when more than one message was raised, so one broken stream must give
        // exactly one error.
        var (level, code, text) = messages.Single();
        Assert.Equal((OnMessageEvent.Level.Error, ErrorCode.OtherErrors), (level, code));
        Assert.Contains(what switch { "refused" => "refused", "ended" => "The stream ended", _ => "not supported" }, text, StringComparison.OrdinalIgnoreCase);
    }
}
