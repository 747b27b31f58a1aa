using Stage.UI.Widgets;

namespace Veyra.UI.Widgets;

/// <summary>
/// The panels' text field: the engine's input field, edited in place. It never opens an on-screen touch
/// keyboard; the virtual keyboard of the scene types into it through the key-event queue.
/// </summary>
public class NoTouchKeyboardInputField : InputField
{
    /// <summary>The field's text; writing it cleans, validates and cuts it to the limit, then raises the change.</summary>
    public string text
    {
        get => Text;
        set => Text = value;
    }
}
