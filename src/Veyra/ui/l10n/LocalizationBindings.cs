using Stage.Core;
using Stage.UI.Typography;
using Veyra.UI.Binding;

namespace Veyra.UI.L10n;

/// <summary>Sets the localization key of the <see cref="LocalazableUIText"/> on its object to the property's value.</summary>
public sealed class LocalizableTextBinding : BaseBinding
{
    private LocalazableUIText? m_component;

    protected override void OnCreate() => m_component = Get<LocalazableUIText>();

    protected override void OnUpdateValue() => m_component?.SetKey((property as Property)?.ValueToString() ?? "");
}

/// <summary>Sets the format of the <see cref="LocalazableUIText"/> on its object to the property's value.</summary>
public sealed class LocalizableFormatTextBinding : BaseBinding
{
    private LocalazableUIText? m_component;

    protected override void OnCreate() => m_component = Get<LocalazableUIText>();

    protected override void OnUpdateValue() => m_component?.SetFormat((property as Property)?.ValueToString() ?? "");
}

/// <summary>Shows one of two localized texts by a bool property, and follows language changes.</summary>
public sealed class LocalizationBoolBinding : BaseBinding<BoolProperty>
{
    public bool bUseLocaleFont = true;
    /// <summary>The key shown while the value is true.</summary>
    public string normalKey = "";
    /// <summary>The key shown while the value is false.</summary>
    public string invertKey = "";
    private Text? m_component;
    private LocalizationController? subscribedTo;

    protected override void OnCreate() => m_component = Get<Text>();

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var controller = LocalizationController.instance;
        if (controller.IsAlive())
        {
            controller!.OnLocalizationLoad += UpdateValue;
            subscribedTo = controller;
        }
        else
            Log.Warning($"LocalizationBoolBinding on '{Object.Name}': there is no localization controller, the text does not follow language changes");
    }

    protected override void OnUpdateValue()
    {
        if (m_component is null || property is null)
            return;
        m_component.Value = LC.TR(property.value ? normalKey : invertKey);
        if (bUseLocaleFont && LocalizationController.instance?.GetFont(false) is { } font)
            m_component.Font = font;
        m_component.SetDirty();
    }

    protected override void OnBindingDestroyed()
    {
        if (subscribedTo is not null)
            subscribedTo.OnLocalizationLoad -= UpdateValue;
        subscribedTo = null;
    }
}
