/*
 * Applies state and theme colours to the parts the gaze and laser toggles hand in, skipping those
 * that are null.
 */
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Input.Settings;

/// <summary>The shared look of the two pill toggles.</summary>
internal static class PillLook
{
    /// <summary>
    /// Writes the state really shown back through on. For a disabled toggle called with true, the
    /// button stops responding, the off image and off text appear, and the caller continues with
    /// false.
    /// </summary>
    public static void Update(ToggleWithPill t, ref bool on, Button? button, Image? onImage, Image? offImage, Text? tooltip, string onKey, string offKey)
    {
        if (t.bDisabled)
        {
            if (button is not null) button.Interactable = false;
            on = false;
        }
        onImage?.Object.SetActive(on);
        offImage?.Object.SetActive(!on);
        if (tooltip is not null) tooltip.Value = LC.TR(on ? onKey : offKey);
    }

    public static void Theme(ToggleWithPill t, ColorTheme theme, bool whiteTooltip, Image? background, Image? onImage, Image? offImage, Text? tooltip)
    {
        if (onImage is not null) onImage.Color = theme.iconColor;
        if (offImage is not null) offImage.Color = theme.iconColor;
        if (tooltip is not null) tooltip.Color = whiteTooltip ? Color.White : theme.fontColor;
        // Reads bDisabled only at this moment, so a later change of it shows in the background
        // once the theme is applied again.
        if (background is not null) background.Color = t.bDisabled ? theme.disabledColor : theme.windowBackColor;
    }
}
