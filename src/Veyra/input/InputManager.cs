using System.Numerics;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>
/// The one meeting point between the input devices and everything that reacts to input: controllers call its
/// raisers, listeners subscribe to its events, and its queries walk the device factory's live controllers.
/// It holds no input state of its own.
/// </summary>
public sealed class InputManager : SceneSingleton<InputManager>
{
    /// <summary>The device that caused an event; the enumerator's name is its display text.</summary>
    public enum Device
    {
        None = 0,
        OculusRemote = 1,
        OculusLTouch = 2,
        OculusRTouch = 3,
        Gamepad = 4,
        ViveControllerLeft = 5,
        ViveControllerRight = 6,
        GearVRLeft = 7,
        GearVRRight = 8,
        GearVRTouchpad = 9,
        Keyboard = 10,
        Mouse = 11,
        MixedRealityLeft = 12,
        MixedRealityRight = 13,
        OculusGamepad = 14,
        OpenVRGamepad = 15,
        Daydream = 16,
        ValveIndexControllerLeft = 17,
        ValveIndexControllerRight = 18,
        PicoLeft = 19,
        PicoRight = 20,
        PicoHMD = 21,
        OculusVR = 22,
        Vive = 23,
    }

    /// <summary>A callback that visits one controller.</summary>
    public delegate void InputControllerVisitor(BaseDeviceInputController controller);

    // Plain events: "-=" removes the latest subscription of an equal handler (same method, same object).
    public event Action<Device>? OnSwipeTop;
    public event Action<Device>? OnSwipeBottom;
    public event Action<Device>? OnSwipeLeft;
    public event Action<Device>? OnSwipeRight;
    public event Action<Device>? OnSecondarySwipeTop;
    public event Action<Device>? OnSecondarySwipeBottom;
    public event Action<Device>? OnSecondarySwipeLeft;
    public event Action<Device>? OnSecondarySwipeRight;
    public event Action<Device>? OnTopUp;
    public event Action<Device>? OnBottomUp;
    public event Action<Device>? OnLeftUp;
    public event Action<Device>? OnRightUp;
    public event Action<Device>? OnBackUp;
    public event Action<Device>? OnRecenter;
    public event Action? OnHMDMount;
    public event Action? OnHMDUnmount;
    public event Action<Device>? OnStartUp;
    public event Action<Device>? OnTopDown;
    public event Action<Device>? OnBottomDown;
    public event Action<Device>? OnLeftDown;
    public event Action<Device>? OnRightDown;
    public event Action<Device>? OnBackDown;
    public event Action<Device>? OnStartDown;
    public event Action<Device>? OnMenuUp;
    public event Action<Device>? OnAUp;
    public event Action<Device>? OnBUp;
    public event Action<Device>? OnXUp;
    public event Action<Device>? OnYUp;
    public event Action<Device>? OnMenuDown;
    public event Action<Device>? OnADown;
    public event Action<Device>? OnBDown;
    public event Action<Device>? OnXDown;
    public event Action<Device>? OnYDown;
    public event Action? OnSkyClick;
    public event Action<Device>? OnPauseUp;
    public event Action<Device>? OnPauseDown;
    public event Action<Device>? OnPlayUp;
    public event Action<Device>? OnPlayDown;
    public event Action? OnModalLostFocus;
    public event Action? OnModalFocus;

