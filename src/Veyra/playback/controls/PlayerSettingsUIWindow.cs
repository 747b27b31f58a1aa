/*
 * Copies the theater's packing, screen type and stereo state into toggles each time the window is
 * shown, and passes toggle changes back to the theater. An enum's integer value is the index into
 * its toggle array, so the order of each array must match its enum. A busy flag keeps the two
 * directions apart.
 */
using Stage.Core;
using Stage.UI.Widgets;
using Veyra.Playback.Cinema;
using Veyra.Playback.Display;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls;

/// <summary>The older settings window: packing, screen type and stereo as toggles, without binding.</summary>
public class PlayerSettingsUIWindow : UIWindow
{
    public Theater? theater;
    public SceneObject? vrPanelObject;
    public Toggle[] togglesPacking = [];
    public Toggle[] togglesScreenType = [];
    public Toggle? toggleStereoOn;
    public Toggle? toggleStereoOff;
    /// <summary>
    /// True while UpdateVrSettingsToggles writes the toggles; a handler triggered by those writes
    /// returns without calling the theater's setters.
    /// </summary>
    bool bBusy;

    public override void Show()
    {
        ShowVRSettings();
        base.Show();
    }

    public void ShowVRSettings()
    {
        vrPanelObject?.SetActive(true);
        if (theater != null) theater.currentMode = Theater.PlayMode.VRMode;
        UpdateVrSettingsToggles();
    }

    public void UpdateVrSettingsToggles()
    {
        if (theater == null) return;
        bBusy = true;
        var packing = (int)theater.GetStereoPacking();
        // With packing 1, togglesPacking[1] is switched on and the others off; a value beyond the
        // array leaves them all off.
        for (int i = 0; i < togglesPacking.Length; i++) togglesPacking[i].IsOn = i == packing;
        var screen = (int)theater.GetScreenType();
        for (int i = 0; i < togglesScreenType.Length; i++) togglesScreenType[i].IsOn = i == screen;
        var stereo = theater.GetStereo();
        if (toggleStereoOn != null) toggleStereoOn.IsOn = stereo;
        if (toggleStereoOff != null) toggleStereoOff.IsOn = !stereo;
        bBusy = false;
    }

    // A packing toggle that was switched off does nothing: its group switches another one on.
    public void OnPackingToggle(int value)
    {
        // The range test comes before the array access, so with three toggles a value of 3 is
        // ignored.
        if (bBusy || value < 0 || value >= togglesPacking.Length || !togglesPacking[value].IsOn) return;
        theater?.SetStereoPacking((StereoPacking)value);
    }

    public void OnStereoToggle(bool value)
    {
        if (!bBusy) theater?.SetStereo(value);
    }

    public void OnScreenToggle(int value)
    {
        if (!bBusy) theater?.SetScreenType((DisplayType)value);
    }
}
