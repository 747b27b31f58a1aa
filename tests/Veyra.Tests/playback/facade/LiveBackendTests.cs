/*
 * Checks two live backends of the facade: the stream backend over a component fed by a silent
 * player, and the WebRTC backend over a FlashPhonerPlayer. The stream test raises a message by
 * hand and steps the world to receive the resulting event. The WebRTC tests share the Phoner
 * builder and cover address parsing, refusal on the desktop, keeping the token out of the log, and
 * the volume floor. A test that needs a working bridge must register it with the world before
 * calling that builder.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Playback.Facade;
using Veyra.Playback.Streams;
using Veyra.Tests.Platform;
using StreamBackend = Veyra.Playback.Facade.SldpPlayer;
using StreamComponent = Veyra.Playback.Streams.SldpPlayer;

namespace Veyra.Tests.Playback.Facade;

/// <summary>The stream and WebRTC backends of the facade.</summary>
public sealed class LiveBackendTests : IDisposable
{
    readonly World world = DesktopTestWorld.Create(new() { LogFile = "" });
    readonly List<(MultiPlayerEventType Type, Error Error)> events = [];

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Does nothing on its own. Each event object is created once, so the component that listens
    /// and the test that invokes use the same instance.
    /// </summary>
    sealed class SilentPlayer : IStreamPlayer
    {
        public OnPlayerStateChangeEvent OnPlayerStateChange { get; } = new();
        public OnStreamInfoEvent OnStreamInfo { get; } = new();
        public OnColorRangeChangeEvent OnColorRangeChange { get; } = new();
        public OnLatencyChangeEvent OnLatencyChange { get; } = new();
        public OnMessageEvent OnMessage { get; } = new();
        public bool IsStopped => true;
        public void StartStream(string url, uint offsetMs) { }
        public void StopStream() { }
        public void SetRenderer(object renderer) { }
        public void Update() { }
        public void SetVolume(float value) { }
        public void SetMuted(bool value) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_stream_error_message_becomes_a_LoadFailed_event_on_the_next_frame_with_the_composed_line_as_its_text()
    {
        var player = new SilentPlayer();
        var o = new SceneObject("stream");
        o.SetActive(false);
        var component = o.Add<StreamComponent>();
        // Set while the object is inactive, so the factory is in place before the component runs
        // and the component uses the player the test holds.
        component.PlayerFactory = _ => player;
        var backend = o.Add<StreamBackend>();
        backend.player = component;
        o.SetActive(true);
        backend.OnPlayerEvent += (type, error) => events.Add((type, error));

        player.OnMessage.Invoke(OnMessageEvent.Level.Error, ErrorCode.OtherErrors, "boom");
        // The message is not passed on from inside the callback. The event appears only once a
        // frame has run.
        Assert.Empty(events);
        world.Step();
        Assert.Equal([(MultiPlayerEventType.Error, Error.LoadFailed)], events);
        // The argument is Error.None, yet the full line comes back: the text is taken from the
        // last message received, not looked up from the error value.
        Assert.Equal("[SLDP] Error (1023) boom", backend.GetErrorMessage(Error.None));
        Assert.Equal((0f, 0f, 0), (backend.GetVideoDurationMs(), backend.GetCurrentTimeMs(), backend.GetAudioTrackCount()));
    }

    /// <summary>
    /// Builds the backend with its player assigned before activation. Events are recorded only from
    /// after activation, so a failure during start-up would not appear in the list.
    /// </summary>
    PhonerPlayer Phoner()
    {
        var o = new SceneObject("webrtc");
        o.SetActive(false);
        var webRtc = o.Add<FlashPhonerPlayer>();
        var backend = o.Add<PhonerPlayer>();
        backend.player = webRtc;
        o.SetActive(true);
        backend.OnPlayerEvent += (type, error) => events.Add((type, error));
        return backend;
    }

    /// <summary>
    /// In the first address the last segment, cam1, is the stream, the text after "aclAuth=" is the
    /// token, and the server keeps scheme and host but loses port 8443 and the app segment. Without
    /// an aclAuth segment the token is empty, not null.
    /// </summary>
    [Theory]
    [InlineData("wss://media.example:8443/app/aclAuth=s3cr3t/cam1", "wss://media.example", "cam1", "s3cr3t")]
    [InlineData("wss://media.example:8443/app/cam1", "wss://media.example", "cam1", "")]
    [InlineData("wss://media.example/app/", null, null, null)]    // ends in '/': no stream name
    public void A_WebRTC_address_parses_into_server_stream_and_token_and_the_token_is_never_logged(string url, string? server, string? stream, string? token)
    {
        using var log = new LogCapture();
        var backend = Phoner();
        // A null server in the data marks an address that must be rejected. The parsed fields are
        // then not compared.
        Assert.Equal(server != null, backend.TryParsePath(url));
        if (server != null) Assert.Equal((server, stream, token), (backend.serverUrl, backend.streamName, backend.streamToken));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("s3cr3t", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_desktop_a_WebRTC_stream_is_refused_with_LoadFailed_and_a_warning_without_its_token()
    {
        using var log = new LogCapture();
        var backend = Phoner();
        // No test bridge is registered here, so the player stays uninitialised after activation,
        // and the open below is refused because of that.
        Assert.False(backend.player!.initialized);
        var facade = new SceneObject("player").Add<MultiPlayer>();
        facade.phonerPlayer = backend;
        // Selects the WebRTC backend explicitly, so the result does not depend on how the facade
        // would choose a player for this address.
        facade.selectPlayerMode = MultiPlayer.SelectPlayerMode.Phoner;
        // The refusal is immediate: it comes back through the return value and the out parameter,
        // with no world step needed.
        Assert.False(facade.TryToOpenVideoFromFile("wss://media.example:8443/app/aclAuth=s3cr3t/cam1", out var error));
        Assert.Equal(Error.LoadFailed, error);
        Assert.Contains(log.Warnings, w => w.Contains("not supported on the desktop", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("s3cr3t", StringComparison.Ordinal));
    }

    /// <summary>A bridge that initialises and records the volumes it is given.</summary>
    sealed class RecordingBridge : IWebRtcBridge
    {
        public readonly List<float> Volumes = [];
        /// <summary>
        /// Reporting success makes the player count as initialised, so volume calls reach the
        /// bridge. The report callback is dropped, so no stream state ever comes back.
        /// </summary>
        public bool TryInit(string objectName, Action<string, string> report, out string failure) { failure = ""; return true; }
        public void Play(string serverUrl, string streamName, string token) { }
        public void Stop() { }
        public void SetVolume(float value) => Volumes.Add(value);
        public void Destroy() { }
        public int Width => 0;
        public int Height => 0;
        public Stage.Rendering.Texture? Picture => null;
    }

    [Fact]
    public void The_headset_with_a_volume_floor_is_never_set_below_0_11()
    {
        var bridge = new RecordingBridge();
        // Has to precede Phoner(), which activates the player that looks for the bridge.
        world.SetService<IWebRtcBridge>(bridge);
        var backend = Phoner();
        backend.IsOculusGo = true;
        backend.SetVolume(0.05f);
        backend.SetVolume(0.1105f);
        backend.MuteAudio(true);
        // Three calls produce four values, so the bridge does not simply get one value per call.
        // The lowest is 0.11 although 0.05 was requested, and muting does not send 0 either.
        Assert.Equal([0.11f, 0.31f, 0.21f, 0.11f], bridge.Volumes);
    }
}
