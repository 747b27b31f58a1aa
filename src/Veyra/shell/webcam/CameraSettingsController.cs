/*
 * Moves webcam settings between Prefs, its own fields and the live camera, view and motion
 * detector. OnCreate loads the stored values and pushes them to the components; UpdateSettings
 * pulls the components' state back into the fields, and SaveSettings writes the fields to Prefs.
 * CameraSettingsWindowUI changes the components directly and then calls UpdateSettings, so the
 * fields it fills its page from stay current.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.Services;

namespace Veyra.Shell.Webcam;

/// <summary>
/// The user's webcam choices: loaded and applied at creation, read back from the live components and stored
/// when destroyed and at quit (the settings page also stores on every hide).
/// </summary>
public class CameraSettingsController : Behaviour
{
    public const string OnKey = "camera.on", NameKey = "camera.name", SizeKey = "camera.view.size", PositionKey = "camera.view.pos",
        AutoHideKey = "camera.view.autohide", SenseKey = "camera.motiondetection.sense", UseKey = "camera.motiondetection.use";

    public WebCamController? camController;
    public WebCamView? camView;
    public MotionDetector? motionDetector;
    /// <summary>
    /// These fields are copies. While the matching component is set, UpdateSettings overwrites
    /// them, so a change made here alone is lost; change the component too.
    /// </summary>
    public bool bCameraOn { get; set; }
    public string cameraName = "";
    public WebCamView.Size viewSize;
    public WebCamView.Position viewPos;
    public float detectSense = 0.6f;
    public bool bUseMotionDetector;
    public bool bAutoHide;

    protected override void OnCreate()
    {
        // Loading comes first, since the steps below apply whatever the fields hold.
        LoadSettings();
        camController?.SwitchOn(bCameraOn, cameraName);
        if (camView != null)
        {
            camView.SetSize(viewSize);
            camView.SetPosition(viewPos);
            camView.bAutoHide = bAutoHide;
        }
        if (motionDetector != null)
        {
            motionDetector.sense = detectSense;
            motionDetector.Enabled = bUseMotionDetector;
        }
    }

    public void LoadSettings()
    {
        bCameraOn = Prefs.GetInt(OnKey, 0) == 1;
        cameraName = Prefs.GetString(NameKey, "");
        // Size and position are stored as the enum's numbers, so renumbering the members would
        // change the meaning of choices already saved.
        viewSize = (WebCamView.Size)Prefs.GetInt(SizeKey, 0);
        viewPos = (WebCamView.Position)Prefs.GetInt(PositionKey, 0);
        bAutoHide = Prefs.GetInt(AutoHideKey, 0) == 1;
        detectSense = Prefs.GetFloat(SenseKey, 0.6f);
        bUseMotionDetector = Prefs.GetInt(UseKey, 0) == 1;
        // A stored camera that is not present now is dropped to the empty name, and so is any name
        // when there is no controller. LoadSettings itself leaves the stored name untouched.
        if (camController == null || !camController.HasCamera(cameraName)) cameraName = "";
    }

    public void UpdateSettings()
    {
        // A component that is null leaves its loaded values as they were, so saving does not
        // replace them with defaults.
        if (camController != null)
        {
            bCameraOn = camController.bShouldWork;
            cameraName = camController.currentCameraName ?? "";
        }
        if (camView != null)
        {
            viewSize = camView.currentSize;
            viewPos = camView.currentPosition;
            bAutoHide = camView.bAutoHide;
        }
        if (motionDetector != null)
        {
            detectSense = motionDetector.sense;
            bUseMotionDetector = motionDetector.Enabled;
        }
    }

    public void SaveSettings()
    {
        Prefs.SetString(NameKey, cameraName);
        Prefs.SetInt(OnKey, bCameraOn ? 1 : 0);
        Prefs.SetInt(SizeKey, (int)viewSize);
        Prefs.SetInt(PositionKey, (int)viewPos);
        Prefs.SetInt(AutoHideKey, bAutoHide ? 1 : 0);
        Prefs.SetFloat(SenseKey, detectSense);
        Prefs.SetInt(UseKey, bUseMotionDetector ? 1 : 0);
        Prefs.Save();
    }

    protected override void OnDestroyed()
    {
        // The live state has to be read before saving, or changes made since the last
        // UpdateSettings would not be stored.
        UpdateSettings();
        SaveSettings();
    }

    protected override void OnApplicationQuit()
    {
        UpdateSettings();
        SaveSettings();
    }

    /// <summary>The slider position (0..1, higher is more sensitive) of a sense.</summary>
    public static float SenseToSlider(float sense) => 1 - MotionLevelIndicatorUI.DetectorSense2SliderValue(sense);

    /// <summary>The sense of a slider position.</summary>
    public static float SliderToSense(float slider) => Mathx.Clamp01(MathF.Sqrt(Mathx.Clamp01(1 - slider)) / 1.5f + 0.3333f);
}
