using Stage.Core;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.UI.Widgets;

namespace Veyra.UI.Binding.Components;

/// <summary>
/// Shows any property as text through a format ("{0}" is the value's text), in the first element
/// present on its object: a fitted text, a text label, an input field, a no-touch keyboard field.
/// Typing into the input field writes a bound text property back.
/// </summary>
public class TextBinding : BaseBinding<Property>
{
    protected Text? m_text;
    protected LimitedText? m_limitedText;
    protected InputField? m_inputField;
    protected NoTouchKeyboardInputField? m_noTouchInputField;
    /// <summary>Composite format with the value's text as argument 0.</summary>
    public string m_format = "{0}";
    // Set while the binding writes into its element, so that the field's echo is not taken as input.
    protected bool change;
    private string? warnedFormat;

    protected override void OnCreate()
    {
        m_limitedText = Get<LimitedText>();
        if (m_limitedText is not null) return;
        m_text = Get<Text>();
        if (m_text is not null) return;
        m_inputField = Get<InputField>();
        m_noTouchInputField = Get<NoTouchKeyboardInputField>();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_inputField?.OnValueChanged.AddListener(InputFieldValueChanged);
    }

    protected override void OnBindingDestroyed()
    {
        if (m_inputField.IsAlive()) m_inputField!.OnValueChanged.RemoveListener(InputFieldValueChanged);
    }

    protected override void OnUpdateValue()
    {
        if (change) return;
        change = true;
        try { Write(Compose(property!.ValueToString() ?? "")); }
        finally { change = false; }
    }

    /// <summary>
    /// The shown text. A malformed format (a stray brace) must not break the handler that wrote the
    /// property: it is reported once and the value is shown as is.
    /// </summary>
    private string Compose(string valueText)
    {
        try { return string.Format(m_format, valueText); }
        catch (FormatException)
        {
            if (warnedFormat != m_format)
            {
                warnedFormat = m_format;
                Log.Warning($"TextBinding: malformed format \"{m_format}\", showing the value alone", this);
            }
            return valueText;
        }
    }

    private void Write(string s)
    {
        if (m_limitedText is not null) m_limitedText.SetText(s);
        else if (m_text is not null) m_text.Value = s;
        else if (m_inputField is not null) m_inputField.Text = s;
        else if (m_noTouchInputField is not null) m_noTouchInputField.text = s;
    }

    private void InputFieldValueChanged(string s)
    {
        if (change) return;
        change = true;
        try { if (property is StringProperty text) text.value = s; }
        finally { change = false; }
    }
}

/// <summary>Measures a fitted text again on every change of a two-float property (a size); the value is not used.</summary>
public class LimitedTextResizeBinding : BaseBinding<Vector2Property>
{
    public LimitedText? limitedText;

    protected override void OnCreate() => limitedText ??= Get<LimitedText>();

    protected override void OnUpdateValue() => limitedText?.Resize();
}
