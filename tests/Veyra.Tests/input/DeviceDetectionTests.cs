using Veyra.Input;
using Veyra.Platform;
using static Veyra.Input.InputManager.Device;

namespace Veyra.Tests.Input;

/// <summary>Which devices the detection announces at start and later, and the factory's map that results, in order.</summary>
public sealed class DeviceDetectionTests
{
    private static readonly XRInputDevice leftOculus = new("Oculus Touch Controller - Left", XRDeviceRole.LeftHanded, true);
    private static readonly XRInputDevice rightOculus = new("Oculus Touch Controller - Right", XRDeviceRole.RightHanded, true);

    public static TheoryData<string, string, int, XRInputDevice[], uint, InputManager.Device[]> StartCases => new()
    {
        { "Oculus, both Touch controllers in the runtime", "Oculus", -1, [], 0x3, [GearVRTouchpad, OculusLTouch, OculusRTouch] },
        { "Oculus with Oculus-named XR devices", "Oculus", -1, [leftOculus, rightOculus], 0x3, [GearVRLeft, GearVRRight, GearVRTouchpad, OculusLTouch, OculusRTouch] },
        { "Oculus, Remote and the tracked remotes", "Oculus", -1, [], 0x03000004, [GearVRTouchpad, OculusRemote, GearVRLeft, GearVRRight] },
        { "cardboard viewer", "cardboard", 0, [], 0, [Mouse, Gamepad] },
        { "Daydream viewer", "Daydream", 1, [], 0, [InputManager.Device.Daydream] },
        { "phone VR without a viewer platform", "cardboard", -1, [], 0, [] },
        { "the desktop: nothing", "", -1, [], 0x3, [] },
        { "the desktop still takes an Oculus-named XR device", "", -1, [leftOculus], 0, [GearVRLeft] },
        { "an XR device without Oculus in its name is ignored", "OpenVR", -1, [new("Vive Wand", XRDeviceRole.RightHanded, true)], 0, [] },
        { "an invalid XR device at start is not announced", "OpenVR", -1, [leftOculus with { IsValid = false }], 0, [] },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Start_up_gives_the_device_map_in_order(string name, string device, int viewer, XRInputDevice[] xrDevices, uint mask, InputManager.Device[] expected)
    {
        var xr = new FakeXRPlatform();
        xr.Devices.AddRange(xrDevices);
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: device, ViewerPlatform: viewer), xr, new FakeHeadsetRuntime { ConnectedControllers = mask })
            .WithFakeControllers();
        new Stage.Core.SceneObject("detection").Add<DeviceManager>();
        w.World.RunFrames(2);
        Assert.True(expected.SequenceEqual(w.Map), $"{name}: [{string.Join(", ", w.Map)}]");
    }

    [Fact]
    public void A_Touch_controller_switched_off_and_on_is_deactivated_and_reactivated_without_a_second_object()
    {
        var runtime = new FakeHeadsetRuntime { ConnectedControllers = 0x3 };
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: "Oculus"), new FakeXRPlatform(), runtime).WithFakeControllers();
        new Stage.Core.SceneObject("detection").Add<DeviceManager>();
        w.World.RunFrames(2);
        var left = w.Fake(OculusLTouch);

        runtime.ConnectedControllers = 0x2;
        w.World.Step();
        Assert.False(left.Object.ActiveSelf);
        Assert.True(w.Fake(OculusRTouch).Object.ActiveSelf);

        w.Events.Clear();
        runtime.ConnectedControllers = 0x3;
        w.World.Step();
        Assert.True(left.Object.ActiveSelf);
        Assert.Same(left, w.Fake(OculusLTouch));
        Assert.Equal(3, w.Factory.Transform.ChildCount);
    }

    [Fact]
    public void An_unchanged_runtime_mask_announces_nothing()
    {
        var announced = 0;
        void Count(InputManager.Device d, int i) => announced++;
        var runtime = new FakeHeadsetRuntime { ConnectedControllers = 0x1 };
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: "Oculus"), new FakeXRPlatform(), runtime).WithFakeControllers();
        new Stage.Core.SceneObject("detection").Add<DeviceManager>();
        w.World.RunFrames(2);
        DeviceManager.OnDeviceAttached += Count;
        DeviceManager.OnDeviceDetached += Count;
        try
        {
            w.World.RunFrames(5);
            Assert.Equal(0, announced);
        }
        finally
        {
            DeviceManager.OnDeviceAttached -= Count;
            DeviceManager.OnDeviceDetached -= Count;
        }
    }

    [Fact]
    public void XR_device_notifications_are_logged_and_attach_and_detach_their_device()
    {
        var xr = new FakeXRPlatform();
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: "OpenVR"), xr).WithFakeControllers();
        new Stage.Core.SceneObject("detection").Add<DeviceManager>();
        w.World.Step();
        xr.Connect(rightOculus);
        Assert.Equal([GearVRRight], w.Map);
        xr.Disconnect(rightOculus with { IsValid = false });
        Assert.False(w.Fake(GearVRRight).Object.ActiveSelf);
        Assert.Contains(">> deviceConnected: Oculus Touch Controller - Right, RightHanded, valid: True", w.Logs);
        Assert.Contains(">> deviceDisconnected: Oculus Touch Controller - Right, RightHanded, valid: False", w.Logs);
    }

    [Fact]
    public void The_desktop_rig_attaches_mouse_keyboard_and_gamepad_and_nothing_of_a_headset()
    {
        using var w = new InputTestWorld().WithRig();
        Assert.Equal([Mouse, Keyboard, Gamepad], w.Map);
        Assert.IsType<MouseInputController>(w.Factory.inputControllerInstances[Mouse]);
        Assert.IsType<KeyboardInputController>(w.Factory.inputControllerInstances[Keyboard]);
        Assert.IsType<GamepadInputController>(w.Factory.inputControllerInstances[Gamepad]);
        w.World.RunFrames(30);
        Assert.DoesNotContain("HMDMount", w.Events);
    }

    [Fact]
    public void Under_a_Cardboard_viewer_the_rig_keeps_one_controller_per_device()
    {
        using var w = new InputTestWorld(new DesktopPlatform(DeviceName: "cardboard", ViewerPlatform: 0)).WithRig();
        Assert.Equal([Mouse, Keyboard, Gamepad], w.Map);
        Assert.Equal(3, w.Factory.Transform.ChildCount);
    }
}
