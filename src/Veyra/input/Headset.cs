using Veyra.Platform;

namespace Veyra.Input;

/// <summary>
/// Which headset the platform reports, read anew on every call from the current world's platform: nothing
/// about the device is cached. The input components ask here; the app controller answers the same questions.
/// </summary>
public static class Headset
{
    /// <summary>The loaded XR device name, lower-cased equal to "oculus".</summary>
    public static bool IsOculus() => Device == "oculus";

    /// <summary>An Oculus device whose vendor integration reports the product "Oculus Go".</summary>
    public static bool IsOculusGo() => IsOculus() && DesktopPlatform.Current.HeadsetProductName == "Oculus Go";

    /// <summary>An Oculus device whose vendor integration reports the system headset type of the Quest (8).</summary>
    public static bool IsOculusQuest() => IsOculus() && DesktopPlatform.Current.HeadsetType == 8;

    /// <summary>An Oculus device that is neither a Go nor a Quest.</summary>
    public static bool IsGearVR() => IsOculus() && !IsOculusGo() && !IsOculusQuest();

    /// <summary>A phone-VR device whose SDK reports the Daydream viewer platform (1).</summary>
    public static bool IsDaydream() => IsPhoneVr() && DesktopPlatform.Current.ViewerPlatform == 1;

    /// <summary>A phone-VR device whose SDK reports the Cardboard viewer platform (0).</summary>
    public static bool IsCardboard() => IsPhoneVr() && DesktopPlatform.Current.ViewerPlatform == 0;

    /// <summary>Never, in this build.</summary>
    public static bool IsPico() => false;

    /// <summary>No XR device loaded: the name is empty or "none" in any case.</summary>
    public static bool IsNonVR() => Device is "" or "none";

    private static string Device => (DesktopPlatform.Current.DeviceName ?? "").ToLowerInvariant();

    private static bool IsPhoneVr() => Device is "daydream" or "cardboard";
}
