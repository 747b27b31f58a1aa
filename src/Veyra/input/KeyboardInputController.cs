using Stage.Input;
using Stage.UI.Events;
using Stage.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// The keyboard: Space and Return select, the arrows, Escape (back) and Z (recenter) raise the hub's events.
/// While a text field (the app's, or a page's with the browser keyboard shown) has the focus the keys belong to the
/// field and the controller reads nothing.
/// </summary>
public sealed class KeyboardInputController : BaseDeviceInputController
{
    public KeyCode[] fireKeys = [];

    public override void Init()
    {
        device = InputManager.Device.Keyboard;
        moveable = false;
        hideable = false;
        fireKeys = [KeyCode.Space, KeyCode.Return];
    }

    public override void SetPositionAndRotation() { }
    public override bool Enabled() => true;
    public override bool GetDown() => !IsTyping() && InputState.GetKey(KeyCode.DownArrow);
    public override bool GetUp() => !IsTyping() && InputState.GetKey(KeyCode.UpArrow);
    public override bool GetLeft() => !IsTyping() && InputState.GetKey(KeyCode.LeftArrow);
    public override bool GetRight() => !IsTyping() && InputState.GetKey(KeyCode.RightArrow);

    public override void ProcessInput()
    {
        if (IsTyping())
        {
            pressedDown = false;
            released = false;
            return;
        }
        if (fireKeys.Length > 0)
        {
            pressedDown = false;
            released = false;
            foreach (var k in fireKeys)
            {
                if (!pressedDown) pressedDown = InputState.GetKeyDown(k);
                if (!released) released = InputState.GetKeyUp(k);
            }
        }
        if (inputManager is not { } im) return;
        if (InputState.GetKeyUp(KeyCode.LeftArrow)) im.LeftUp(device);
        if (InputState.GetKeyUp(KeyCode.RightArrow)) im.RightUp(device);
        if (InputState.GetKeyUp(KeyCode.UpArrow)) im.TopUp(device);
        if (InputState.GetKeyUp(KeyCode.DownArrow)) im.BottomUp(device);
        if (InputState.GetKeyUp(KeyCode.Escape)) im.BackUp(device);
        if (InputState.GetKeyUp(KeyCode.Z)) im.Recenter(device);
        if (InputState.GetKeyDown(KeyCode.LeftArrow)) im.LeftDown(device);
        if (InputState.GetKeyDown(KeyCode.RightArrow)) im.RightDown(device);
        if (InputState.GetKeyDown(KeyCode.UpArrow)) im.TopDown(device);
        if (InputState.GetKeyDown(KeyCode.DownArrow)) im.BottomDown(device);
        if (InputState.GetKeyDown(KeyCode.Escape)) im.BackDown(device);
    }

    /// <summary>Whether keys type text (a text field of the app or the page has the focus): then typing is not a shortcut.</summary>
    public static bool IsTyping() => IsFieldTyping() || EventVirtualKeyboard.browserHasFocus;

    /// <summary>Whether the selected UI object is a text field of the app with the focus.</summary>
    public static bool IsFieldTyping() => EventSystem.Current?.CurrentSelected?.Get<InputField>() is { IsFocused: true };
}
