using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Stage.UI.Events;
using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>
/// The one cursor: it sits where the pointer ray meets a panel or a collider, changes its look by the tag of
/// the object under it and, with dwell selection on, turns a steady look at a selectable object into a click,
/// emulated by the one-frame pulses <see cref="bDown"/> and <see cref="bUp"/>.
/// </summary>
public class GazePointer : Behaviour
{
    /// <summary>The preference of dwell selection: 1 on, anything else off.</summary>
    public const string GazeKey = "gaze";


    public float moveThreshold = 0.05f;
    public float moveSense = 0.1f;
    public RadialSelectorUI? radialSelectorUI;
    public Image? defaultGaze, dragGaze;
    public string selectionTag = "", hidePointerTag = "", dragTag = "", hideTag = "";
    public string objectTag = "";
    public CanvasGroup? canvasGroup;
    public bool bDown, bUp;
    public bool clickEmulationEnabled = true;
    public float depthScaleMultiplier = 0.03f;
    public Transform? cameraRig;
    public Transform? rayTransform;
    public float depth;
    public Vector3 lastPosition;
    public Vector3 targetPos, targetNormal, lastTargetPos;
    public float speed = 0.05f;
    public Vector3 smoothVelocity;
    public float laserLastLength = 1;

    private Routine? opacity;

    /// <summary>The live pointer of the current world; the first one created wins.</summary>
    public static GazePointer? instance => WorldSingleton<GazePointer>.Value is { } kept && kept.IsAlive() ? kept : null;

    /// <summary>Raised with the dwell mode when it is loaded or switched.</summary>
    public event Action<bool>? OnSwitchSelectionMode;
    /// <summary>Raised when the pointer comes over a selectable object while dwell selection is off.</summary>
    public event Action? OnOverActiveElement;

    /// <summary>Whether dwell selection is on.</summary>
    public bool useGazeSelection { get; private set; }
    public bool hidden { get; private set; }
    public float currentScale { get; private set; } = 1;
    public Vector3 positionDelta { get; private set; }
    /// <summary>The object under the pointer.</summary>
    public SceneObject? currentObject { get; private set; }

    public Vector3 GetPosition() => Transform.Position;
    public bool GetDown() => bDown;
    public bool GetUp() => bUp;
    public void EnableClickEmulation() => clickEmulationEnabled = true;

    /// <summary>Cancels a running dwell and any pending pulse; no dwell starts until the next real release.</summary>
    public void DisableClickEmulation()
    {
        if (bDown || bUp)
        {
            StopAllRoutines();
            opacity = null;
            bDown = bUp = false;
        }
        if (radialSelectorUI is { } ring && ring.Object.ActiveSelf) ring.Object.SetActive(false);
        clickEmulationEnabled = false;
    }

    public void SwitchSelectionMode() => SwitchSelectionMode(!useGazeSelection);

    /// <summary>Sets dwell selection, stores it and announces it.</summary>
    public void SwitchSelectionMode(bool value)
    {
        useGazeSelection = value;
        if (!value) SetRingActive(false);
        Prefs.SetInt(GazeKey, value ? 1 : 0);
        OnSwitchSelectionMode?.Invoke(value);
    }

    protected override void OnCreate()
    {
        if (instance is not null)
        {
            Enabled = false;
            SceneObject.Destroy(this);
            return;
        }
        WorldSingleton<GazePointer>.Value = this;
        if (radialSelectorUI is not null) radialSelectorUI.OnFinishFill += EmulateClick;
        useGazeSelection = !Headset.IsDaydream() && Prefs.GetInt(GazeKey, 0) == 1;
        if (!useGazeSelection) SetRingActive(false);
        OnSwitchSelectionMode?.Invoke(useGazeSelection);
    }

    protected override void OnDestroyed()
    {
        if (radialSelectorUI is not null) radialSelectorUI.OnFinishFill -= EmulateClick;
        WorldSingleton<GazePointer>.Forget(this);
    }

    protected override void OnFirstFrame()
    {
        if (Headset.IsOculus()) moveSense *= 100;
    }

    /// <summary>Places the cursor from this frame's nearest hit of the pointer ray (also when nothing was hit).</summary>
    public void UpdateFromInputModule(RaycastResult raycast)
    {
        Vector3? normal = null;
        if (raycast.Module is GraphicRaycaster && raycast.Object?.Transform is RectTransform rect)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rect.GetWorldCorners(c);
            var n = Vector3.Normalize(Vector3.Cross(c[1] - c[0], c[3] - c[0]));
            if (rayTransform is not null && Vector3.Dot(rayTransform.Forward, n) > 0) n = -n;
            normal = n;
        }
        else if (raycast.Module is PhysicsRaycaster && raycast.Object is not null) normal = raycast.WorldNormal;

