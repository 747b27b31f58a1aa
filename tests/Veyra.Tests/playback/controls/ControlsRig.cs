using Stage.Core;
using Veyra.Input;
using Veyra.Platform;
using Veyra.Playback.Controls;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;
using Veyra.Tests.Input;
using Veyra.Tests.Platform;
using Veyra.Tests.Playback.Cinema;

namespace Veyra.Tests.Playback.Controls;

/// <summary>
/// The theater on scripted backends with the player panel, its injector and the controller playback input, an
/// input hub whose gamepad the test holds, and the analytics events recorded.
/// </summary>
internal sealed class ControlsRig : IDisposable
{
    public readonly TheaterRig Theater = new();
    public readonly RecordingEngineAnalytics Analytics = new();
    public readonly MediaPlayerUI Panel;
    public readonly MediaPlayerController Controller;
    public readonly FakeController Gamepad;

    public ControlsRig()
    {
        Theater.World.SetService(new HostedServices(new HostedServiceSettings()) { GameBackend = new RecordingGameBackend() });
        GameBackendController.Reset();
        var analytics = new SceneObject("Analytics").Add<AnalyticsController>();
        analytics.engineAnalytics = Analytics;

        var input = new SceneObject("input");
        input.SetActive(false);
        input.Add<InputManager>();
        input.Add<DeviceFactory>().templates = [new DeviceFactory.DeviceTemplate
        {
            deviceType = InputManager.Device.Gamepad,
            deviceTemplate = new ObjectTemplate("pad", (b, parent) => { var o = b.Object("pad", parent); b.Add<FakeController>(o, c => c.As = InputManager.Device.Gamepad); return o; }),
        }];
        input.SetActive(true);
        DeviceManager.Attach(InputManager.Device.Gamepad);
        Gamepad = (FakeController)DeviceFactory.instance!.inputControllerInstances[InputManager.Device.Gamepad];

        var root = Theater.Theater.Object;
        var controllerObject = new SceneObject("controller");
        controllerObject.Transform.SetParent(root.Transform);
        Controller = controllerObject.Add<MediaPlayerController>();
        Controller.theater = Theater.Theater;
        Controller.player = Theater.Player;
        Panel = Inject(root);
        Panel.analytics = analytics;
        Theater.Step();
    }

    // The injector acts at its creation: it is made on an inactive object and configured first.
    MediaPlayerUI Inject(SceneObject root)
    {
        var o = new SceneObject("injector");
        o.SetActive(false);
        o.Transform.SetParent(root.Transform);
        var injector = o.Add<PlayerUIInjector>();
        injector.theater = Theater.Theater;
        injector.playerController = Controller;
        injector.template = PlayerPanel.Template;
        injector.playerUIparent = root.Transform;
        injector.textureLoader = root.Add<Veyra.Sources.SimpleTextureLoader>();
        o.SetActive(true);
        return injector.playerUI!;
    }

    /// <summary>The names and payloads of the analytics events sent so far, apart from the theater's own.</summary>
    public IEnumerable<string> Events => Analytics.Events.Where(e => e.Name is not ("OnOpenVideo" or "OnCloseVideo"))
        .Select(e => $"{e.Name} {e.Parameters["object"]}");

    /// <summary>Starts a show of the record and lets its playback start with the given duration.</summary>
    public void Play(Veyra.Playback.Cinema.VideoInfo video, float durationMs = 60_000)
    {
        Theater.Main.DurationMs = durationMs;
        Theater.Theater.StartShow(video);
        Theater.Main.Loaded = true;
        Theater.Main.Playing = true;
        Theater.Main.Raise(Veyra.Playback.Facade.MultiPlayerEventType.Started);
        Theater.Step();
    }

    public void Dispose()
    {
        GameBackendController.Reset();
        Theater.Dispose();
    }
}
