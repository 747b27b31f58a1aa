using System.Numerics;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Playback.Display;

/// <summary>
/// Builds the flat, sphere or fisheye mesh a wide-angle picture is shown on and keeps the projection shader's stereo,
/// eye, distortion and convergence settings in step with it. The mesh is rebuilt at most once per frame, after all
/// updates, when the projection, the enabled state or the texture size changed.
/// </summary>
public class ProjectionMesh : Behaviour
{
    /// <summary>The mesh kinds.</summary>
    public enum MeshType { Flat = 0, Sphere = 1, Fisheye = 2 }
    /// <summary>How the two eyes' pictures are packed.</summary>
    public enum StereoMode { None = 0, TopBottom = 1, LeftRight = 2 }
    /// <summary>Which half each eye sees: its own (Both), or the first or second half for both eyes.</summary>
    public enum StereoTargetEye { Both = 0, First = 1, Second = 2 }
    /// <summary>The input range of a decoded picture.</summary>
    public enum ColorRange { Partial = 0, Full = 1 }
    /// <summary>The colour conversion of Y and UV planes.</summary>
    public enum YUVConversionMode { None = 0, BT601 = 1, BT709 = 2, BT2020 = 3 }

    public const string Version = "1.6.9";

    public static readonly string[] StereoModeKeywords = ["", "STEREOVIDEO_TOP_BOTTOM", "STEREOVIDEO_LEFT_RIGHT"];
    public static readonly string[] EyesActiveKeywords = ["", "EYES_FIRST", "EYES_SECOND"];
    public static readonly string[] ColorSpaceConversionKeywords = ["", "CONVERSION_BT601", "CONVERSION_BT709", "CONVERSION_BT2020"];
    public const string ApplyGammaKeyword = "APPLY_GAMMA", HasValidTextureKeyword = "HAS_VALID_TEXTURE", DistortedImageKeyword = "DISTORTED_IMAGE",
        FullRangeInputKeyword = "FULL_RANGE_INPUT", StereoConvergenceKeyword = "STEREO_CONVERGENCE", RgbTextureKeyword = "RGB_TEXTURE";

    private static readonly int StereoVideoId = Shader.PropertyToId("_StereoVideo"), StereoConvergenceId = Shader.PropertyToId("_StereoConvergence"),
        CameraRotationId = Shader.PropertyToId("_CameraRotation"), ApplyGammaId = Shader.PropertyToId("_ApplyGamma"),
        DistortedImageId = Shader.PropertyToId("_DistortedImage"), FocalLengthsId = Shader.PropertyToId("_FocalLengths"),
        BlendStereoId = Shader.PropertyToId("_BlendStereo"), RgbTextureId = Shader.PropertyToId("_RgbTexture"),
        DistortionCenterOffsetLeftId = Shader.PropertyToId("_DistortionCenterOffsetLeft"),
        DistortionCenterOffsetRightId = Shader.PropertyToId("_DistortionCenterOffsetRight"),
        RadialDistortionCoefficientsLeftId = Shader.PropertyToId("_RadialDistortionCoefficientsLeft"),
        RadialDistortionCoefficientsRightId = Shader.PropertyToId("_RadialDistortionCoefficientsRight"),
        FovToResolutionRatioId = Shader.PropertyToId("_FovToResolutionRatio"), MeshScaleId = Shader.PropertyToId("_MeshScale");

    private Projection _projection = Projection.Default;
    private StereoMode _stereoMode = StereoMode.None;
    private StereoTargetEye _stereoTargetEye = StereoTargetEye.Both;
    /// <summary>Radius or distance of the mesh in local units.</summary>
    public float scale = 10;
    private bool _isStereoConvergenceEnabled;
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    private Camera? _camera;
    private bool _isDirty = true;

    /// <summary>The main texture's pixel size as last seen.</summary>
    public Vector2 ImageSize { get; set; }
    /// <summary>Whether a rebuild waits for the end of the frame.</summary>
    public bool IsDirty => _isDirty;
    /// <summary>The current stereo mode.</summary>
    public StereoMode GetStereoMode() => _stereoMode;

    private Material? SharedMaterial => _meshRenderer?.SharedMaterial;

    /// <summary>The version text of this mesh builder.</summary>
    public static string GetVersion() => Version;

    protected override void OnCreate()
    {
        Log.Info($"[ProjectionMesh] v{Version} awakens");
        _meshFilter = Get<MeshFilter>();
        _meshRenderer = Get<MeshRenderer>();
    }

    protected override void OnEnabled() => _isDirty = true;

    /// <summary>Takes a copy of the projection, clamped to its ranges; the mesh is rebuilt at the end of the frame.</summary>
    public void SetProjection(Projection projection)
    {
        projection.Validate();
        _projection = projection;
        _isDirty = true;
    }

    /// <summary>The current projection.</summary>
    public Projection GetProjection() => _projection;
    /// <summary>The current target eye.</summary>
    public StereoTargetEye GetStereoTargetEye() => _stereoTargetEye;

