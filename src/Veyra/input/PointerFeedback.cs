using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Veyra.UI.Theme;

namespace Veyra.Input;

/// <summary>Where the pointer components read the app-wide click: a controller's select through the hub, or the gaze pointer's pulses.</summary>
public static class AppClick
{
    public static bool Pressed => (InputManager.instance?.IsPressedDown() ?? false) || (GazePointer.instance?.bDown ?? false);
    public static bool Released => (InputManager.instance?.IsReleased() ?? false) || (GazePointer.instance?.bUp ?? false);
}

/// <summary>
/// The reticle's pulse on every click: the pulse colour and scale at once, then back to normal. It starts on the
/// frame the press begins, so the gaze pointer's press, which holds for two frames, pulses once too.
/// </summary>
public sealed class AnimatedGazeReticle : ThemeBaseElement
{
    public Image? targetImage;
    public float normalScale = 1, pulseScale = 1.5f;
    public Color normalColor = Color.White, pulseColor = Color.White;
    public float speed = 1;

    public override void ApplyTheme(ColorTheme theme)
    {
        pulseColor = theme.selectionColor;
        normalColor = theme.selectionColor with { A = 0.5f };
        SetNormal();
    }

    protected override void OnEnabled() => SetNormal();
    protected override void OnFirstFrame() => SetNormal();

    private bool wasPressed;

    /// <summary>How many pulses have started.</summary>
    public int pulses { get; private set; }

    protected override void OnAfterUpdates()
    {
        var pressed = AppClick.Pressed;
        var starts = pressed && !wasPressed;
        wasPressed = pressed;
        if (!starts || targetImage is null) return;
        pulses++;
        StopAllRoutines();
        Set(pulseColor, pulseScale);
        StartRoutine(Pulse(normalColor, normalScale));
    }

    private IEnumerator Pulse(Color color, float scale)
    {
        for (var t = 0f; t < 1; t += Time.DeltaTime * speed)
        {
            var image = targetImage!;
            Set(Color.Lerp(image.Color, color, t), Mathx.Lerp(image.Transform.LocalScale.X, scale, t));
            yield return Wait.EndOfFrame;
        }
        Set(color, scale);
    }

    private void SetNormal() => Set(normalColor, normalScale);

    private void Set(Color color, float scale)
    {
        if (targetImage is null) return;
        targetImage.Color = color;
        targetImage.Transform.LocalScale = new Vector3(scale);
    }
}

/// <summary>The laser: a thin beam from the component's position to the cursor, fading out towards the cursor.</summary>
public sealed class NewLaserPointer : ThemeBaseElement, ILaserLine
{
    /// <summary>The beam's width in metres.</summary>
    public const float Width = 0.004f;

    public GazePointer? gaze;
    public Material? theaterMaterial;
    public readonly Vector3[] points = new Vector3[2];
    public Color startColor = Color.White, endColor = Color.Clear;

    private Mesh? beam;
    private MeshRenderer? line;
    private readonly Vector3[] vertices = new Vector3[4];
    private readonly Color32[] colors = new Color32[4];

    /// <summary>Shows or hides the beam with the component, only on change.</summary>
    public bool isActive
    {
        get => Enabled;
        set
        {
            if (value == Enabled) return;
            Enabled = value;
            if (line is not null) line.Enabled = value;
        }
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        startColor = theme.selectionColor;
        endColor = theme.selectionColor with { A = 0 };
    }

    protected override void OnFirstFrame()
    {
        var o = new SceneObject("Laser Beam");
        o.Transform.SetParent(null);
        beam = new Mesh { Name = "laser", Vertices = vertices, Uv = new Vector2[4], Triangles = [0, 1, 2, 0, 2, 3, 2, 1, 0, 3, 2, 0] };
        o.Add<MeshFilter>().SharedMesh = beam;
        line = o.Add<MeshRenderer>();
        line.SharedMaterial = theaterMaterial ?? new Material(BuiltinShaders.UnlitTransparent);
        line.Enabled = Enabled;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (line.IsAlive()) SceneObject.Destroy(line!.Object);
    }

    protected override void OnDisabled()
    {
        if (line is not null) line.Enabled = false;
    }

