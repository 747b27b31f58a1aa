using System.Collections;
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Input;

/// <summary>
/// The contract of every device controller: the per-frame flags the hub's queries read, the order of a frame's
/// work, and the fading and blinking of an idle tracked controller's model. A subclass supplies the device.
/// Controllers read their devices before the UI's event system runs, so the pointer sees a press in its frame.
/// </summary>
[RunOrder(-1050)]
public abstract class BaseDeviceInputController : Behaviour
{
    /// <summary>Visibility of the controller's model.</summary>
    public enum State { Active = 0, Fade = 1, Hide = 2 }

    private const string AlphaProperty = "_Alpha";

    public InputManager.Device device;
    /// <summary>The controller is tracked in space: pose, fading and laser line run every frame.</summary>
    public bool moveable { get; set; }
    public bool hideable;
    public State state = State.Active;
    public bool bInFocus;
    public float moveSence = 1e-5f;
    public float fadeTime = 3;
    public float fadeDelay = 3;
    public int blinkCount = 3;
    public Material? normalMaterial;
    public ILaserLine? laserPointer;
    public ITooltipManager? tooltipManager;
    public Transform? tooltipCollider;
    public Vector3 prevPosition;
    public Vector3 prevRotation;
    public Vector3 touchPosition { get; protected set; }
    public Vector2 SwipeDelta { get; protected set; }
    public bool touching { get; protected set; }
    public bool pressedDown { get; protected set; }
    public bool released { get; protected set; }
    public bool getAnyButton { get; protected set; }
    public bool getAnyAxis { get; protected set; }
    public bool canUseLaser;
    public bool useLaser;
    public bool neverHide;
    public InputManager? inputManager;
    public RaycastHit hit;
    public Ray lookRay;

    private Camera? cachedCamera;
    private Collider? cachedCollider;

    /// <summary>The scene's main camera, looked up again whenever the cached one is gone.</summary>
    public Camera? mainCamera
    {
        get
        {
            if (!cachedCamera.IsAlive()) cachedCamera = Camera.Main;
            return cachedCamera;
        }
    }

    /// <summary>The collider on the controller's own object, looked up again whenever the cached one is gone.</summary>
    public Collider? controllerCollider
    {
        get
        {
            if (!cachedCollider.IsAlive()) cachedCollider = Get<Collider>();
            return cachedCollider;
        }
    }

    /// <summary>The transform whose forward axis is the controller's pointing direction.</summary>
    public virtual Transform GetTransform() => Transform;
    /// <summary>Whether this frame's input is read.</summary>
    public virtual bool ProcessInputEnabled() => true;
    /// <summary>Places the controller at the device's current pose.</summary>
    public abstract void SetPositionAndRotation();
    /// <summary>Sets <see cref="device"/>, <see cref="moveable"/>, <see cref="hideable"/> and the device's set-up.</summary>
    public abstract void Init();
    /// <summary>Reads the device for this frame, sets the flags and raises the hub's events.</summary>
    public abstract void ProcessInput();
    /// <summary>Whether this controller class can work in the running configuration.</summary>
    public new abstract bool Enabled();
    public abstract bool GetDown();
    public abstract bool GetUp();
    public abstract bool GetLeft();
    public abstract bool GetRight();
    /// <summary>Asked when the pointer comes over an active element; nothing by default.</summary>
    public virtual void SetControllerVibration() { }

    /// <summary>Whether the model is fully shown.</summary>
    public bool IsActive() => state == State.Active;

    /// <summary>Makes this controller own the pointer ray (or not); true when that changed.</summary>
    public bool UseLaser(bool value)
    {
        neverHide = value;
        var changed = useLaser != value;
        useLaser = value;
        if (value) SetActiveState();
        return changed;
    }

    /// <summary>Shows or hides the tooltips when the controller has any.</summary>
    public void ShowTooltip(bool visible) => tooltipManager?.Show(visible);