        if (normal is { } surface && raycast.Object is { } hit)
        {
            SetCurrentObject(hit);
            var origin = rayTransform?.Position ?? Vector3.Zero;
            var point = raycast.WorldPosition;
            if (hidden) targetPos = origin + Vector3.Normalize(point - origin) * laserLastLength;
            else
            {
                laserLastLength = Vector3.Distance(point, origin);
                targetPos = point;
            }
            targetNormal = surface;
            RequestShow();
        }

        var hub = InputManager.instance;
        if (hub is null) return;
        if (hub.IsReleased()) clickEmulationEnabled = true;
        else if (hub.IsPressedDown()) DisableClickEmulation();
    }

    private void SetCurrentObject(SceneObject o)
    {
        var tag = o.Tag;
        if (tag != objectTag)
        {
            var old = objectTag;
            currentObject = o;
            ChangeLook(old, tag);
            objectTag = tag;
            if (tag == hideTag && !hidden)
            {
                Hide();
                return;
            }
            EvaluateSelection();
        }
        else if (o != currentObject)
        {
            currentObject = o;
            EvaluateSelection();
        }
    }

    private void ChangeLook(string old, string tag)
    {
        var drag = Has(tag, dragTag);
        if (defaultGaze is not null) defaultGaze.Enabled = !drag;
        if (dragGaze is not null) dragGaze.Enabled = drag;
        radialSelectorUI?.SetScale(drag ? 1.5f : 1);
        var wasVisible = !Has(old, hidePointerTag);
        var visible = !Has(tag, hidePointerTag);
        if (wasVisible != visible) Animate(canvasGroup?.Alpha ?? 1, visible ? 1 : 0, 3);
    }

    private void EvaluateSelection()
    {
        var selectable = clickEmulationEnabled && (Has(objectTag, selectionTag) || Has(objectTag, dragTag));
        if (useGazeSelection)
        {
            if (selectable && radialSelectorUI is { } ring && ring.Object.ActiveSelf) ring.Reset();
            else SetRingActive(selectable);
        }
        else if (selectable) OnOverActiveElement?.Invoke();
    }

    // A pattern that the scene left empty matches nothing.
    private static bool Has(string tag, string pattern) => pattern.Length > 0 && tag.Contains(pattern, StringComparison.Ordinal);

    private void SetRingActive(bool value)
    {
        if (radialSelectorUI is { } ring && ring.Object.ActiveSelf != value) ring.Object.SetActive(value);
    }

    private void RequestShow()
    {
        if (objectTag != hideTag || hideTag.Length == 0) Show();
    }

    private void Show()
    {
        if (!hidden) return;
        Animate(0, 1, 2.5f);
        hidden = false;
    }

    private void Hide()
    {
        if (hidden) return;
        SetRingActive(false);
        Animate(1, 0, 1.5f);
        hidden = true;
    }

    private void Animate(float from, float to, float rate)
    {
        StopRoutine(opacity);
        opacity = Object.ActiveInHierarchy ? StartRoutine(Opacity(from, to, rate)) : null;
    }

    private IEnumerator Opacity(float from, float to, float rate)
    {
        for (var t = 0f; t < 1; t += Time.FixedDeltaTime * rate)
        {
            if (canvasGroup is not null) canvasGroup.Alpha = Mathx.Lerp(from, to, t);
            yield return Wait.FixedStep;
        }
        if (canvasGroup is not null) canvasGroup.Alpha = to;
    }

    private void EmulateClick()
    {
        StopAllRoutines();
        opacity = null;
        StartRoutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        bDown = true;
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        bDown = false;
        bUp = true;
        yield return Wait.EndOfFrame;
        bUp = false;
    }

    protected override void OnFrame()
    {
        if (rayTransform is null) return;
        var dt = Time.DeltaTime;
        if (radialSelectorUI is { } ring && ring.Object.ActiveSelf && dt > 0
            && Vector3.DistanceSquared(lastTargetPos, targetPos) / dt > moveSense)
            ring.Reset();
        lastTargetPos = targetPos;
        if (Vector3.Distance(Transform.Position, targetPos) <= moveThreshold) return;
        Transform.Position = Mathx.SmoothDamp(Transform.Position, targetPos, ref smoothVelocity, speed, dt);
        if (Vector3.Distance(Transform.Position, targetPos) <= moveThreshold) return;
        depth = Vector3.Distance(rayTransform.Position, Transform.Position);
        currentScale = depth * depthScaleMultiplier;
        Transform.LocalScale = new Vector3(currentScale);
    }

    protected override void OnAfterUpdates()
    {
        var forward = cameraRig.IsAlive() ? cameraRig!.Forward : Camera.Main?.Transform.Forward ?? Vector3.UnitZ;
        var e = Rotation.ToEuler(Rotation.LookRotation(forward, Vector3.UnitY));
        Transform.Rotation = Rotation.Euler(e.X, e.Y, 0);
        positionDelta = Transform.Position - lastPosition;
        lastPosition = Transform.Position;
        var pressed = (InputManager.instance?.IsPressedDown() ?? false) || bDown;
        if (pressed && !hidden)
        {
            RequestShow();
            objectTag = "";
        }
    }
}
