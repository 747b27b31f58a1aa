using System.Collections;
using Stage.Core;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.Session;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Webcam;

/// <summary>
/// The camera settings page: camera on or off, the chosen camera and its list, the view's size and place,
/// auto-hide, motion detection and its sensitivity. It fills its controls each time it is shown and stores the
/// settings each time it is hidden.
/// </summary>
public class CameraSettingsWindowUI : UIWindowContext
{
    public const string UnknownCamera = "Unknown camera";

    public const int CurrentCameraId = 0;
    public readonly StringProperty currentCamera = new(CurrentCameraId);
    public CameraSettingsController? settingsController;
    public WebCamController? cameraController;
    public WebCamView? camView;
    public MotionDetector? motionDetector;
    public CameraUIWindowContext? cameraWindow;
    public Toggle? useCameraToggle, autoHideCameraToggle, useDetectorToggle;
    public InertialSlider? detectorSenseSlider;
    public Image? fade, senseFade;
    public CameraViewPositionUI? viewPositionUI;
    public CameraViewSizeUI? viewSizeUI;
    public bool bBusy;

    private bool subscribed;

    protected override void OnFirstFrame()
    {
        settingsController ??= Scenes.FindFirst<CameraSettingsController>();
        cameraController ??= Scenes.FindFirst<WebCamController>();
        camView ??= Scenes.FindFirst<WebCamView>();
        motionDetector ??= Scenes.FindFirst<MotionDetector>(includeInactive: true);
        if (cameraController != null) cameraController.OnCameraChanged += OnCameraChangedHandler;
        if (cameraWindow != null) cameraWindow.OnCameraSelected += SwitchToDevice;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed)
        {
            if (cameraController != null) cameraController.OnCameraChanged -= OnCameraChangedHandler;
            if (cameraWindow != null) cameraWindow.OnCameraSelected -= SwitchToDevice;
        }
        base.OnDestroyed();
    }

    private bool shown;

    // The page is shown and hidden by the settings window (its content follows the visible flag).
    public override void Show()
    {
        base.Show();
        shown = true;
        StopAllRoutines();
        if (Object.ActiveInHierarchy) StartRoutine(FillLater());
        SessionController.instance?.AnalyticsEvent("CameraSettingsShow", "");
    }

    public override void Hide()
    {
        base.Hide();
        if (!shown) return;
        shown = false;
        if (camView != null) camView.bNeverHide = false;
        if (settingsController == null) return;
        settingsController.UpdateSettings();
        settingsController.SaveSettings();
    }

    private IEnumerator FillLater()
    {
        yield return Wait.EndOfFrame;
        Fill();
    }

    /// <summary>Sets the page's controls from the settings, the view and the detector; their handlers stay quiet meanwhile.</summary>
    public void Fill()
    {
        bBusy = true;
        var on = settingsController?.bCameraOn ?? false;
        if (on || !HasDevices()) currentCamera.value = ShownName(settingsController?.cameraName);
        useCameraToggle?.SetIsOnWithoutNotify(on);
        viewSizeUI?.UpdateToggles();
        viewPositionUI?.UpdateToggles();
        if (camView != null)
        {
            autoHideCameraToggle?.SetIsOnWithoutNotify(camView.bAutoHide);
            camView.bNeverHide = true;
        }
        var detect = settingsController?.bUseMotionDetector ?? false;
        useDetectorToggle?.SetIsOnWithoutNotify(detect);
        senseFade?.Object.SetActive(!detect);
        detectorSenseSlider?.SetValueWithoutCallback(CameraSettingsController.SenseToSlider(settingsController?.detectSense ?? 0.6f));
        UpdateFade(on);
        bBusy = false;
    }

    public WebCamView? GetCameraView() => camView;

    public void UpdateFade(bool bOn) => fade?.Object.SetActive(!bOn);

    public void OnUseCameraToggleHandler(bool bOn)
    {
        if (bBusy) return;
        var name = settingsController?.cameraName ?? "";
        cameraController?.SwitchOn(bOn, name);
        if (bOn) currentCamera.value = ShownName(name);
        UpdateFade(bOn);
        settingsController?.UpdateSettings();
        SessionController.instance?.AnalyticsEvent("CameraSettingsToggle", bOn);
    }

    public void OnAutoHideCameraToggleHandler(bool bOn)
    {
        if (bBusy) return;
        if (camView != null) camView.bAutoHide = bOn;
        settingsController?.UpdateSettings();
    }

    public void OnUseDetectorToggleHandler(bool bOn)
    {
        if (bBusy) return;
        if (motionDetector != null) motionDetector.Enabled = bOn;
        senseFade?.Object.SetActive(!bOn);
        settingsController?.UpdateSettings();
    }

    public void OnDetectorSenseChanged(float value)
    {
        if (bBusy) return;
        if (motionDetector != null) motionDetector.sense = CameraSettingsController.SliderToSense(value);
        settingsController?.UpdateSettings();
    }

    public void OnCameraChangedHandler(string name)
    {
        if (bBusy) return;
        currentCamera.value = ShownName(name);
        settingsController?.UpdateSettings();
    }

    public void SwitchToDevice(string deviceName)
    {
        cameraController?.SwitchOn(true, deviceName);
        settingsController?.UpdateSettings();
    }

    public void OnCameraClick()
    {
        // Without a camera there is nothing to choose from: the name says so and no empty list opens.
        if (cameraWindow == null || !HasDevices()) return;
        if (cameraWindow.IsVisible()) cameraWindow.Hide();
        else cameraWindow.Show();
    }

    internal static string NameOrUnknown(string? name) => string.IsNullOrEmpty(name) ? UnknownCamera : name;

    private bool HasDevices() => cameraController?.GetDevicesList().Count > 0;

    /// <summary>The camera's name, "Unknown camera" for a camera without one, or the no-camera notice when the desktop has none.</summary>
    private string ShownName(string? name) => HasDevices() ? NameOrUnknown(name) : LC.TR(NoCameraKey);

    /// <summary>The text key of the notice shown in place of the camera's name when no camera exists.</summary>
    public const string NoCameraKey = "camera.none";
}