    public Vector3 GetLocalPosition() => GetTransform().LocalPosition;
    public Quaternion GetLocalRotation() => GetTransform().LocalRotation;
    public void OnFocusEnter() => ShowTooltip(true);
    public void OnFocusLeave() => ShowTooltip(false);

    protected override void OnCreate() => CreateController();

    /// <summary>The creation step: take the hub, set the device up and start the fade timer.</summary>
    protected void CreateController()
    {
        inputManager = InputManager.instance;
        Init();
        if (!hideable) return;
        normalMaterial?.SetFloat(AlphaProperty, 1);
        state = State.Active;
        fadeTime = Time.RealTimeSinceStartup + fadeDelay;
    }

    protected override void OnFrame()
    {
        if (moveable)
        {
            SetPositionAndRotation();
            if (hideable) ShowOrHide();
            if (canUseLaser && laserPointer is not null) laserPointer.isActive = useLaser && state == State.Active;
        }
        if (ProcessInputEnabled()) ProcessInput();
    }

    protected override void OnDestroyed() => normalMaterial?.SetFloat(AlphaProperty, 1);

    /// <summary>
    /// Still in place or still in turn: either one counts as idle, so a controller turned in place fades. This
    /// is the rule as the controllers have always had it, kept as it is.
    /// </summary>
    public bool IsIdle()
    {
        var t = GetTransform();
        if (Vector3.DistanceSquared(prevPosition, t.Position) < moveSence) return true;
        return Vector3.DistanceSquared(prevRotation, t.EulerAngles) < moveSence;
    }

    /// <summary>Shows the model fully again and restarts the idle timer.</summary>
    public void SetActiveState()
    {
        if (state != State.Active)
        {
            StopAllRoutines();
            if (controllerCollider is { } c) c.Enabled = true;
            state = State.Active;
            normalMaterial?.SetFloat(AlphaProperty, 1);
        }
        fadeTime = Time.RealTimeSinceStartup + fadeDelay;
    }

    private void ShowOrHide()
    {
        if (neverHide || !IsIdle()) SetActiveState();
        else if (state == State.Active && !bInFocus && Time.RealTimeSinceStartup > fadeTime)
        {
            state = State.Fade;
            StopAllRoutines();
            ShowTooltip(false);
            if (controllerCollider is { } c) c.Enabled = false;
            StartRoutine(Blink());
        }
        if (state == State.Active) CheckFocus();
        var t = GetTransform();
        prevPosition = t.Position;
        prevRotation = t.EulerAngles;
    }

    private IEnumerator Blink()
    {
        var speed = 2f / (fadeDelay / (blinkCount + 1));
        var t = 0f;
        yield return Wait.FixedStep;
        var phases = new List<(float From, float To)>();
        for (var i = 0; i < blinkCount; i++) phases.AddRange([(1f, 0.3f), (0.3f, 1f)]);
        phases.Add((1f, 0.1f));
        for (var p = 0; p < phases.Count; p++)
        {
            var (from, to) = phases[p];
            while (true)
            {
                normalMaterial?.SetFloat(AlphaProperty, Mathx.Lerp(from, to, t));
                t += Time.FixedDeltaTime * speed;
                if (t < 1) { yield return Wait.FixedStep; continue; }
                t = 0;
                break;
            }
            if (p < phases.Count - 1) yield return Wait.FixedStep;
        }
        state = State.Hide;
    }

    private void CheckFocus()
    {
        if (mainCamera is not { } camera || controllerCollider is not { } own) return;
        var eye = camera.Transform;
        lookRay = new Ray(eye.Position, eye.Forward);
        var focused = false;
        if (Physics.Raycast(lookRay, out hit))
            focused = hit.Collider == own || (tooltipCollider is not null && hit.Transform == tooltipCollider);
        if (focused == bInFocus) return;
        bInFocus = focused;
        ShowTooltip(focused);
    }
}
