using System.Numerics;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>
/// Keeps exactly one controller per device, made from the scene's device templates on the first attach and
/// deactivated, never destroyed, on a detach; the keeper of the live controllers the hub's queries walk.
/// </summary>
public sealed class DeviceFactory : SceneSingleton<DeviceFactory>
{
    /// <summary>One template row: the device and the object template whose root carries its controller.</summary>
    public sealed class DeviceTemplate
    {
        public InputManager.Device deviceType;
        public ObjectTemplate? deviceTemplate;
    }

    /// <summary>A test on one controller.</summary>
    public delegate bool InputControllerTester(BaseDeviceInputController controller);

    public DeviceTemplate[] templates = [];

    /// <summary>The controller made for each device, in the order devices were first attached; entries are never removed.</summary>
    public readonly OrderedDictionary<InputManager.Device, BaseDeviceInputController> inputControllerInstances = new();

    /// <summary>Whether the tester holds for some live controller (stops at the first).</summary>
    public bool TestActiveDevices(InputControllerTester tester)
    {
        foreach (var c in inputControllerInstances.Values)
            if (IsLive(c) && tester(c)) return true;
        return false;
    }

    /// <summary>Calls the visitor with each live controller in attach order.</summary>
    public void ForEachActiveDevice(InputManager.InputControllerVisitor visitor)
    {
        // A copy: a visitor may attach a device.
        foreach (var c in inputControllerInstances.Values.ToArray())
            if (IsLive(c)) visitor(c);
    }

    /// <summary>The touch position of the first live controller that is touched; zero when none is.</summary>
    public Vector3 GetTouchPositionFromFirstActive()
    {
        foreach (var c in inputControllerInstances.Values)
            if (IsLive(c) && c.touching) return c.touchPosition;
        return Vector3.Zero;
    }

    /// <summary>Makes the device's controller on its first attach, or reactivates the one made before.</summary>
    public void DeviceAttachedHandler(InputManager.Device device, int index)
    {
        foreach (var row in templates)
        {
            if (row.deviceType != device) continue;
            if (inputControllerInstances.TryGetValue(device, out var existing))
            {
                if (existing.IsAlive()) existing.Object.SetActive(true);
                continue;
            }
            if (row.deviceTemplate is null) continue;
            var o = SceneObject.Instantiate(row.deviceTemplate, Transform);
            if (o.Get<BaseDeviceInputController>() is { } controller)
                inputControllerInstances[device] = controller;
            else
                Log.Warning($"DeviceFactory: the template for {device} has no controller on its root");
        }
    }

    /// <summary>Deactivates the device's controller when there is one.</summary>
    public void DeviceDetachedHandler(InputManager.Device device, int index)
    {
        if (inputControllerInstances.TryGetValue(device, out var c) && c.IsAlive()) c.Object.SetActive(false);
    }

    protected override void OnEnabled()
    {
        DeviceManager.OnDeviceAttached += DeviceAttachedHandler;
        DeviceManager.OnDeviceDetached += DeviceDetachedHandler;
    }

    protected override void OnDisabled()
    {
        DeviceManager.OnDeviceAttached -= DeviceAttachedHandler;
        DeviceManager.OnDeviceDetached -= DeviceDetachedHandler;
    }

    private static bool IsLive(BaseDeviceInputController c) => c.IsAlive() && ((Behaviour)c).Enabled && c.Object.ActiveInHierarchy;
}
