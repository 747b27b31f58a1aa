using Stage;
using Stage.UI;
using UIBinding;
using UIBinding.Base;
using UIBinding.Components;

namespace Veyra.UI.Theme;

/// <summary>Colours its graphic with a set colour while a bool property is true (XOR the inversion), else with a theme colour.</summary>
public sealed class ThemeColorBoolBinding : BaseBinding<BoolProperty>
{
    private Graphic? m_component;
    public bool m_invert;
    public Color m_normalColor = Color.White;
    public ColorTheme.ColorId m_themeColorId;
    private Color m_themeColor;
    private ThemeFollower? follower;

    protected override void OnCreate()
    {
        m_component = Get<Graphic>();
        follower = new ThemeFollower(this, ApplyTheme);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        follower?.Start();
    }

    private void ApplyTheme(ColorTheme theme)
    {
        m_themeColor = theme.GetColorById(m_themeColorId);
        UpdateValue();
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null && property is not null)
            m_component.Color = property.value ^ m_invert ? m_normalColor : m_themeColor;
    }

    protected override void OnBindingDestroyed() => follower?.Stop();
}

/// <summary>Colours its graphic with one of two theme colours by a bool property (XOR the inversion).</summary>
public sealed class DoubleThemeColorBoolBinding : BaseBinding<BoolProperty>
{
    private Graphic? m_component;
    public bool m_invert;
    public ColorTheme.ColorId m_normalThemeColorId, m_invertThemeColorId;
    private Color m_themeNormalColor, m_themeInvertColor;
    private ThemeFollower? follower;

    protected override void OnCreate()
    {
        m_component = Get<Graphic>();
        follower = new ThemeFollower(this, ApplyTheme);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        follower?.Start();
    }

    private void ApplyTheme(ColorTheme theme)
    {
        m_themeNormalColor = theme.GetColorById(m_normalThemeColorId);
        m_themeInvertColor = theme.GetColorById(m_invertThemeColorId);
        UpdateValue();
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null && property is not null)
            m_component.Color = property.value ^ m_invert ? m_themeNormalColor : m_themeInvertColor;
    }

    protected override void OnBindingDestroyed() => follower?.Stop();
}

/// <summary>
/// Colours its graphic with one of two theme colours by a rule on an int property (equal to one of a list,
/// greater, less, in a range, not equal), XOR the inversion.
/// </summary>
public sealed class DoubleThemeColorIntBinding : IntRuleBinding
{
    public ColorTheme.ColorId m_normalThemeColorId, m_invertThemeColorId;
    private Graphic? m_component;
    private Color m_themeNormalColor, m_themeInvertColor;
    private ThemeFollower? follower;

    protected override void OnCreate()
    {
        m_component = Get<Graphic>();
        ParseValues();
        follower = new ThemeFollower(this, ApplyTheme);
    }

    protected override void OnFirstFrame()
    {
        // Parsed again: the scene may have changed the operand text after creation.
        ParseValues();
        WarnWhenTooFewOperands();
        base.OnFirstFrame();
        follower?.Start();
    }

    private void WarnWhenTooFewOperands()
    {
        int needed = m_checkType switch { CheckType.InRange => 2, CheckType.Equal => 0, _ => 1 };
        if (m_values.Count < needed)
            Log.Warning($"DoubleThemeColorIntBinding on '{Object.Name}': '{m_value}' gives too few values for {m_checkType}; the rule never holds");
    }

    private void ApplyTheme(ColorTheme theme)
    {
        m_themeNormalColor = theme.GetColorById(m_normalThemeColorId);
        m_themeInvertColor = theme.GetColorById(m_invertThemeColorId);
        UpdateValue();
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null && property is not null)
            m_component.Color = Outcome ? m_themeNormalColor : m_themeInvertColor;
    }

    protected override void OnBindingDestroyed() => follower?.Stop();
}
