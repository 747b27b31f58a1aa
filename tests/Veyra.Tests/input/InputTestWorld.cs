using System.Reflection;
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>
/// A world with scripted input, the app's axis table and the input rig started as the session starts it; every
/// hub event is recorded as its name and device ("BDown Gamepad", "HMDMount").
/// </summary>
internal sealed class InputTestWorld : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly List<string> Events = [];
    public readonly LogCapture Log;
    public SceneObject? Rig;

    public InputTestWorld(DesktopPlatform? platform = null, IXRPlatform? xr = null, IHeadsetRuntime? runtime = null, IRenderBackend? backend = null,
        int width = 320, int height = 240, string? dataPath = null)
    {
        World = TestWorld.Create(new()
        {
            DataPath = dataPath, LogFile = "", Input = Input, InputAxes = AppAxes.Create(), Backend = backend, Width = width, Height = height,
        });
        World.SetService(platform ?? DesktopPlatform.Plain);
        if (xr is not null) World.SetService(xr);
        if (runtime is not null) World.SetService(runtime);
        Log = new LogCapture();
    }

    /// <summary>Builds the input rig, starts the viewer's rig and runs the first frame, so the devices are attached.</summary>
    public InputTestWorld WithRig()
    {
        Rig = SceneObject.Instantiate(InputRig.Template);
        var player = SceneObject.FindWithTag(InputRig.PlayerTag)!;
        player.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        player.Get<PlayerRecenter>()!.Init();
        RecordHub();
        World.Step();
        return this;
    }

    /// <summary>A hub and a factory whose templates make one <see cref="FakeController"/> for any device.</summary>
    public InputTestWorld WithFakeControllers(Action<FakeController>? setUp = null)
    {
        var root = new SceneObject("input");
        root.SetActive(false);
        root.Add<InputManager>();
        var factory = root.Add<DeviceFactory>();
        factory.templates = [.. Enum.GetValues<InputManager.Device>().Select(d => new DeviceFactory.DeviceTemplate
        {
            deviceType = d,
            deviceTemplate = new ObjectTemplate(d.ToString(), (b, parent) =>
            {
                var o = b.Object(d.ToString(), parent);
                b.Add<FakeController>(o, c => { c.As = d; setUp?.Invoke(c); });
                return o;
            }),
        })];
        root.SetActive(true);
        RecordHub();
        return this;
    }

    /// <summary>The fake controller made for a device.</summary>
    public FakeController Fake(InputManager.Device d) => (FakeController)Factory.inputControllerInstances[d];

    /// <summary>The devices of the factory's map, in attach order.</summary>
    public IEnumerable<InputManager.Device> Map => Factory.inputControllerInstances.Keys;

    public InputManager Hub => InputManager.instance!;
    public DeviceFactory Factory => DeviceFactory.instance!;
    public Transform Head => DozadOZPlayer.instance!.centerEyeCamera!.Transform;
    public Transform PlayerRoot => SceneObject.FindWithTag(InputRig.PlayerTag)!.Transform;

    /// <summary>Subscribes a recorder to all of the hub's events.</summary>
    public void RecordHub()
    {
        var hub = Hub;
        foreach (var e in typeof(InputManager).GetEvents())
        {
            var name = e.Name[2..];
            Delegate handler = e.EventHandlerType == typeof(Action)
                ? () => Events.Add(name)
                : (Action<InputManager.Device>)(d => Events.Add($"{name} {d}"));
            e.AddEventHandler(hub, handler);
        }
    }

    /// <summary>Runs one frame and returns the events it raised.</summary>
    public List<string> Frame(Action<ScriptedInput>? script = null)
    {
        script?.Invoke(Input);
        Events.Clear();
        World.Step();
        return [.. Events];
    }

    /// <summary>The messages this world logged, in order.</summary>
    public IEnumerable<string> Logs => Log.Lines.Select(l => l.Message);

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }
}

/// <summary>A simulated XR platform: named devices, presence and loading as a test sets them.</summary>
internal sealed class FakeXRPlatform : IXRPlatform
{
    public string LoadedDeviceName { get; set; } = "None";
    public IReadOnlyList<string> SupportedDevices { get; set; } = ["Oculus", "OpenVR", "None"];
    public List<string[]> LoadRequests { get; } = [];
    /// <summary>What a load request makes loaded (the first name the platform "can" load).</summary>
    public Func<IReadOnlyList<string>, string>? Loads;
    public bool XREnabled { get; set; }
    public bool RunInBackground { get; set; }
    public XRUserPresence UserPresence { get; set; } = XRUserPresence.Unknown;
    public List<XRInputDevice> Devices { get; } = [];
    public event Action<XRInputDevice>? DeviceConnected;
    public event Action<XRInputDevice>? DeviceDisconnected;

    public void LoadDeviceByName(IReadOnlyList<string> names)
    {
        LoadRequests.Add([.. names]);
        if (Loads is not null) LoadedDeviceName = Loads(names);
    }

    public IReadOnlyList<XRInputDevice> GetInputDevices() => Devices;
    public void Connect(XRInputDevice d) => DeviceConnected?.Invoke(d);
    public void Disconnect(XRInputDevice d) => DeviceDisconnected?.Invoke(d);
}

/// <summary>A simulated headset vendor runtime.</summary>
internal sealed class FakeHeadsetRuntime : IHeadsetRuntime
{
    public uint ConnectedControllers { get; set; }
    public bool AnyGamepadButton { get; set; }
}

/// <summary>A controller whose flags a test writes; tracked and hideable when asked.</summary>
internal sealed class FakeController : BaseDeviceInputController
{
    public InputManager.Device As = InputManager.Device.Daydream;
    public bool Tracked, Hides, Down, Up, Left, Right;
    public bool Touching;
    /// <summary>This frame's select press and release, and any button or axis activity.</summary>
    public bool Press, Release, Activity;
    public System.Numerics.Vector3 Touch;
    public System.Numerics.Vector2 Swipe;
    public int Processed;

    public override void Init()
    {
        device = As;
        moveable = Tracked;
        hideable = Hides;
    }

    public override void SetPositionAndRotation() { }
    public override void ProcessInput()
    {
        Processed++;
        pressedDown = Press;
        released = Release;
        getAnyButton = Activity;
        touching = Touching;
        touchPosition = Touch;
        SwipeDelta = Swipe;
    }
    public override bool Enabled() => true;
    public override bool GetDown() => Down;
    public override bool GetUp() => Up;
    public override bool GetLeft() => Left;
    public override bool GetRight() => Right;
}
