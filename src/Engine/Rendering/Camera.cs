using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// A perspective view of the left-handed world (looking along its +z). Screen points are in pixels from the
/// bottom-left, like the mouse position.
/// </summary>
public sealed class Camera : Behaviour
{
    private RenderSystem? system;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.3f;
    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 1000;
    /// <summary>Layers drawn: bit n = layer n.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>The colour the view is cleared to.</summary>
    public Color Background { get; set; } = Color.Black;
    /// <summary>Whether the view is cleared before drawing (false draws over earlier cameras).</summary>
    public bool ClearBackground { get; set; } = true;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Eye separation for stereo pictures; 0 on the desktop (one mono view).</summary>
    public float StereoSeparation { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => World.Current?.Rendering.MainCamera;
    /// <summary>All enabled cameras.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current?.Rendering.Cameras ?? [];

    /// <summary>Width of the view in pixels.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    /// <summary>Height of the view in pixels.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;
    /// <summary>Width over height.</summary>
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1;

    protected override void OnEnabled() { system = World.Current?.Rendering; system?.Add(this); }
    protected override void OnDisabled() { system?.Remove(this); }

    /// <summary>
    /// The GL view matrix (System.Numerics row-vector convention): the inverse of the camera's pose, then z mirrored,
    /// so the left-handed world's +z ahead becomes GL's -z ahead.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>The GL projection (depth -1..1), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float n = NearClip, fa = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (n - fa), -1,
                0, 0, 2 * fa * n / (n - fa), 0);
        }
    }

    internal CameraState State() => new(ViewMatrix, ProjectionMatrix, Transform.Position, Background, ClearBackground);

    /// <summary>The ray from the camera through a screen point (pixels, y up), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 p)
    {
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = (2 * p.X / PixelWidth - 1) * t * Aspect;
        var y = (2 * p.Y / PixelHeight - 1) * t;
        var local = new Vector3(x, y, 1);
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(local * NearClip, rot), Vector3.Transform(local, rot));
    }

    /// <summary>The ray through a screen point given as a 3D vector (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 p) => ScreenPointToRay(new Vector2(p.X, p.Y));

    /// <summary>A world point in screen pixels (y up); z is its distance ahead of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var nx = local.X / (local.Z * t * Aspect);
        var ny = local.Y / (local.Z * t);
        return new Vector3((nx + 1) / 2 * PixelWidth, (ny + 1) / 2 * PixelHeight, local.Z);
    }

    /// <summary>Draws this camera's view now (outside the render phase: a render texture refreshed on demand).</summary>
    public void Render() => system?.RenderCamera(this);
}
