using Stage.Rendering;

namespace Veyra.Playback.Display;

/// <summary>
/// The room screen's shaders: "Veyra/Screen" for the flat, curved, 180 and 360 screens and "Veyra/ProjectionShader"
/// for the sphere and fisheye projection meshes. Both take an RGB frame in _MainTex, or a Y plane in _MainTex with
/// interleaved U and V in _UVTex (BT.601, BT.709 or BT.2020, full or limited range).
/// </summary>
/// <remarks>
/// Stereo packing is applied in picture space (v = 0 at the bottom): the left eye is the left half of a side-by-side
/// frame and the upper half of a top-bottom frame. A frame uploaded top-down reaches the shader as a negative v scale
/// (the renderer's flip), so the rows are turned back before the half is picked. The eye being drawn is the int
/// property <c>_StereoEyeIndex</c> (0 = left, the default); the window's single view leaves it at 0, a two-eye view
/// sets it per eye. A video stream that asks to be shown turned is stored unturned; the int property
/// <c>_FrameRotation</c> (clockwise quarter turns, see <see cref="SetFrameRotation"/>) turns it upright when sampled, so
/// packing and projection work on the upright picture.
/// </remarks>
public static class ScreenShaders
{
    /// <summary>The name of the flat, curved, 180 and 360 screen shader.</summary>
    public const string ScreenName = "Veyra/Screen";
    /// <summary>The name of the projection mesh shader (the stream player looks for names ending in "ProjectionShader").</summary>
    public const string ProjectionName = "Veyra/ProjectionShader";

    /// <summary>Keyword of the screen shader: _MainTex holds a Y plane and _UVTex the interleaved chroma.</summary>
    public const string YuvPlanesKeyword = "YUV_PLANES";

    private const string Vertex = BuiltinShaders.TexturedVertex;

    // Shared by both fragment stages: picture-space helpers and the plane conversion.
    private const string Common = """
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform sampler2D _UVTex;
        uniform int _StereoEyeIndex;
        uniform int _FrameRotation;
        bool rowsFlipped() { return _MainTex_ST.y < 0.0; }
        // Upright picture point -> the point of the stored picture, which is shown turned clockwise by _FrameRotation quarters.
        vec2 unturn(vec2 p) {
            if (_FrameRotation == 1) return vec2(1.0 - p.y, p.x);
            if (_FrameRotation == 2) return vec2(1.0 - p.x, 1.0 - p.y);
            if (_FrameRotation == 3) return vec2(p.y, 1.0 - p.x);
            return p;
        }
        // Texture coordinate -> picture point (v up) and back; the renderer flips v for top-down frames.
        vec2 toPicture(vec2 st) { return rowsFlipped() ? vec2(st.x, 1.0 - st.y) : st; }
        vec2 toTexture(vec2 p) { p = unturn(p); return rowsFlipped() ? vec2(p.x, 1.0 - p.y) : p; }
        vec3 planesToRgb(vec2 st, int conversion, bool fullRange) {
            float y = texture(_MainTex, st).r;
            vec2 c = texture(_UVTex, st).ra;
            if (fullRange) { c -= 128.0 / 255.0; }
            else { y = (y - 16.0 / 255.0) * (255.0 / 219.0); c = (c - 128.0 / 255.0) * (255.0 / 224.0); }
            vec3 rgb;
            if (conversion == 1) rgb = vec3(y + 1.402 * c.y, y - 0.344136 * c.x - 0.714136 * c.y, y + 1.772 * c.x);
            else if (conversion == 3) rgb = vec3(y + 1.4746 * c.y, y - 0.164553 * c.x - 0.571353 * c.y, y + 1.8814 * c.x);
            else rgb = vec3(y + 1.5748 * c.y, y - 0.187324 * c.x - 0.468124 * c.y, y + 1.8556 * c.x);
            return clamp(rgb, 0.0, 1.0);
        }
        int conversionMode() {
        #if defined(CONVERSION_BT601)
            return 1;
        #elif defined(CONVERSION_BT2020)
            return 3;
        #else
            return 2; // BT.709, also when no conversion is named
        #endif
        }
        bool fullRangeInput() {
        #ifdef FULL_RANGE_INPUT
            return true;
        #else
            return false;
        #endif
        }
        vec3 linearIfNeeded(vec3 rgb) {
        #ifdef APPLY_GAMMA
            return pow(rgb, vec3(2.2)); // frames are gamma-encoded; a linear-space renderer wants them decoded
        #else
            return rgb;
        #endif
        }
        """;

