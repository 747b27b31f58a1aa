/*
 * Shows private mode inverted on a pill, so the on look means the mode is off. A click only asks
 * the controller to switch; the controller stores the mode and raises OnSwitchMode, which brings
 * the new state back here to redraw the pill.
 */
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Menu;

/// <summary>The private-mode pill: on while private mode is off, off and not clickable while disabled.</summary>
public sealed class PrivateModeToggleUI : ToggleWithPill
{
    public PrivateModeController? privateModeController;
    public Button? button;
    public Image? onImage, offImage, backgroundImage;
    public Text? tooltip;
    public string onTooltipText = "", offTooltipText = "";

    protected override void OnCreate()
    {
        if (privateModeController != null)
        {
            // The controller also raises this event from its own OnCreate, so a pill created
            // before it still picks up the stored mode.
            privateModeController.OnSwitchMode += OnValueChangedHandler;
            UpdateState(!privateModeController.bOn);
        }
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (privateModeController != null) privateModeController.OnSwitchMode -= OnValueChangedHandler;
        base.OnDestroyed();
    }

    public void OnValueChangedHandler(bool bOn) => UpdateState(!bOn);

    /// <summary>
    /// With bOn false a click passes true, and the event then leads to UpdateState(false).
    /// </summary>
    public void OnClickHandler() => privateModeController?.SwitchModeHandler(!privateModeController.bOn);

    public override void UpdateState(bool state)
    {
        if (bDisabled)
        {
            if (button != null) button.Interactable = false;
            // Replaces the caller's state before its first use, so a disabled pill shows the off
            // image and tooltip even while private mode is off.
            state = false;
        }
        if (onImage != null) onImage.Enabled = state;
        if (offImage != null) offImage.Enabled = !state;
        if (tooltip != null) tooltip.Value = LC.TR(state ? onTooltipText : offTooltipText);
        base.UpdateState(state);
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        if (onImage != null) onImage.Color = theme.iconColor;
        if (offImage != null) offImage.Color = theme.iconColor;
        if (tooltip != null) tooltip.Color = Color.White;
        if (backgroundImage != null) backgroundImage.Color = bDisabled ? theme.disabledColor : theme.windowBackColor;
        base.ApplyTheme(theme);
    }
}
