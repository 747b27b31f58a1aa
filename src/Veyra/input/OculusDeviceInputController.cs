/*
 * Turns the vendor runtime's buttons, pose and touchpad into hub events and the select and touch
 * state inherited from BaseDeviceInputController. A controller created under another XR device
 * destroys itself. The concrete classes' Init sets the controller id, device and select buttons,
 * and the shared queries use that id unless told otherwise. The base ProcessInput sets the select
 * flags and raises swipes; derived classes call it and add events for their own buttons.
 * OculusBackClickHandler stands apart: it reads no device and subscribes to the hub instead.
 */
using Stage.Core;
using Stage.Rendering;
using Veyra.Platform;
using Veyra.Session.Startup;

namespace Veyra.Input;

/// <summary>
/// The controllers read through the headset vendor's controller input, active only under the vendor's XR device
/// ("Oculus"): select buttons, swipes on the release of a direction, and per controller its own buttons.
/// </summary>
public abstract class OculusDeviceInputController : BaseDeviceInputController
{
    public VendorController controllerId;
    public VendorRawButton[] fireRawButtons = [];
    public float vibrationTime = 0.01f;
    public float frequency = 0.1f;
    public float amplitude = 0.5f;

    /// <summary>
    /// Looked up at each use, and null when there is no vendor runtime. The button queries then
    /// answer false, the touchpad reads as untouched at zero, and the pose stays as it was.
    /// </summary>
    protected static IVendorControllerInput? Api => HeadsetRuntimes.Vendor;

    protected override void OnCreate()
    {
        // Destroying the component does not end this method, so the return is what keeps
        // CreateController from running for a controller that is going away.
        if (!Enabled())
        {
            SceneObject.Destroy(this);
            return;
        }
        CreateController();
    }

    /// <summary>
    /// An exact match, and the opposite of the test in OpenVRDeviceInputController, so for a given
    /// device name just one of the two families stays alive. Keep both tests in step.
    /// </summary>
    public override bool Enabled() => XR.LoadedDeviceName == "Oculus";

    public override void SetPositionAndRotation()
    {
        if (Api is not { } api) return;
        // Both values are local, so the controller moves with whatever its parent is placed at.
        Transform.LocalPosition = api.GetLocalPosition(controllerId);
        Transform.LocalRotation = api.GetLocalRotation(controllerId);
    }

    /// <summary>
    /// The direction queries are true for as long as the direction is held, unlike the swipes in
    /// ProcessInput, which come once, on release.
    /// </summary>
    public override bool GetDown() => Virtual(VendorButton.Down, ButtonQuery.Held);
    public override bool GetUp() => Virtual(VendorButton.Up, ButtonQuery.Held);
    public override bool GetLeft() => Virtual(VendorButton.Left, ButtonQuery.Held);
    public override bool GetRight() => Virtual(VendorButton.Right, ButtonQuery.Held);

    public override void SetControllerVibration() { }

    /// <summary>
    /// Without a controller argument the query goes to this object's own controllerId, so Init must
    /// have set it before input is read.
    /// </summary>
    protected bool Virtual(VendorButton b, ButtonQuery q, VendorController? c = null) => Api?.Get(b, c ?? controllerId, q) ?? false;
    protected bool Raw(VendorRawButton b, ButtonQuery q, VendorController? c = null) => Api?.GetRaw(b, c ?? controllerId, q) ?? false;

    public override void ProcessInput()
    {
        getAnyButton = Virtual(VendorButton.Any, ButtonQuery.Held) || Raw(VendorRawButton.Any, ButtonQuery.Held);
        // With no select buttons the two flags are left untouched instead of cleared;
        // TouchpadGearVRInputController relies on this and sets them itself. With several, any one
        // is enough, and both flags can be true in one frame, as when the trigger goes down while
        // X is let go.
        if (fireRawButtons.Length > 0)
        {
            pressedDown = false;
            released = false;
            foreach (var b in fireRawButtons)
            {
                if (Raw(b, ButtonQuery.Down)) pressedDown = true;
                if (Raw(b, ButtonQuery.Up)) released = true;
            }
        }
        // The release edge lasts one frame, so a push held for 50 frames still gives a single
        // swipe, when it ends. The four tests are independent, so two directions let go together
        // give two swipes.
        if (Virtual(VendorButton.Down, ButtonQuery.Up)) inputManager?.SwipeBottom(device);
        if (Virtual(VendorButton.Up, ButtonQuery.Up)) inputManager?.SwipeTop(device);
        if (Virtual(VendorButton.Left, ButtonQuery.Up)) inputManager?.SwipeLeft(device);
        if (Virtual(VendorButton.Right, ButtonQuery.Up)) inputManager?.SwipeRight(device);
    }