    protected override void OnAfterUpdates()
    {
        gaze ??= GazePointer.instance;
        if (gaze is null || beam is null) return;
        points[0] = Transform.Position;
        points[1] = gaze.GetPosition();
        var along = points[1] - points[0];
        var side = Vector3.Cross(along, Camera.Main?.Transform.Forward ?? Vector3.UnitZ);
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (Width / 2) : Vector3.UnitX * (Width / 2);
        Span<Vector3> now = [points[0] - side, points[0] + side, points[1] + side, points[1] - side];
        Color32 start = startColor, end = endColor;
        // Only a beam that moved or took a new colour is a change to draw: the view stays undrawn while nothing moves.
        if (!now.SequenceEqual(vertices) || colors[0] != start || colors[2] != end)
        {
            now.CopyTo(vertices);
            colors[0] = colors[1] = start; colors[2] = colors[3] = end;
            beam.Vertices = vertices;
            beam.Colors = colors;
        }
        if (line is not null) line.Enabled = true;
    }
}

/// <summary>The edge indicator of a target outside the view: pinned to the view's edge nearest the target.</summary>
public sealed class PillPointer : Behaviour
{
    public Camera? mainCamera;
    public Transform? targetTransform;
    public RectTransform? rectTransform;
    public Image? image;
    public float x_rot, y_rot, x_rect_pos, y_rect_pos;
    public bool bShow;

    protected override void OnAfterUpdates()
    {
        var camera = mainCamera.IsAlive() ? mainCamera : Camera.Main;
        if (camera is null || targetTransform is null) return;
        var view = camera.Transform;
        // The direction in the camera's own axes: up and right are the view's, whatever way the head is turned.
        var d = view.InverseTransformDirection(Vector3.Normalize(targetTransform.Position - view.Position));
        Place(d, camera.FieldOfView, camera.Aspect);
        if (rectTransform is not null)
        {
            rectTransform.AnchorMin = rectTransform.AnchorMax = new Vector2(x_rect_pos, y_rect_pos);
            rectTransform.LocalRotation = Rotation.Euler(0, 0, MathF.Atan2(y_rect_pos - 0.5f, x_rect_pos - 0.5f) * Mathx.Rad2Deg + 90);
        }
        if (image is not null) image.Enabled = bShow;
    }

    /// <summary>Sets the anchors and the show flag from the target's direction in view axes (x right, y up, z ahead).</summary>
    public void Place(Vector3 d, float verticalFov, float aspect)
    {
        var cross = Vector3.Cross(d, Vector3.UnitZ);
        x_rot = MathF.Asin(Math.Clamp(cross.X, -1, 1)) * Mathx.Rad2Deg;
        y_rot = MathF.Asin(Math.Clamp(cross.Y, -1, 1)) * Mathx.Rad2Deg;
        var a = x_rot / verticalFov;
        var b = y_rot / (verticalFov * aspect);
        if (d.Z < 0)
        {
            // Behind the viewer the angles fold back towards the centre: pin to the edge nearest the target instead.
            var side = new Vector2(d.X, d.Y);
            if (side.LengthSquared() < 1e-12f) side = -Vector2.UnitY;
            side /= MathF.Max(MathF.Abs(side.X), MathF.Abs(side.Y));
            x_rect_pos = 0.5f + side.X / 2;
            y_rect_pos = 0.5f + side.Y / 2;
            bShow = true;
            return;
        }
        bShow = MathF.Abs(a) > 0.5f || MathF.Abs(b) > 0.5f;
        y_rect_pos = 1 - Mathx.Clamp01(0.5f - a);
        x_rect_pos = Mathx.Clamp01(0.5f - b);
    }
}

