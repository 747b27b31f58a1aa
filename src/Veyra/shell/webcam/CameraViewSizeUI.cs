/*
 * Mirrors the view's current size in three toggles and, when one goes on, reads them back to set
 * the size; bBusy keeps the first direction from triggering the second.
 */
using Stage.Core;
using Stage.UI.Widgets;

namespace Veyra.Shell.Webcam;

/// <summary>The three size toggles of the camera view.</summary>
public class CameraViewSizeUI : Behaviour
{
    public CameraSettingsWindowUI? window;
    public Toggle? toggleSmall, toggleNormal, toggleBig;
    public bool bBusy;

    public void UpdateToggles()
    {
        var view = window?.GetCameraView();
        if (view == null) return;
        bBusy = true;
        var size = view.currentSize;
        toggleSmall?.SetIsOnWithoutNotify(size == WebCamView.Size.Small);
        toggleNormal?.SetIsOnWithoutNotify(size == WebCamView.Size.Normal);
        toggleBig?.SetIsOnWithoutNotify(size == WebCamView.Size.Big);
        bBusy = false;
    }

    public void OnToggleHandler(bool bOn)
    {
        if (bBusy || !bOn) return;
        var view = window?.GetCameraView();
        if (view == null) return;
        // Small is tested before Big and Normal is what remains, so toggleNormal's own state is
        // not read here.
        view.SetSize(toggleSmall is { IsOn: true } ? WebCamView.Size.Small : toggleBig is { IsOn: true } ? WebCamView.Size.Big : WebCamView.Size.Normal);
    }
}
