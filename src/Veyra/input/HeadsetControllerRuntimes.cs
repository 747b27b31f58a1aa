using System.Numerics;
using Stage.Hosting;

namespace Veyra.Input;

/// <summary>Whether a button is held now, went down this frame or went up this frame.</summary>
public enum ButtonQuery { Held, Down, Up }

/// <summary>The headset vendor's controller masks.</summary>
[Flags]
public enum VendorController : uint
{
    None = 0, LTouch = 1u << 0, RTouch = 1u << 1, Remote = 1u << 2, LTrackedRemote = 1u << 24, RTrackedRemote = 1u << 25,
    Touchpad = 1u << 27, Active = 1u << 31,
}

/// <summary>The vendor's virtual buttons, mapped per device.</summary>
[Flags]
public enum VendorButton : uint
{
    None = 0, Start = 1u << 8, Back = 1u << 9, PrimaryTouchpad = 1u << 10, Up = 1u << 28, Down = 1u << 29, Left = 1u << 30, Right = 1u << 31,
    Any = ~0u,
}

/// <summary>The vendor's raw buttons, naming physical controls.</summary>
[Flags]
public enum VendorRawButton : uint
{
    None = 0, A = 1u << 0, B = 1u << 1, X = 1u << 8, Y = 1u << 9, Start = 1u << 20, Back = 1u << 21, RIndexTrigger = 1u << 26, LIndexTrigger = 1u << 28,
    Any = ~0u,
}

/// <summary>The headset vendor's controller input: buttons, the touchpad's touch and position, and the controller pose.</summary>
public interface IVendorControllerInput
{
    bool Get(VendorButton button, VendorController controller, ButtonQuery query);
    bool GetRaw(VendorRawButton button, VendorController controller, ButtonQuery query);
    bool GetTouchpadTouch(VendorController controller);
    /// <summary>The primary touchpad's 2D axis.</summary>
    Vector2 GetTouchpadAxis(VendorController controller);
    Vector3 GetLocalPosition(VendorController controller);
    Quaternion GetLocalRotation(VendorController controller);
}

/// <summary>The phone-VR SDK's hand controller.</summary>
public interface IPhoneVRController
{
    bool Click(ButtonQuery query);
    bool App(ButtonQuery query);
    bool IsTouching { get; }
    /// <summary>The touch position centred on the pad, -1..1 on both axes, positive y up.</summary>
    Vector2 TouchPos { get; }
}

/// <summary>One controller state read from the OpenVR runtime: the pressed-buttons mask and five 2D axes.</summary>
public readonly record struct OpenVRControllerState(ulong PressedButtons, Vector2[] Axes)
{
    /// <summary>The bit of axis button n (the stick or pad click) in the pressed mask.</summary>
    public static ulong AxisButton(int n) => 1ul << (32 + n);
}

/// <summary>The OpenVR runtime's system interface as the hand controllers use it.</summary>
public interface IOpenVRSystem
{
    /// <summary>The tracked-device index for a hand (1 left, 2 right); far above 100 when there is none.</summary>
    uint GetTrackedDeviceIndexForControllerRole(int role);
    bool TryGetControllerState(uint index, out OpenVRControllerState state);
    /// <summary>The device-to-absolute 3x4 pose matrix (row-major) of a tracked device's last pose; false on a compositor error.</summary>
    bool TryGetLastPose(uint index, out float[] matrix34);
}

/// <summary>Where the hand controllers find their runtimes in the current world (none on the desktop).</summary>
public static class HeadsetRuntimes
{
    public static IVendorControllerInput? Vendor => World.Current?.FindService<IVendorControllerInput>();
    public static IPhoneVRController? PhoneVR => World.Current?.FindService<IPhoneVRController>();
    public static IOpenVRSystem? OpenVR => World.Current?.FindService<IOpenVRSystem>();
}
