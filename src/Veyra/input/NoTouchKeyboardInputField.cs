using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.Input;

/// <summary>
/// The text field of the virtual keyboard used without touch input. So far it holds what the
/// UI framework writes: its text, shown in its label.
/// </summary>
public class NoTouchKeyboardInputField : Behaviour
{
    private string m_text = "";

    /// <summary>The label that shows the text (the text element on this object unless set).</summary>
    public Text? label;

    /// <summary>The field's text; writing it replaces the text and refreshes the label.</summary>
    public string text
    {
        get => m_text;
        set
        {
            m_text = value ?? "";
            RefreshLabel();
        }
    }

    protected override void OnCreate() => RefreshLabel();

    private void RefreshLabel()
    {
        label ??= Get<Text>();
        if (label is not null) label.Value = m_text;
    }
}
