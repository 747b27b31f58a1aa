using Stage.Core;
using Stage.UI.Widgets;
using Veyra.Session;
using Veyra.UI.Binding;

namespace Veyra.Shell.Settings;

/// <summary>
/// Gaze selection on or off and its dwell delay, stored through the user preferences when the window closes (or
/// when it is left after a change). Shown without preferences, it takes the session's.
/// </summary>
public sealed class InputSettingsUIWindow : UIWindow
{
    public static readonly float[] Delays = [1.5f, 2f, 2.5f];

    public Toggle? useViewToggle;
    public SceneObject? delayTogglesPanel;
    public Toggle[] delayToggles = [];
    public ToggleGroup? delayTogglesGroup;
    public UserPreferences? prefs;

    // A choice the user made that is not stored yet.
    private bool changed;

    protected override void OnCreate()
    {
        useViewToggle?.OnValueChanged.AddListener(OnViewToggle);
        foreach (var t in delayToggles) t.OnValueChanged.AddListener(OnDelayToggle);
    }

    protected override void OnDestroyed()
    {
        useViewToggle?.OnValueChanged.RemoveListener(OnViewToggle);
        foreach (var t in delayToggles) t.OnValueChanged.RemoveListener(OnDelayToggle);
    }

    private void OnViewToggle(bool on)
    {
        changed = true;
        if (IsActiveAndEnabled) delayTogglesPanel?.SetActive(on);
    }

    private void OnDelayToggle(bool on) => changed = true;

    public void Show(UserPreferences preferences)
    {
        prefs = preferences;
        var on = preferences.IsViewSelectionUsed();
        useViewToggle?.SetIsOnWithoutNotify(on);
        delayTogglesPanel?.SetActive(on);
        foreach (var t in delayToggles) t.SetIsOnWithoutNotify(false);
        var d = preferences.GetSelectionDelay();
        var i = Array.FindIndex(Delays, limit => d <= limit);
        if (i >= 0 && i < delayToggles.Length) delayToggles[i].SetIsOnWithoutNotify(true);
        changed = false;
        base.Show();
    }

    /// <summary>Shown by a tab or a menu: filled from the kept preferences, else the session's.</summary>
    public override void Show()
    {
        if ((prefs ??= SessionController.instance?.userPreferences) is { } preferences) Show(preferences);
        else base.Show();
    }

    public override void OnClose()
    {
        if (prefs is null) return;
        Store(prefs);
        Hide();
    }

    // Leaving the window (another tab, another screen) keeps what was chosen.
    protected override void OnDisabled()
    {
        if (changed && prefs is not null) Store(prefs);
    }

    private void Store(UserPreferences preferences)
    {
        changed = false;
        var on = useViewToggle?.IsOn ?? false;
        // The delay goes first: the gaze switch reaches the live pointer, whose dwell reads the delay as it starts.
        if (on)
        {
            var i = Array.FindIndex(delayToggles, t => t.IsOn);
            if (i >= 0 && i < Delays.Length) preferences.SetSelectionDelay(Delays[i]);
        }
        preferences.SetViewSelectionUse(on);
    }
}
