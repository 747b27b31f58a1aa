/*
 * Shows whether dwell selection is on, and lets a click switch it. On creation it subscribes to
 * the pointer's mode event and reads the current mode once, since the event reports only later
 * switches. UpdateState then drives the images and tooltip through PillLook before the base
 * toggle.
 */
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Input.Settings;

/// <summary>The on/off toggle of gaze (dwell) selection, following the live pointer.</summary>
public sealed class GazeToggleUI : ToggleWithPill
{
    public GazePointer? pointer;
    public Button? button;
    public Image? backgroundImage, onImage, offImage;
    public Text? tooltip;
    public bool bWhiteTooltip;
    public string onTooltipText = "", offTooltipText = "";
    public bool bDontUseColorTheme;

    protected override void OnCreate()
    {
        if (pointer is not null)
        {
            pointer.OnSwitchSelectionMode += UpdateState;
            UpdateState(pointer.useGazeSelection);
        }
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (pointer is not null) pointer.OnSwitchSelectionMode -= UpdateState;
        base.OnDestroyed();
    }

    public override void UpdateState(bool bOn)
    {
        // Passed by ref because PillLook turns it to false for a disabled toggle; the base call
        // below must get that corrected value.
        PillLook.Update(this, ref bOn, button, onImage, offImage, tooltip, onTooltipText, offTooltipText);
        base.UpdateState(bOn);
    }

    /// <summary>
    /// Sets no look itself; the pill changes when UpdateState runs.
    /// </summary>
    public void OnClickHandler() => GazePointer.instance?.SwitchSelectionMode();

    public override void ApplyTheme(ColorTheme theme)
    {
        if (!bDontUseColorTheme) PillLook.Theme(this, theme, bWhiteTooltip, backgroundImage, onImage, offImage, tooltip);
        base.ApplyTheme(theme);
    }
}