    /// <summary>Stores the stereo mode and eye; reaches the shader at once while enabled, else at the next rebuild.</summary>
    public void SetStereo(StereoMode mode, StereoTargetEye targetEye)
    {
        _stereoMode = mode;
        _stereoTargetEye = targetEye;
        if (IsActiveAndEnabled) SetupShader();
    }

    /// <summary>Turns the head-driven stereo convergence shift on or off.</summary>
    public void SetStereoConvergence(bool enabled)
    {
        _isStereoConvergenceEnabled = enabled;
        if (SharedMaterial is not { } m) return;
        m.SetInt(StereoConvergenceId, enabled ? 1 : 0);
        SetKeyword(m, StereoConvergenceKeyword, enabled);
    }

    /// <summary>The stereo blend (0 each eye its own half, 1 both the first eye's).</summary>
    public void SetBlendStereo(float value) => SharedMaterial?.SetFloat(BlendStereoId, value);

    /// <summary>Whether the main texture is an RGB picture (else a Y plane with _UVTex).</summary>
    public void SetRGBTexture(bool enabled)
    {
        if (SharedMaterial is not { } m) return;
        SetKeyword(m, RgbTextureKeyword, enabled);
        m.SetFloat(RgbTextureId, enabled ? 1 : 0);
    }

    /// <summary>Shows a texture (an RGB picture); null shows black.</summary>
    public void SetTexture(Texture? texture)
    {
        if (SharedMaterial is not { } m) return;
        m.MainTexture = texture;
        SetRGBTexture(texture != null);
        SetHasValidTexture(m, texture != null);
    }

    /// <summary>Gamma decoding of the picture for a linear-space renderer.</summary>
    public static void SetApplyGamma(Material material, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetFloat(ApplyGammaId, enabled ? 1 : 0);
        SetKeyword(material, ApplyGammaKeyword, enabled);
    }

    /// <summary>Whether the material has a picture to show (black otherwise).</summary>
    public static void SetHasValidTexture(Material material, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(material);
        SetKeyword(material, HasValidTextureKeyword, enabled);
    }

    /// <summary>The colour conversion of the planes and their input range; the output range is not used.</summary>
    public static void SetConversions(Material material, YUVConversionMode yuvConversion, ColorRange inputRange, ColorRange outputRange) =>
        SetConversions(material, yuvConversion, inputRange == ColorRange.Full);

    /// <summary>The colour conversion of the planes (None enables none) and whether the input uses the full range.</summary>
    public static void SetConversions(Material material, YUVConversionMode yuvConversion, bool isInputFullRange)
    {
        ArgumentNullException.ThrowIfNull(material);
        foreach (var k in ColorSpaceConversionKeywords) if (k.Length > 0) material.DisableKeyword(k);
        var keyword = (int)yuvConversion >= 0 && (int)yuvConversion < ColorSpaceConversionKeywords.Length ? ColorSpaceConversionKeywords[(int)yuvConversion] : "";
        if (keyword.Length > 0) material.EnableKeyword(keyword);
        SetKeyword(material, FullRangeInputKeyword, isInputFullRange);
    }

    private static void SetKeyword(Material m, string keyword, bool on)
    {
        if (on) m.EnableKeyword(keyword); else m.DisableKeyword(keyword);
    }

    /// <summary>Puts the mesh of the current projection into the mesh filter and tilts the renderer.</summary>
    protected virtual void BuildMesh()
    {
        if (_meshFilter != null) _meshFilter.SharedMesh = ProjectionUtil.GenerateMesh(_projection, scale);
        if (_meshRenderer != null)
        {
            var e = _meshRenderer.Transform.LocalEulerAngles;
            _meshRenderer.Transform.LocalEulerAngles = new Vector3(_projection.Tilt, e.Y, e.Z);
        }
    }

    /// <summary>Writes stereo, eye, convergence, distortion and scale settings to the renderer's material.</summary>
    protected virtual void SetupShader()
    {
        if (SharedMaterial is not { } m) return;
        m.SetFloat(StereoVideoId, (float)_stereoMode);
        foreach (var k in StereoModeKeywords) if (k.Length > 0) m.DisableKeyword(k);
        if (StereoModeKeywords[(int)_stereoMode] is { Length: > 0 } mode) m.EnableKeyword(mode);
        foreach (var k in EyesActiveKeywords) if (k.Length > 0) m.DisableKeyword(k);
        if (EyesActiveKeywords[(int)_stereoTargetEye] is { Length: > 0 } eye) m.EnableKeyword(eye);

        m.SetInt(StereoConvergenceId, _isStereoConvergenceEnabled ? 1 : 0);
        SetKeyword(m, StereoConvergenceKeyword, _isStereoConvergenceEnabled);

        var left = _projection.DistortionLeft;
        var right = _projection.DistortionRight;
        m.SetVector(RadialDistortionCoefficientsLeftId, left.Coefficients);
        m.SetVector(RadialDistortionCoefficientsRightId, right.Coefficients);
        m.SetVector(DistortionCenterOffsetLeftId, new Vector4(left.CenterOffset, 0, 0));
        m.SetVector(DistortionCenterOffsetRightId, new Vector4(right.CenterOffset, 0, 0));

        var (focal, ratio) = Lens(_projection, _stereoMode, ImageSize);
        m.SetVector(FocalLengthsId, new Vector4(focal, 0, 0));
        m.SetVector(FovToResolutionRatioId, new Vector4(ratio, 0, 0));
        m.SetVector(MeshScaleId, new Vector4(MeshScale(focal, ratio, left, right), 0, 0));

        var distorted = (left.IsSet || right.IsSet) && _projection.FocalLength > 0;
        SetKeyword(m, DistortedImageKeyword, distorted);
        m.SetInt(DistortedImageId, distorted ? 1 : 0);
    }

