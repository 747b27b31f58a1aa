/*
 * Mirrors the lights mode of a LightsController in a pill toggle and lets a click reverse it. The
 * click changes only the controller; its event comes back through OnValueChangedHandler to
 * UpdateState, which sets the pictures and the tooltip. Switches made elsewhere therefore show up
 * by the same path. ApplyTheme supplies the colours, and keeps the font colour for later updates.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Shell;

/// <summary>The lights' on/off toggle of the menus: follows the lights mode and switches it (stored) when clicked.</summary>
public class LightsToggleUI : ToggleWithPill
{
    /// <summary>
    /// Must be set before OnCreate, the only place that subscribes to it.
    /// </summary>
    public LightsController? lightsController;
    public Button? button;
    public Image? backgroundImage, onImage, offImage;
    public Text? tooltip;
    public string onTooltipText = "settings.lights", offTooltipText = "settings.lights";
    public bool bDontUseColorTheme;
    /// <summary>The theme's font colour, remembered when a theme is applied.</summary>
    public Color fontColor = Color.White;

    /// <summary>
    /// The controller whose event was really joined, so OnDestroyed leaves the right one even if
    /// lightsController was reassigned.
    /// </summary>
    LightsController? subscribed;

    protected override void OnCreate()
    {
        if (lightsController != null)
        {
            lightsController.OnSwitchLightsMode += OnValueChangedHandler;
            subscribed = lightsController;
            // The event reports only later switches, so the current mode is read once here.
            UpdateState(lightsController.bUseLights);
        }
        else UpdateState(false);
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (subscribed.IsAlive()) subscribed!.OnSwitchLightsMode -= OnValueChangedHandler;
        subscribed = null;
        base.OnDestroyed();
    }

    public override void UpdateState(bool bOn)
    {
        // A disabled toggle is drawn as off whatever the mode, and its button stops taking clicks.
        if (bDisabled)
        {
            if (button != null) button.Interactable = false;
            bOn = false;
        }
        onImage?.Object.SetActive(bOn);
        backgroundImage?.Object.SetActive(bOn);
        offImage?.Object.SetActive(!bOn);
        if (tooltip != null)
        {
            // Both keys are the same by default, so only the colour tells on from off unless a
            // caller sets them apart.
            tooltip.Value = LC.TR(bOn ? onTooltipText : offTooltipText);
            tooltip.Color = bOn ? fontColor : Color.White;
        }
        base.UpdateState(bOn);
    }

    public void OnValueChangedHandler(bool bOn) => UpdateState(bOn);

    /// <summary>The click: the opposite lights mode, stored; the mode's event then updates the toggle.</summary>
    public void OnClickHandler() => lightsController?.UseLightsMode(!lightsController.bUseLights, true);

    public override void ApplyTheme(ColorTheme theme)
    {
        // Leaves before the base call too, so fontColor keeps its earlier value, white by default.
        if (bDontUseColorTheme) return;
        if (onImage != null) onImage.Color = theme.iconColor;
        if (offImage != null) offImage.Color = Color.White;
        if (tooltip != null) tooltip.Color = Color.White;
        fontColor = theme.fontColor;
        if (backgroundImage != null) backgroundImage.Color = bDisabled ? theme.disabledColor : theme.windowBackColor;
        base.ApplyTheme(theme);
    }
}