/// <summary>
/// A slider that allows dwell selection only while the cursor rests on it: it tags itself and its children
/// "SelectableByView" while the cursor moves slower than <see cref="motionSense"/> of its length per second.
/// </summary>
public class GazableSlider : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const string SelectableTag = "SelectableByView", NeutralTag = "Untagged";

    public float motionSense = 0.05f;
    public RectTransform? targetRect;
    public bool bInFocus;
    public float prevValue;
    public float hoverValue;
    public Vector3 localPosition;

    public virtual void OnPointerEnter(PointerEventData eventData) => bInFocus = true;
    public virtual void OnPointerExit(PointerEventData eventData) => bInFocus = false;

    protected override void OnDisabled() => bInFocus = false;

    protected override void OnAfterUpdates()
    {
        if (!bInFocus || targetRect is null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        targetRect.GetLocalCorners(c);
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        if (GazePointer.instance is { } gaze)
        {
            localPosition = targetRect.InverseTransformPoint(gaze.GetPosition());
            hoverValue = (localPosition.X - minX) / (maxX - minX);
            var dt = Time.DeltaTime;
            var still = dt > 0 && MathF.Abs(hoverValue - prevValue) / dt <= motionSense;
            Retag(Transform, still ? SelectableTag : NeutralTag);
            prevValue = hoverValue;
            return;
        }
        var rect = targetRect.Rect;
        var eye = Camera.Main;
        if (eye is not null && MouseOnRect(targetRect, eye, out var local))
        {
            localPosition = localPosition with { X = local.X };
            hoverValue = Mathx.Clamp01(Mathx.InverseLerp(rect.XMin, rect.XMax, local.X));
        }
        else
        {
            hoverValue = 0;
            localPosition = localPosition with { X = rect.XMin };
        }
    }

    private static bool MouseOnRect(RectTransform rect, Camera eye, out Vector2 local)
    {
        local = default;
        var ray = eye.ScreenPointToRay(Stage.Input.InputState.MousePosition);
        var plane = new Stage.Mathematics.Plane(rect.Forward, rect.Position);
        if (!plane.Raycast(ray, out var enter)) return false;
        var l = rect.InverseTransformPoint(ray.GetPoint(enter));
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>
    /// Sets the slider's tag on it and its children; a child carrying a tag of its own (set by another
    /// component, "HideGaze" or "Keyboard" say) keeps it.
    /// </summary>
    public static void Retag(Transform t, string tag)
    {
        if (t.Object.Tag is SelectableTag or NeutralTag) t.Object.Tag = tag;
        for (var i = 0; i < t.ChildCount; i++) Retag(t.GetChild(i), tag);
    }
}

/// <summary>Forwards a click to its scene event.</summary>
public sealed class PointerClickHandler : Behaviour, IPointerClickHandler
{
    public readonly UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
    public void OnPointerClick() => OnClick.Invoke();
}

/// <summary>Signals user activity: once for a press, else once for a release and once more for a gaze pulse.</summary>
public sealed class InputActivityHandler : Behaviour
{
    public readonly UIEvent OnActivityEvent = new();

    protected override void OnAfterUpdates()
    {
        var hub = InputManager.instance;
        if (hub?.IsPressedDown() ?? false)
        {
            OnActivityEvent.Invoke();
            return;
        }
        if (hub?.IsReleased() ?? false) OnActivityEvent.Invoke();
        if (GazePointer.instance is { } g && (g.bDown || g.bUp)) OnActivityEvent.Invoke();
    }
}

/// <summary>
/// Reports a click outside the guarded panel: a press and a release both on other raycaster objects. The press of
/// the frame the handler is switched on is not one: it is the click that opened the panel (a text field's press that
/// brings its keyboard back).
/// </summary>
public sealed class MisclickHandler : Behaviour
{
    public const string IgnoreTag = "MissclickIgnoreTarget";

    public string tag = "";
    public SceneObject? target;
    public SceneObject[] ignoreTargets = [];
    public RayInputModule? inputModule;
    public readonly UIEvent onMiscklickEvent = new();
    public readonly UIEvent<SceneObject?> onMiscklickEventGo = new();
    public SceneObject? pressedGo, releasedGo;
    public bool wasPressed;
    private int enabledFrame = -1;

    protected override void OnCreate() => inputModule ??= Scenes.FindFirst<RayInputModule>();

    protected override void OnEnabled() => enabledFrame = Time.FrameCount;

    protected override void OnDisabled() => Reset();

    /// <summary>Forgets the press.</summary>
    public void Reset()
    {
        wasPressed = false;
        pressedGo = releasedGo = null;
    }

    protected override void OnAfterUpdates()
    {
        var current = inputModule is not null ? RayInputModule.GetGazeCurrentModule()?.Object : null;
        if (AppClick.Pressed && Time.FrameCount != enabledFrame)
        {
            pressedGo = current;
            wasPressed = true;
        }
        if (!AppClick.Released) return;
        releasedGo = current;
        if (!wasPressed || !Outside(pressedGo) || !Outside(releasedGo) || PanelsOwn(pressedGo) || PanelsOwn(releasedGo)) return;
        var go = releasedGo;
        Reset();
        onMiscklickEvent.Invoke();
        onMiscklickEventGo.Invoke(go);
    }

    private bool Outside(SceneObject? o) =>
        !(o is not null && o.Tag == IgnoreTag) && o != target && Array.IndexOf(ignoreTargets, o) < 0;

    private bool PanelsOwn(SceneObject? o) => tag.Length > 0 && o is not null && o.Tag.Contains(tag, StringComparison.Ordinal);
}