    /// <summary>Focal lengths in half-picture units and the field-of-view to resolution ratio of one eye's picture.</summary>
    public static (Vector2 Focal, Vector2 Ratio) Lens(Projection projection, StereoMode mode, Vector2 imageSize)
    {
        float w = imageSize.X, h = imageSize.Y;
        if (mode == StereoMode.TopBottom) h /= 2;
        else if (mode == StereoMode.LeftRight) w /= 2;
        var f = projection.FocalLength;
        var focal = new Vector2(f / (w / 2), f / (h / 2));
        var (a, b) = projection.IsRotated ? (h, w) : (w, h);
        var r = projection.HFov / projection.VFov / (a / b);
        var ratio = projection.IsRotated ? new Vector2(1, r) : new Vector2(r, 1);
        return (focal, ratio);
    }

    /// <summary>The largest corner scales over both eyes' distortion; (1, 1) when that is not a finite number.</summary>
    public static Vector2 MeshScale(Vector2 focal, Vector2 ratio, DistortionData left, DistortionData right)
    {
        var best = new Vector2(float.NegativeInfinity);
        foreach (var d in new[] { left, right })
            foreach (var corner in new Vector2[] { new(0, 0), new(0, 1), new(1, 0), new(1, 1) })
                best = Vector2.Max(best, CornerScale(corner, d, focal, ratio));
        return float.IsFinite(best.X) && float.IsFinite(best.Y) ? best : Vector2.One;
    }

    // The four-coefficient equidistant fisheye model at one picture corner.
    private static Vector2 CornerScale(Vector2 p, DistortionData distortion, Vector2 focal, Vector2 ratio)
    {
        var k = distortion.Coefficients;
        var c = distortion.CenterOffset + new Vector2(0.5f);
        var q = new Vector2(ratio.X * (p.X - c.X) / focal.X, ratio.Y * (p.Y - c.Y) / focal.Y);
        var r = q.Length();
        var t = MathF.Atan(r);
        float t2 = t * t, t4 = t2 * t2, t6 = t4 * t2, t8 = t4 * t4;
        var s = MathF.Abs(r) < 1e-6f ? 1 : t * (1 + k.X * t2 + k.Y * t4 + k.Z * t6 + k.W * t8) / r;
        var d = new Vector2(s * q.X * focal.X + c.X, s * q.Y * focal.Y + c.Y);
        return new Vector2(1 / (d.X < c.X ? 1 - d.X : d.X), 1 / (d.Y < c.Y ? 1 - d.Y : d.Y));
    }

    protected override void OnFrame()
    {
        if (!_isStereoConvergenceEnabled || SharedMaterial is not { } m || _projection.HFov == 0 || _projection.VFov == 0) return;
        _camera ??= Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
        if (_camera == null) return;
        var e = _camera.Transform.EulerAngles;
        float pitch = Signed(e.X), yaw = Signed(e.Y), roll = Signed(e.Z);
        var shift = MathF.Sin((pitch - _projection.Tilt) * MathF.PI / (2 * _projection.VFov / (1 - _projection.VerticalMeshOffset)))
            * MathF.Sin(yaw * MathF.PI / (2 * _projection.HFov)) * MathF.Cos(roll * MathF.PI / 180) * _camera.StereoSeparation;
        var alongX = (_stereoMode == StereoMode.LeftRight && !_projection.IsRotated) || (_projection.IsRotated && _stereoMode != StereoMode.LeftRight);
        m.SetVector(CameraRotationId, alongX ? new Vector4(shift, 0, 0, 0) : new Vector4(0, shift, 0, 0));
    }

    private static float Signed(float degrees) => degrees > 180 ? degrees % 360 - 360 : degrees;

    protected override void OnAfterUpdates()
    {
        if (SharedMaterial?.MainTexture is { } tex
            && (MathF.Abs(tex.Width - ImageSize.X) > 1e-3f || MathF.Abs(tex.Height - ImageSize.Y) > 1e-3f))
        {
            ImageSize = new Vector2(tex.Width, tex.Height);
            _isDirty = true;
        }
        if (!_isDirty) return;
        BuildMesh();
        SetupShader();
        _isDirty = false;
    }
}
