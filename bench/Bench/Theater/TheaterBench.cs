using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Playback.Cinema;
using Veyra.Playback.Facade;
using Veyra.Sources;

namespace Bench.Theater;

/// <summary>A windowed world with the desktop services and the theater template, stepped at 60 Hz in real time.</summary>
internal sealed class TheaterBench : IDisposable
{
    public readonly World World;
    public readonly Veyra.Playback.Cinema.Theater Theater;
    public readonly PlaybackSync Sync;
    public readonly List<(MultiPlayerEventType Type, double AtMs)> Events = [];
    public readonly Stopwatch Clock = Stopwatch.StartNew();
    readonly SceneObject root;
    static readonly TimeSpan frameTime = TimeSpan.FromSeconds(1.0 / 60);
    TimeSpan last;

    /// <param name="uiServices">Also the language and theme controllers, for a themed and localized player panel.</param>
    public TheaterBench(int width, int height, bool uiServices = false)
    {
        World = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = width, Height = height });
        DesktopServices.Install(World, DesktopPlatform.Plain);
        if (uiServices)
            SceneObject.Instantiate(new ObjectTemplate("UI Services", (b, parent) => { Veyra.UI.UIServices.Build(b); return b.Object("UI Services", parent); }));
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>().FarClip = 200;
        root = SceneObject.Instantiate(TheaterScreen.Template);
        Theater = root.Get<Veyra.Playback.Cinema.Theater>()!;
        Sync = root.GetInChildren<PlaybackSync>(includeInactive: true)!;
        Theater.player!.OnPlayerEvent += (type, _) => Events.Add((type, Clock.Elapsed.TotalMilliseconds));
        World.Step();
        last = Clock.Elapsed;
    }

    /// <summary>How long the last step's own work took (without the sleep), in milliseconds.</summary>
    public double LastStepWorkMs { get; private set; }

    /// <summary>One frame: stepped by the real time since the last, then the rest of the 60 Hz tick slept.</summary>
    public void Step()
    {
        var now = Clock.Elapsed;
        World.Step((float)(now - last).TotalSeconds);
        last = now;
        LastStepWorkMs = (Clock.Elapsed - now).TotalMilliseconds;
        var rest = frameTime - (Clock.Elapsed - now);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
    }

    /// <summary>Steps until the condition holds; false when the limit passed first.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var end = Clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (Clock.Elapsed > end) return false;
            Step();
        }
        return true;
    }

    /// <summary>An online record of local files: one source per (path, bitrate), all with the audio file when given.</summary>
    public static VideoInfo Record(string? audio, params (string Path, string Bitrate)[] sources)
    {
        var video = VeyraVideo.CreateDefaut();
        video.id = 1;
        video.sources = sources.Select((s, i) => new VideoSource
        {
            id = (uint)i, title = Path.GetFileName(s.Path), url = s.Path, audioUrl = audio, bitrate = s.Bitrate,
            format = new Format { angle = "FLAT", framePacking = "NONE" },
        }).ToList();
        return new VideoInfo { nalvoVideo = video };
    }

    public void Dispose()
    {
        var engines = new[] { Theater.player?.standardPlayer, Theater.slavePlayer?.standardPlayer }.OfType<DefaultVideoPlayer>().Select(b => b.player).ToList();
        SceneObject.Destroy(root);
        World.Step();
        foreach (var engine in engines)
        {
            engine?.Dispose();
            engine?.Closed.Wait(TimeSpan.FromSeconds(15));
        }
        World.Dispose();
    }
}
