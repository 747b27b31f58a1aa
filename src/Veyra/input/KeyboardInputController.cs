using Stage.Input;
using Stage.UI.Events;
using Stage.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// The keyboard: Space and Return select, the arrows, Escape (back) and Z (recenter) raise the hub's events.
/// While a text field (the app's, or a page's with the browser keyboard shown) has the focus the keys belong to the
/// field and the controller reads nothing; a key pressed then stays the field's until it is let go, so the Escape that
/// ends the typing is not also Back, nor the Return that submits also a select.
/// </summary>
public sealed class KeyboardInputController : BaseDeviceInputController
{
    private static readonly KeyCode[] shortcutKeys =
        [KeyCode.Space, KeyCode.Return, KeyCode.Escape, KeyCode.Z, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    public KeyCode[] fireKeys = [];
    // Keys pressed while typing, still held; and whether the last frame was typing (a field or the page may have taken
    // the key and ended its typing earlier in this frame: then the key's event is no longer waiting).
    private readonly List<KeyCode> typedKeys = [];
    private bool wasTyping;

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
        var typing = IsTyping();
        foreach (var k in shortcutKeys)
            if (InputState.GetKeyDown(k) && (typing || wasTyping && !KeyEvents.Waiting(k)) && !typedKeys.Contains(k)) typedKeys.Add(k);
        wasTyping = typing;
        if (typing)
        {
            pressedDown = false;
            released = false;
        }
        else
            Shortcuts();
        for (var i = typedKeys.Count - 1; i >= 0; i--)
            if (!InputState.GetKey(typedKeys[i])) typedKeys.RemoveAt(i);
    }

    private bool Down(KeyCode k) => InputState.GetKeyDown(k) && !typedKeys.Contains(k);
    private bool Up(KeyCode k) => InputState.GetKeyUp(k) && !typedKeys.Contains(k);

    private void Shortcuts()
    {
        if (fireKeys.Length > 0)
        {
            pressedDown = false;
            released = false;
            foreach (var k in fireKeys)
            {
                if (!pressedDown) pressedDown = Down(k);
                if (!released) released = Up(k);
            }
        }
        if (inputManager is not { } im) return;
        if (Up(KeyCode.LeftArrow)) im.LeftUp(device);
        if (Up(KeyCode.RightArrow)) im.RightUp(device);
        if (Up(KeyCode.UpArrow)) im.TopUp(device);
        if (Up(KeyCode.DownArrow)) im.BottomUp(device);
        if (Up(KeyCode.Escape)) im.BackUp(device);
        if (Up(KeyCode.Z)) im.Recenter(device);
        if (Down(KeyCode.LeftArrow)) im.LeftDown(device);
        if (Down(KeyCode.RightArrow)) im.RightDown(device);
        if (Down(KeyCode.UpArrow)) im.TopDown(device);
        if (Down(KeyCode.DownArrow)) im.BottomDown(device);
        if (Down(KeyCode.Escape)) im.BackDown(device);
    }

    /// <summary>Whether keys type text (a text field of the app or the page has the focus): then typing is not a shortcut.</summary>
    public static bool IsTyping() => IsFieldTyping() || EventVirtualKeyboard.browserHasFocus;

    /// <summary>Whether the selected UI object is a text field of the app with the focus.</summary>
    public static bool IsFieldTyping() => EventSystem.Current?.CurrentSelected?.Get<InputField>() is { IsFocused: true };
}
