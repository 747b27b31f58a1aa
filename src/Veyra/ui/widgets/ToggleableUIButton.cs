using Stage.Core;
using Stage.UI;
using Stage.UI.Typography;

namespace Veyra.UI.Widgets;

/// <summary>A button with a hover outline and tooltip that can be switched to stay shown.</summary>
public class ToggleableUIButton : Behaviour
{
    public Text? tooltipText;
    public Image? strokeImage;
    public bool bToggleOn;

    /// <summary>Switches the outline on or off for good; it and the tooltip show exactly when on.</summary>
    public void SetToggle(bool bOn)
    {
        bToggleOn = bOn;
        Show(bOn);
    }

    /// <summary>Shows or hides the outline for hover; nothing changes while switched on.</summary>
    public virtual void SetStroke(bool bOn)
    {
        if (!bToggleOn) Show(bOn);
    }

    private void Show(bool shown)
    {
        if (strokeImage is not null) strokeImage.Enabled = shown;
        if (tooltipText is not null) tooltipText.Enabled = shown;
    }

    protected override void OnEnabled() => SetStroke(false);
}
