/*
 * Drives a DisplayController through a ScreenRig and checks what each display type does to the
 * screen's placement, mesh, material, zoom and tilt. SetDisplayType picks between the generated
 * flat or curved mesh, the fixed D180 and D360 meshes and the projection mesh; aspect, stereo and
 * visibility calls then act on that choice. xUnit builds a new instance for each case, so the rig
 * and the list of raised types start fresh, and Dispose tears the rig down.
 */
using System.Numerics;
using Stage.Core;
using Veyra.Playback.Display;

namespace Veyra.Tests.Playback.Display;

public class DisplayControllerTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly List<DisplayType> events = [];

    public DisplayControllerTests() => rig.Controller.OnDisplayTypeChange += events.Add;

    public void Dispose() => rig.Dispose();

    private DisplayController C => rig.Controller;
    /// <summary>
    /// The size is held by the mesh generator, not by the transform, whose scale stays at one for
    /// flat and curved screens.
    /// </summary>
    private Vector2 ScreenSize => new(C.curvedMeshGenerator!.width, C.curvedMeshGenerator.height);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(DisplayType.Flat, 4)]
    [InlineData(DisplayType.Curved, 66)]
    public void Flat_and_curved_screens_take_the_flat_placement_and_the_generated_mesh(DisplayType type, int vertices)
    {
        C.SetDisplayType(type);

        Near(C.transformFlat!.Position, rig.Screen.Position);
        Assert.Equal(Vector3.One, rig.Screen.LocalScale);
        Assert.Same(C.materialFlat, rig.Material);
        Assert.True(C.curvedMeshGenerator!.Enabled);
        Assert.False(C.projectionMesh!.Enabled);
        Assert.Equal(type == DisplayType.Curved, C.curvedMeshGenerator.isCurved);
        // Flat goes with a radius of -1 and a single quad of 4 vertices. Curved uses 13, and its
        // 32 quads share 33 columns of two vertices, which makes 66.
        Assert.Equal(type == DisplayType.Curved ? 13 : -1, C.curvedMeshGenerator.radius);
        Assert.Equal(vertices, C.meshFilter!.SharedMesh!.Vertices.Length);
        Assert.Equal([type], events);
    }

    [Theory]
    [InlineData(DisplayType.D180, true)]
    [InlineData(DisplayType.D360, false)]
    public void Fixed_screens_take_their_placement_mesh_and_material(DisplayType type, bool half)
    {
        // Both placements are changed before the type is set, so the checks below compare against
        // values that the controller has to copy over.
        C.transformD360!.Position = new Vector3(0, 1, 0);
        C.transformD180!.LocalScale = new Vector3(2, 2, 2);
        C.SetDisplayType(type);

        var (placement, mesh, material) = type == DisplayType.D180 ? (C.transformD180, C.meshD180, C.materialD180) : (C.transformD360, C.meshD360, C.materialD360);
        Near(placement.Position, rig.Screen.Position);
        Assert.Equal(placement.LocalScale, rig.Screen.LocalScale);
        Assert.Same(mesh, C.meshFilter!.SharedMesh);
        Assert.Same(material, rig.Material);
        Assert.Equal(half, rig.Surface.HalfMode);
        Assert.True(C.zoom!.sphereMode);
    }

    [Theory]
    [InlineData(DisplayType.Sphere, ProjectionMesh.MeshType.Sphere)]
    [InlineData(DisplayType.Fisheye, ProjectionMesh.MeshType.Fisheye)]
    public void Projection_screens_sit_at_the_origin_and_build_the_projection_sent_after_the_type(DisplayType type, ProjectionMesh.MeshType mesh)
    {
        // Starting from Flat leaves the generator enabled and the projection mesh disabled, so
        // both have to switch over.
        C.SetDisplayType(DisplayType.Flat);
        C.SetDisplayType(type);
        // The projection asks for a Flat mesh on purpose: the display type decides the mesh type,
        // while the 200 degree field of view is kept.
        C.SetProjection(new Projection { HFov = 200, VFov = 100, MeshType = ProjectionMesh.MeshType.Flat });
        rig.World.Step();

        Assert.Equal(Vector3.Zero, rig.Screen.Position);
        Assert.Same(C.materialCustom, rig.Material);
        Assert.True(C.projectionMesh!.Enabled);
        Assert.False(C.curvedMeshGenerator!.Enabled);
        Assert.Equal(mesh, C.projectionMesh.GetProjection().MeshType);
        Assert.Equal(200, C.projectionMesh.GetProjection().HFov);
        Assert.Equal(4096, C.meshFilter!.SharedMesh!.Vertices.Length);
        Assert.Equal(ProjectionMesh.StereoTargetEye.Both, C.projectionMesh.GetStereoTargetEye());
    }

    [Fact]
    public void The_same_type_again_changes_nothing_until_the_screen_was_hidden()
    {
        C.SetDisplayType(DisplayType.Flat);
        // Zoom and tilt leave their resting value of 0.5 here, so a reset by the repeated Flat
        // would show.
        C.zoom!.SetZoom(0.8f, false);
        C.tilt!.SetTilt(0.2f, false);
        events.Clear();

        C.SetDisplayType(DisplayType.Flat);
        Assert.Empty(events);
        Assert.Equal(0.8f, C.zoom.currValue);
        Assert.Equal(0.2f, C.tilt.currValue);

        // Hiding sets the current type to None, so the next Flat counts as a change: it raises the
        // event and puts zoom and tilt back to 0.5.
        C.HideDisplay();
        Assert.Equal(DisplayType.None, C.currentDisplayType);
        Assert.Empty(events);                                // hiding raises nothing
        C.SetDisplayType(DisplayType.Flat);
        Assert.Equal([DisplayType.Flat], events);
        Assert.Equal(0.5f, C.zoom.currValue);
        Assert.Equal(0.5f, C.tilt.currValue);
    }

    [Fact]
    public void Type_None_hides_the_screen_and_reports_None()
    {
        C.SetDisplayType(DisplayType.Curved);
        C.ShowDisplay();
        Assert.True(rig.Surface.Visible);

        // Unlike HideDisplay, asking for None raises the event as well as hiding the surface.
        C.SetDisplayType(DisplayType.None);

        Assert.False(rig.Surface.Visible);
        Assert.Equal(DisplayType.None, C.currentDisplayType);
        Assert.Equal([DisplayType.Curved, DisplayType.None], events);
    }

    /// <summary>
    /// Width and height are in units of the screen height. Auto uses the size of one eye:
    /// top-bottom 3840 x 2160 gives 3840 / 1080 = 3.556, side by side 3840 x 1080 gives 1920 / 1080
    /// = 1.778. The fixed modes ignore frame size and packing, so 21:9 is 2.333.
    /// </summary>
    [Theory]
    [InlineData("auto, top-bottom 4K: each eye 3840 x 1080 at the full height", AspectRatioMode.Auto, 3840f, 2160f, StereoPacking.TopBottom, 3.5555556f, 1f)]
    [InlineData("auto, a 1920 x 1080 eye top-bottom", AspectRatioMode.Auto, 1920f, 2160f, StereoPacking.TopBottom, 1.7777778f, 1f)]
    [InlineData("auto, the same eye side by side", AspectRatioMode.Auto, 3840f, 1080f, StereoPacking.LeftRight, 1.7777778f, 1f)]
    [InlineData("auto, mono", AspectRatioMode.Auto, 1440f, 1080f, StereoPacking.None, 1.3333334f, 1f)]
    [InlineData("16:9 whatever the packing", AspectRatioMode.AspectRatio_16_9, 3840f, 2160f, StereoPacking.TopBottom, 1.7777778f, 1f)]
    [InlineData("4:3", AspectRatioMode.AspectRatio_4_3, 1920f, 1080f, StereoPacking.None, 1.3333334f, 1f)]
    [InlineData("21:9", AspectRatioMode.AspectRatio_21_9, 1920f, 1080f, StereoPacking.LeftRight, 2.3333333f, 1f)]
    public void The_aspect_table_sizes_the_screen(string name, AspectRatioMode mode, float w, float h, StereoPacking packing, float width, float height)
    {
        C.SetDisplayType(DisplayType.Curved);
        C.SetupStereo(packing, true);
        C.SetAspectRatio(w, h);
        C.SetAspectRatioMode(mode);

        var screenHeight = C.transformFlat!.LocalScale.Y;
        Assert.Equal(width * screenHeight, ScreenSize.X, 3);
        Assert.Equal(height * screenHeight, ScreenSize.Y, 3);
        Assert.Equal(mode, C.CurrentAspectRatioMode);
        _ = name;
    }

    /// <summary>
    /// A frame of 2 : 1 is valid and its ratio equals the fallback, so only the missing warning
    /// tells it from the two abnormal sizes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1080f, true)]
    [InlineData(1920f, 0.5f, true)]
    [InlineData(2f, 1f, false)]
    public void Abnormal_frame_sizes_fall_back_to_two_with_a_warning(float w, float h, bool warned)
    {
        C.SetAspectRatio(w, h);
        Assert.Equal(2f, C.AspectRatio);
        Assert.Equal(warned, rig.Log.Lines.Contains((LogType.Warning, $"Abnormal aspect received: {w} : {h}")));
    }

    [Fact]
    public void Other_screens_keep_their_size_when_the_aspect_changes()
    {
        C.SetDisplayType(DisplayType.D360);
        var before = ScreenSize;
        C.SetAspectRatio(400, 100);
        Assert.Equal(before, ScreenSize);
    }

    [Fact]
    public void Stereo_reaches_the_surface_and_the_projection_mesh()
    {
        C.SetDisplayType(DisplayType.Fisheye);
        // False asks for a single eye: the surface turns stereo off and the projection mesh is set
        // to Second, while both keep the packing.
        C.SetupStereo(StereoPacking.LeftRight, false);

        Assert.Equal(StereoPacking.LeftRight, rig.Surface.StereoPacking);
        Assert.False(rig.Surface.StereoEnabled);
        Assert.Equal(ProjectionMesh.StereoMode.LeftRight, C.projectionMesh!.GetStereoMode());
        Assert.Equal(ProjectionMesh.StereoTargetEye.Second, C.projectionMesh.GetStereoTargetEye());
        // No step runs before this, as an enabled projection mesh writes its stereo keywords at
        // once.
        Assert.True(rig.Material!.IsKeywordEnabled("STEREOVIDEO_LEFT_RIGHT"));
        Assert.True(rig.Material.IsKeywordEnabled("EYES_SECOND"));

        // CustomUV reaches the projection mesh as None, and true selects both eyes again.
        C.SetupStereo(StereoPacking.CustomUV, true);
        Assert.Equal(ProjectionMesh.StereoMode.None, C.projectionMesh.GetStereoMode());
        Assert.Equal(ProjectionMesh.StereoTargetEye.Both, C.projectionMesh.GetStereoTargetEye());
    }

    /// <summary>
    /// PreHideDisplay switches visibility off but keeps the type, where HideDisplay sets it to
    /// None, so ShowDisplay alone brings the screen back.
    /// </summary>
    [Fact]
    public void Pre_hide_keeps_the_type_and_show_brings_the_screen_back()
    {
        C.SetDisplayType(DisplayType.Flat);
        C.ShowDisplay();
        C.PreHideDisplay();
        Assert.False(rig.Surface.Visible);
        Assert.Equal(DisplayType.Flat, C.currentDisplayType);
        C.ShowDisplay();
        Assert.True(rig.Surface.Visible);
    }
}
