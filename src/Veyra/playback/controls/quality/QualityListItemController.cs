/*
 * Shows a quality as a toggle row and reports when it is switched on. QualityToggleRowContext
 * fills it through Set and turns OnItemToggle into a pick of the row.
 */
using Stage.Core;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Veyra.Playback.Controls.Quality;

/// <summary>A quality row of the older layout, built on a toggle of the list's group.</summary>
public class QualityListItemController : Behaviour
{
    public delegate void QualityItemAction(QualityListItemController item);

    public event QualityItemAction? OnItemToggle;
    public Text? titleText;
    public Text? qualityText;
    public Toggle? toggle;
    public ToggleGroup? group;
    public uint _id;
    public string _quality = "HQ";
    public string _title = "";

    protected override void OnCreate() => toggle?.OnValueChanged.AddListener(OnToggleHandler);

    public void Set(uint id, string title, string quality, bool bOn)
    {
        if (titleText != null) titleText.Value = title;
        _title = title;
        if (qualityText != null) qualityText.Value = quality;
        if (toggle != null)
        {
            // Written before _id and _quality, so a listener called by this change would still
            // read the previous values; QualityToggleRowContext ignores toggles during its own
            // Set.
            toggle.IsOn = bOn;
            toggle.Group = group;
        }
        _id = id;
        _quality = quality;
    }

    public void OnToggleHandler(bool value)
    {
        // Only switching on is reported; when a pick turns the group's former toggle off, that one
        // stays silent.
        if (value) OnItemToggle?.Invoke(this);
    }

    public void SetSelected(bool bSelected)
    {
        if (toggle != null) toggle.IsOn = bSelected;
    }

    protected override void OnDestroyed()
    {
        toggle?.OnValueChanged.RemoveListener(OnToggleHandler);
        OnItemToggle = null;
    }
}
