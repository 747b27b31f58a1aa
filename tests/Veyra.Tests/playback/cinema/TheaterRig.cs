using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Ports.Audio;
using Veyra.Sources;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Tests.Playback.Cinema;

/// <summary>
/// A theater on scripted backends: the room screen, the main and audio facades sharing one master volume of the
/// test's own, the playback sync between them as the theater template wires it, stepped on the world's clock.
/// </summary>
internal sealed class TheaterRig : IDisposable
{
    public const float Frame = 1f / 60;
    public readonly World World;
    public readonly MasterVolume Volume = new();
    public readonly ScriptedPlayer Main, Audio;
    public readonly MultiPlayer Player, Slave;
    public readonly PlaybackSync Sync;
    public readonly TheaterComponent Theater;
    public readonly DisplayController Screen;
    /// <summary>Calls of both backends and the theater's and screen's events, in order.</summary>
    public readonly List<string> Journal = [];
    public readonly List<(LogType Type, string Message)> Log = [];

    public TheaterRig()
    {
        World = TestWorld.Create(new() { LogFile = "" });
        Stage.Core.Log.MessageReceivedThreaded += Capture;
        var root = new SceneObject("Theater");
        root.SetActive(false);
        Theater = root.Add<TheaterComponent>();
        Screen = SceneObject.Instantiate(RoomScreen.Template, root.Transform).Transform.GetChild(0).Object.Get<DisplayController>()!;
        Player = Facade(root, "main", out Main);
        Slave = Facade(root, "audio", out Audio);
        var syncObject = new SceneObject("sync");
        syncObject.Transform.SetParent(root.Transform);
        Sync = syncObject.Add<PlaybackSync>();
        Sync._masterPlayer = Player;
        Sync._slavePlayer = Slave;
        Sync._muteSlaves = false;
        Sync.Enabled = false;
        Main.audioPlaybackSync = Sync;
        Theater.player = Player;
        Theater.slavePlayer = Slave;
        Theater.displayController = Screen;
        Theater.OnLoadNewVideo += () => Journal.Add("OnLoadNewVideo");
        Screen.OnDisplayTypeChange += type => Journal.Add($"display {type}");
        root.SetActive(true);
        World.Step(Frame);
    }

    private MultiPlayer Facade(SceneObject root, string name, out ScriptedPlayer backend)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform);
        var facade = o.Add<MultiPlayer>();
        facade.volumeService = Volume;
        var b = new SceneObject(name);
        b.Transform.SetParent(o.Transform);
        b.SetActive(false);
        backend = b.Add<ScriptedPlayer>();
        backend.Journal = Journal;
        facade.standardPlayer = backend;
        return facade;
    }

    private void Capture(string message, string stack, LogType type)
    {
        if (World.Current == World) Log.Add((type, message));
    }

    public IEnumerable<string> Warnings => Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps frames for a stretch of the world's clock.</summary>
    public void StepSeconds(float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) World.Step(Frame);
    }

    /// <summary>An online record (id 7) with one source per (url, bitrate), and a separate audio address for all when given.</summary>
    public static VideoInfo Record(params (string Url, string Bitrate)[] sources) => Record(null, sources);

    public static VideoInfo Record(string? audioUrl, params (string Url, string Bitrate)[] sources)
    {
        var video = VeyraVideo.CreateDefaut();
        video.id = 7;
        video.sources = sources.Select((s, i) => new VideoSource { id = (uint)i, title = $"q{i}", url = s.Url, audioUrl = audioUrl, bitrate = s.Bitrate }).ToList();
        return new VideoInfo { nalvoVideo = video };
    }

    public void Dispose()
    {
        Stage.Core.Log.MessageReceivedThreaded -= Capture;
        World.Dispose();
    }
}
