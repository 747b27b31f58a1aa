using Stage.Core;
using Veyra.Input;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>
/// The desktop screen's modes: setup mode (drag and sliders; the placement is saved on leaving it) and the
/// capture state, on exactly outside setup mode while the headset is on.
/// </summary>
public class DesktopController : Behaviour
{
    public DesktopCapture? desktopCapture;
    public DesktopInput? desktopInput;
    public DesktopWindow? window;
    public DesktopFormController? desktopOverlayForm;
    public bool isOutOfHMD;

    public bool IsSetupMode { get; private set; }
    public DesktopPrefsStorage? prefsStorage { get; private set; }

    private InputManager? hub;
    private bool loaded;

    protected override void OnCreate()
    {
        if (window != null) prefsStorage = new DesktopPrefsStorage(window);
    }

    protected override void OnEnabled() => EnableSetupMode(false);

    protected override void OnFirstFrame()
    {
        prefsStorage?.Load();
        loaded = true;
        hub = InputManager.instance;
        if (hub == null) return;
        hub.OnHMDUnmount += OnHMDUnmount;
        hub.OnHMDMount += OnHMDMount;
    }

    // Disabled before its first frame (the lobby hiding the screen at once), the stored placement is not read yet:
    // saving then would write the defaults over it.
    protected override void OnDisabled()
    {
        EnableSetupMode(false);
        if (loaded) prefsStorage?.Save();
    }

    protected override void OnDestroyed()
    {
        if (hub == null) return;
        hub.OnHMDUnmount -= OnHMDUnmount;
        hub.OnHMDMount -= OnHMDMount;
    }

    public void EnableSetupMode(bool enable)
    {
        if (!enable && IsSetupMode) prefsStorage?.Save();
        IsSetupMode = enable;
        window?.EnableSetupMode(enable);
        ApplyCaptureState();
    }

    public void ToggleSetupMode() => EnableSetupMode(!IsSetupMode);

    public void OnHMDUnmount()
    {
        isOutOfHMD = true;
        ApplyCaptureState();
    }

    public void OnHMDMount()
    {
        isOutOfHMD = false;
        ApplyCaptureState();
    }

    private void ApplyCaptureState()
    {
        var on = !IsSetupMode && !isOutOfHMD;
        if (desktopCapture != null) desktopCapture.Enabled = on;
        if (desktopInput != null) desktopInput.Enabled = on;
        if (desktopOverlayForm != null) desktopOverlayForm.Enabled = on;
    }
}

/// <summary>The overlay form switched with capture; it has no behaviour of its own.</summary>
public class DesktopFormController : Behaviour
{
}
