using Stage.Core;
using Stage.UI;
using Stage.UI.Widgets;

namespace Veyra.UI.Widgets;

/// <summary>A toggle drawn as one of two icons.</summary>
public sealed class TwoIconsToggle : Behaviour
{
    public Toggle? toggle;
    public Image? onImage, offImage;
    private bool _bValue;

    /// <summary>The toggle's value-change handler: shows the icon of the value.</summary>
    public void OnValueChangedHandler(bool bValue)
    {
        _bValue = bValue;
        if (onImage is not null) onImage.Enabled = bValue;
        if (offImage is not null) offImage.Enabled = !bValue;
    }

    /// <summary>Flips the toggle, which then raises its own value change.</summary>
    public void SwitchToggle()
    {
        if (toggle is not null) toggle.IsOn = !toggle.IsOn;
    }

    /// <summary>The value shown last.</summary>
    public bool Value => _bValue;
}