    /// <summary>
    /// B doubles as Back: one press raises BDown and then BackDown, so a listener to both is called
    /// twice. ABUp mirrors this on release.
    /// </summary>
    protected void ABDown()
    {
        if (Raw(VendorRawButton.A, ButtonQuery.Down)) inputManager?.ADown(device);
        if (Raw(VendorRawButton.B, ButtonQuery.Down)) { inputManager?.BDown(device); inputManager?.BackDown(device); }
    }

    protected void ABUp()
    {
        if (Raw(VendorRawButton.A, ButtonQuery.Up)) inputManager?.AUp(device);
        if (Raw(VendorRawButton.B, ButtonQuery.Up)) { inputManager?.BUp(device); inputManager?.BackUp(device); }
    }

    protected void XYDown()
    {
        if (Raw(VendorRawButton.X, ButtonQuery.Down)) inputManager?.XDown(device);
        if (Raw(VendorRawButton.Y, ButtonQuery.Down)) { inputManager?.YDown(device); inputManager?.BackDown(device); }
    }

    protected void XYUp()
    {
        if (Raw(VendorRawButton.X, ButtonQuery.Up)) inputManager?.XUp(device);
        if (Raw(VendorRawButton.Y, ButtonQuery.Up)) { inputManager?.YUp(device); inputManager?.Recenter(device); }
    }

    /// <summary>The touchpad's touch and position.</summary>
    protected void ReadTouchpad()
    {
        // Touch and position are separate queries, so touchPosition is written even when the pad
        // is not touched. The pad is flat, hence z is 0.
        touching = Api?.GetTouchpadTouch(controllerId) ?? false;
        var p = Api?.GetTouchpadAxis(controllerId) ?? default;
        touchPosition = new(p.X, p.Y, 0);
    }
}

/// <summary>A Touch controller; the Quest and Rift S show the second model.</summary>
public class OculusTouchInputController : OculusDeviceInputController
{
    public SceneObject? touchModel, touchQuestOrSModel;
    public Material? touchMaterial, touchQuestOrSMaterial;

    /// <summary>
    /// The type codes that select the second model; every other value falls back to the first.
    /// </summary>
    public static bool ShouldUseSModel() => DesktopPlatform.Current.HeadsetType is 8 or 4100;

    public override void Init()
    {
        moveable = true;
        hideable = true;
        ChooseModel();
    }

    /// <summary>
    /// Shows one model, hides the other and takes the material and tooltips that belong to the
    /// shown one. It can be repeated, as each call sets both models' active state.
    /// </summary>
    protected void ChooseModel()
    {
        var s = ShouldUseSModel();
        touchQuestOrSModel?.SetActive(s);
        touchModel?.SetActive(!s);
        normalMaterial = s ? touchQuestOrSMaterial : touchMaterial;
        // Inactive children are searched too, so hidden tooltips are found. If the model is unset
        // or has none, the earlier manager stays; the material above has no such fallback and
        // becomes null when unset.
        tooltipManager = (s ? touchQuestOrSModel : touchModel)?.GetInChildren<ITooltipManager>(includeInactive: true) ?? tooltipManager;
    }
}

public sealed class OculusLTouchInputController : OculusTouchInputController
{
    public override void Init()
    {
        controllerId = VendorController.LTouch;
        device = InputManager.Device.OculusLTouch;
        // X is a select button here and is also read by XYDown, so one press both sets pressedDown
        // and raises XDown.
        fireRawButtons = [VendorRawButton.LIndexTrigger, VendorRawButton.X];
        base.Init();
    }

    public override void ProcessInput()
    {
        // The base step runs first, so the select flags already belong to this frame when the X, Y
        // and menu events reach their listeners.
        base.ProcessInput();
        XYDown();
        XYUp();
        if (Virtual(VendorButton.Start, ButtonQuery.Down)) inputManager?.MenuDown(device);
        if (Virtual(VendorButton.Start, ButtonQuery.Up)) inputManager?.MenuUp(device);
    }
}

public sealed class OculusRTouchInputController : OculusTouchInputController
{
    public override void Init()
    {
        controllerId = VendorController.RTouch;
        device = InputManager.Device.OculusRTouch;
        // A plays the part X has on the left hand: it selects and also raises ADown and AUp.
        fireRawButtons = [VendorRawButton.RIndexTrigger, VendorRawButton.A];
        base.Init();
    }

    public override void ProcessInput()
    {
        base.ProcessInput();
        ABDown();
        ABUp();
    }
}

/// <summary>The remote: never moved nor faded.</summary>
public sealed class OculusRemoteInputController : OculusDeviceInputController
{
    public override void Init()
    {
        controllerId = VendorController.Remote;
        device = InputManager.Device.OculusRemote;
        // Start selects and, through ProcessInput, also raises StartDown and StartUp.
        fireRawButtons = [VendorRawButton.Start];
        moveable = false;
        hideable = false;
    }

