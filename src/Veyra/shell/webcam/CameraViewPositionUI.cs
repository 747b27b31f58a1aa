/*
 * Keeps seven toggles and the camera view's position in step, in both directions. UpdateToggles
 * copies the position into the toggles, and OnToggleClickHandler reads the toggles back to set the
 * position. Both work from the pairs in Places and do nothing while there is no view.
 */
using System.Collections;
using Stage.Core;
using Stage.UI.Widgets;

namespace Veyra.Shell.Webcam;

/// <summary>The seven place toggles of the camera view.</summary>
public class CameraViewPositionUI : Behaviour
{
    public CameraSettingsWindowUI? window;
    public Toggle? topToggle, leftToggle, rightToggle, topLeftToggle, topRightToggle, bottomLeftToggle, bottomRightToggle;
    public bool bBusy;

    public void UpdateToggles()
    {
        var view = window?.GetCameraView();
        if (view == null) return;
        bBusy = true;
        foreach (var (toggle, place) in Places()) toggle?.SetIsOnWithoutNotify(view.currentPosition == place);
        bBusy = false;
    }

    public void OnToggleClickHandler(bool bOn)
    {
        if (bBusy || !bOn) return;
        var view = window?.GetCameraView();
        if (view == null) return;
        // bOn does not tell which toggle went on, so they are searched in the order of Places. Top
        // is left out because it is the fallback.
        var chosen = Places().Where(p => p.Place != WebCamView.Position.Top).FirstOrDefault(p => p.Toggle is { IsOn: true });
        // Without a match the default tuple still holds a Place, the enum's zero value, so the
        // null Toggle decides.
        view.SetPosition(chosen.Toggle != null ? chosen.Place : WebCamView.Position.Top);
    }

    // The order in which the place handler looks for the toggle that is on.
    private IEnumerable<(Toggle? Toggle, WebCamView.Position Place)> Places() =>
    [
        (bottomRightToggle, WebCamView.Position.BottomRight), (bottomLeftToggle, WebCamView.Position.BottomLeft),
        (topRightToggle, WebCamView.Position.TopRight), (topLeftToggle, WebCamView.Position.TopLeft),
        (rightToggle, WebCamView.Position.Right), (leftToggle, WebCamView.Position.Left), (topToggle, WebCamView.Position.Top),
    ];
}
