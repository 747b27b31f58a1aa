using Stage.Core;
using Stage.UI.Widgets;

namespace Veyra.UI.Binding.Components;

/// <summary>
/// Ties a float property and a slider both ways. Since the slider announces every change, also one
/// that came from the property, <see cref="m_onSliderChanged"/> runs for those too; their write
/// back into the property is dropped by the property's own guard.
/// </summary>
public class SliderBinding : BaseBinding<FloatProperty>
{
    protected Slider? m_slider;
    protected bool sliding;
    /// <summary>Called with the slider's value after each change it announced.</summary>
    public UIEvent<float> m_onSliderChanged = new();

    protected override void OnCreate()
    {
        m_slider = Get<Slider>();
        m_slider?.OnValueChanged.AddListener(SliderValueChanged);
    }

    protected override void OnBindingDestroyed()
    {
        if (m_slider.IsAlive()) m_slider!.OnValueChanged.RemoveListener(SliderValueChanged);
    }

    protected override void OnUpdateValue()
    {
        if (!sliding && m_slider is not null) m_slider.Value = property!.value;
    }

    private void SliderValueChanged(float value)
    {
        if (property is null) return;
        sliding = true;
        try { property.value = value; }
        finally { sliding = false; }
        m_onSliderChanged.Invoke(value);
    }
}

/// <summary>Ties a bool property and a toggle both ways.</summary>
public class ToggleBinding : BaseBinding<BoolProperty>
{
    protected Toggle? m_toogle;
    /// <summary>Called with the toggle's state after each change it announced.</summary>
    public UIEvent<bool> m_onToggleChanged = new();

    protected override void OnCreate()
    {
        m_toogle = Get<Toggle>();
        m_toogle?.OnValueChanged.AddListener(ToggleValueChanged);
    }

    protected override void OnBindingDestroyed()
    {
        if (m_toogle.IsAlive()) m_toogle!.OnValueChanged.RemoveListener(ToggleValueChanged);
    }

    protected override void OnUpdateValue()
    {
        if (m_toogle is not null) m_toogle.IsOn = property!.value;
    }

    private void ToggleValueChanged(bool value)
    {
        if (property is null) return;
        property.value = value;
        m_onToggleChanged.Invoke(value);
    }
}
