using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.UI.L10n;
using Veyra.UI.Theme;

namespace Veyra.UI.Widgets;

/// <summary>A two-state switch with a coloured pill and localized on and off labels, themed.</summary>
public class ToggleWithPill : ThemeBaseElement
{
    public Text? label;
    public Image? pillBackground;
    /// <summary>Localization key of the label while on.</summary>
    public string onLabelText = "common.on";
    /// <summary>Localization key of the label while off.</summary>
    public string offLabelText = "common.off";
    public Color offPillColor, onPillColor;
    /// <summary>Shows the off look whatever the state.</summary>
    public bool bDisabled;
    /// <summary>On or off.</summary>
    public bool bState;

    private LocalizationController? subscribedTo;

    /// <summary>Renders the stored state again.</summary>
    public virtual void UpdateState() => UpdateState(bState);

    /// <summary>Stores the state and renders it: the off label and colour while disabled or off.</summary>
    public virtual void UpdateState(bool bOn)
    {
        bState = bOn;
        bool showOn = bOn && !bDisabled;
        if (label is not null) label.Value = LC.TR(showOn ? onLabelText : offLabelText);
        if (pillBackground is not null) pillBackground.Color = showOn ? onPillColor : offPillColor;
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        if (label is not null) label.Color = theme.fontColor;
        offPillColor = theme.disabledColor;
        onPillColor = theme.selectionColor;
        UpdateState(bState);
    }

    protected override void OnFirstFrame()
    {
        var controller = LocalizationController.instance;
        if (!controller.IsAlive())
        {
            Log.Warning($"ToggleWithPill on '{Object.Name}': there is no localization controller, the labels do not follow language changes");
            return;
        }
        controller!.OnLocalizationLoad += UpdateState;
        subscribedTo = controller;
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo is not null)
            subscribedTo.OnLocalizationLoad -= UpdateState;
        subscribedTo = null;
        base.OnDestroyed();
    }
}
