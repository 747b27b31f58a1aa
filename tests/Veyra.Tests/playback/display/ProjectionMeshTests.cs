/*
 * Checks ProjectionMesh from the stored projection through the built mesh to the keywords and
 * values on its renderer's material. SetProjection clamps and stores, and a world step rebuilds
 * the mesh; the stereo and texture setters reach the material without a step while the component
 * is enabled. The constructor steps the world once, so each test starts with a first mesh already
 * built. Static helpers such as Lens and SetConversions are called directly with their own
 * arguments.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Playback.Display;
using static Veyra.Playback.Display.ProjectionMesh;

namespace Veyra.Tests.Playback.Display;

public class ProjectionMeshTests : IDisposable
{
    private readonly World world = TestWorld.Create(new() { LogFile = "" });
    private readonly ProjectionMesh projection;
    private readonly MeshFilter filter;
    private readonly Material material = new(ScreenShaders.Projection);

    public ProjectionMeshTests()
    {
        var o = new SceneObject("projection");
        filter = o.Add<MeshFilter>();
        o.Add<MeshRenderer>().SharedMaterial = material;
        projection = o.Add<ProjectionMesh>();
        world.Step();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Projections_are_clamped_to_their_ranges()
    {
        // HFov 400 becomes 360, VFov 0 becomes 1, Tilt -120 becomes -90 and the offset 3 becomes
        // 1. The focal length of 7 passes unchanged.
        projection.SetProjection(new Projection { HFov = 400, VFov = 0, Tilt = -120, VerticalMeshOffset = 3, FocalLength = 7 });
        var p = projection.GetProjection();
        Assert.Equal((360f, 1f, -90f, 1f, 7f), (p.HFov, p.VFov, p.Tilt, p.VerticalMeshOffset, p.FocalLength));
    }

    [Fact]
    public void A_texture_of_a_new_size_triggers_exactly_one_rebuild_in_the_frame_it_is_seen()
    {
        var first = filter.SharedMesh;
        Assert.NotNull(first);
        world.Step();
        Assert.Same(first, filter.SharedMesh);

        // A rebuild makes a new mesh object, so comparing references shows when one ran: in the
        // first step after the size change, and not in the step after that.
        material.MainTexture = new Texture2D(64, 32);
        world.Step();
        var rebuilt = filter.SharedMesh;
        world.Step();

        Assert.NotSame(first, rebuilt);
        Assert.Same(rebuilt, filter.SharedMesh);
        Assert.Equal(new Vector2(64, 32), projection.ImageSize);
    }

    [Fact]
    public void The_rebuild_tilts_the_renderer_about_x()
    {
        projection.SetProjection(new Projection { HFov = 180, VFov = 180, Tilt = 30, MeshType = MeshType.Sphere });
        world.Step();
        Assert.Equal(30, projection.Transform.LocalEulerAngles.X, 3);
    }

    /// <summary>
    /// The focal length is divided by half the width and half the height of one eye's picture. Of
    /// 3840 x 2160, top-bottom leaves 3840 x 1080 per eye, so 1000 / 1920 and 1000 / 540; side by
    /// side leaves 1920 x 2160, so 1000 / 960 and 1000 / 1080.
    /// </summary>
    [Theory]
    [InlineData(StereoMode.TopBottom, 1000f / 1920, 1000f / 540)]
    [InlineData(StereoMode.LeftRight, 1000f / 960, 1000f / 1080)]
    [InlineData(StereoMode.None, 1000f / 1920, 1000f / 1080)]
    public void Focal_lengths_are_in_half_picture_units_of_one_eye(StereoMode mode, float fx, float fy)
    {
        var (focal, _) = Lens(new Projection { HFov = 180, VFov = 180, FocalLength = 1000 }, mode, new Vector2(3840, 2160));
        Assert.Equal(fx, focal.X, 5);
        Assert.Equal(fy, focal.Y, 5);
    }

    [Fact]
    public void Stereo_mode_and_eye_reach_the_shader_at_once_while_enabled()
    {
        projection.SetStereo(StereoMode.TopBottom, StereoTargetEye.First);
        Assert.True(material.IsKeywordEnabled("STEREOVIDEO_TOP_BOTTOM"));
        Assert.True(material.IsKeywordEnabled("EYES_FIRST"));
        Assert.Equal(1, material.GetFloat("_StereoVideo"));

        // While the component is disabled, SetStereo leaves the material with its old keywords.
        // After enabling and one step the stored pair is written and the replaced keywords are
        // cleared; Both leaves no EYES_FIRST.
        projection.Enabled = false;
        projection.SetStereo(StereoMode.LeftRight, StereoTargetEye.Both);
        Assert.True(material.IsKeywordEnabled("STEREOVIDEO_TOP_BOTTOM"));
        projection.Enabled = true;
        world.Step();
        Assert.False(material.IsKeywordEnabled("STEREOVIDEO_TOP_BOTTOM"));
        Assert.True(material.IsKeywordEnabled("STEREOVIDEO_LEFT_RIGHT"));
        Assert.False(material.IsKeywordEnabled("EYES_FIRST"));
    }

    [Fact]
    public void A_texture_switches_rgb_and_valid_texture_together()
    {
        projection.SetTexture(new Texture2D(8, 8));
        Assert.True(material.IsKeywordEnabled("RGB_TEXTURE") && material.IsKeywordEnabled("HAS_VALID_TEXTURE"));
        Assert.Equal(1, material.GetFloat("_RgbTexture"));
        projection.SetTexture(null);
        Assert.False(material.IsKeywordEnabled("RGB_TEXTURE") || material.IsKeywordEnabled("HAS_VALID_TEXTURE"));
    }

    [Theory]
    [InlineData(YUVConversionMode.None, false, "")]
    [InlineData(YUVConversionMode.BT601, true, "CONVERSION_BT601 FULL_RANGE_INPUT")]
    [InlineData(YUVConversionMode.BT709, false, "CONVERSION_BT709")]
    [InlineData(YUVConversionMode.BT2020, true, "CONVERSION_BT2020 FULL_RANGE_INPUT")]
    public void Conversions_leave_one_conversion_keyword(YUVConversionMode mode, bool full, string expected)
    {
        // Turns on the BT2020 and full range keywords first, so the second call must clear
        // whichever of them its own arguments do not ask for. The last argument leaves no keyword
        // in either call.
        SetConversions(material, YUVConversionMode.BT2020, ColorRange.Full, ColorRange.Partial);
        SetConversions(material, mode, full ? ColorRange.Full : ColorRange.Partial, ColorRange.Full);
        Assert.Equal(expected, string.Join(' ', material.EnabledKeywords));
    }

    [Fact]
    public void Static_helpers_refuse_a_missing_material()
    {
        // The exception has to name the parameter, so a null reference error from deeper in the
        // helper would not pass.
        Assert.Equal("material", Assert.Throws<ArgumentNullException>(() => SetApplyGamma(null!, true)).ParamName);
        Assert.Equal("material", Assert.Throws<ArgumentNullException>(() => SetHasValidTexture(null!, true)).ParamName);
        Assert.Equal("material", Assert.Throws<ArgumentNullException>(() => SetConversions(null!, YUVConversionMode.BT709, true)).ParamName);
    }

    [Fact]
    public void Distortion_is_corrected_only_with_coefficients_and_a_focal_length()
    {
        material.MainTexture = new Texture2D(200, 100);
        // Coefficients without a focal length must not switch the correction on: the keyword stays
        // off and _MeshScale is (1, 1, 0, 0).
        var lens = new DistortionData { Coefficients = new Vector4(0.1f, 0, 0, 0) };
        projection.SetProjection(new Projection { HFov = 180, VFov = 90, MeshType = MeshType.Fisheye, DistortionLeft = lens });
        world.Step();
        Assert.False(material.IsKeywordEnabled("DISTORTED_IMAGE"));
        Assert.Equal(Vector4.One with { Z = 0, W = 0 }, material.GetVector("_MeshScale"));

        // For the 200 x 100 picture in mono, a focal length of 50 is 50 / 100 = 0.5 across and 50
        // / 50 = 1 down in the units that Lens returns.
        projection.SetProjection(new Projection { HFov = 180, VFov = 90, MeshType = MeshType.Fisheye, DistortionLeft = lens, FocalLength = 50 });
        world.Step();
        Assert.True(material.IsKeywordEnabled("DISTORTED_IMAGE"));
        Assert.Equal(1, material.GetInt("_DistortedImage"));
        var scale = material.GetVector("_MeshScale");
        // The lens model pulls the corners in (atan r < r), so the picture is scaled up to fill the mesh.
        Assert.True(scale.X > 1 && scale.Y > 1 && float.IsFinite(scale.X) && float.IsFinite(scale.Y), $"mesh scale {scale}");
    }

    [Fact]
    public void Convergence_shifts_with_the_head_and_the_eye_separation()
    {
        // The test never hands this camera to the projection; the MainCamera tag is what it can be
        // found by.
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = camera.Add<Camera>();
        cam.StereoSeparation = 0.064f;
        camera.Transform.Rotation = Stage.Mathematics.Rotation.Euler(-30, 45, 0);
        projection.SetProjection(new Projection { HFov = 180, VFov = 90, MeshType = MeshType.Sphere });
        projection.SetStereo(StereoMode.LeftRight, StereoTargetEye.Both);
        projection.SetStereoConvergence(true);
        world.Step();

        // Sine of the pitch times sine of half the yaw times the eye separation. Dividing by 360
        // instead of 180 halves the yaw to 22.5 degrees, so the result is -0.5 x 0.3827 x 0.064,
        // about -0.01225.
        var expected = MathF.Sin(-30 * MathF.PI / 180) * MathF.Sin(45 * MathF.PI / 360) * 0.064f;
        var shift = material.GetVector("_CameraRotation");
        Assert.Equal(expected, shift.X, 5);
        Assert.Equal(0, shift.Y);
        Assert.True(material.IsKeywordEnabled("STEREO_CONVERGENCE"));
    }
}
