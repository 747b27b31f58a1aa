using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>
/// Finds out which headset and controllers are present and announces each device as attached or detached.
/// The device factory is the only listener.
/// </summary>
public sealed class DeviceManager : Behaviour
{
    /// <summary>Bits of the headset runtime's connected-controller mask and the devices they stand for, in check order.</summary>
    public static readonly (uint Bit, InputManager.Device Device)[] OculusControllers =
    [
        (0x1, InputManager.Device.OculusLTouch),
        (0x2, InputManager.Device.OculusRTouch),
        (0x4, InputManager.Device.OculusRemote),
        (0x01000000, InputManager.Device.GearVRLeft),
        (0x02000000, InputManager.Device.GearVRRight),
    ];

    // The device name and the listeners of one world.
    private sealed class Devices
    {
        public string XrDeviceName = "";
        public Action<InputManager.Device, int>? Attached, Detached;
    }

    /// <summary>A device of the current world became present (the index is 0, and listeners ignore it).</summary>
    public static event Action<InputManager.Device, int>? OnDeviceAttached
    {
        add => WorldState.Of<Devices>().Attached += value;
        remove => WorldState.Of<Devices>().Attached -= value;
    }

    /// <summary>A device of the current world went away.</summary>
    public static event Action<InputManager.Device, int>? OnDeviceDetached
    {
        add => WorldState.Of<Devices>().Detached += value;
        remove => WorldState.Of<Devices>().Detached -= value;
    }

    /// <summary>The current world's loaded XR device name in lower case; empty until the first frame.</summary>
    public static string xrDeviceName
    {
        get => WorldState.Find<Devices>()?.XrDeviceName ?? "";
        private set => WorldState.Of<Devices>().XrDeviceName = value;
    }

    public bool isGamepadPresent;
    public uint lastOculusControllers;
    private IXRPlatform? subscribed;

    /// <summary>Announces a device as attached.</summary>
    public static void Attach(InputManager.Device device, int index = 0) => WorldState.Of<Devices>().Attached?.Invoke(device, index);
    /// <summary>Announces a device as detached.</summary>
    public static void Detach(InputManager.Device device, int index = 0) => WorldState.Of<Devices>().Detached?.Invoke(device, index);

    protected override void OnFirstFrame()
    {
        xrDeviceName = XR.LoadedDeviceName.ToLowerInvariant();
        if (XR.Platform is { } platform)
        {
            subscribed = platform;
            platform.DeviceConnected += DeviceConnected;
            platform.DeviceDisconnected += DeviceDisconnected;
            foreach (var d in platform.GetInputDevices())
                if (d.IsValid) HandleDevice(d);
        }
        switch (xrDeviceName)
        {
            case "oculus":
                Attach(InputManager.Device.GearVRTouchpad);
                break;
            case "daydream" or "cardboard":
                var viewer = Veyra.Platform.DesktopPlatform.Current.ViewerPlatform;
                if (viewer == 0)
                {
                    Attach(InputManager.Device.Mouse);
                    Attach(InputManager.Device.Gamepad);
                }
                else if (viewer == 1) Attach(InputManager.Device.Daydream);
                break;
        }
    }

    protected override void OnAfterUpdates()
    {
        if (xrDeviceName != "oculus") return;
        var mask = XR.Runtime?.ConnectedControllers ?? 0;
        if (mask == lastOculusControllers) return;
        foreach (var (bit, device) in OculusControllers)
        {
            var now = (mask & bit) != 0;
            if (now == ((lastOculusControllers & bit) != 0)) continue;
            if (now) Attach(device); else Detach(device);
        }
        lastOculusControllers = mask;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is null) return;
        subscribed.DeviceConnected -= DeviceConnected;
        subscribed.DeviceDisconnected -= DeviceDisconnected;
    }

    private void DeviceConnected(XRInputDevice d)
    {
        Log.Info($">> deviceConnected: {d.Name}, {d.Role}, valid: {d.IsValid}");
        HandleDevice(d);
    }

    private void DeviceDisconnected(XRInputDevice d)
    {
        Log.Info($">> deviceDisconnected: {d.Name}, {d.Role}, valid: {d.IsValid}");
        HandleDevice(d);
    }

    private static void HandleDevice(XRInputDevice d)
    {
        var type = GetDeviceType(d);
        if (type == InputManager.Device.None) return;
        if (d.IsValid) Attach(type); else Detach(type);
    }

    /// <summary>An XR input device's type: "Oculus" in its name (case-sensitive) and a hand; anything else is none.</summary>
    public static InputManager.Device GetDeviceType(XRInputDevice d)
    {
        if (!d.Name.Contains("Oculus", StringComparison.Ordinal)) return InputManager.Device.None;
        return d.Role switch
        {
            XRDeviceRole.LeftHanded => InputManager.Device.GearVRLeft,
            XRDeviceRole.RightHanded => InputManager.Device.GearVRRight,
            _ => InputManager.Device.None,
        };
    }

    /// <summary>Desktop device typing by name and hand; nothing calls it.</summary>
    public static InputManager.Device GetWinDeviceType(XRInputDevice d)
    {
        var (left, right) = d.Name switch
        {
            var n when n.Contains("WindowsMR", StringComparison.Ordinal) => (InputManager.Device.MixedRealityLeft, InputManager.Device.MixedRealityRight),
            var n when n.Contains("Knuckles", StringComparison.Ordinal) => (InputManager.Device.ValveIndexControllerLeft, InputManager.Device.ValveIndexControllerRight),
            var n when n.Contains("Vive", StringComparison.Ordinal) => (InputManager.Device.ViveControllerLeft, InputManager.Device.ViveControllerRight),
            var n when n.Contains("Oculus", StringComparison.Ordinal) => (InputManager.Device.OculusLTouch, InputManager.Device.OculusRTouch),
            _ => (InputManager.Device.ViveControllerLeft, InputManager.Device.ViveControllerRight),
        };
        return d.Role switch { XRDeviceRole.LeftHanded => left, XRDeviceRole.RightHanded => right, _ => InputManager.Device.None };
    }

    /// <summary>Gamepad presence by the joysticks' names; nothing calls it.</summary>
    public void GamepadCheck()
    {
        var present = Stage.Input.InputState.JoystickNames.Any(n => n.ToLowerInvariant() is var l && (l.Contains("xbox") || l.Contains("gamepad")));
        if (present == isGamepadPresent) return;
        isGamepadPresent = present;
        if (present) Attach(InputManager.Device.Gamepad, 1); else Detach(InputManager.Device.Gamepad, 1);
    }
}
