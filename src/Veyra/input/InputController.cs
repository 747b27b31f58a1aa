using Stage.Core;
using Stage.Rendering;
using Stage.Services;
using Veyra.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// The owner of the one pointer ray: after all updates of every frame it decides whether the head (gaze) or a
/// controller (laser) is the ray, and hands that transform to every consumer. It also keeps the laser-mode setting.
/// </summary>
public sealed class InputController : Behaviour, IViewTransformTarget
{
    /// <summary>The preference of the laser mode: 1 on, anything else off.</summary>
    public const string LaserKey = "laser";

    public TransformDragHelper[] dragHelpers = [];
    public GazePointer? gazePointer;
    public RayInputModule? inputModule;
    public IMultiMeshUIInput? browserInput;
    public IDesktopInput? desktopScreen;
    public Transform? viewTransform;
    public Transform? currentTransform;
    public bool bInputTransformSelected;
    public BaseDeviceInputController? selectedController;
    public BaseDeviceInputController? lastPressedController;
    public bool change;

    private GazePointer? subscribed;
    private readonly InputManager.InputControllerVisitor headVisitor, laserVisitor, laserOffVisitor;

    public InputController()
    {
        // Made once, so that deciding the ray allocates nothing per frame.
        headVisitor = NoteActivity;
        laserVisitor = Select;
        laserOffVisitor = SwitchOffUnselected;
    }

    /// <summary>The laser-mode setting.</summary>
    public bool bUseLaser { get; private set; }

    /// <summary>Raised with the effective laser mode whenever it is applied.</summary>
    public event Action<bool>? OnSwitchLaserMode;

    /// <summary>Laser mode is on and a controller that can show a laser owns the ray.</summary>
    public bool IsLaserInUse => bUseLaser && selectedController is { canUseLaser: true };

    public void SetViewTransform(Transform view) => viewTransform = view;

    /// <summary>Applies the opposite of the current laser mode.</summary>
    public void SwitchLaserMode() => UseLaserMode(!bUseLaser);

    /// <summary>
    /// Applies a laser mode: always on with a Daydream viewer, never on with a Cardboard viewer, else as asked;
    /// stores it and announces it.
    /// </summary>
    public void UseLaserMode(bool value)
    {
        var effective = Headset.IsDaydream() || (value && !Headset.IsCardboard());
        bUseLaser = effective;
        OnSwitchLaserMode?.Invoke(effective);
        Prefs.SetInt(LaserKey, effective ? 1 : 0);
    }

    /// <summary>
    /// The first run (no stored key) starts in laser mode on the headsets with laser controllers and on the
    /// desktop, whose mouse is the laser; later runs take the stored value.
    /// </summary>
    public static bool RequestedLaserMode()
    {
        if (!Prefs.HasKey(LaserKey)) return Headset.IsOculus() || Headset.IsPico() || Headset.IsNonVR();
        return Prefs.GetInt(LaserKey) == 1;
    }

    protected override void OnCreate() => UseLaserMode(RequestedLaserMode());

    protected override void OnFirstFrame()
    {
        if (gazePointer is null) return;
        subscribed = gazePointer;
        gazePointer.OnOverActiveElement += OverActiveElement;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is not null) subscribed.OnOverActiveElement -= OverActiveElement;
    }

    private void OverActiveElement() => selectedController?.SetControllerVibration();

    protected override void OnAfterUpdates()
    {
        var hub = InputManager.instance;
        var headMode = gazePointer.IsAlive() && (gazePointer!.useGazeSelection || !bUseLaser);
        if (headMode) HeadMode(hub);
        else LaserMode(hub);
    }

    private void HeadMode(InputManager? hub)
    {
        if (lastPressedController is not null && !(lastPressedController.IsAlive() && lastPressedController.IsActive())) lastPressedController = null;
        hub?.ForEachActiveDevice(headVisitor);
        UseTransformForInput(HeadTransform());
        selectedController = null;
        if (!bInputTransformSelected) return;
        hub?.ForEachActiveDevice(laserOffVisitor);
        bInputTransformSelected = false;
    }

    private void NoteActivity(BaseDeviceInputController c)
    {
        if (c.canUseLaser && (c.getAnyButton || c.getAnyAxis)) lastPressedController = c;
    }

    private void LaserMode(InputManager? hub)
    {
        change = false;
        hub?.ForEachActiveDevice(laserVisitor);
        if (bInputTransformSelected && selectedController is not null)
        {
            if (change)
            {
                hub?.ForEachActiveDevice(laserOffVisitor);
                return;
            }
            selectedController.neverHide = gazePointer is not { } g || !g.hidden;
            if (selectedController.IsAlive() && selectedController.IsActive()) return;
            selectedController.UseLaser(false);
            selectedController = null;
            bInputTransformSelected = false;
        }
        UseTransformForInput(HeadTransform());
    }

    // A controller with activity always takes the ray; an idle one only while nobody holds it and it is the preferred one.
    private void Select(BaseDeviceInputController c)
    {
        if (!c.canUseLaser) return;
        var active = c.getAnyButton || c.getAnyAxis;
        if (!active)
        {
            // An idle controller that faded out does not take the ray back; a press on it does.
            if (bInputTransformSelected || !c.IsActive()) return;
            var preferred = lastPressedController is not null && lastPressedController.IsAlive() && lastPressedController.IsActive() ? lastPressedController : c;
            if (preferred != c) return;
        }
        bInputTransformSelected = true;
        if (c.UseLaser(true)) change = true;
        selectedController = c;
        UseTransformForInput(c.GetTransform());
    }

    private void SwitchOffUnselected(BaseDeviceInputController c)
    {
        if (c.canUseLaser && c != selectedController) c.UseLaser(false);
    }

    private Transform? HeadTransform() => viewTransform.IsAlive() ? viewTransform : Camera.Main?.Transform;

    /// <summary>Hands a ray transform to every consumer; nothing when it is the one handed out last.</summary>
    public void UseTransformForInput(Transform? t)
    {
        if (t == currentTransform || t is null) return;
        if (gazePointer.IsAlive()) gazePointer!.rayTransform = t;
        if (inputModule.IsAlive()) inputModule!.rayTransform = t;
        if (desktopScreen is not null) desktopScreen.rayTransform = t;
        foreach (var h in dragHelpers) if (h.IsAlive()) h.rayTransform = t;
        if (browserInput is not null) browserInput.customRayTransform = t;
        currentTransform = t;
    }
}
