using Stage.Hosting;
using Veyra.Platform;

namespace Veyra.Input;

/// <summary>The hand an XR input device is held in.</summary>
public enum XRDeviceRole { Other, LeftHanded, RightHanded }

/// <summary>What the XR platform reports about the wearer.</summary>
public enum XRUserPresence { Unknown, Present, NotPresent, Unsupported }

/// <summary>One input device the XR platform knows.</summary>
public sealed record XRInputDevice(string Name, XRDeviceRole Role, bool IsValid);

/// <summary>
/// The XR platform as the input Parts use it: the loaded device and its loading, the wearer's presence and the
/// input devices with their notifications (raised on the main thread). The desktop has no headset; tests give
/// simulated ones.
/// </summary>
public interface IXRPlatform
{
    /// <summary>The loaded XR device's name ("None" or empty without one).</summary>
    string LoadedDeviceName { get; }
    /// <summary>The names of the devices the platform supports.</summary>
    IReadOnlyList<string> SupportedDevices { get; }
    /// <summary>Asks to load the first device of the list that can be loaded; the outcome shows later in <see cref="LoadedDeviceName"/>.</summary>
    void LoadDeviceByName(IReadOnlyList<string> names);
    /// <summary>Whether XR rendering is on.</summary>
    bool XREnabled { get; set; }
    /// <summary>Whether the application keeps running while it is in the background.</summary>
    bool RunInBackground { get; set; }
    XRUserPresence UserPresence { get; }
    /// <summary>All input devices the platform knows.</summary>
    IReadOnlyList<XRInputDevice> GetInputDevices();
    event Action<XRInputDevice>? DeviceConnected;
    event Action<XRInputDevice>? DeviceDisconnected;
}

/// <summary>The headset vendor's runtime: its connected controllers and its gamepad.</summary>
public interface IHeadsetRuntime
{
    /// <summary>Bit mask of connected controllers (0x1 left Touch, 0x2 right Touch, 0x4 Remote, 0x01000000 and 0x02000000 the tracked remotes).</summary>
    uint ConnectedControllers { get; }
    /// <summary>Whether any button of the runtime's gamepad controller is held.</summary>
    bool AnyGamepadButton { get; }
}

/// <summary>Where the input components find the XR platform and the vendor runtime of the current world.</summary>
public static class XR
{
    /// <summary>The world's XR platform, or none (no XR support in this run).</summary>
    public static IXRPlatform? Platform => World.Current?.FindService<IXRPlatform>();
    /// <summary>The world's headset vendor runtime, or none.</summary>
    public static IHeadsetRuntime? Runtime => World.Current?.FindService<IHeadsetRuntime>();
    /// <summary>The loaded XR device name as the app's device tests read it (empty on the desktop).</summary>
    public static string LoadedDeviceName => DesktopPlatform.Current.DeviceName ?? "";
}
