using Stage.Input;

namespace Veyra.Input;

/// <summary>The engine's standard axes and buttons plus the names the app's gamepad controllers read.</summary>
public static class AppAxes
{
    /// <summary>A fresh table for a world.</summary>
    public static InputAxes Create()
    {
        var axes = InputAxes.CreateDefault();
        // The gamepad controller's names: sticks keep the raw convention (y down positive), which the controller negates.
        axes.Define("xboxAxisX", new AxisSource.Gamepad(GamepadAxis.LeftX));
        axes.Define("xboxAxisY", new AxisSource.Gamepad(GamepadAxis.LeftY));
        axes.Define("xboxSecondaryAxisX", new AxisSource.Gamepad(GamepadAxis.RightX));
        axes.Define("xboxSecondaryAxisY", new AxisSource.Gamepad(GamepadAxis.RightY));
        axes.Define("xboxDpadAxisX", new AxisSource.Gamepad(GamepadAxis.DpadX, DeadZone: 0));
        axes.Define("xboxDpadAxisY", new AxisSource.Gamepad(GamepadAxis.DpadY, DeadZone: 0));
        axes.Define("xboxLTrigger", new AxisSource.Gamepad(GamepadAxis.LeftTrigger, DeadZone: 0));
        axes.Define("xboxRTrigger", new AxisSource.Gamepad(GamepadAxis.RightTrigger, DeadZone: 0));
        // The Android-style pad: one stick with up positive and two buttons.
        axes.Define("AndroidGamepadX", new AxisSource.Gamepad(GamepadAxis.LeftX));
        axes.Define("AndroidGamepadY", new AxisSource.Gamepad(GamepadAxis.LeftY, Invert: true));
        axes.Define("AndroidGamepadButton0", new AxisSource.Keys(KeyCode.None, KeyCode.JoystickButton0));
        axes.Define("AndroidGamepadButton1", new AxisSource.Keys(KeyCode.None, KeyCode.JoystickButton1));
        return axes;
    }
}
