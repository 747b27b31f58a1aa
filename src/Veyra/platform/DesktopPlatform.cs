using Stage.Hosting;
using Veyra.Platform.Desktop;

namespace Veyra.Platform;

/// <summary>
/// What the desktop program stands in for the headset platform: the launch argument of the command line and
/// what the XR device, the headset vendor's integration and the phone-VR SDK would report. Tests set one on
/// their world; otherwise it comes from the command line the program was started with.
/// </summary>
/// <param name="Argument">The launch argument (a "dozadoz://" URI, a web address or a local path); empty when none.</param>
/// <param name="DeviceName">The loaded XR device name; empty means no headset.</param>
/// <param name="HeadsetProductName">The product name the headset vendor's integration reports; empty without one.</param>
/// <param name="HeadsetType">The system headset type the vendor's integration reports (8 is the Quest); 0 without one.</param>
/// <param name="ViewerPlatform">The phone-VR SDK's viewer platform (0 Cardboard, 1 Daydream); -1 without the SDK.</param>
/// <param name="RuntimePlatform">The engine's identifier of the platform the program runs on, as settings pages name it.</param>
/// <param name="HandOverPorts">The ports the hand-over listener tries, in order; null for the usual ones.</param>
public sealed record DesktopPlatform(
    string Argument = "",
    string DeviceName = "",
    string HeadsetProductName = "",
    int HeadsetType = 0,
    int ViewerPlatform = -1,
    string RuntimePlatform = "LinuxPlayer",
    IReadOnlyList<int>? HandOverPorts = null)
{
    /// <summary>No argument, no headset.</summary>
    public static readonly DesktopPlatform Plain = new();

    /// <summary>
    /// The headsets that --device can name, each with everything its platform reports, so that every answer of
    /// the app controller's headset queries can be had from the command line; the first is the default.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, DesktopPlatform Platform)> Headsets =
    [
        ("none", Plain),
        ("quest", new(DeviceName: "Oculus", HeadsetType: 8)),
        ("go", new(DeviceName: "Oculus", HeadsetProductName: "Oculus Go")),
        ("gearvr", new(DeviceName: "Oculus")),
        ("daydream", new(DeviceName: "daydream", ViewerPlatform: 1)),
        ("cardboard", new(DeviceName: "cardboard", ViewerPlatform: 0)),
        ("openvr", new(DeviceName: "OpenVR")),
    ];

    /// <summary>The headset of that name (any case) from <see cref="Headsets"/>; null when there is none.</summary>
    public static DesktopPlatform? FindHeadset(string name) =>
        Headsets.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Platform;

    /// <summary>The platform installed in the current world (from the command line at start-up); plain without one.</summary>
    public static DesktopPlatform Current => World.Current?.FindService<DesktopPlatform>() ?? Plain;

    /// <summary>
    /// What the command line stands in for: its argument and the whole profile of the headset it names, with the
    /// hand-over ports the caller read from the environment (null for the usual ones).
    /// </summary>
    public static DesktopPlatform FromCommandLine(LaunchOptions options, IReadOnlyList<int>? handOverPorts = null) =>
        (FindHeadset(options.Headset) ?? Plain) with
        {
            Argument = options.Argument ?? "",
            HandOverPorts = handOverPorts,
        };
}
