using Stage.Core;
using Stage.Rendering;
using Veyra.Platform.Desktop;

namespace Veyra.Input;

/// <summary>
/// The input rig of a scene built in code: the hub with the device factory and its templates for the mouse,
/// keyboard and gamepad, the desktop's device announcer, and the viewer's root object tagged "Player" with its
/// recentering and spawner, whose rig is a centre-eye camera turned by the desktop's head driver. The rig is
/// spawned by <see cref="PlayerRecenter.Init"/>, which the session calls once the scene is up.
/// </summary>
public static class InputRig
{
    /// <summary>The tag of the viewer's root.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The whole rig under one root: "Input" (hub, factory, announcer) and "Player".</summary>
    public static ObjectTemplate Template => new("Input Rig", Build);

    /// <summary>The device templates the factory makes controllers from.</summary>
    public static DeviceFactory.DeviceTemplate[] DeviceTemplates =>
    [
        Row(InputManager.Device.Mouse, "Mouse", o => o.Add<MouseInputController>()),
        Row(InputManager.Device.Keyboard, "Keyboard", o => o.Add<KeyboardInputController>()),
        Row(InputManager.Device.Gamepad, "Gamepad", o => o.Add<GamepadInputController>()),
    ];

    /// <summary>The viewer's rig: the player component and its centre-eye camera, tagged as the main camera.</summary>
    public static ObjectTemplate PlayerTemplate => new("Desktop Player", (b, parent) =>
    {
        var rig = b.Object("Desktop Player", parent);
        var eye = b.Object("CenterEyeAnchor", rig.Transform);
        eye.Tag = "MainCamera";
        var camera = b.Add<Camera>(eye, c => { c.NearClip = 0.05f; c.FarClip = 200; });
        b.Add<DesktopHeadDriver>(eye);
        b.Add<DozadOZPlayer>(rig, p => p.centerEyeCamera = camera);
        return rig;
    });

    /// <summary>The device detection object.</summary>
    public static ObjectTemplate DeviceManagerTemplate => new("Device Manager", (b, parent) =>
    {
        var o = b.Object("Device Manager", parent);
        b.Add<DeviceManager>(o);
        b.Add<HmdUnmountDetector>(o);
        return o;
    });

    private static SceneObject Build(SceneBuilder b, Transform? parent)
    {
        var root = b.Object("Input Rig", parent);
        var input = b.Object("Input", root.Transform);
        b.Add<InputManager>(input);
        b.Add<DeviceFactory>(input, f => f.templates = DeviceTemplates);
        b.Add<DesktopDeviceAnnouncer>(input);

        var player = b.Object("Player", root.Transform);
        player.Tag = PlayerTag;
        b.Add<PlayerSpawner>(player, s =>
        {
            s.oculusPlayerTemplate = PlayerTemplate;
            s.phoneVrPlayerTemplate = PlayerTemplate;
            s.deviceManagerTemplate = DeviceManagerTemplate;
        });
        b.Add<PlayerRecenter>(player);
        return root;
    }

    private static DeviceFactory.DeviceTemplate Row(InputManager.Device device, string name, Action<SceneObject> add) => new()
    {
        deviceType = device,
        deviceTemplate = new ObjectTemplate(name, (b, parent) =>
        {
            var o = b.Object(name, parent);
            add(o);
            return o;
        }),
    };
}
