using Stage.UI;

namespace Veyra.UI.Binding.Components;

/// <summary>Shows its own object while a bool property is true (XOR the inversion); follows it while hidden too.</summary>
public class VisibilityBoolBinding : BaseBinding<BoolProperty>
{
    public bool m_invert;

    protected override void OnUpdateValue() => Object.SetActive(property!.value ^ m_invert);
}

/// <summary>Shows its own object while an int property meets the rule.</summary>
public class VisibilityIntBinding : IntRuleBinding
{
    protected override void OnCreate() => ParseValues();
    protected override void OnUpdateValue() => Object.SetActive(Outcome);
}

/// <summary>Draws a UI element only while a bool property is true (XOR the inversion).</summary>
public class GraphicVisibilityBoolBinding : BaseBinding<BoolProperty>
{
    protected Graphic? m_component;
    public bool m_invert;

    protected override void OnCreate() => m_component = Get<Graphic>();

    protected override void OnUpdateValue()
    {
        if (m_component is not null) m_component.Enabled = property!.value ^ m_invert;
    }
}

/// <summary>Draws a UI element only while an int property meets the rule.</summary>
public class GraphicVisibilityIntBinding : IntRuleBinding
{
    protected Graphic? m_component;

    protected override void OnCreate()
    {
        m_component = Get<Graphic>();
        ParseValues();
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null) m_component.Enabled = Outcome;
    }
}