    public void SwipeTop(Device device) => OnSwipeTop?.Invoke(device);
    public void SwipeBottom(Device device) => OnSwipeBottom?.Invoke(device);
    public void SwipeLeft(Device device) => OnSwipeLeft?.Invoke(device);
    public void SwipeRight(Device device) => OnSwipeRight?.Invoke(device);
    public void SecondarySwipeTop(Device device) => OnSecondarySwipeTop?.Invoke(device);
    public void SecondarySwipeBottom(Device device) => OnSecondarySwipeBottom?.Invoke(device);
    public void SecondarySwipeLeft(Device device) => OnSecondarySwipeLeft?.Invoke(device);
    public void SecondarySwipeRight(Device device) => OnSecondarySwipeRight?.Invoke(device);
    public void TopUp(Device device) => OnTopUp?.Invoke(device);
    public void BottomUp(Device device) => OnBottomUp?.Invoke(device);
    public void LeftUp(Device device) => OnLeftUp?.Invoke(device);
    public void RightUp(Device device) => OnRightUp?.Invoke(device);
    public void TopDown(Device device) => OnTopDown?.Invoke(device);
    public void BottomDown(Device device) => OnBottomDown?.Invoke(device);
    public void LeftDown(Device device) => OnLeftDown?.Invoke(device);
    public void RightDown(Device device) => OnRightDown?.Invoke(device);
    public void BackUp(Device device) => OnBackUp?.Invoke(device);
    public void BackDown(Device device) => OnBackDown?.Invoke(device);
    public void Recenter(Device device) => OnRecenter?.Invoke(device);
    public void StartUp(Device device) => OnStartUp?.Invoke(device);
    public void StartDown(Device device) => OnStartDown?.Invoke(device);
    public void MenuUp(Device device) => OnMenuUp?.Invoke(device);
    public void MenuDown(Device device) => OnMenuDown?.Invoke(device);
    public void AUp(Device device) => OnAUp?.Invoke(device);
    public void BUp(Device device) => OnBUp?.Invoke(device);
    public void XUp(Device device) => OnXUp?.Invoke(device);
    public void YUp(Device device) => OnYUp?.Invoke(device);
    public void ADown(Device device) => OnADown?.Invoke(device);
    public void BDown(Device device) => OnBDown?.Invoke(device);
    public void XDown(Device device) => OnXDown?.Invoke(device);
    public void YDown(Device device) => OnYDown?.Invoke(device);
    public void PlayUp(Device device) => OnPlayUp?.Invoke(device);
    public void PlayDown(Device device) => OnPlayDown?.Invoke(device);
    public void PauseUp(Device device) => OnPauseUp?.Invoke(device);
    public void PauseDown(Device device) => OnPauseDown?.Invoke(device);
    public void HMDMount() => OnHMDMount?.Invoke();
    public void HMDUnmount() => OnHMDUnmount?.Invoke();
    public void SkyClick() => OnSkyClick?.Invoke();
    public void ModalFocus() => OnModalFocus?.Invoke();
    public void ModalLostFocus() => OnModalLostFocus?.Invoke();

    /// <summary>Some live controller's select button went down this frame.</summary>
    public bool IsPressedDown() => Test(c => c.pressedDown);
    /// <summary>Some live controller's select button went up this frame.</summary>
    public bool IsReleased() => Test(c => c.released);
    /// <summary>Some live controller's touchpad is touched.</summary>
    public bool IsTouching() => Test(c => c.touching);
    /// <summary>Some live controller holds direction down.</summary>
    public bool GetDown() => Test(c => c.GetDown());
    /// <summary>Some live controller holds direction up.</summary>
    public bool GetUp() => Test(c => c.GetUp());
    /// <summary>Some live controller holds direction left.</summary>
    public bool GetLeft() => Test(c => c.GetLeft());
    /// <summary>Some live controller holds direction right.</summary>
    public bool GetRight() => Test(c => c.GetRight());

    /// <summary>The sum of the live controllers' swipe movement this frame.</summary>
    public Vector2 GetSwipeDelta()
    {
        var sum = Vector2.Zero;
        ForEachActiveDevice(c => sum += c.SwipeDelta);
        return sum;
    }

    /// <summary>The touch position of the first live controller (in attach order) that is touched; zero when none is.</summary>
    public Vector3 GetTouchPositionFromFirstAvailable() =>
        DeviceFactory.instance is { } f && f.IsAlive() ? f.GetTouchPositionFromFirstActive() : Vector3.Zero;

    /// <summary>The held directions as a scroll step of 0.1 per direction (left gives +x).</summary>
    public Vector2 GetTouchPress()
    {
        var step = Vector2.Zero;
        if (GetUp()) step += new Vector2(0, 0.1f);
        if (GetDown()) step += new Vector2(0, -0.1f);
        if (GetLeft()) step += new Vector2(0.1f, 0);
        if (GetRight()) step += new Vector2(-0.1f, 0);
        return step;
    }

    /// <summary>Calls the visitor with each live controller, in the order their devices were first attached.</summary>
    public void ForEachActiveDevice(InputControllerVisitor visitor)
    {
        if (DeviceFactory.instance is { } f && f.IsAlive()) f.ForEachActiveDevice(visitor);
    }

    // Without a factory (the main scene always has one) nothing is live.
    private static bool Test(DeviceFactory.InputControllerTester tester) =>
        DeviceFactory.instance is { } f && f.IsAlive() && f.TestActiveDevices(tester);
}
