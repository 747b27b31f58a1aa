using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>
/// The desktop screen: placed around the viewer from four ratios (distance, direction, tilt, curvature) and
/// shaped by its mesh generator. A changed ratio is applied on the next frame; the curvature at once.
/// </summary>
public class DesktopWindow : Behaviour
{
    public const float TintDefault = 0, TintInSetupMode = 0.8f;

    public SceneObject? hud;
    public float targetHeight = 1;
    public float distanceMin = 7, distanceMax = 15;
    public float pitchMin = -45, pitchMax = 45;
    public float curveRadiusMin = 6, curveRadiusMax = 100;
    public CurvedMeshGenerator? meshGenerator;
    /// <summary>The screen's renderer, whose material the tint colours.</summary>
    public MeshRenderer? screenRenderer;
    /// <summary>The capture whose picture the screen shows; its aspect sizes the mesh.</summary>
    public DesktopCapture? capture;
    public bool isDirty = true;
    public bool IsDragging;

    private float distanceRatio = 0.5f, pitchRatio = 0.5f, yawRatio = 0.5f, curvatureRatio = 0.5f;

    public float DistanceRatio => distanceRatio;
    public float YawRatio => yawRatio;
    public float PitchRatio => pitchRatio;
    public float CurvatureRatio => curvatureRatio;

    protected override void OnCreate() => meshGenerator ??= Get<CurvedMeshGenerator>();

    protected override void OnEnabled() => UpdateSize();

    public void SetDistanceRatio(float value)
    {
        distanceRatio = Mathx.Clamp01(value);
        MarkDirty();
    }

    /// <summary>One step of wrapping each way: -0.25 becomes 0.75, 1.25 becomes 0.25.</summary>
    public void SetYawRatio(float value)
    {
        yawRatio = WrapYaw(value);
        MarkDirty();
    }

    internal static float WrapYaw(float value)
    {
        if (value < 0) value += 1;
        if (value > 1) value -= 1;
        return value;
    }

    /// <summary>Stored as given; clamped only when applied.</summary>
    public void SetPitchRatio(float value)
    {
        pitchRatio = value;
        MarkDirty();
    }

    public void SetCurvatureRatio(float value)
    {
        curvatureRatio = value;
        if (meshGenerator == null) return;
        meshGenerator.radius = CurveRadius(value, curveRadiusMin, curveRadiusMax);
        meshGenerator.ReGenerate();
    }

    /// <summary>The arc radius of a curvature ratio; -1 (flat) for a ratio that is not positive.</summary>
    internal static float CurveRadius(float ratio, float min, float max)
    {
        if (!(ratio > float.Epsilon)) return -1;
        var s = MathF.Sin(MathF.Sin(ratio * MathF.PI * 0.5f) * MathF.PI * 0.49f);
        return max - s * (max - min);
    }

    public void MarkDirty() => isDirty = true;

    protected override void OnFrame()
    {
        if (!isDirty) return;
        isDirty = false;
        var (position, rotation) = Placement(distanceRatio, yawRatio, pitchRatio, distanceMin, distanceMax, pitchMin, pitchMax);
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    /// <summary>Where the ratios put the screen around its parent (the viewer).</summary>
    internal static (Vector3 Position, Quaternion Rotation) Placement(float distanceRatio, float yawRatio, float pitchRatio,
        float distanceMin, float distanceMax, float pitchMin, float pitchMax)
    {
        var pitch = pitchMin + (pitchMax - pitchMin) * Mathx.Clamp01(pitchRatio);
        var yaw = 360 * yawRatio - 180;
        var distance = distanceMin + (distanceMax - distanceMin) * (1 - distanceRatio);
        const float rad = MathF.PI / 180;
        var position = new Vector3(distance * MathF.Sin(yaw * rad), distance * MathF.Sin(pitch * rad), distance * MathF.Cos(yaw * rad));
        return (position, Rotation.Euler(-pitch, yaw, 0));
    }

    /// <summary>Sizes the mesh to the captured picture's aspect (the window's while there is none).</summary>
    public void UpdateSize()
    {
        if (meshGenerator == null) return;
        var aspect = capture != null && capture.PictureAspect is > 0 and var a ? a : Screen.Width / (float)Math.Max(1, Screen.Height);
        meshGenerator.width = aspect * targetHeight;
        meshGenerator.height = targetHeight;
        meshGenerator.ReGenerate();
    }

    public void SetTint(float ratio)
    {
        var material = screenRenderer?.SharedMaterial;
        if (material != null) material.Color = new Color(1 - ratio, 1 - ratio, 1 - ratio, 1);
    }

    public void EnableSetupMode(bool enable)
    {
        SetTint(enable ? TintInSetupMode : TintDefault);
        if (Get<DesktopWindowDrag>() is { } drag) drag.Enabled = enable;
        hud?.SetActive(enable);
    }
}
