using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Veyra.UI.Binding;
using Veyra.UI.Binding.Components;

namespace Veyra.UI.Theme;

/// <summary>What the theme-coloured bool bindings share: their graphic, the inversion, and the theme they follow.</summary>
public abstract class ThemeColorBoolBindingBase : BaseBinding<BoolProperty>
{
    protected Graphic? m_component;
    public bool m_invert;
    private ThemeFollower? follower;

    protected override void OnCreate()
    {
        m_component = Get<Graphic>();
        follower = new ThemeFollower(this, theme => { ApplyTheme(theme); UpdateValue(); });
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        follower?.Start();
    }

    /// <summary>Takes the colours of a theme that was just applied.</summary>
    protected abstract void ApplyTheme(ColorTheme theme);

    protected override void OnBindingDestroyed() => follower?.Stop();
}

/// <summary>Colours its graphic with a set colour while a bool property is true (XOR the inversion), else with a theme colour.</summary>
public sealed class ThemeColorBoolBinding : ThemeColorBoolBindingBase
{
    public Color m_normalColor = Color.White;
    public ColorTheme.ColorId m_themeColorId;
    private Color m_themeColor;

    protected override void ApplyTheme(ColorTheme theme) => m_themeColor = theme.GetColorById(m_themeColorId);

    protected override void OnUpdateValue()
    {
        if (m_component is not null && property is not null)
            m_component.Color = property.value ^ m_invert ? m_normalColor : m_themeColor;
    }
}

/// <summary>Colours its graphic with one of two theme colours by a bool property (XOR the inversion).</summary>
public sealed class DoubleThemeColorBoolBinding : ThemeColorBoolBindingBase
{
    public ColorTheme.ColorId m_normalThemeColorId, m_invertThemeColorId;
    private Color m_themeNormalColor, m_themeInvertColor;

    protected override void ApplyTheme(ColorTheme theme)
    {
        m_themeNormalColor = theme.GetColorById(m_normalThemeColorId);
        m_themeInvertColor = theme.GetColorById(m_invertThemeColorId);
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null && property is not null)
            m_component.Color = property.value ^ m_invert ? m_themeNormalColor : m_themeInvertColor;
    }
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
