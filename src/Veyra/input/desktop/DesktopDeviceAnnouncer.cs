using Stage.Core;
using Veyra.Input;

namespace Veyra.Input.Desktop;

/// <summary>
/// The desktop's devices: the device detection attaches no keyboard, and the mouse only on a Cardboard viewer,
/// so this announces the mouse, the keyboard and the gamepad as attached on its first frame. The factory makes
/// a device's controller once; a device the detection attached too keeps its one controller.
/// </summary>
public sealed class DesktopDeviceAnnouncer : Behaviour
{
    protected override void OnFirstFrame()
    {
        DeviceManager.Attach(InputManager.Device.Mouse);
        DeviceManager.Attach(InputManager.Device.Keyboard);
        DeviceManager.Attach(InputManager.Device.Gamepad);
    }
}