    public override void ProcessInput()
    {
        base.ProcessInput();
        if (Virtual(VendorButton.Back, ButtonQuery.Down)) inputManager?.BackDown(device);
        if (Virtual(VendorButton.Start, ButtonQuery.Down)) inputManager?.StartDown(device);
        if (Virtual(VendorButton.Back, ButtonQuery.Up)) inputManager?.BackUp(device);
        if (Virtual(VendorButton.Start, ButtonQuery.Up)) inputManager?.StartUp(device);
    }
}

/// <summary>The Gear VR or Oculus Go hand controller with its touchpad.</summary>
public class GearVRInputController : OculusDeviceInputController
{
    public SceneObject? gearVRModel, oculusGoModel;
    public Material? gearVRMaterial, oculusGoMaterial;

    public static bool IsOculusGo() => DesktopPlatform.Current.HeadsetProductName == "Oculus Go";

    public override void Init()
    {
        moveable = true;
        hideable = true;
        // Asked once, so model, material and tooltips all follow the same answer.
        var go = IsOculusGo();
        oculusGoModel?.SetActive(go);
        gearVRModel?.SetActive(!go);
        normalMaterial = go ? oculusGoMaterial : gearVRMaterial;
        tooltipManager = (go ? oculusGoModel : gearVRModel)?.GetInChildren<ITooltipManager>(includeInactive: true) ?? tooltipManager;
    }

    public override void ProcessInput()
    {
        // Read before the base step, so a listener to its swipes finds this frame's touch position
        // and not the last one.
        ReadTouchpad();
        base.ProcessInput();
    }
}

public sealed class LeftGearVRInputController : GearVRInputController
{
    public override void Init()
    {
        // The hand is set here and the rest comes from the shared Init, which picks the model by
        // headset, not by hand.
        controllerId = VendorController.LTrackedRemote;
        device = InputManager.Device.GearVRLeft;
        fireRawButtons = [VendorRawButton.LIndexTrigger];
        base.Init();
    }
}

public sealed class RightGearVRInputController : GearVRInputController
{
    public override void Init()
    {
        controllerId = VendorController.RTrackedRemote;
        device = InputManager.Device.GearVRRight;
        fireRawButtons = [VendorRawButton.RIndexTrigger];
        base.Init();
    }
}

/// <summary>The touchpad on the side of the Gear VR headset.</summary>
public sealed class TouchpadGearVRInputController : OculusDeviceInputController
{
    public bool down, up, left, right;

    public override void Init()
    {
        controllerId = VendorController.Touchpad;
        device = InputManager.Device.GearVRTouchpad;
        moveable = false;
        hideable = false;
    }

    /// <summary>
    /// Init gives no select buttons, so the base step leaves pressedDown and released alone and
    /// they are set here from the pad's click.
    /// </summary>
    public override void ProcessInput()
    {
        ReadTouchpad();
        base.ProcessInput();
        // The pad reports its click as held in every frame it is pressed; a press clicks once, on its edges.
        pressedDown = Virtual(VendorButton.PrimaryTouchpad, ButtonQuery.Down);
        released = Virtual(VendorButton.PrimaryTouchpad, ButtonQuery.Up);
        // Back is asked of the active controller, not of the touchpad this class otherwise reads,
        // so the controller is passed explicitly.
        if (Raw(VendorRawButton.Back, ButtonQuery.Down, VendorController.Active)) inputManager?.BackDown(device);
        if (Raw(VendorRawButton.Back, ButtonQuery.Up, VendorController.Active)) inputManager?.BackUp(device);
    }
}

/// <summary>A listener of the vendor's Back that only exists on its platform; the windows handle Back themselves.</summary>
public sealed class OculusBackClickHandler : Behaviour
{
    public bool IsOculus;
    public bool isLobby;
    /// <summary>
    /// Kept so that OnDestroyed unsubscribes from the very hub it subscribed to, even if
    /// InputManager.instance has changed; it stays null outside Oculus.
    /// </summary>
    private InputManager? hub;

    protected override void OnFirstFrame()
    {
        IsOculus = Headset.IsOculus();
        if (!IsOculus)
        {
            Log.Warning("GearVrAvatar was found, but AppController.IsOculus == false");
            return;
        }
        hub = InputManager.instance;
        if (hub is not null) hub.OnBackUp += OnBackUp;
    }

    private void OnBackUp(InputManager.Device d) { }

    protected override void OnDestroyed()
    {
        if (IsOculus && hub is not null) hub.OnBackUp -= OnBackUp;
    }
}
