/*
 * Shows whether the input controller's laser is on, and lets a click switch it. It takes the
 * current mode at creation and follows the controller's event until destroyed, with PillLook
 * setting the images and tooltip.
 */
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Input.Settings;

/// <summary>The on/off toggle of the laser, following the ray owner.</summary>
public sealed class LaserToggleUI : ToggleWithPill
{
    public InputController? inputController;
    public Button? button;
    public Image? backgroundImage, onImage, offImage;
    public Text? tooltip;
    public string onTooltipText = "", offTooltipText = "";
    public bool bDontUseColorTheme;

    protected override void OnCreate()
    {
        if (inputController is not null)
        {
            inputController.OnSwitchLaserMode += UpdateState;
            UpdateState(inputController.bUseLaser);
        }
        else UpdateState(false);
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        // Mirrors the subscription in OnCreate, so the controller holds no reference to a
        // destroyed toggle.
        if (inputController is not null) inputController.OnSwitchLaserMode -= UpdateState;
        base.OnDestroyed();
    }

    public override void UpdateState(bool bOn)
    {
        // May change bOn to false when the toggle is disabled, so it has to run before the base
        // call.
        PillLook.Update(this, ref bOn, button, onImage, offImage, tooltip, onTooltipText, offTooltipText);
        base.UpdateState(bOn);
    }

    public void OnClickHandler() => inputController?.SwitchLaserMode();

    public override void ApplyTheme(ColorTheme theme)
    {
        // The true makes the tooltip white under every theme, instead of the theme's font colour.
        if (!bDontUseColorTheme) PillLook.Theme(this, theme, true, backgroundImage, onImage, offImage, tooltip);
        base.ApplyTheme(theme);
    }
}
