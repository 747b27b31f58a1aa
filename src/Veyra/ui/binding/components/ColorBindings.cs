using Stage.Mathematics;
using Stage.UI;

namespace Veyra.UI.Binding.Components;

/// <summary>Colours a UI element by a bool property: the normal colour when true.</summary>
public class ColorBoolBinding : BaseBinding<BoolProperty>
{
    protected Graphic? m_component;
    public Color m_normalColor = Color.White;
    public Color m_invertColor = Color.White;

    protected override void OnCreate() => m_component = Get<Graphic>();

    protected override void OnUpdateValue()
    {
        if (m_component is not null) m_component.Color = property!.value ? m_normalColor : m_invertColor;
    }
}

/// <summary>Colours a UI element by an int rule: the normal colour when it holds.</summary>
public class ColorIntBinding : IntRuleBinding
{
    protected Graphic? m_component;
    public Color m_normalColor = Color.White;
    public Color m_invertColor = Color.White;

    protected override void OnCreate()
    {
        m_component = Get<Graphic>();
        ParseValues();
    }

    protected override void OnUpdateValue()
    {
        if (m_component is not null) m_component.Color = Outcome ? m_normalColor : m_invertColor;
    }
}

/// <summary>Makes a canvas group interactable and opaque while a bool property is true (XOR the inversion), else half transparent.</summary>
public class CanvasGroupBoolBinding : BaseBinding<BoolProperty>
{
    public bool m_invert;
    protected CanvasGroup? m_component;

    protected override void OnCreate() => m_component = Get<CanvasGroup>();

    protected override void OnUpdateValue()
    {
        if (m_component is null) return;
        var on = property!.value ^ m_invert;
        m_component.Interactable = on;
        m_component.Alpha = on ? 1 : 0.5f;
    }
}

/// <summary>Makes a canvas group interactable, hit by rays and opaque while an int property meets a comparison.</summary>
public class CanvasGroupIntBinding : BaseBinding<IntProperty>
{
    public enum CheckType { Equal = 0, Greater = 1, Less = 2, NotEqual = 3 }

    public CheckType m_checkType;
    public int m_value;
    public float m_minAlpha = 0.3f;
    protected CanvasGroup? m_component;

    protected override void OnCreate() => m_component = Get<CanvasGroup>();

    /// <summary>The comparison for a value.</summary>
    public bool Holds(int v) => m_checkType switch
    {
        CheckType.Equal => v == m_value,
        CheckType.Greater => v > m_value,
        CheckType.Less => v < m_value,
        CheckType.NotEqual => v != m_value,
        _ => false,
    };

    protected override void OnUpdateValue()
    {
        if (m_component is null) return;
        var on = Holds(property!.value);
        m_component.Interactable = on;
        m_component.BlocksRaycasts = on;
        m_component.Alpha = on ? 1 : m_minAlpha;
    }
}
