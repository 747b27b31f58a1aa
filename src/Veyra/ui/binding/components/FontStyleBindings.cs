using Stage.UI.Typography;
using Veyra.UI.Widgets;

namespace Veyra.UI.Binding.Components;

/// <summary>Shows a bool property as a text label's font style: the normal style when true.</summary>
public class FontStyleBoolBinding : BaseBinding<BoolProperty>
{
    protected Text? m_component;
    public FontStyle m_normalStyle;
    public FontStyle m_invertStyle;

    protected override void OnCreate() => m_component = Get<Text>();

    protected override void OnUpdateValue()
    {
        if (m_component is not null) FontStyles.Apply(m_component, property!.value ? m_normalStyle : m_invertStyle);
    }
}

/// <summary>Shows an int rule as a text label's font style: the normal style when it holds.</summary>
public class FontStyleIntBinding : IntRuleBinding
{
    protected Text? m_component;
    public FontStyle m_normalStyle;
    public FontStyle m_invertStyle;

    protected override void OnCreate()
    {
        m_component = Get<Text>();
        ParseValues();
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null) FontStyles.Apply(m_component, Outcome ? m_normalStyle : m_invertStyle);
    }
}