    private const string ScreenFragment = """
        in vec2 fragUv;
        uniform vec4 _Color;
        uniform float _Blend;
        uniform float _BlendStereo;
        out vec4 finalColor;
        // One eye's part of the picture: left eye = left half (side by side) or upper half (top-bottom).
        vec2 eyePoint(vec2 p, int eye) {
        #if defined(STEREO_LEFT_RIGHT)
            return vec2(p.x * 0.5 + 0.5 * float(eye), p.y);
        #elif defined(STEREO_TOP_BOTTOM)
            return vec2(p.x, p.y * 0.5 + 0.5 * float(1 - eye));
        #else
            return p; // mono, and custom UV: the mesh's own coordinates pick the picture
        #endif
        }
        vec3 sampleFrame(vec2 p) {
            vec2 st = toTexture(p);
        #ifdef YUV_PLANES
            return planesToRgb(st, conversionMode(), fullRangeInput());
        #else
            return texture(_MainTex, st).rgb;
        #endif
        }
        void main() {
            vec2 p = toPicture(fragUv * _MainTex_ST.xy + _MainTex_ST.zw);
            int eye = _StereoEyeIndex;
        #if defined(MONOSCOPIC) || !defined(USE_STEREO)
            eye = 0; // stereo viewing off: both eyes see the left picture
        #endif
            vec3 rgb = sampleFrame(eyePoint(p, eye));
            // The blend takes the second eye over to the first eye's picture (flat while the player panel is up).
            if (eye != 0 && _BlendStereo > 0.0) rgb = mix(rgb, sampleFrame(eyePoint(p, 0)), clamp(_BlendStereo, 0.0, 1.0));
            rgb = mix(rgb, _Color.rgb, clamp(_Blend, 0.0, 1.0)); // shaded towards the material colour
            finalColor = vec4(linearIfNeeded(rgb), 1.0);
        }
        """;

    private const string ProjectionFragment = """
        in vec2 fragUv;
        uniform float _StereoVideo;
        uniform int _StereoConvergence;
        uniform vec4 _CameraRotation;
        uniform float _BlendStereo;
        uniform vec4 _FocalLengths;
        uniform vec4 _FovToResolutionRatio;
        uniform vec4 _MeshScale;
        uniform vec4 _DistortionCenterOffsetLeft;
        uniform vec4 _DistortionCenterOffsetRight;
        uniform vec4 _RadialDistortionCoefficientsLeft;
        uniform vec4 _RadialDistortionCoefficientsRight;
        out vec4 finalColor;
        // The first half is the left eye's: the left half side by side, the upper half top-bottom.
        vec2 eyePoint(vec2 p, int eye) {
        #if defined(STEREOVIDEO_LEFT_RIGHT)
            return vec2(p.x * 0.5 + 0.5 * float(eye), p.y);
        #elif defined(STEREOVIDEO_TOP_BOTTOM)
            return vec2(p.x, p.y * 0.5 + 0.5 * float(1 - eye));
        #else
            return p;
        #endif
        }
        // Equidistant fisheye lens model with four radial coefficients, then the mesh scale that keeps the corners inside.
        vec2 undistort(vec2 p, int eye) {
        #ifdef DISTORTED_IMAGE
            vec2 o = eye == 0 ? _DistortionCenterOffsetLeft.xy : _DistortionCenterOffsetRight.xy;
            vec4 k = eye == 0 ? _RadialDistortionCoefficientsLeft : _RadialDistortionCoefficientsRight;
            vec2 c = o + 0.5;
            vec2 f = _FocalLengths.xy;
            vec2 q = _FovToResolutionRatio.xy * (p - c) / f;
            float r = length(q);
            float t = atan(r);
            float t2 = t * t;
            float s = r < 1e-6 ? 1.0 : t * (1.0 + k.x * t2 + k.y * t2 * t2 + k.z * t2 * t2 * t2 + k.w * t2 * t2 * t2 * t2) / r;
            vec2 d = s * q * f + c;
            return c + (d - c) * _MeshScale.xy;
        #else
            return p;
        #endif
        }
        vec3 sampleFrame(vec2 p) {
            vec2 st = toTexture(p);
        #ifdef RGB_TEXTURE
            return texture(_MainTex, st).rgb;
        #else
            return planesToRgb(st, conversionMode(), fullRangeInput());
        #endif
        }
        vec3 eyeColor(vec2 p, int eye) {
            vec2 e = undistort(p, eye);
        #ifdef STEREO_CONVERGENCE
            e += (eye == 0 ? 0.5 : -0.5) * _CameraRotation.xy;
        #endif
            return sampleFrame(eyePoint(clamp(e, 0.0, 1.0), eye));
        }
        void main() {
        #ifndef HAS_VALID_TEXTURE
            finalColor = vec4(0.0, 0.0, 0.0, 1.0);
        #else
            vec2 p = toPicture(fragUv * _MainTex_ST.xy + _MainTex_ST.zw);
        #if defined(EYES_FIRST)
            int eye = 0;
        #elif defined(EYES_SECOND)
            int eye = 1;
        #else
            int eye = _StereoEyeIndex;
        #endif
            vec3 rgb = eyeColor(p, eye);
            if (eye != 0 && _BlendStereo > 0.0) rgb = mix(rgb, eyeColor(p, 0), clamp(_BlendStereo, 0.0, 1.0));
            finalColor = vec4(linearIfNeeded(rgb), 1.0);
        #endif
        }
        """;

    /// <summary>The screen shader's source.</summary>
    public static readonly string ScreenSource =
        "// properties: _MainTex tex, _UVTex tex, _StereoEyeIndex int, _FrameRotation int, _Color color, Stereo float, UseStereo float, _ApplyGamma float, _BlendStereo float, _Blend float\n" +
        "// keywords: STEREO_TOP_BOTTOM STEREO_LEFT_RIGHT STEREO_CUSTOM_UV MONOSCOPIC USE_STEREO APPLY_GAMMA YUV_PLANES CONVERSION_BT601 CONVERSION_BT709 CONVERSION_BT2020 FULL_RANGE_INPUT\n" +
        "#vertex\n" + Vertex + "\n#fragment\n" + Common + "\n" + ScreenFragment;

    /// <summary>The projection shader's source.</summary>
    public static readonly string ProjectionSource =
        "// properties: _MainTex tex, _UVTex tex, _StereoEyeIndex int, _FrameRotation int, _StereoVideo float, _StereoConvergence int, _CameraRotation vector, _ApplyGamma float, " +
        "_DistortedImage int, _FocalLengths vector, _BlendStereo float, _RgbTexture float, _DistortionCenterOffsetLeft vector, " +
        "_DistortionCenterOffsetRight vector, _RadialDistortionCoefficientsLeft vector, _RadialDistortionCoefficientsRight vector, " +
        "_FovToResolutionRatio vector, _MeshScale vector\n" +
        "// keywords: STEREOVIDEO_TOP_BOTTOM STEREOVIDEO_LEFT_RIGHT EYES_FIRST EYES_SECOND CONVERSION_BT601 CONVERSION_BT709 CONVERSION_BT2020 " +
        "APPLY_GAMMA HAS_VALID_TEXTURE DISTORTED_IMAGE FULL_RANGE_INPUT STEREO_CONVERGENCE RGB_TEXTURE\n" +
        "#vertex\n" + Vertex + "\n#fragment\n" + Common + "\n" + ProjectionFragment;

    private static readonly Lazy<Shader> screen = new(() => Shader.Register(ScreenName, ScreenSource));
    private static readonly Lazy<Shader> projection = new(() => Shader.Register(ProjectionName, ProjectionSource));

    /// <summary>The screen shader, registered on first use.</summary>
    public static Shader Screen => screen.Value;
    /// <summary>The projection shader, registered on first use.</summary>
    public static Shader Projection => projection.Value;

    /// <summary>The int property of both screen shaders that turns the frame upright when sampled.</summary>
    public const string FrameRotationProperty = "_FrameRotation";

    private static readonly int frameRotationId = Shader.PropertyToId(FrameRotationProperty);

    /// <summary>
    /// Shows the material's frame turned clockwise by the degrees (0, 90, 180 or 270; anything else shows it unturned):
    /// the turn a video stream asks for, applied to a frame stored as decoded.
    /// </summary>
    public static void SetFrameRotation(Material material, int degrees)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetInt(frameRotationId, degrees is 90 or 180 or 270 ? degrees / 90 : 0);
    }

    /// <summary>
    /// Shows a decoded frame given as planes: Y in _MainTex, interleaved U and V in _UVTex. A null chroma plane switches
    /// the material back to RGB frames. Works on both screen shaders.
    /// </summary>
    public static void SetFramePlanes(Material material, Texture? luma, Texture? chroma)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.MainTexture = luma;
        material.SetTexture("_UVTex", chroma);
        if (chroma != null) { material.EnableKeyword(YuvPlanesKeyword); material.DisableKeyword("RGB_TEXTURE"); material.SetFloat("_RgbTexture", 0); }
        else { material.DisableKeyword(YuvPlanesKeyword); material.EnableKeyword("RGB_TEXTURE"); material.SetFloat("_RgbTexture", 1); }
    }
}
